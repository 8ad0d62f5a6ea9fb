namespace Pemu.Engine.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>A display mode: size in pixels and refresh rate in hertz.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate);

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

    /// <summary>The monitor's mode as the host reports it (the window's size and 60 Hz without a monitor).</summary>
    public static Resolution CurrentResolution
    {
        get => s_Resolution ?? new Resolution(Width, Height, 60);
        set => s_Resolution = value;
    }
    private static Resolution? s_Resolution;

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
