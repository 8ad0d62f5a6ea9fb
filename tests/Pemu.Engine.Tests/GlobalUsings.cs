global using System.Numerics;
global using Color = Pemu.Engine.Color;
