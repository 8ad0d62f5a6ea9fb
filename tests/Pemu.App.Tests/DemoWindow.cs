using System.Diagnostics;
using System.Text.Json;
using Pemu.App.Scene;

namespace Pemu.App.Tests;

/// <summary>
/// The real `pemu-ar demo` window on an X screen of its own (Xvfb, display chosen by the server), driven with real
/// X input through xdotool: quick clicks with nothing between press and release, keys, drags. After each step the
/// program's UI tree is read back (it answers through its probe folder); screenshots go with failure messages.
/// Private HOME and XDG folders; everything started is stopped on dispose.
/// </summary>
public sealed class DemoWindow : IDisposable
{
    private readonly Process m_Xvfb, m_App;
    private readonly string m_Root = Directory.CreateTempSubdirectory("pemu-demo-window-").FullName;
    private readonly string m_Display;
    private string? m_WindowId;
    private int m_Shots;

    public int Width { get; }
    public int Height { get; }
    public List<string> Lines { get; } = new();
    private string Probe => Path.Combine(m_Root, "probe");
    /// <summary>Screenshots stay after the window has gone, for the failure messages that name them.</summary>
    public string ShotFolder { get; } = Path.Combine(Path.GetTempPath(), "pemu-demo-shots-" + Guid.NewGuid().ToString("N")[..8]);

    public DemoWindow(int width, int height, params string[] extra)
    {
        Width = width;
        Height = height;
        Directory.CreateDirectory(ShotFolder);
        Directory.CreateDirectory(Probe);
        var x = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) x.ArgumentList.Add(a);
        m_Xvfb = Process.Start(x) ?? throw new InvalidOperationException("Xvfb did not start");
        m_Xvfb.BeginErrorReadLine();
        var number = m_Xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && number.Result is { Length: > 0 }, "Xvfb gave no display number");
        m_Display = ":" + number.Result!.Trim();

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PemuAr.Dll);
        foreach (var a in new[] { "demo", "--width", width.ToString(), "--height", height.ToString() }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = m_Display;
        foreach (var (name, sub) in new[] { ("HOME", "home"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_RUNTIME_DIR", "run") })
            psi.Environment[name] = Directory.CreateDirectory(Path.Combine(m_Root, sub)).FullName;
        psi.Environment[UiProbe.Variable] = Probe;
        m_App = new Process { StartInfo = psi };
        var opened = new ManualResetEventSlim();
        m_App.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (Lines) Lines.Add(e.Data);
            if (e.Data.Contains("Window open")) opened.Set();
        };
        m_App.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Lines) Lines.Add(e.Data); };
        m_App.Start();
        m_App.BeginOutputReadLine();
        m_App.BeginErrorReadLine();
        if (!WindowRig.Opened(opened, m_App, 60))
        {
            // The constructor fails, so nobody disposes: stop what it started, and say what the program printed.
            string why = WindowRig.Exited(m_App, Lines);
            Dispose();
            Assert.Fail("the demo window did not open" + why);
        }
        Tool("xdotool", "windowfocus", "--sync", WindowId);
    }

    private string WindowId
    {
        get
        {
            if (m_WindowId is not null) return m_WindowId;
            for (int i = 0; i < 50 && m_WindowId is null; i++)
            {
                var (_, output) = Tool("xdotool", "search", "--name", "^PEMU AR$");
                m_WindowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
                if (m_WindowId is null) Thread.Sleep(200);
            }
            return m_WindowId ?? throw new InvalidOperationException("no window titled PEMU AR");
        }
    }

    /// <summary>The UI tree as the program sees it at the end of its next frame.</summary>
    public UiProbe.Tree Tree()
    {
        var answer = Path.Combine(Probe, "tree.json");
        File.Delete(answer);
        File.WriteAllText(Path.Combine(Probe, "ask"), "");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(answer))
        {
            Assert.False(m_App.HasExited, "pemu-ar ended: " + Tail());
            Assert.True(DateTime.UtcNow < until, "the program did not answer for its UI tree");
            Thread.Sleep(50);
        }
        return JsonSerializer.Deserialize<UiProbe.Tree>(File.ReadAllText(answer))!;
    }

    /// <summary>Waits until the tree shows what is asked for; returns that tree (or fails with a screenshot).</summary>
    public UiProbe.Tree Until(Func<UiProbe.Tree, bool> condition, string what, float seconds = 30)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var tree = Tree();
            if (condition(tree)) return tree;
            if (DateTime.UtcNow > until) Assert.Fail($"timed out waiting for {what}; screenshot {Shot("timeout")}");
            Thread.Sleep(250);
        }
    }

    /// <summary>A quick click: press and release in one go, nothing between them.</summary>
    public void Click(float x, float y) => Tool("xdotool", "mousemove", ((int)x).ToString(), ((int)y).ToString(), "mousedown", "1", "mouseup", "1");

    /// <summary>A quick click at the centre of the first visible node whose path ends with <paramref name="pathEnd"/>.</summary>
    public UiProbe.Node Click(UiProbe.Tree tree, string pathEnd)
    {
        var node = Find(tree, pathEnd) ?? throw new InvalidOperationException($"nothing visible ends with {pathEnd}; screenshot {Shot("missing")}");
        Click(node.ClipX + node.ClipW / 2, node.ClipY + node.ClipH / 2);
        return node;
    }

    public static UiProbe.Node? Find(UiProbe.Tree tree, string pathEnd)
        => tree.Nodes.LastOrDefault(n => (n.Path.EndsWith("/" + pathEnd) || n.Path == pathEnd) && n.ClipW > 1 && n.ClipH > 1);

    /// <summary>Turns the wheel over (x, y): positive notches scroll down.</summary>
    public void Wheel(float x, float y, int notches)
    {
        var args = new List<string> { "mousemove", ((int)x).ToString(), ((int)y).ToString() };
        for (int i = 0; i < Math.Abs(notches); i++) args.AddRange(["click", notches > 0 ? "5" : "4"]);
        Tool("xdotool", [.. args]);
    }

    private DateTime m_LastKey = DateTime.MinValue;

    /// <summary>
    /// Minimum time between two key presses. The escape stack takes one escape per 0.1 s (a second press sooner is
    /// the same escape bouncing), so presses come at least as far apart as a person's.
    /// </summary>
    public static readonly TimeSpan KeyGap = TimeSpan.FromMilliseconds(250);

    /// <summary>A key press: down and up in one go, at least <see cref="KeyGap"/> after the previous one.</summary>
    public void Key(string key)
    {
        var wait = m_LastKey + KeyGap - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        Tool("xdotool", "keydown", key, "keyup", key);
        m_LastKey = DateTime.UtcNow;
    }

    /// <summary>Drags with the left button from (x, y) by (dx, dy) in a few moves.</summary>
    public void Drag(int x, int y, int dx, int dy, int steps = 5)
    {
        var args = new List<string> { "mousemove", x.ToString(), y.ToString(), "mousedown", "1" };
        for (int i = 1; i <= steps; i++) args.AddRange(["sleep", "0.05", "mousemove", (x + dx * i / steps).ToString(), (y + dy * i / steps).ToString()]);
        args.AddRange(["sleep", "0.05", "mouseup", "1"]);
        Tool("xdotool", [.. args]);
    }

    /// <summary>A screenshot of the screen, kept in <see cref="ShotFolder"/> (and in PEMU_UI_SHOTS when set); returns its path.</summary>
    public string Shot(string name)
    {
        var file = Path.Combine(ShotFolder, $"{++m_Shots:00}-{name}.png");
        Tool("import", "-window", "root", file);
        if (Environment.GetEnvironmentVariable("PEMU_UI_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, $"{Width}x{Height}-{Path.GetFileName(file)}"), overwrite: true);
        }
        return file;
    }

    public string Tail()
    {
        lock (Lines) return string.Join("\n", Lines.TakeLast(15));
    }

    private (int code, string output) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = m_Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill(true);
            Assert.Fail(file + " hung");
        }
        return (p.ExitCode, output.GetAwaiter().GetResult());
    }

    public void Dispose()
    {
        foreach (var p in new[] { m_App, m_Xvfb })
        {
            try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(10000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(m_Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (m_Shots == 0) try { Directory.Delete(ShotFolder); } catch (IOException) { }
    }
}
