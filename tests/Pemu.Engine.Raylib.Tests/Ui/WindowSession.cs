using System.Collections;
using System.Diagnostics;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Tests.Ui;

/// <summary>
/// Opens the real window on a thread of its own (the GL context lives there), builds a scene, and runs a script of
/// frames inside the frame cycle until it ends; X tools (ImageMagick's import, xdotool) look and click from outside.
/// The window has a title of its own and is raised before each look or click, so other test windows on the same
/// virtual screen do not get in the way.
/// </summary>
internal static class WindowSession
{
    private static readonly string Title = $"pemu-ui-test-{Environment.ProcessId}";
    private static string? s_WindowId;

    public static void Run(int width, int height, Action build, Func<IEnumerator> script, float timeoutSeconds = 30)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (run them through ./run.sh test, or under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
        Exception? error = null;
        bool finished = false;
        var thread = new Thread(() =>
        {
            try
            {
                DebugOverlayPass.ShowLog = false;
                using var host = new RaylibHost(width, height, Title);
                RL.SetWindowPosition(0, 0);
                s_WindowId = null;
                build();
                var driver = new SceneObject("Test Driver").AddComponent<Driver>();
                driver.Script = () => Wrap(script(), () => finished = true);
                host.Run(timeoutSeconds);
            }
            catch (Exception ex) { error = ex; }
        });
        thread.Start();
        thread.Join();
        if (error is not null) throw new InvalidOperationException("window session failed: " + error.Message, error);
        Assert.True(finished, $"the window script did not finish within {timeoutSeconds} s");
    }

    private static IEnumerator Wrap(IEnumerator inner, Action done)
    {
        while (inner.MoveNext()) yield return inner.Current;
        done();
        Application.Quit();
    }

    private sealed class Driver : Behaviour
    {
        public Func<IEnumerator> Script = null!;
        protected override void Start() => StartRoutine(Script());
    }

    /// <summary>Frames to let pass (the window shows what the previous frame drew).</summary>
    public static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>The X id of the test window (found by its title once per session).</summary>
    public static string WindowId => s_WindowId ??= RunTool("xdotool", "search", "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>The window's content as X shows it (origin top-left, y down), through ImageMagick.</summary>
    public static Screenshot Capture(int width, int height)
    {
        var file = Path.Combine(Path.GetTempPath(), $"pemu-ui-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            RunTool("xdotool", "windowraise", WindowId);
            RunTool("import", "-window", WindowId, "-crop", $"{width}x{height}+0+0", "+repage", file);
            var tex = Texture2D.Decode(File.ReadAllBytes(file)) ?? throw new InvalidOperationException("screenshot could not be decoded");
            // PEMU_UI_SHOTS=folder keeps the screenshots for a look when a check fails.
            if (Environment.GetEnvironmentVariable("PEMU_UI_SHOTS") is { Length: > 0 } keep)
                File.Copy(file, Path.Combine(keep, $"shot-{DateTime.Now:HHmmss-fff}.png"), overwrite: true);
            return new Screenshot(tex);
        }
        finally { try { File.Delete(file); } catch (IOException) { } }
    }

    /// <summary>Presses and releases the left button at a point of the window (two separate X events, frames apart).</summary>
    public static IEnumerator ClickAt(int x, int y)
    {
        RunTool("xdotool", "windowraise", WindowId);
        RunTool("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        yield return Frames(3);
        RunTool("xdotool", "mousedown", "1");
        yield return Frames(3);
        RunTool("xdotool", "mouseup", "1");
        yield return Frames(3);
    }

    /// <summary>Runs a tool with an argument list (no shell); its output, or an exception saying what failed.</summary>
    public static string RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        if (!p.WaitForExit(10000)) { p.Kill(); throw new TimeoutException(tool + " did not finish"); }
        var output = p.StandardOutput.ReadToEnd();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}

/// <summary>A captured screen with top-left pixel coordinates.</summary>
internal sealed class Screenshot
{
    private readonly Texture2D m_Tex;
    public Screenshot(Texture2D tex) => m_Tex = tex;
    public int Width => m_Tex.Width;
    public int Height => m_Tex.Height;

    /// <summary>The pixel at (x, y) counted from the top left.</summary>
    public Color32 At(int x, int y) => m_Tex.GetPixel(x, m_Tex.Height - 1 - y);

    public static bool Near(Color32 a, Color32 b, int tolerance = 8)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels of a rectangle (top-left coordinates) are near a colour.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }
}
