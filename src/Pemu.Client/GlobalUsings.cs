global using System.Numerics;
global using Pemu.Engine;
global using Pemu.Engine.Platform;
global using Pemu.Engine.Rendering;
global using Pemu.Engine.Text;
global using Pemu.Engine.Net;
global using Color = Pemu.Engine.Color;
