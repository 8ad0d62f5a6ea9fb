/*
 * Tests the path from the asset server's announcement to a picture in a feed: the client connects,
 * CameraSystem loads the camera list, and GetFeed opens a connection to the image server.
 * Configure registers the simulated XProtect service, and ConnectToCameras brings the client to
 * the point where the list is loaded. Host.RunUntil steps the engine while it waits and is used
 * where recorded pictures and waiting requests are handled; XProtectRig.WaitUntil only sleeps and
 * serves for what the network threads do alone.
 */
using System.Collections.Concurrent;
using Pemu.Client.Feeds;
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;
using Pemu.Sim;
using Pemu.Sim.XProtect;

namespace Pemu.Client.Tests.Feeds;

/// <summary>
/// The XProtect feed adapter against the simulator over loopback: the asset server announces the simulated
/// XProtect system, the camera system loads its list, and feeds deliver live and recorded pictures.
/// </summary>
public sealed class XProtectFeedTests : SimRig
{
    /// <summary>
    /// Assigned in Configure, so Vms can be used only after the base class has called that method.
    /// </summary>
    private XProtectSimService m_Service = null!;

    private XProtectSim Vms => m_Service.System!;
    private CameraSystem Cameras => Core.GetComponent<CameraSystem>()!;

    /// <summary>
    /// Uses only the camera set of XProtectRig, not a rig: the service holds the simulator. Ports
    /// of 0 in these options let it take free ones.
    /// </summary>
    protected override void Configure(SimOptions options)
    {
        m_Service = new XProtectSimService(XProtectRig.Options());
        options.Services.Add(m_Service);
    }

    /// <summary>
    /// The camera list arrives some time after the connection stands, so a test that called GetFeed
    /// without this second wait could find no cameras.
    /// </summary>
    private void ConnectToCameras()
    {
        ConnectAndWait(Address("/s/north"));
        Until(() => Cameras.Cameras.Count > 0, "the camera list");
    }

    private static long Ms(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();

    [Fact]
    public void The_announced_system_lists_its_cameras_sorted_and_a_feed_shows_live_pictures()
    {
        ConnectToCameras();
        Assert.IsType<MilestoneCameraService>(Cameras.Host);
        Assert.Equal(["Atrium", "Dock", "Gate"], Cameras.Cameras);
        // The announced account is a Windows one: the list is fetched with NTLM and a login token obtained.
        var server = MilestoneCameras.MilestoneCore!.Server!;
        Assert.Equal(XProtectServer.XProtectAuthMethod.Windows, server.AuthMethod);
        Assert.NotEqual("", server.AuthToken);
        var dock = Assert.IsType<MilestoneCameraWrapper>(Cameras.Host!.GetCamera("Dock"));
        // Dock has index 1 in the order of the device list (Gate, Dock, Atrium) as well as in the
        // sorted names, so the wrapper must hold the very object from the server's list.
        Assert.Same(server.Cameras[1], dock.Cam);
        Assert.Null(Cameras.GetFeed("Lobby"));

        var feed = Assert.IsType<MilestoneFeedWrapper>(Cameras.GetFeed("Gate"));
        var frames = new ConcurrentQueue<byte[]>();
        try
        {
            // GetFeed has already connected, but the text stays at "Connecting" until the first
            // status message has been read.
            Assert.Equal("Connecting", feed.GetStatus());
            Assert.True(feed.Start(frames.Enqueue));
            Assert.True(feed.IsPlaying());
            Assert.True(XProtectRig.WaitUntil(() => frames.Count >= 3), "three live pictures");
            Assert.Equal(XProtectRig.GateLive.Take(3), frames.Take(3));
            Assert.True(XProtectRig.WaitUntil(() => feed.GetStatus() == "Live feed started / Recording"), feed.GetStatus());

            Assert.True(feed.Stop());
            // Stop changes the playing state at once, while the request reaches the server later
            // and is therefore polled for.
            Assert.False(feed.IsPlaying());
            Assert.True(XProtectRig.WaitUntil(() => Vms.ImageServer.Requests.Any(r => r.Method == "stop")), "a stop request");
        }
        finally { feed.Close(); }
        Assert.True(XProtectRig.WaitUntil(() => Vms.ImageServer.OpenConnections == 0), "the connection closed");
    }

    [Fact]
    public void A_recorded_picture_comes_with_the_span_it_stands_for()
    {
        ConnectToCameras();
        var feed = Cameras.GetFeed("Gate")!;
        var shown = new ConcurrentQueue<byte[]>();
        try
        {
            // Playback from 00:00:25: the picture recorded at 00:00:20 is current from 00:00:10 to 00:00:30.
            var at = XProtectRig.RecordStart.AddSeconds(25);
            feed.StartCameraStream(at, shown.Enqueue);
            Assert.True(Host.RunUntil(() => !shown.IsEmpty, 5), "a recorded picture");
            Assert.Equal(XProtectRig.GateRecordings[2].Jpeg, shown.Single());
            Assert.Equal((XProtectRig.RecordStart.AddSeconds(10), XProtectRig.RecordStart.AddSeconds(30)), (feed.RangeStart, feed.RangeEnd));
            // The request carries the time asked for, 1577836825000, and not the time of the
            // picture that answers it.
            Assert.Equal(Ms(at).ToString(System.Globalization.CultureInfo.InvariantCulture), Vms.ImageServer.Requests.Last(r => r.Method == "goto").Params["time"]);

            // Inside that span nothing is asked; past it the next picture is.
            feed.SetCameraStreamPos(XProtectRig.RecordStart.AddSeconds(29));
            // 29 s and 12 s both lie between RangeStart at 10 s and RangeEnd at 30 s, so the shown
            // picture stands for them, also when going backwards. 31 s is past the end and fetches
            // the recording at 30 s, index 3.
            feed.SetCameraStreamPos(XProtectRig.RecordStart.AddSeconds(12));
            Assert.Single(Vms.ImageServer.Requests, r => r.Method == "goto");
            feed.SetCameraStreamPos(XProtectRig.RecordStart.AddSeconds(31));
            Assert.True(Host.RunUntil(() => shown.Count == 2, 5), "the next recorded picture");
            Assert.Equal(XProtectRig.GateRecordings[3].Jpeg, shown.Last());
        }
        finally { feed.Close(); }
    }

    /// <summary>
    /// One request is out at a time and one time waits in QueuedNextRequest, where a newer time
    /// replaces an older one. Of 0, 5, 12 and 21 s, 0 is sent at once, 5 and 12 are overwritten,
    /// and 21 is sent when the picture for 0 arrives.
    /// </summary>
    [Fact]
    public void While_a_recorded_picture_is_out_only_the_latest_time_waits_and_nothing_asked_is_lost()
    {
        ConnectToCameras();
        var feed = Assert.IsType<MilestoneFeedWrapper>(Cameras.GetFeed("Gate"));
        var got = new ConcurrentQueue<(DateTime From, DateTime To)>();
        void Handler(byte[] _, DateTime from, DateTime to) => got.Enqueue((from, to));
        // The times the server was asked for, in the order of arrival; T writes an offset from
        // RecordStart in the same form, so T(21) is 1577836821000.
        string[] Gotos() => Vms.ImageServer.Requests.Where(r => r.Method == "goto").Select(r => r.Params["time"]).ToArray();
        string T(int seconds) => Ms(XProtectRig.RecordStart.AddSeconds(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            Vms.ImageServer.GoToDelayMs = 600;
            foreach (int s in new[] { 0, 5, 12, 21 })
            {
                feed.FrameAt(XProtectRig.RecordStart.AddSeconds(s), Handler);
                // Four steps of 0.05 s add up to 0.2 s of engine time, well below the 1 s after
                // which an unanswered request is given up.
                Host.Step(1, 0.05f);
            }
            feed.FrameAt(XProtectRig.RecordStart.AddSeconds(21), Handler);    // the time already asked for: nothing
            Assert.True(XProtectRig.WaitUntil(() => Gotos().Length > 0), "the first request");
            Assert.Equal([T(0)], Gotos());                                   // the others wait for its picture
            Assert.Equal(XProtectRig.RecordStart.AddSeconds(21), feed.QueuedNextRequest);
            Assert.True(Host.RunUntil(() => Gotos().Length == 2 && got.Count == 2, 5), "the waiting time sent when the picture came");
            Assert.Equal([T(0), T(21)], Gotos());

            // A picture that does not come within 1 s is given up: the waiting time goes out, and the last one after it.
            Vms.ImageServer.GoToDelayMs = 400;
            int before = got.Count;
            feed.FrameAt(XProtectRig.RecordStart.AddSeconds(30), Handler);
            feed.FrameAt(XProtectRig.RecordStart.AddSeconds(35), Handler);
            // Moves engine time past the 1 s limit in a single step, although hardly any real time
            // has passed and the answer for 30 s is still held back. This frees the way for 35 s,
            // and 40 s then waits in its place.
            Host.Step(1, 1.1f);
            feed.FrameAt(XProtectRig.RecordStart.AddSeconds(40), Handler);
            // A span starting at 30 s belongs to the recording at 40 s, so it marks the answer to
            // the last request. The requests for 30 and 35 s both lead to the recording at 30 s,
            // whose span starts at 20 s.
            Assert.True(Host.RunUntil(() => Gotos().Length == 5 && got.Count > before && got.Last().From == XProtectRig.RecordStart.AddSeconds(30), 5),
                "the last time asked for: " + string.Join(", ", Gotos()));
            Assert.Equal([T(0), T(21), T(30), T(35), T(40)], Gotos());
        }
        finally { feed.Close(); }
    }

    [Fact]
    public void A_wrong_login_or_a_server_that_is_down_lists_no_cameras_and_says_why()
    {
        // Takes the connect text of a non-Windows account and spoils only the password, so the
        // address stays valid and the refusal comes from the login.
        var wrong = Vms.ConnectText(windowsAccount: false).Replace(Vms.Options.Account.Password, "not-the-password");
        Cameras.Connect(wrong);
        Host.Step(2);
        Assert.Empty(Cameras.Cameras);
        Assert.True(Cameras.WaitingForConnection);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("No cameras from the video feed: ") && l.Text.Contains("check the user name and password"));
        // The connect text contains the password, so the log must not repeat it, not even when the
        // login fails.
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("not-the-password"));

        int port = Loopback.FreeTcpPort();
        Cameras.Connect($"milestonexp;127.0.0.1:{port};operator;secret");
        Host.Step(2);
        Assert.Empty(Cameras.Cameras);
        Assert.Contains(LogLines, l => l.Text.StartsWith("No cameras from the video feed: ") && l.Text.Contains("cannot be reached"));
    }

    [Fact]
    public void A_camera_whose_image_server_is_down_gives_no_feed()
    {
        ConnectToCameras();
        // Only the image server goes down, after the list was loaded. The camera is therefore
        // known by name, and GetFeed fails on connecting, returning null and logging a warning
        // instead of throwing.
        Vms.ImageServer.Stop();
        Assert.Null(Cameras.GetFeed("Gate"));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("No connection to camera \"Gate\""));
    }
}
