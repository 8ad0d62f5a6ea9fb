/*
 * Drives XProtectCamSession against a simulated image server on loopback and checks both ends: the
 * frames, status text and reader state of the client, and the requests the simulator recorded.
 * Most tests build an XProtectRig, get a session from Open, which has already exchanged the login,
 * act on it and then poll with WaitUntil, because answers are read on the session's own thread.
 * Pictures reach the test through a ConcurrentQueue that the session's callback fills. An opened
 * session is closed before the rig's disposal stops the simulator.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Pemu.Client.Feeds;
using Pemu.Sim.XProtect;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Feeds;

public sealed class XProtectCamSessionTests : EngineTestBase
{
    /// <summary>
    /// Gives the unit of Prev, Current and Next in FrameData. The argument must have Kind Utc,
    /// because DateTimeOffset takes an unspecified time as local and would shift the result by the
    /// machine's offset. RecordStart plus 10 s gives 1577836810000.
    /// </summary>
    private static long Ms(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();

    /// <summary>
    /// The callback is set after the login but before any picture is asked for, so no picture can
    /// come while the queue is not attached. The caller owns the session and must close it.
    /// </summary>
    private static (XProtectCamSession Session, ConcurrentQueue<XProtectCamSession.FrameData> Frames) Open(XProtectRig rig, XProtectServer server, string camera = "Gate")
    {
        var session = rig.Camera(server, camera).StartSession();
        // StartSession returns null when no connection comes about, but a session when the server
        // merely refuses the login.
        Assert.NotNull(session);
        var frames = new ConcurrentQueue<XProtectCamSession.FrameData>();
        session.SetCallback(frames.Enqueue);
        return (session, frames);
    }

    [Fact]
    public void Live_pictures_arrive_after_connect_1_and_live_2()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            Assert.True(session.StartLive());
            Assert.True(XProtectRig.WaitUntil(() => frames.Count >= 3), "three live pictures within 5 s");

            // More pictures may arrive between the wait and this line, so both sides are cut to
            // three. The byte arrays are compared by content.
            Assert.Equal(XProtectRig.GateLive.Take(3), frames.Take(3).Select(f => f.ImageData));
            var requests = rig.Sim.ImageServer.Requests;
            Assert.Equal([("1", "connect"), ("2", "live")], requests.Take(2).Select(r => (r.RequestId, r.Method)));
            Assert.Equal(["username", "password", "cameraid", "alwaysstdjpeg"], requests[0].Params.Keys);
            Assert.Equal("yes", requests[1].Params["sendinitialimage"]);
            // The status comes in a message of its own, so it is polled separately from the
            // pictures. The failure text is evaluated after the wait and so shows the last status
            // reached.
            Assert.True(XProtectRig.WaitUntil(() => session.SessionStatus == "Live feed started / Recording"), session.SessionStatus);
        }
        finally { session.Close(); }
    }

    [Fact]
    public void A_windows_account_logs_in_to_the_image_server_with_the_management_token()
    {
        using var rig = new XProtectRig();
        var server = rig.Server("PLANT\\operator");
        // GetDevices fetches the token as well as the list, so it must run before StartSession.
        // Without it AuthToken would still be empty when the connect request is built.
        server.GetDevices();
        var session = server.Cameras.First(c => c.Name == "Gate").StartSession();
        Assert.NotNull(session);
        var frames = new ConcurrentQueue<XProtectCamSession.FrameData>();
        session.SetCallback(frames.Enqueue);
        try
        {
            session.StartLive();
            Assert.True(XProtectRig.WaitUntil(() => !frames.IsEmpty), "a live picture after a login by token");
            var connect = rig.Sim.ImageServer.Requests[0];
            Assert.Equal((XProtectCamSession.TokenUserName, XProtectCamSession.TokenPassword), (connect.Params["username"], connect.Params["password"]));
            Assert.Equal("id=" + XProtectRig.GateGuid + "&connectiontoken=" + server.AuthToken, connect.Params["connectparam"]);
            // Params holds the decoded value, so only the raw text shows that the ampersand was
            // escaped. A bare one would make the request malformed XML.
            Assert.Contains("&amp;connectiontoken=", connect.Raw);
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Compares the complete request text. The password p&amp;&lt;&gt;"é goes out as
    /// p&amp;amp;&amp;lt;&amp;gt;&amp;quot;? because the four markup characters are escaped and é,
    /// which ASCII lacks, turns into a question mark. Only the recorded request matters here, so
    /// the session is closed at once.
    /// </summary>
    [Fact]
    public void The_connect_request_is_written_exactly_escaped_and_in_ascii()
    {
        using var rig = new XProtectRig();
        var (session, _) = Open(rig, rig.Server("operator", "p&<>\"é"));
        session.Close();

        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF - 8\" ?><methodcall><requestid>1</requestid><methodname>connect</methodname>"
            + "<username>operator</username><password>p&amp;&lt;&gt;&quot;?</password><cameraid>" + XProtectRig.GateGuid + "</cameraid>"
            + "<alwaysstdjpeg>yes</alwaysstdjpeg></methodcall>",
            rig.Sim.ImageServer.Requests[0].Raw);
    }

    [Fact]
    public void A_refused_login_shows_in_the_status_and_sends_no_pictures()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator", "wrong"));
        try
        {
            // No wait is needed: the login answer has been read by the time StartSession returns.
            Assert.StartsWith("Login refused: Invalid user name or password", session.SessionStatus);
            session.StartLive();
            // An absence cannot be polled for. At the rig's default of 25 pictures a second, 200
            // ms would let about five through.
            Thread.Sleep(200);
            Assert.Empty(frames);
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// In the first case 1577836800.75 s is cut to 1577836800 and then multiplied by 1000. In the
    /// last, -0.5 s becomes 0, where rounding down would give -1000.
    /// </summary>
    [Theory]
    [InlineData("2020-01-01T00:00:00.750Z", "1577836800000")]
    [InlineData("2100-01-01T00:00:00.999Z", "4102444800000")] // past 2038: whole seconds overflow 32 bits
    [InlineData("1969-12-31T23:59:59.500Z", "0")] // fractions are cut toward zero
    public void Goto_sends_whole_seconds_since_1970_times_1000(string when, string expected)
    {
        using var rig = new XProtectRig();
        var (session, _) = Open(rig, rig.Server("operator"));
        try
        {
            // AdjustToUniversal keeps the parsed time in UTC; without it Parse would convert a
            // time ending in Z to local time.
            session.GoTo(DateTime.Parse(when, Engine.Text.Inv.Culture, System.Globalization.DateTimeStyles.AdjustToUniversal));
            Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.Requests.Any(r => r.Method == "goto")));
            Assert.Equal(expected, rig.Sim.ImageServer.Requests.First(r => r.Method == "goto").Params["time"]);
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Gate has recordings at 0, 10, 20, 30 and 40 s. A request for 25 s is answered with the one
    /// at 20 s, index 2, whose neighbours are 10 and 30 s.
    /// </summary>
    [Fact]
    public void A_recorded_picture_comes_back_with_its_neighbours_times()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            var at = XProtectRig.RecordStart.AddSeconds(25);
            session.GetFrameNear(at);
            Assert.True(XProtectRig.WaitUntil(() => !frames.IsEmpty), "the recorded picture");

            var f = Assert.Single(frames);
            Assert.Equal(XProtectRig.GateRecordings[2].Jpeg, f.ImageData);
            Assert.Equal((Ms(XProtectRig.RecordStart.AddSeconds(10)), Ms(XProtectRig.RecordStart.AddSeconds(20)), Ms(XProtectRig.RecordStart.AddSeconds(30))),
                (f.Prev, f.Current, f.Next));
            // MinValue means that no goto is outstanding. It is read as soon as the frame is
            // queued, so the session has to reset it before it runs the callback.
            Assert.Equal(DateTime.MinValue, session.PendingGoTo);
        }
        finally { session.Close(); }
    }

    [Fact]
    public void A_picture_message_without_content_length_delivers_nothing_and_keeps_the_stream_in_step()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"), "Atrium"); // no recordings
        try
        {
            session.GetFrameNear(XProtectRig.RecordStart);
            Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.Requests.Any(r => r.Method == "goto")));
            // A well-formed message for the reader to find. Had it lost its place in the stream at
            // the picture message without a length, the status would not change to this text.
            rig.Sim.ImageServer.PushStatus(new XProtectStatusItem("2", true));
            Assert.True(XProtectRig.WaitUntil(() => session.SessionStatus == "Motion Detected"), session.SessionStatus);
            Assert.Empty(frames);
            Assert.True(session.ReaderRunning);
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Items are separated by a bar and written as id:value or id:value:description. Only items
    /// with value 1 add to the text, so "2:0|100:1" shows just the text of id 100, and a push with
    /// no active item gives an empty status.
    /// </summary>
    public static TheoryData<string, string> StatusPushes => new()
    {
        { "3:1:Recording|2:1", "Recording / Motion Detected" },
        { "1:0|2:0", "" },
        { "2:0|100:1", "Feed Stopped" },
        { "2:1|9:1", "Motion Detected / " }, // an unknown id without description adds only the separator
    };

    [Theory]
    [MemberData(nameof(StatusPushes))]
    public void A_status_push_joins_the_active_items(string items, string expected)
    {
        using var rig = new XProtectRig();
        var (session, _) = Open(rig, rig.Server("operator"));
        try
        {
            var parsed = items.Split('|').Select(s => s.Split(':')).Select(p => new XProtectStatusItem(p[0], p[1] == "1", p.Length > 2 ? p[2] : null)).ToArray();
            rig.Sim.ImageServer.PushStatus(parsed);
            // One expected status is empty, so the wait is for any change from the initial
            // "Connecting" and the exact text is compared afterwards.
            Assert.True(XProtectRig.WaitUntil(() => session.SessionStatus != "Connecting"), "the push was read");
            Assert.Equal(expected, session.SessionStatus);
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// The goto leaves first and its answer is held back for 300 ms, so the stop reaches the server
    /// while the goto is still open and cancels it. When the stop confirmation arrives with
    /// PendingGoTo still set, the session sends the goto again, which makes two goto requests in
    /// all.
    /// </summary>
    [Fact]
    public void A_goto_cancelled_by_a_crossing_stop_is_sent_again_after_the_stop_confirmation()
    {
        using var rig = new XProtectRig();
        rig.Sim.ImageServer.GoToDelayMs = 300;
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            session.StartLive();
            Assert.True(XProtectRig.WaitUntil(() => !frames.IsEmpty));
            session.GetFrameNear(XProtectRig.RecordStart.AddSeconds(40));
            session.StopLive();

            // Live pictures are in the same queue, so the recorded one is found by its time, 40 s,
            // the last recording of the series.
            Assert.True(XProtectRig.WaitUntil(() => frames.Any(f => f.Current == Ms(XProtectRig.RecordStart.AddSeconds(40)))), "the recorded picture after the re-sent goto");
            Assert.Equal(2, rig.Sim.ImageServer.Requests.Count(r => r.Method == "goto"));
            Assert.True(Logged("Re-attempting camera 'goto' function due to possible stop conflict."));
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Counterpart of the crossing stop: no goto is outstanding, so the confirmation must not cause
    /// one to be sent.
    /// </summary>
    [Fact]
    public void A_stop_confirmation_without_pending_goto_only_logs()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            session.StartLive();
            Assert.True(XProtectRig.WaitUntil(() => !frames.IsEmpty));
            session.StopLive();
            // The confirmation must have been read before the absence of a goto request means
            // anything.
            Assert.True(XProtectRig.WaitUntil(() => Logged("Stop Confirmation")));
            Assert.False(session.PlayingLive);
            Assert.DoesNotContain(rig.Sim.ImageServer.Requests, r => r.Method == "goto");
            Assert.False(Logged("Re-attempting"));
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Content-length counts only the JPEG bytes, so the blank lines after the picture reach the
    /// reader as a header with nothing in it. It has to skip that and go on to the status message.
    /// Treating it as an error or as the end of the stream would lose the status.
    /// </summary>
    [Fact]
    public void The_empty_message_after_a_picture_is_dropped_and_the_next_message_read()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            byte[] jpeg = XProtectRig.GateLive[1];
            var msg = new MemoryStream();
            // Current, Prev and Next get three different values, so a mix-up between them would
            // show in the comparison below.
            msg.Write(Encoding.ASCII.GetBytes($"ImageResponse\r\nContent-type: image/jpeg\r\nContent-length: {jpeg.Length}\r\nCurrent: 3\r\nPrev: 2\r\nNext: 4\r\n\r\n"));
            msg.Write(jpeg);
            msg.Write("\r\n\r\n"u8);
            msg.Write("<?xml version=\"1.0\"?><livepackage><status><statusitem id=\"7\" value=\"1\"/></status></livepackage>\r\n\r\n"u8);
            // Everything goes out in one buffer, so the reader may get several messages in a
            // single read and has to find their borders itself.
            rig.Sim.ImageServer.SendRaw(msg.ToArray());

            Assert.True(XProtectRig.WaitUntil(() => session.SessionStatus == "Disk Space Warning"), session.SessionStatus);
            // The status message lies behind the picture in the stream, so once its text shows,
            // the picture has been delivered and needs no wait of its own.
            var f = Assert.Single(frames);
            Assert.Equal(jpeg, f.ImageData);
            Assert.Equal((2L, 3L, 4L), (f.Prev, f.Current, f.Next));
            Assert.True(session.ReaderRunning);
            Assert.DoesNotContain(LogLines, l => l.Text.Contains("Exception"));
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// In CR CR LF CR LF the second CR breaks the match begun by the first, yet starts the real
    /// terminator. A search that goes back to its beginning there, without counting that CR, would
    /// miss the end of the header and read on into the picture.
    /// </summary>
    [Fact]
    public void A_terminator_written_as_cr_cr_lf_cr_lf_still_ends_the_header()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            rig.Sim.ImageServer.InjectFault(XProtectImageFault.SplitTerminator);
            session.GetFrameNear(XProtectRig.RecordStart);
            Assert.True(XProtectRig.WaitUntil(() => frames.Count == 1), "the picture behind the split terminator");
            session.GetFrameNear(XProtectRig.RecordStart.AddSeconds(10));
            Assert.True(XProtectRig.WaitUntil(() => frames.Count == 2), "the stream stayed in step");
            Assert.Equal([XProtectRig.GateRecordings[0].Jpeg, XProtectRig.GateRecordings[1].Jpeg], frames.Select(f => f.ImageData));
        }
        finally { session.Close(); }
    }

    /// <summary>
    /// Whatever the fault, the outcome is the same: the reader thread ends, the status tells the
    /// reason, and no picture is delivered, not even the part received before a drop.
    /// </summary>
    [Theory]
    [InlineData(XProtectImageFault.GarbledHeader, "not a number")]
    [InlineData(XProtectImageFault.HugeContentLength, "larger than")]
    [InlineData(XProtectImageFault.DropMidPicture, "middle of a picture")]
    [InlineData(XProtectImageFault.CloseConnection, "closed the connection")]
    public void Bad_input_ends_the_session_with_a_status_and_no_reader_left(XProtectImageFault fault, string status)
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        try
        {
            rig.Sim.ImageServer.InjectFault(fault);
            session.GetFrameNear(XProtectRig.RecordStart);
            // The status is compared only after the reader has ended, when it can no longer be
            // changed by that thread.
            Assert.True(XProtectRig.WaitUntil(() => !session.ReaderRunning), "the reader thread ended");
            Assert.Contains(status, session.SessionStatus);
            Assert.False(session.Streaming);
            Assert.Empty(frames);
            session.StopLive();
            session.GetFrameNear(XProtectRig.RecordStart); // requests on an ended session fail quietly
        }
        finally { session.Close(); }
        // The simulator notices the closed connection on its own side and with some delay, so the
        // count is polled.
        Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.OpenConnections == 0), "the connection was released");
    }

    [Fact]
    public void An_image_server_that_never_answers_the_login_fails_within_the_time_out()
    {
        using var rig = new XProtectRig();
        rig.Sim.ImageServer.NeverAnswer = true;
        var server = rig.Server("operator", timeout: 0.5f);
        // Built directly and not through StartSession, which returns null on this failure, as the
        // last line shows, and would leave no session whose status could be read.
        var session = new XProtectCamSession(rig.Camera(server));
        var sw = Stopwatch.StartNew();

        Assert.False(session.Connect());

        // The lower bound shows that Connect waited for about the 0.5 s time-out and did not fail
        // at once; the upper one leaves room for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.4, 4);
        Assert.Contains("did not answer the login", session.SessionStatus);
        // The reader thread must not have been started for a login that got no answer.
        Assert.Null(session.StreamThread);
        Assert.Null(rig.Camera(server).StartSession());
    }

    [Fact]
    public void An_unreachable_image_server_gives_no_session()
    {
        var server = new XProtectServer { Username = "operator", TimeoutSeconds = 2 };
        // Nothing listens on a port just reported free, so the connection attempt itself fails,
        // and no simulator is needed.
        var session = new XProtectCamSession(new XProtectCamera(server) { Name = "Gate", Host = "127.0.0.1", Port = Loopback.FreeTcpPort() });

        Assert.False(session.Connect());
        Assert.Contains("Cannot connect", session.SessionStatus);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_pictures_keep_coming()
    {
        using var rig = new XProtectRig();
        var session = rig.Camera(rig.Server("operator")).StartSession()!;
        int calls = 0;
        // The callback runs on the session's thread while the test polls the counter, hence the
        // Interlocked and Volatile access. Only the first call throws, so a count of 3 shows that
        // the reader survived it.
        session.SetCallback(_ => { if (Interlocked.Increment(ref calls) == 1) throw new InvalidOperationException("viewer gone"); });
        try
        {
            session.StartLive();
            Assert.True(XProtectRig.WaitUntil(() => Volatile.Read(ref calls) >= 3));
            Assert.Contains(LogLines, l => l.Level == Engine.LogLevel.Warning && l.Text.StartsWith("Exception with new video frame: viewer gone / "));
        }
        finally { session.Close(); }
    }

    [Fact]
    public void Close_stops_live_pictures_and_ends_the_reader_thread()
    {
        using var rig = new XProtectRig();
        var (session, frames) = Open(rig, rig.Server("operator"));
        session.StartLive();
        Assert.True(XProtectRig.WaitUntil(() => !frames.IsEmpty));

        session.Close();

        // Checked without polling: Close has to have ended the reader thread by the time it
        // returns.
        Assert.False(session.ReaderRunning);
        Assert.False(session.Streaming);
        // The server reads the last request on its own thread, possibly after the client has let go.
        Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.Requests.Any(r => r.Method == "stop")), "no stop request reached the server");
        Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.OpenConnections == 0));
        // Closing the connection under a waiting reader is a normal end, so it must leave no
        // warning or error in the log.
        Assert.DoesNotContain(LogLines, l => l.Level != Engine.LogLevel.Info);
    }
}
