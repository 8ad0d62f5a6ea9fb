using System.Runtime.InteropServices;

namespace Pemu.App;

/// <summary>
/// Whether a window can be opened, asked before the window library is: without a display it fails deep inside and
/// takes the process down. The window library speaks X11 only (Wayland sessions give it XWayland's DISPLAY).
/// </summary>
public static class DisplayCheck
{
    // The connection the check opened, kept until the window has its own: an X server with no client left resets
    // itself (Xvfb takes some 50 ms over it), and the window's connection would wait for that.
    private static IntPtr s_Held;
    private static string? s_HeldName;
    private static readonly object s_Lock = new();

    /// <summary>Null when there is a display; otherwise the one line to print.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "pemu-ar: there is no display to open a window on (DISPLAY is not set); --headless runs without one."
                : "pemu-ar: there is no X display to open a window on (DISPLAY is not set; under Wayland the window needs XWayland); --headless runs without one.";
        }
        return CanOpen(display) ? null : $"pemu-ar: the display '{display}' cannot be opened; --headless runs without one.";
    }

    /// <summary>Closes the connection the check kept open; called once the window is open (or failed to).</summary>
    public static void Release()
    {
        IntPtr handle;
        lock (s_Lock) { handle = s_Held; s_Held = IntPtr.Zero; s_HeldName = null; }
        if (handle != IntPtr.Zero) XCloseDisplay(handle);
    }

    private static bool CanOpen(string display)
    {
        lock (s_Lock)
        {
            if (s_Held != IntPtr.Zero && s_HeldName == display) return true;
            try
            {
                var handle = XOpenDisplay(display);
                if (handle == IntPtr.Zero) return false;
                if (s_Held != IntPtr.Zero) XCloseDisplay(s_Held);
                s_Held = handle;
                s_HeldName = display;
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return true; // no X library to ask: let the window library try
            }
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
