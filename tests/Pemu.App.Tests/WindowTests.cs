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
        foreach (var a in new[] { "--seconds", "15", "--width", "640", "--height", "400" }) psi.ArgumentList.Add(a);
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
            // Software GL on a busy machine can take a while to show the first frames: look until they are there.
            (int r, int g, int b) centre = default;
            bool green = false;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(12);
            do
            {
                Thread.Sleep(500);
                Capture(shot);
                var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                centre = Pixel(img, img.Width / 2, img.Height / 2);
                green = false;
                // The frame-rate text is drawn in green near the top-left corner.
                for (int y = 5; y < 30 && !green; y++)
                    for (int x = 5; x < 90 && !green; x++)
                    {
                        var (pr, pg, pb) = Pixel(img, x, y);
                        green = pg > 120 && pg > pr + 40 && pg > pb + 40;
                    }
            } while (!(ClearColour(centre) && green) && DateTime.UtcNow < until);
            Assert.True(ClearColour(centre), $"clear colour was {centre}");
            Assert.True(green, "no frame-rate text found");
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(40)), "pemu-ar did not stop after --seconds");
            Assert.Equal(0, p.ExitCode);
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

    private static bool ClearColour((int r, int g, int b) c) => Math.Abs(c.r - 31) <= 3 && Math.Abs(c.g - 36) <= 3 && Math.Abs(c.b - 43) <= 3;

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
