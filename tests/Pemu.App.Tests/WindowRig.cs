using System.Diagnostics;
using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The real pemu-ar window under the test run's Xvfb: start it, grab it, click it.</summary>
public sealed class WindowRig : IDisposable
{
    private readonly Process m_Process;
    private readonly ManualResetEventSlim m_Opened = new();
    private readonly string m_Shot = Path.Combine(Path.GetTempPath(), $"pemu-window-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
    private string? m_WindowId;
    private readonly List<string> m_Errors = new();

    public WindowRig(params string[] args)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (run them through ./run.sh test)");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PemuAr.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "pemu-ar-test-config-" + Guid.NewGuid().ToString("N")[..8]);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "pemu-ar-test-data-" + Guid.NewGuid().ToString("N")[..8]);
        m_Process = new Process { StartInfo = psi };
        m_Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (Lines) Lines.Add(e.Data);
            if (e.Data.Contains("Window open")) m_Opened.Set();
        };
        m_Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_Errors) m_Errors.Add(e.Data); };
        m_Process.Start();
        m_Process.BeginOutputReadLine();
        m_Process.BeginErrorReadLine();
        // A loaded machine can take a while to start the runtime and the software renderer.
        if (!Opened(m_Opened, m_Process, 60))
        {
            string why = Exited(m_Process, Lines) + Exited(null, m_Errors);
            Dispose();
            Assert.Fail("the window did not open" + why);
        }
    }

    /// <summary>Waits for the window, giving up at once when the program has ended without one.</summary>
    public static bool Opened(ManualResetEventSlim opened, Process process, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (opened.Wait(250)) return true;
            if (process.HasExited) return opened.Wait(500); // its last lines may still be on their way
        }
        return false;
    }

    /// <summary>Whether the program had ended and what it printed last, for a failure message.</summary>
    public static string Exited(Process? process, List<string> lines)
    {
        string state = process is null ? "" : process.HasExited ? $" (it exited with code {process.ExitCode})" : " (it was still running)";
        string[] last;
        lock (lines) last = lines.TakeLast(15).ToArray();
        if (process is null) return last.Length == 0 ? "" : "\nits last error lines:\n" + string.Join("\n", last);
        return state + (last.Length == 0 ? "; it printed nothing" : "; its last lines:\n" + string.Join("\n", last));
    }

    public List<string> Lines { get; } = new();
    public Process Process => m_Process;

    private string WindowId()
    {
        if (m_WindowId is not null) return m_WindowId;
        var (_, output) = Run("xdotool", "search", "--name", "^PEMU AR$");
        m_WindowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        Assert.False(string.IsNullOrEmpty(m_WindowId), "no window titled PEMU AR");
        return m_WindowId!;
    }

    /// <summary>A screenshot of the window.</summary>
    public ImageResult Grab()
    {
        var (code, _) = Run("import", "-window", WindowId(), m_Shot);
        Assert.Equal(0, code);
        return ImageResult.FromMemory(File.ReadAllBytes(m_Shot), ColorComponents.RedGreenBlue);
    }

    /// <summary>Grabs until the condition holds or the time is up; returns the last screenshot.</summary>
    public ImageResult GrabUntil(Func<ImageResult, bool> condition, float seconds = 12)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        ImageResult img;
        do
        {
            Thread.Sleep(300);
            img = Grab();
        } while (!condition(img) && DateTime.UtcNow < until);
        return img;
    }

    /// <summary>A left click at window pixels (origin top-left).</summary>
    public void Click(int x, int y)
    {
        var id = WindowId();
        Run("xdotool", "windowraise", id);
        Run("xdotool", "mousemove", "--window", id, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Run("xdotool", "mouseup", "1");
    }

    public static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static bool Near((int r, int g, int b) c, int r, int g, int b, int tolerance = 4)
        => Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;

    public bool WaitForExit(TimeSpan limit) => m_Process.WaitForExit(limit);

    private static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read alongside, so a tool that never ends (a grab of a window that has just gone) hits the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(true);
            Assert.Fail(file + " hung");
        }
        return (p.ExitCode, output.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        try { if (!m_Process.HasExited) { m_Process.Kill(true); m_Process.WaitForExit(10000); } } catch (InvalidOperationException) { }
        m_Process.Dispose();
        File.Delete(m_Shot);
    }
}
