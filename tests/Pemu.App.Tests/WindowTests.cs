namespace Pemu.App.Tests;

/// <summary>The real window under Xvfb: the run script provides DISPLAY.</summary>
[Trait("Category", "Window")]
[Collection(Pemu.TestHost.EngineCollection.Name)] // one window at a time on the shared display
public class WindowTests
{
    private static string DemoCamera => "synthetic:" + Path.Combine(AppContext.BaseDirectory, "demo", "camera-scenario.json");

    /// <summary>A camera that sees plain paper, so what the panels draw stands out against it.</summary>
    private static string PaperCamera()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pemu-window-scene-").FullName, "paper.json");
        File.WriteAllText(file, """{ "width": 640, "height": 480, "frames": 10, "background": 0.7, "markers": [] }""");
        return "synthetic:" + file;
    }

    private static bool FrameRateShown(StbImageSharp.ImageResult img)
    {
        // The frame-rate text near the top-left corner: green, orange or red by the rate this machine reaches.
        for (int y = 5; y < 30; y++)
            for (int x = 5; x < 90; x++)
            {
                var (r, g, b) = WindowRig.Pixel(img, x, y);
                if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 90) return true;
            }
        return false;
    }

    /// <summary>Marker ink under the tags, and the tags' frames in their accent colour.</summary>
    private static (int ink, int frames) TagsAndInk(StbImageSharp.ImageResult img)
    {
        int ink = 0, frames = 0;
        for (int y = 20; y < 380; y++)
            for (int x = 0; x < 640; x++)
            {
                var (r, g, b) = WindowRig.Pixel(img, x, y);
                if (r < 60 && g < 60 && b < 60) ink++;
                if (b > 180 && g > 130 && r < 110) frames++;
            }
        return (ink, frames);
    }

    [Fact]
    public void The_window_shows_the_camera_image_with_tags_over_it_and_no_counter_over_it_and_exits_cleanly()
    {
        using var rig = new WindowRig("--seconds", "15", "--width", "640", "--height", "400", "--camera", DemoCamera);
        // Software GL on a busy machine can take a while to show the first frames.
        var img = rig.GrabUntil(i => TagsAndInk(i).frames > 400, 20);
        // The 16:9 camera image fits the 640 × 400 window with black bars above and below.
        var (r, g, b) = WindowRig.Pixel(img, 320, 200);
        Assert.True(r > 110 && r < 220 && Math.Abs(r - g) < 20 && Math.Abs(r - b) < 25, $"no grey camera paper in the middle: {r},{g},{b}");
        Assert.True(WindowRig.Near(WindowRig.Pixel(img, 320, 8), 0, 0, 0, 20), $"the bar above the image is {WindowRig.Pixel(img, 320, 8)}");
        var (ink, frames) = TagsAndInk(img);
        Assert.True(ink > 2000, $"only {ink} dark pixels: no markers in the camera image");
        Assert.True(frames > 400, $"only {frames} accent pixels: no tags drawn over the markers");
        // The frame-rate counter belongs to the debug display (off at start), not over the picture.
        Assert.False(FrameRateShown(img), "a frame-rate counter shows in the top-left corner without the debug display");
        lock (rig.Lines) Assert.Contains(rig.Lines, l => l.Contains("Found Marker 1"));
        Assert.True(rig.WaitForExit(TimeSpan.FromSeconds(40)), "pemu-ar did not stop after --seconds");
        Assert.Equal(0, rig.Process.ExitCode);
    }

    [Fact]
    public void A_click_on_the_settings_tab_slides_its_panel_in_and_a_second_click_out()
    {
        using var rig = new WindowRig("--seconds", "40", "--width", "640", "--height", "400", "--camera", PaperCamera());
        // At 640 × 400 the 800 × 600 canvas is scaled by 2/3 to keep all of it in view: the first tab sits at the
        // top of the right edge, the settings panel's "High contrast" row at about (100, 124). Without a server the
        // connection panel waits in the same column, under the settings panel while that is open; the settings
        // panel reaches below it, to about y = 186.
        static bool RowShown(StbImageSharp.ImageResult i) => WindowRig.Near(WindowRig.Pixel(i, 100, 124), 41, 49, 62, 8);
        static bool Paper(StbImageSharp.ImageResult i) => WindowRig.Pixel(i, 100, 178) is var (r, g, b) && r > 120 && Math.Abs(r - g) < 10 && Math.Abs(r - b) < 10;
        rig.GrabUntil(Paper);
        rig.Click(600, 24);
        var open = rig.GrabUntil(RowShown, 8);
        Assert.True(RowShown(open), $"settings row not shown: {WindowRig.Pixel(open, 100, 124)}");
        rig.Click(600, 24);
        var closed = rig.GrabUntil(i => Paper(i) && !RowShown(i), 8);
        Assert.True(Paper(closed) && !RowShown(closed), $"settings panel still shown: {WindowRig.Pixel(closed, 100, 178)}");
    }
}
