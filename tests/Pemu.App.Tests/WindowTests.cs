namespace Pemu.App.Tests;

/// <summary>The real window under Xvfb: the run script provides DISPLAY.</summary>
[Trait("Category", "Window")]
public class WindowTests
{
    private static bool ClearColour((int r, int g, int b) c) => WindowRig.Near(c, 31, 36, 43, 3);

    private static bool FrameRateShown(StbImageSharp.ImageResult img)
    {
        // The frame-rate text is drawn in green near the top-left corner.
        for (int y = 5; y < 30; y++)
            for (int x = 5; x < 90; x++)
            {
                var (r, g, b) = WindowRig.Pixel(img, x, y);
                if (g > 120 && g > r + 40 && g > b + 40) return true;
            }
        return false;
    }

    [Fact]
    public void The_window_shows_the_clear_colour_and_the_frame_rate_and_exits_cleanly()
    {
        using var rig = new WindowRig("--seconds", "15", "--width", "640", "--height", "400");
        // Software GL on a busy machine can take a while to show the first frames.
        var img = rig.GrabUntil(i => ClearColour(WindowRig.Pixel(i, i.Width / 2, i.Height / 2)) && FrameRateShown(i));
        Assert.True(ClearColour(WindowRig.Pixel(img, img.Width / 2, img.Height / 2)), $"clear colour was {WindowRig.Pixel(img, img.Width / 2, img.Height / 2)}");
        Assert.True(FrameRateShown(img), "no frame-rate text found");
        Assert.True(rig.WaitForExit(TimeSpan.FromSeconds(40)), "pemu-ar did not stop after --seconds");
        Assert.Equal(0, rig.Process.ExitCode);
    }

    [Fact]
    public void A_click_on_the_settings_tab_slides_its_panel_in_and_a_second_click_out()
    {
        using var rig = new WindowRig("--seconds", "40", "--width", "640", "--height", "400");
        // At 640 wide the 800-unit canvas is scaled by 0.8: the first tab sits at the top of the right edge,
        // the settings panel's "High contrast" row at about (180, 148).
        static bool RowShown(StbImageSharp.ImageResult i) => WindowRig.Near(WindowRig.Pixel(i, 180, 148), 41, 49, 62, 8);
        rig.GrabUntil(i => ClearColour(WindowRig.Pixel(i, 100, 110)));
        rig.Click(600, 24);
        var open = rig.GrabUntil(RowShown, 8);
        Assert.True(RowShown(open), $"settings row not shown: {WindowRig.Pixel(open, 180, 148)}");
        rig.Click(600, 24);
        var closed = rig.GrabUntil(i => ClearColour(WindowRig.Pixel(i, 100, 110)), 8);
        Assert.True(ClearColour(WindowRig.Pixel(closed, 100, 110)), $"settings panel still shown: {WindowRig.Pixel(closed, 100, 110)}");
    }
}
