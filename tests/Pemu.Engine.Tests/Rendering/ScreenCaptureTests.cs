/*
 * Checks that a capture is served while the host steps a frame, not when it is requested, and that
 * a failed write ends in the error log. Each test instance works under its own random directory,
 * which Dispose deletes if it exists, after the base class has been disposed.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : EngineTestBase
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "pemu-capture-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_screenshot_is_written_at_the_end_of_the_frame_at_its_size_factor(int factor)
    {
        Screen.SetSize(64, 48);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.BackgroundColor = Color.Blue;
        cam.PixelRect = new Rect(0, 0, 32, 48);
        // Neither m_Dir nor "PEMU AR" exists yet, so the capture has to create the missing
        // directories itself.
        var path = Path.Combine(m_Dir, "PEMU AR", "shot.png");
        ScreenCapture.CaptureScreenshot(path, factor);
        Assert.False(File.Exists(path));
        Host.Step();
        var shot = Texture2D.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((64 * factor, 48 * factor), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0), shot.GetPixel(40 * factor, 0)); // beyond the camera's rectangle
        Host.Step();
        Assert.False(ScreenCapture.HasPending);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_says_so_and_the_frame_goes_on()
    {
        Directory.CreateDirectory(m_Dir);
        // A plain file stands where the path needs a directory, so the write below it must fail.
        var blocker = Path.Combine(m_Dir, "file");
        File.WriteAllText(blocker, "");
        ScreenCapture.CaptureScreenshot(Path.Combine(blocker, "shot.png"));
        Texture2D? got = null;
        // Requested after the failing capture and served in the same step, so a texture here shows
        // that the failure did not stop the later request.
        ScreenCapture.CaptureScreenshotAsTexture(t => got = t);
        Host.Step();
        Assert.Contains(Errors, e => e.Contains("Screenshot could not be written", StringComparison.Ordinal));
        Assert.NotNull(got);
    }
}
