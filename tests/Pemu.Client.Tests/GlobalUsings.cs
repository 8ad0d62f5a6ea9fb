global using System.Numerics;
global using Pemu.Engine;
global using Pemu.TestHost;
global using Color = Pemu.Engine.Color;
global using Pemu.Engine.Rendering;
global using Pemu.Engine.Platform;
