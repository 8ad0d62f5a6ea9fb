namespace Pemu.Engine.Platform;

/// <summary>Whether the pointer's cursor shows over the window; the window backend applies it each frame.</summary>
public static class Cursor
{
    public static bool Visible { get; set; } = true;
}
