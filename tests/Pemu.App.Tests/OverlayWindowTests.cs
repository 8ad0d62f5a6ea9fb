using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The demo in a real window under Xvfb: an info panel with live values beside a synthetic marker.</summary>
[Trait("Category", "Window")]
[Collection(Pemu.TestHost.EngineCollection.Name)] // one window at a time on the shared display
public class OverlayWindowTests
{
    /// <summary>Marker 1 (the demo plant's pump) standing still left of the middle, without noise, so the panel keeps still.</summary>
    private static string StillPumpCamera()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pemu-overlay-scene-").FullName, "pump.json");
        File.WriteAllText(file, """
            { "width": 960, "height": 600, "frames": 10, "loop": true, "noise": 0, "blur": 0, "background": 0.72,
              "markers": [ { "id": 1, "sizeMm": 80, "path": [ { "frame": 0, "position": [-260, 40, -700], "rotation": [0, 0, 0] } ] } ] }
            """);
        return "synthetic:" + file;
    }

    // The header of an info panel: its blue over the camera's grey paper.
    private static bool Header((int r, int g, int b) c) => WindowRig.Near(c, 31, 77, 114, 14);

    private static (int count, int minX, int minY, int maxX) HeaderPixels(ImageResult img)
    {
        int n = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if (!Header(WindowRig.Pixel(img, x, y))) continue;
                n++;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
            }
        return (n, minX, minY, maxX);
    }

    private static int Changed(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
            {
                var (r1, g1, b1) = WindowRig.Pixel(a, x, y);
                var (r2, g2, b2) = WindowRig.Pixel(b, x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 90) n++;
            }
        return n;
    }

    [Fact]
    public void The_demo_shows_an_info_panel_beside_the_marker_whose_values_change()
    {
        using var rig = new WindowRig("demo", "--seconds", "75", "--width", "960", "--height", "600", "--camera", StillPumpCamera());
        var first = rig.GrabUntil(i => HeaderPixels(i).count > 3000, 30);
        var (count, minX, minY, maxX) = HeaderPixels(first);
        Assert.True(count > 3000, $"no info panel header found ({count} pixels)");
        // The marker stands left of the middle; the panel hangs to its right.
        Assert.True(minX > 220 && minX < 700, $"the panel starts at x {minX}");
        lock (rig.Lines) Assert.Contains(rig.Lines, l => l.Contains("/api/getardetails?artag=1"));

        // Once the rows have stopped sliding in, the panel keeps its place; live rows redraw as the plant moves:
        // the pump's state, mode and alarms change within 20 plant seconds.
        Thread.Sleep(2500);
        first = rig.Grab();
        var settled = HeaderPixels(first);
        int changed = 0;
        var last = first;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(40); DateTime.UtcNow < until && changed < 40;)
        {
            Thread.Sleep(1000);
            last = rig.Grab();
            changed = Changed(first, last, minX, minY, maxX, minY + 420);
        }
        Assert.True(changed >= 40, $"only {changed} pixels of the panel changed in 40 s: no live values");
        var now = HeaderPixels(last);
        Assert.True((now.minX, now.minY, now.maxX) == (settled.minX, settled.minY, settled.maxX), $"the panel moved: {settled} then {now}");
        lock (rig.Lines) Assert.DoesNotContain(rig.Lines, l => l.Contains("PEMU Request Error Message"));
    }
}
