using System.Diagnostics;
using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The real window under Xvfb: the run script provides DISPLAY.</summary>
[Trait("Category", "Window")]
public class WindowTests
{
    [Fact]
    public void The_window_shows_the_clear_colour_and_the_frame_rate()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need DISPLAY (run them through ./run.sh test)");
        var shot = Path.Combine(Path.GetTempPath(), $"pemu-window-{Environment.ProcessId}.png");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(PemuAr.Dll);
        foreach (var a in new[] { "--seconds", "6", "--width", "640", "--height", "400" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "pemu-ar-test-config");
        using var opened = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Window open") == true) opened.Set(); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(opened.Wait(TimeSpan.FromSeconds(30)), "the window did not open");
            Thread.Sleep(1500);
            Capture(shot);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "pemu-ar did not stop after --seconds");
            Assert.Equal(0, p.ExitCode);

            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            // Sample the middle of the window for the clear colour.
            var (r, g, b) = Pixel(img, 320, 200);
            Assert.True(Math.Abs(r - 31) <= 3 && Math.Abs(g - 36) <= 3 && Math.Abs(b - 43) <= 3, $"clear colour was {r},{g},{b}");
            // The frame-rate text is drawn in green near the top-left corner.
            bool green = false;
            for (int y = 5; y < 30 && !green; y++)
                for (int x = 5; x < 90 && !green; x++)
                {
                    var (pr, pg, pb) = Pixel(img, x, y);
                    green = pg > 120 && pg > pr + 40 && pg > pb + 40;
                }
            Assert.True(green, "no frame-rate text found");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            File.Delete(shot);
        }
    }

    /// <summary>Screenshot of the window titled "PEMU AR" (xdotool finds it, ImageMagick grabs it).</summary>
    private static void Capture(string file)
    {
        var find = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--name", "^PEMU AR$" }) find.ArgumentList.Add(a);
        using var f = Process.Start(find)!;
        var id = f.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        f.WaitForExit();
        Assert.False(string.IsNullOrEmpty(id), "no window titled PEMU AR");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", id!.Trim(), file }) psi.ArgumentList.Add(a);
        using var imp = Process.Start(psi)!;
        Assert.True(imp.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Equal(0, imp.ExitCode);
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
