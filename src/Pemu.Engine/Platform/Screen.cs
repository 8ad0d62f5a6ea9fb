namespace Pemu.Engine.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The drawing surface: size in pixels, orientation and dots per inch. The host keeps it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    /// <summary>Dots per inch: an override when set, else what the monitor reports, 0 when unknown.</summary>
    public static float Dpi => DpiOverride ?? MonitorDpi;
    public static float? DpiOverride { get; set; }
    public static float MonitorDpi { get; set; }

    /// <summary>Desktop windows are landscape.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool FullScreen { get; set; }

    /// <summary>Raised by the host when the size changes.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }
}
