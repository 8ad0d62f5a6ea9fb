using System.Diagnostics;
using System.Globalization;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Synthetic;
using StbImageWriteSharp;

namespace Pemu.Tracking.Tests;

public class CameraSourceTests
{
    private static readonly TrackerLog Quiet = new();

    /// <summary>Frames of marker 5 moving right, written as PNG files.</summary>
    private static string WriteFrames(int count, string? name = null)
    {
        var dir = Support.TempFolder(name ?? "frames");
        var renderer = new SceneRenderer(Support.Camera640) { NoiseSigma = 2, BlurSigma = 0.7f };
        for (int i = 0; i < count; i++)
        {
            var face = MarkerFace.Barcode(Support.Family(3), 5, 80);
            var rgba = Support.Render(renderer, i, new PlacedMarker(face, Support.PoseFor(Support.Camera640, 80, 100, 200 + 40 * i, 240)));
            using var f = File.Create(Path.Combine(dir, $"frame{i:000}.png"));
            new ImageWriter().WritePng(rgba, 640, 480, ColorComponents.RedGreenBlueAlpha, f);
        }
        return dir;
    }

    [Fact]
    public void VideoConfigurationTextIsTokenised()
    {
        var c = VideoConfig.Parse("-device=Folder  -path=\"/my frames/a\" -FPS=2.5 -loop -showDialog -format=BGRA");
        Assert.Equal("Folder", c.Device);
        Assert.Equal("/my frames/a", c.Get("path"));
        Assert.True(c.Has("loop"));
        Assert.Equal(["-showDialog"], c.UnknownTokens);
        using (new CultureSwap("de-DE"))
        {
            Assert.True(c.TryGetDouble("fps", 0, 100, out double fps, out _));
            Assert.Equal(2.5, fps);
        }
        Assert.False(VideoConfig.Parse("-fps=fast").TryGetDouble("fps", 0, 100, out _, out var error));
        Assert.Contains("-fps=fast", error);
        Assert.True(VideoConfig.Parse("").IsEmpty);
    }

    [Theory]
    [InlineData("folder:/data/my frames", "Folder", "/data/my frames")]
    [InlineData("file:clip.mp4", "File", "clip.mp4")]
    [InlineData("synthetic:scene.json", "Synthetic", null)]
    [InlineData("webcam:2", "V4L2", null)]
    public void TheCommandLineShorthandBecomesAConfigurationText(string shorthand, string device, string? path)
    {
        var c = VideoConfig.Parse(VideoConfig.FromShorthand(shorthand));
        Assert.Equal(device, c.Device);
        Assert.Equal(path, c.Get("path"));
        Assert.Empty(c.UnknownTokens);
        Assert.Equal("-device=File -fps=0", VideoConfig.FromShorthand("-device=File -fps=0"));
    }

    [Fact]
    public void AFolderStepsOnePicturePerCaptureAndStopsOrLoops()
    {
        var dir = WriteFrames(3);
        var frame = new byte[640 * 480 * 4];
        using (var once = FolderSource.Open(dir, 0, loop: false, Quiet, out var error)!)
        {
            Assert.Equal((640, 480), (once.Width, once.Height));
            Assert.True(once.TryCapture(frame) && once.TryCapture(frame) && once.TryCapture(frame));
            Assert.False(once.TryCapture(frame));
        }
        using var looping = FolderSource.Open(dir, 0, loop: true, Quiet, out _)!;
        for (int i = 0; i < 7; i++) Assert.True(looping.TryCapture(frame));
    }

    [Fact]
    public void APictureOfAnotherSizeIsSkippedWithALogLine()
    {
        var dir = WriteFrames(2);
        using (var f = File.Create(Path.Combine(dir, "frame001b.png")))
            new ImageWriter().WritePng(new byte[8 * 8 * 4], 8, 8, ColorComponents.RedGreenBlueAlpha, f);
        var log = new TrackerLog(); var lines = new List<string>();
        log.SetCallback(lines.Add);
        using var s = FolderSource.Open(dir, 0, false, log, out _)!;
        var frame = new byte[640 * 480 * 4];
        Assert.True(s.TryCapture(frame));
        Assert.True(s.TryCapture(frame));
        Assert.False(s.TryCapture(frame)); // the small one
        Assert.Contains(lines, l => l.Contains("frame001b.png") && l.Contains("8x8"));
    }

    [Fact]
    public void AVideoFileIsSteppedFrameByFrameThroughFfmpeg()
    {
        var dir = WriteFrames(5, "video");
        var video = Path.Combine(dir, "clip.mkv");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-framerate", "10", "-i", Path.Combine(dir, "frame%03d.png"), "-c:v", "ffv1", video })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "ffmpeg could not make the test clip: " + err);
        }
        using var tracker = new ArTracker();
        tracker.Initialise();
        int id = tracker.AddTrackable("single_barcode;5;80");
        tracker.SetTrackerOption(TrackerOption.SquarePatternDetectionMode, 2);
        Assert.True(tracker.StartRunning($"-device=File -path=\"{video}\" -fps=0", Support.Camera640.ToBytes()));
        var m = new float[16];
        double lastX = double.MinValue;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(tracker.Capture(), $"frame {i} did not arrive");
            tracker.Update();
            Assert.True(tracker.QueryTrackableVisibilityAndTransformation(id, m));
            Assert.True(m[12] > lastX, "frames came out of order");
            lastX = m[12];
        }
        Assert.False(tracker.Capture());
    }

    [Fact]
    public void ScenarioFilesWithMistakesSayWhatIsWrong()
    {
        var dir = Support.TempFolder("bad-scenario");
        (string json, string reason)[] cases =
        [
            ("{ \"markers\": [ { \"sizeMm\": 80 } ] }", "needs \"id\""),
            ("{ \"markers\": [ { \"id\": 64 } ] }", "\"id\" must be a whole number from 0 to 63"),
            ("{ \"matrixCodeType\": 5 }", "matrixCodeType 5"),
            ("{ \"width\": 640, ", "not valid JSON"),
            ("{ \"markers\": [ { \"id\": 1, \"position\": [1, 2] } ] }", "three numbers"),
        ];
        foreach (var (json, reason) in cases)
        {
            var path = Path.Combine(dir, "s.json");
            File.WriteAllText(path, json);
            Assert.False(Scenario.TryLoad(path, out _, out var error));
            Assert.Contains(reason, error);
        }
    }

    [Fact]
    public void NumbersInConfigurationTextsReadTheSameUnderACommaCulture()
    {
        using var culture = new CultureSwap("de-DE");
        using var t = new ArTracker();
        t.Initialise();
        Assert.True(t.AddTrackable("single_barcode;3;80.5") >= 0);
        Assert.True(t.AddTrackable("single_barcode;4;80,5") >= 0); // the client's own text form in such a culture
        Assert.True(t.GetTrackablePatternConfig(1, 0, [], out float w, out _, out _, out _));
        Assert.Equal(80.5f, w);
        var dir = Support.TempFolder("culture");
        File.WriteAllText(Path.Combine(dir, "m.dat"), "1\n3\n40.5\n0.0 0.0\n1.0 0.0 0.0 12.5\n0.0 1.0 0.0 0.0\n0.0 0.0 1.0 0.0\n");
        int multi = t.AddTrackable("multi;" + Path.Combine(dir, "m.dat"));
        var m = new float[16];
        Assert.True(t.GetTrackablePatternConfig(multi, 0, m, out w, out _, out _, out _));
        Assert.Equal((40.5f, 12.5f), (w, m[12]));
    }
}

/// <summary>Runs a block under another culture.</summary>
internal sealed class CultureSwap : IDisposable
{
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture, _savedUi = CultureInfo.CurrentUICulture;
    public CultureSwap(string name) { CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(name); }
    public void Dispose() { CultureInfo.CurrentCulture = _saved; CultureInfo.CurrentUICulture = _savedUi; }
}
