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
        using var rig = new WindowRig("demo", "--seconds", "120", "--width", $"{W}", "--height", $"{H}", "--camera", StillPumpCamera());
        // Wait for the panel to settle (its rows slide in), then find its header's top-left corner.
        (int left, int top, int right) Corner(ImageResult img)
        {
            int l = int.MaxValue, t = int.MaxValue, r = -1, n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (Header(WindowRig.Pixel(img, x, y))) { l = Math.Min(l, x); t = Math.Min(t, y); r = Math.Max(r, x); n++; }
            return n > 3000 ? (l, t, r) : (-1, -1, -1);
        }
        var seen = (-1, -1, -1);
        var panel = rig.GrabUntil(i =>
        {
            var c = Corner(i);
            bool settled = c.left >= 0 && c == seen;
            seen = c;
            return settled;
        }, 40);
        var (left, top, right) = Corner(panel);
        Assert.True(left >= 0, "no info panel header on screen");
        Assert.Equal(0, MarkerAtCentre(panel));

        // The Map icon hangs beside the panel, below the dashboard link: 376 and 66 of the panel's 350 layout units
        // (the header's width gives the scale). A click the busy window missed is repeated.
        float unit = (right - left + 1) / 350f;
        bool Asked() { lock (rig.Lines) return rig.Lines.Any(l => l.Contains("Requesting Maps From")); }
        for (int attempt = 0; attempt < 3 && !Asked(); attempt++)
        {
            rig.Click(left + (int)(376 * unit), top + (int)(66 * unit));
            for (var until = DateTime.UtcNow.AddSeconds(5); DateTime.UtcNow < until && !Asked();) Thread.Sleep(200);
        }
        Assert.True(Asked(), "the Map icon did not open the viewer");
        var map = rig.GrabUntil(i => PaperPixels(i) > 120_000 && MarkerAtCentre(i) > 150, 30);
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
        bool Closed(ImageResult i) => PaperPixels(i) < 30_000 && Count(i, 0, 0, i.Width, i.Height, Header) > 3000;
        var back = map;
        for (int attempt = 0; attempt < 3 && !Closed(back); attempt++)
        {
            rig.Click(W - 58, 28);
            back = rig.GrabUntil(Closed, 8);
        }
        Assert.True(PaperPixels(back) < 30_000, $"the plan stayed on screen after Close ({PaperPixels(back)} paper pixels)");
        Assert.True(Count(back, 0, 0, back.Width, back.Height, Header) > 3000, "the overlay did not come back");
    }
}
