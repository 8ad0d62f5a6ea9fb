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

    private static Task<bool>? s_Checking;
    private static string? s_CheckingName;

    /// <summary>
    /// Starts the check on another thread, for a run that will most likely open a window: once the display answers,
    /// that thread also has the GL library load its driver for it, which the window library would otherwise do
    /// while the user waits. <see cref="Problem"/> then takes the answer.
    /// </summary>
    /// <param name="meanwhile">More start-up work for the same thread once the driver is loaded (the window library and the
    /// preference reader's first use); it must not touch the display.</param>
    public static void Begin(Action? meanwhile = null)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        lock (s_Lock)
        {
            if (s_Checking is not null) return;
            s_CheckingName = display;
            // A thread of its own: the pool is not up yet this early, and starting it costs the main thread more.
            var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            s_Checking = answer.Task;
            new Thread(() =>
            {
                try
                {
                    bool ok = CanOpen(display);
                    if (ok) ReadyDriver();
                    answer.SetResult(ok);
                    meanwhile?.Invoke();
                }
                catch (Exception ex) { answer.SetException(ex); }
            }) { IsBackground = true, Name = "display check" }.Start();
        }
    }

    /// <summary>Null when there is a display; otherwise the one line to print.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Task<bool>? checking;
        lock (s_Lock) checking = s_CheckingName == display ? s_Checking : null;
        if (checking is not null && !string.IsNullOrEmpty(display))
            return checking.GetAwaiter().GetResult() ? null : $"pemu-ar: the display '{display}' cannot be opened; --headless runs without one.";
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
        Task<bool>? checking;
        lock (s_Lock) { checking = s_Checking; s_Checking = null; s_CheckingName = null; }
        checking?.Wait();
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

    /// <summary>Asks the GL library for the held display's frame-buffer configurations, which loads and starts the
    /// display's driver. Any failure here is left for the window library to meet and report.</summary>
    private static unsafe void ReadyDriver()
    {
        IntPtr display;
        lock (s_Lock) display = s_Held;
        if (display == IntPtr.Zero) return;
        try
        {
            // The same library the window library looks for first.
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl)) return;
            if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose)) return;
            int* none = stackalloc int[1];
            none[0] = 0;
            int count = 0;
            var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)choose)(display, XDefaultScreen(display), none, &count);
            if (configs != IntPtr.Zero) XFree(configs);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
