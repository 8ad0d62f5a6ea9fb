using StbImageSharp;

namespace Pemu.App.Tests;

/// <summary>The demo in a real window under Xvfb: the Map icon of a scanned pump opens its floor plan with the pump marked in the middle.</summary>
[Trait("Category", "Window")]
[Collection(Pemu.TestHost.EngineCollection.Name)] // one window at a time on the shared display
public class MapWindowTests
{
    private const int W = 960, H = 600;

    /// <summary>Marker 1 (the demo plant's pump) standing still left of the middle.</summary>
    private static string StillPumpCamera()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pemu-map-scene-").FullName, "pump.json");
        File.WriteAllText(file, """
            { "width": 960, "height": 600, "frames": 10, "loop": true, "noise": 0, "blur": 0, "background": 0.72,
              "markers": [ { "id": 1, "sizeMm": 80, "path": [ { "frame": 0, "position": [-260, 40, -700], "rotation": [0, 0, 0] } ] } ] }
            """);
        return "synthetic:" + file;
    }

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> pick)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (pick(WindowRig.Pixel(img, x, y))) n++;
        return n;
    }

    // The info panel's header blue; the plan's near-white paper; the asset marker's red.
    private static bool Header((int r, int g, int b) c) => WindowRig.Near(c, 31, 77, 114, 14);
    private static bool Paper((int r, int g, int b) c) => c.r > 235 && c.g > 235 && c.b > 235;
    private static bool Marker((int r, int g, int b) c) => c.r > 190 && c.g < 70 && c.b < 70;

    private static int MarkerAtCentre(ImageResult img) => Count(img, W / 2 - 30, H / 2 - 30, W / 2 + 30, H / 2 + 30, Marker);
    private static int PaperPixels(ImageResult img) => Count(img, 0, 0, img.Width, img.Height, Paper);

    [Fact]
    public void The_map_icon_of_a_scanned_asset_opens_its_floor_plan_with_the_asset_marked_in_the_middle()
    {
        using var rig = new WindowRig("demo", "--seconds", "60", "--width", $"{W}", "--height", $"{H}", "--camera", StillPumpCamera());
        var panel = rig.GrabUntil(i => Count(i, 0, 0, i.Width, i.Height, Header) > 3000, 30);
        int left = int.MaxValue, top = int.MaxValue;
        for (int y = 0; y < panel.Height; y++)
            for (int x = 0; x < panel.Width; x++)
                if (Header(WindowRig.Pixel(panel, x, y))) { left = Math.Min(left, x); top = Math.Min(top, y); }
        Assert.True(left < W, "no info panel header on screen");
        Assert.Equal(0, MarkerAtCentre(panel));

        // The Map icon hangs beside the panel, below the dashboard link (layout units × 1.2 at this width).
        rig.Click(left + (int)(376 * 1.2f), top + (int)(66 * 1.2f));
        var map = rig.GrabUntil(i => PaperPixels(i) > 120_000 && MarkerAtCentre(i) > 150, 15);
        Assert.True(PaperPixels(map) > 120_000, $"no floor plan on screen ({PaperPixels(map)} paper pixels)");
        Assert.True(MarkerAtCentre(map) > 150, $"no asset marker in the middle ({MarkerAtCentre(map)} red pixels)");
        // The plan is drawn, not a blank sheet: its walls and grid show on the paper.
        Assert.True(Count(map, W / 2, 120, W, H, c => c.r < 90 && c.g < 100 && c.b < 110 && Math.Abs(c.r - c.b) < 40) > 2000, "the plan shows no walls");
        lock (rig.Lines)
        {
            Assert.Contains(rig.Lines, l => l.Contains("/api/getmaps?id=101"));
            Assert.Contains(rig.Lines, l => l.Contains("/maps/north-ground.png"));
            Assert.DoesNotContain(rig.Lines, l => l.Contains("Unable To Load Maps") || l.Contains("could not be loaded"));
        }

        // Close: the plan fades and the overlay is back (its white texts are all the paper left).
        rig.Click(W - 58, 28);
        var back = rig.GrabUntil(i => PaperPixels(i) < 30_000 && Count(i, 0, 0, i.Width, i.Height, Header) > 3000, 10);
        Assert.True(PaperPixels(back) < 30_000, $"the plan stayed on screen after Close ({PaperPixels(back)} paper pixels)");
        Assert.True(Count(back, 0, 0, back.Width, back.Height, Header) > 3000, "the overlay did not come back");
    }
}
