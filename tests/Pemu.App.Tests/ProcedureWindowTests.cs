using System.Collections.Concurrent;
using System.Diagnostics;
using Pemu.Sim;
using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The pump start-up procedure, served by the simulator, in the real window under Xvfb.</summary>
[Trait("Category", "Window")]
[Collection(Pemu.TestHost.EngineCollection.Name)] // one window at a time on the shared display
public sealed class ProcedureWindowTests : IAsyncLifetime
{
    private SimHost m_Sim = null!;

    public async Task InitializeAsync() =>
        m_Sim = await SimHost.StartAsync(new SimOptions { WebPort = 0, DataPort = 0, DiscoveryPort = null, MumblePort = null, TickInterval = null });

    public async Task DisposeAsync() => await m_Sim.DisposeAsync();

    // The window is 800 × 600, so the panel's 800 × 600 layout maps one to one (y down here).
    private const int W = 800, H = 600;
    private static readonly (int x, int y) NextButton = (725, 490);

    [Fact]
    public void The_caption_panel_shows_the_waits_and_Next_moves_the_procedure_on()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (run them through ./run.sh test)");
        string web = "http://" + m_Sim.WebAddress;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PemuAr.Dll);
        foreach (var a in new[] { "procedure", web + "/procedures/101/startup.script", "--folder", web + "/proxy/scriptitem/101/", "--seconds", "40", "--width", $"{W}", "--height", $"{H}" })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "pemu-ar-test-config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "pemu-ar-test-data");
        var lines = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var shots = new List<string>();
        try
        {
            Assert.True(WaitFor(lines, "Window open", 60), "the window did not open");
            string? window = null;
            Assert.True(Until(() => (window = FindWindow(p.Id)) is not null, 10), "no window of the pemu-ar process");

            // The first wait: the small caption and Next.
            Assert.True(Until(() => Shows(Grab(window!, shots), caption: true, big: false), 20), "the first wait's caption and Next are not on screen");
            Click(window!, NextButton);
            Assert.True(WaitFor(lines, "NextPressed", 10), "the click did not reach Next");

            // After the block: the big caption.
            Assert.True(Until(() => Shows(Grab(window!, shots), caption: false, big: true), 20), "the big caption did not appear");
            Click(window!, NextButton);
            Assert.True(Until(() => lines.Count(l => l.Contains("NextPressed")) >= 2, 10));

            // After the pause and the standing comment: the last wait, then the end.
            Assert.True(Until(() => Shows(Grab(window!, shots), caption: true, big: false), 20), "the last wait is not on screen");
            Click(window!, NextButton);
            Assert.True(WaitFor(lines, "Closing UI...", 10), "the procedure did not end");
            Assert.True(Until(() => PanelGone(Grab(window!, shots)), 10), "the panel stayed on screen after the procedure ended");

            Assert.DoesNotContain(lines, l => l.Contains("Trouble Running Script"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10000);
            foreach (var s in shots) if (Environment.GetEnvironmentVariable("PEMU_KEEP_SHOTS") is null) File.Delete(s);
        }
    }

    [Theory]
    [InlineData("101/startup.script", "101", 3)]
    [InlineData("101/site-check.script", "101", 5)]
    [InlineData("111/filter-change.script", "111", 2)]
    public void Every_demo_procedure_runs_to_its_end_through_clicks_on_Next(string script, string asset, int waits)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (run them through ./run.sh test)");
        string web = "http://" + m_Sim.WebAddress;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PemuAr.Dll);
        foreach (var a in new[] { "procedure", web + "/procedures/" + script, "--folder", web + "/proxy/scriptitem/" + asset + "/", "--seconds", "60", "--width", $"{W}", "--height", $"{H}" })
            psi.ArgumentList.Add(a);
        var home = Directory.CreateTempSubdirectory("pemu-procedure-home-").FullName;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        var lines = new ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var shots = new List<string>();
        try
        {
            Assert.True(WaitFor(lines, "Window open", 60), "the window did not open");
            string? window = null;
            Assert.True(Until(() => (window = FindWindow(p.Id)) is not null, 10), "no window of the pemu-ar process");
            for (int i = 1; i <= waits; i++)
            {
                // Each wait shows Next (after a fade, too: the fade never takes the panel away).
                Assert.True(Until(() => Shows(Grab(window!, shots), caption: false, big: false), 25), $"wait {i} of {script} shows no Next");
                Click(window!, NextButton);
                Assert.True(Until(() => lines.Count(l => l.Contains("NextPressed")) >= i, 10), $"the click on Next at wait {i} did not reach it");
            }
            Assert.True(WaitFor(lines, "Closing UI...", 20), script + " did not end; its last lines:\n" + string.Join("\n", lines.Where(l => !l.Contains("Video Source Not Found")).TakeLast(25)));
            Assert.DoesNotContain(lines, l => l.Contains("Trouble Running Script") || l.Contains("Could not find Object") || l.Contains("Unable To Play"));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10000);
            foreach (var s in shots) if (Environment.GetEnvironmentVariable("PEMU_KEEP_SHOTS") is null) File.Delete(s);
            Directory.Delete(home, recursive: true);
        }
    }

    // ---- screen checks -------------------------------------------------------------------------

    /// <summary>Light text in the caption areas left of the buttons, and the green Next button.</summary>
    private static bool Shows(ImageResult img, bool caption, bool big)
    {
        bool next = Count(img, 680, 470, 770, 510, (r, g, b) => g > 110 && g > r + 50 && g > b + 30) > 500;
        bool small = Count(img, 20, 530, 650, 585, Light) > 40;
        bool large = Count(img, 20, 462, 650, 520, Light) > 40;
        return next && (!caption || small) && (!big || large);
    }

    /// <summary>The red Cancel button, shown whenever the panel is, has gone (the scene behind the panel varies).</summary>
    private static bool PanelGone(ImageResult img) =>
        Count(img, 680, 535, 770, 575, (r, g, b) => r > 90 && r > g + 40 && r > b + 40) < 50;

    private static bool Light(int r, int g, int b) => r > 180 && g > 180 && b > 180;

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> pick)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, img.Height); y++)
            for (int x = x0; x < Math.Min(x1, img.Width); x++)
            {
                int i = (y * img.Width + x) * 3;
                if (pick(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    // ---- X tools -------------------------------------------------------------------------------

    private static string? FindWindow(int pid)
    {
        var (code, output) = Tool("xdotool", "search", "--pid", $"{pid}", "--name", "^PEMU AR$");
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        return code == 0 && !string.IsNullOrEmpty(id) ? id : null;
    }

    private static ImageResult Grab(string window, List<string> shots)
    {
        var file = Path.Combine(Path.GetTempPath(), $"pemu-procedure-{Environment.ProcessId}-{shots.Count}.png");
        shots.Add(file);
        var (code, _) = Tool("import", "-window", window, file);
        Assert.Equal(0, code);
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
    }

    private static void Click(string window, (int x, int y) at)
    {
        // Press and release a few frames apart: the frame's input snapshot must see the button held.
        Assert.Equal(0, Tool("xdotool", "mousemove", "--window", window, $"{at.x}", $"{at.y}").code);
        Thread.Sleep(200);
        Assert.Equal(0, Tool("xdotool", "mousedown", "1").code);
        Thread.Sleep(200);
        Assert.Equal(0, Tool("xdotool", "mouseup", "1").code);
    }

    private static (int code, string output) Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20000)) { p.Kill(true); return (-1, output); }
        return (p.ExitCode, output);
    }

    private static bool WaitFor(ConcurrentQueue<string> lines, string fragment, double seconds) => Until(() => lines.Any(l => l.Contains(fragment)), seconds);

    private static bool Until(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(250);
        }
        return condition();
    }
}
