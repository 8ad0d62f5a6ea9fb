/*
 * Checks CameraSystem and the history part of CameraFeed without a server. Connect turns a text of
 * the form kind;fields into a host or leaves things as they were, and the host's camera names
 * reach the Cameras list on a later frame, so tests step the engine between the two. The history
 * tests use an AskedFeed, which records requests and lets the test answer them by hand.
 * SetCameraStreamPos should ask for a frame only when the position lies outside the known span and
 * no recent request is waiting.
 */
using Pemu.Client.Feeds;
using Pemu.Client.Shell;

namespace Pemu.Client.Tests.Feeds;

/// <summary>The camera system without a network: which host a connection text makes, when names appear, history playback.</summary>
public sealed class CameraSystemTests : EngineTestBase
{
    private readonly SceneObject m_Core;
    private readonly CameraSystem m_Cameras;
    /// <summary>
    /// The test runner makes a new instance for each case, so each gets a folder of its own and
    /// cases cannot see one another's files.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pemu-camera-system-").FullName;

    public CameraSystemTests()
    {
        m_Core = new SceneObject("DataCore");
        m_Core.AddComponent<DataCore>();
        m_Cameras = m_Core.AddComponent<CameraSystem>();
    }

    public override void Dispose()
    {
        // The engine side goes first, while the folder that a local host may read still exists.
        base.Dispose();
        Directory.Delete(m_Folder, true);
    }

    [Theory]
    [InlineData("milestonexp;127.0.0.1:9;PLANT\\operator;secret", typeof(MilestoneCameraService))]
    [InlineData("local;FOLDER;5", typeof(LocalCameraService))]
    [InlineData("local;FOLDER; 12 ", typeof(LocalCameraService))]
    [InlineData("MILESTONEXP;127.0.0.1:9;operator;secret", null)]         // kinds compare exactly
    [InlineData("Local;FOLDER;5", null)]
    [InlineData("rtsp;camera.plant;554", null)]
    [InlineData("", null)]
    [InlineData("milestonexp;127.0.0.1:9;operator", null)]                // too few fields
    [InlineData("local;FOLDER", null)]
    [InlineData("local;FOLDER;2.5", null)]                                // the rate is a whole number
    [InlineData("local;FOLDER;five", null)]
    public void A_connection_text_makes_the_host_of_its_kind_or_none(string text, Type? host)
    {
        // German writes the decimal comma, and its point separates groups, so a parse bound to the
        // culture that allows groups would read 2.5 as 25. The outcome must not hang on the
        // machine's settings.
        using var culture = new CultureScope("de-DE");
        m_Cameras.Connect(text.Replace("FOLDER", m_Folder));

        Assert.Equal(host, m_Cameras.Host?.GetType());
        Assert.Equal(host is not null, m_Cameras.Connected);
        // The flag goes up together with the host and stays up until the names are fetched on a
        // later frame.
        Assert.Equal(host is not null, m_Cameras.WaitingForConnection);
        // A refused text adds nothing to the service object and says why.
        Assert.Equal(host == typeof(MilestoneCameraService), m_Core.GetComponent<MilestoneCameras>() is not null);
        Assert.Equal(host == typeof(LocalCameraService), m_Core.GetComponent<LocalImageFeed>() is not null);
        // The warning about missing or bad fields is expected for the two kinds known by exact
        // spelling; for other kinds the test makes no claim about the log.
        bool knownKind = text.StartsWith("milestonexp;", StringComparison.Ordinal) || text.StartsWith("local;", StringComparison.Ordinal);
        if (knownKind && host is null)
            Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("video feed needs"));
    }

    [Fact]
    public void Names_arrive_on_the_next_frame_and_a_second_text_makes_a_second_host()
    {
        string text = "local;" + m_Folder + ";5";
        m_Cameras.Connect(text);
        Assert.Empty(m_Cameras.Cameras);                                   // not during the connect
        var first = m_Cameras.Host;
        Host.Step();
        Assert.Equal([LocalCameraService.CameraName], m_Cameras.Cameras);
        Assert.False(m_Cameras.WaitingForConnection);

        // The same text again is not recognised as already connected: the call builds a new host
        // and adds another feed component.
        m_Cameras.Connect(text);
        Assert.NotSame(first, m_Cameras.Host);
        Assert.Equal(2, m_Core.GetComponents<LocalImageFeed>().Count());  // the first host's component stays
        Assert.Equal([LocalCameraService.CameraName], m_Cameras.Cameras);  // the old names until the new host is connected

        m_Cameras.Connect("rtsp;elsewhere");                               // another kind changes nothing
        Assert.Equal(2, m_Core.GetComponents<LocalImageFeed>().Count());
        Assert.Same(m_Cameras, CameraSystem.instance);
    }

    [Fact]
    public void The_hand_off_then_the_first_enable_makes_one_host()
    {
        // As the asset-server connection does it: text, connect, enable; the start step must not connect again.
        var cameras = new SceneObject("Other Core").AddComponent<CameraSystem>();
        // Disabled before its first frame, so its start step is held back until the text and the
        // host are in place.
        cameras.Enabled = false;
        Host.Step();
        cameras.ConnectString = "local;" + m_Folder + ";5";
        cameras.Connect(cameras.ConnectString);
        cameras.Enabled = true;
        Host.Step(2);
        // The instance has moved on from the camera system made in the constructor to this one.
        Assert.Same(cameras, CameraSystem.instance);
        // Two components here would mean that the start step had connected a second time although
        // a host was present.
        Assert.Single(cameras.SceneObject.GetComponents<LocalImageFeed>());
        Assert.Equal([LocalCameraService.CameraName], cameras.Cameras);

        // A text set on the component before it starts is connected by the start step.
        var preset = new SceneObject("Preset Core").AddComponent<CameraSystem>();
        preset.ConnectString = "local;" + m_Folder + ";5";
        Host.Step(2);
        Assert.IsType<LocalCameraService>(preset.Host);
        Assert.Equal([LocalCameraService.CameraName], preset.Cameras);
    }

    [Fact]
    public void Feeds_are_new_for_every_call_and_none_without_a_host()
    {
        // Asked before any Connect, so there is no host to pass the request to.
        Assert.Null(m_Cameras.GetFeed(LocalCameraService.CameraName));
        m_Cameras.Connect("local;" + m_Folder + ";5");
        var a = m_Cameras.GetFeed(LocalCameraService.CameraName);
        var b = m_Cameras.GetFeed(LocalCameraService.CameraName);
        Assert.IsType<LocalFeedWrapper>(a);
        // Each viewer gets its own feed object, so stopping or closing one leaves another alone.
        Assert.NotSame(a, b);
        Assert.Equal(CameraSystem.CamFeedType.texturesequence, a!.GetFeedType());
        Assert.Throws<NotImplementedException>(() => a.GetFeedURL());
        // The folder feed has no recordings and declines a request for a past frame.
        Assert.False(a.FrameAt(DateTime.UtcNow, (_, _, _) => { }));
    }

    /// <summary>A feed that only counts what it is asked, so the history window can be watched.</summary>
    private sealed class AskedFeed : CameraFeed
    {
        public List<DateTime> Asked { get; } = new();
        public HistoryFeedUpdate? Handler;
        public int Stops;
        public override CameraSystem.CamFeedType GetFeedType() => CameraSystem.CamFeedType.texturesequence;
        public override string GetFeedURL() => "";
        public override bool Stop() { Stops++; return true; }
        public override string GetStatus() => "";
        /// <summary>
        /// Reports the request as accepted but sends no answer; it stays open until a test calls
        /// Handler, as a recorder would.
        /// </summary>
        public override bool FrameAt(DateTime DT, HistoryFeedUpdate Upd) { Asked.Add(DT); Handler = Upd; return true; }
        public override bool IsPlaying() => false;
        public override void Close() { }
    }

    private static readonly DateTime Ten = new(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Before_the_first_recorded_frame_one_request_is_out_and_another_only_after_one_and_a_half_seconds()
    {
        var feed = new AskedFeed();
        var shown = new List<byte[]>();
        feed.HistoryFeedUpdateFunction = shown.Add;
        float start = Time.Now;
        // Positions move on by a second per step while the clock gains 0.1 s. All fall outside any
        // known span, so just the waiting request holds further ones back.
        for (int i = 0; Time.Now - start < 1.4f; i++)
        {
            feed.SetCameraStreamPos(Ten.AddSeconds(i));
            Host.Step(1, 0.1f);
        }
        Assert.Single(feed.Asked);
        Assert.Equal(1, feed.Stops);                                       // history playback stops live pictures

        // Brings the wait from about 1.4 s to about 1.7 s, past the limit.
        Host.Step(3, 0.1f);                                                // more than 1.5 s without an answer
        feed.SetCameraStreamPos(Ten.AddSeconds(30));
        // The second request is for the position set last; those passed over during the wait are
        // not made up for.
        Assert.Equal([Ten, Ten.AddSeconds(30)], feed.Asked);

        var picture = new byte[] { 1, 2, 3 };
        // The answer goes to the history handler as the same array and ends the wait.
        feed.Handler!(picture, Ten.AddSeconds(30), Ten.AddSeconds(35));
        Assert.Same(picture, Assert.Single(shown));
        Assert.Equal(-1, feed.PendingUpdate);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(0, false)]
    [InlineData(4.9, false)]
    [InlineData(5, true)]                                                  // the end of the span is exclusive
    [InlineData(-1, true)]
    public void Inside_the_span_of_the_last_recorded_frame_nothing_is_asked(double seconds, bool asks)
    {
        var feed = new AskedFeed();
        feed.HistoryFeedUpdateFunction = _ => { };
        feed.SetCameraStreamPos(Ten);
        // Answering gives the feed a known span from 0 to 5 s. A position at 4.9 s lies inside it
        // and leaves one request; 5 s or -1 s lies outside and makes a second.
        feed.Handler!([0], Ten, Ten.AddSeconds(5));
        Assert.Equal((Ten, Ten.AddSeconds(5)), (feed.RangeStart, feed.RangeEnd));

        feed.SetCameraStreamPos(Ten.AddSeconds(seconds));
        Assert.Equal(asks ? 2 : 1, feed.Asked.Count);
    }

    [Fact]
    public void A_frame_whose_span_misses_the_position_is_stretched_over_it()
    {
        var feed = new AskedFeed();
        // A local time of unspecified kind counts as local and is kept as UTC.
        var local = DateTime.SpecifyKind(Ten.ToLocalTime(), DateTimeKind.Unspecified);
        feed.StartCameraStream(local, null);
        Assert.Equal(Ten, feed.CurrentTime);
        // The position is 0 s and the frame covers 2 s to 4 s, so the start is drawn back to 0 and
        // the end stays at 4.
        feed.Handler!([0], Ten.AddSeconds(2), Ten.AddSeconds(4));
        // Starts at the position; keeps the frame's length of 2 s.
        Assert.Equal((Ten, Ten.AddSeconds(4)), (feed.RangeStart, feed.RangeEnd));
        // The other side: position 10 s lies after the frame's 2 s to 4 s, so the start stays and
        // the end moves out to 10. Without this the same position would be asked for again and
        // again.
        feed.CurrentTime = Ten.AddSeconds(10);
        feed.NewUpdate([0], Ten.AddSeconds(2), Ten.AddSeconds(4));
        Assert.Equal((Ten.AddSeconds(2), Ten.AddSeconds(10)), (feed.RangeStart, feed.RangeEnd));
    }
}
