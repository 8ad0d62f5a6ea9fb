using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ColabClient;
using ColabClient.ControlLink;
using Google.Protobuf;

namespace Pemu.Client.Tests.Collab;

/// <summary>The control protocol step by step against a scripted plain-TCP peer, on the manual clock.</summary>
public class CollabCxTests : EngineTestBase
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Recorder m_Client = new();
    private readonly CollabCx m_Cx = new() { Security = new ControlLinkSecurity { UseTls = false } };
    private NetworkStream? m_Peer;

    public CollabCxTests()
    {
        m_Listener.Start();
        m_Cx.SetClient(m_Client);
    }

    public override void Dispose()
    {
        m_Cx.Disconnect();
        m_Peer?.Dispose();
        m_Listener.Stop();
        base.Dispose();
    }

    private sealed class Recorder : CollabClient
    {
        public readonly List<string> Events = new();
        public override void ChannelAdded(Channel C) => Events.Add("channel+ " + C.Name);
        public override void UserAdded(User U) => Events.Add("user+ " + U.Name);
        public override void UserStateChanged(User U) => Events.Add("moved " + U.Name + " " + U.ChannelID);
        public override void UsersChanged() => Events.Add("users");
        public override void ChannelsChanged() => Events.Add("channels");
        public override void NewTextMessage(string Msg, uint From, bool IsPrivate) => Events.Add($"text {Msg} from {From}{(IsPrivate ? " private" : "")}");
        public override void NewSpeexData(byte[] buffer, int offset, ulong Sequence) => Events.Add($"speex at {offset} seq {Sequence}");
    }

    private int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    private void Open()
    {
        Assert.True(m_Cx.Connect("127.0.0.1:" + Port, "", ""));
        var accepted = m_Listener.AcceptTcpClient();
        m_Peer = accepted.GetStream();
        m_Peer.ReadTimeout = 5000;
    }

    private void Frame(float dt = 0.02f)
    {
        Host.Step(1, dt);
        m_Cx.Update();
    }

    private (CollabCx.PacketType Type, byte[] Body)? NextFromClient()
    {
        var s = m_Peer!.Socket;
        if (s.Available < 6) return null;
        var head = new byte[6];
        m_Peer.ReadExactly(head);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(2))];
        m_Peer.ReadExactly(body);
        return ((CollabCx.PacketType)BinaryPrimitives.ReadUInt16BigEndian(head), body);
    }

    private List<CollabCx.PacketType> Sent()
    {
        Thread.Sleep(30);
        var list = new List<CollabCx.PacketType>();
        while (NextFromClient() is { } f) list.Add(f.Type);
        return list;
    }

    private void Send(CollabCx.PacketType type, byte[] body)
    {
        var head = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(head, (ushort)type);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(2), body.Length);
        m_Peer!.Write(head);
        m_Peer.Write(body);
    }

    private void Send(CollabCx.PacketType type, IMessage m) => Send(type, m.ToByteArray());

    /// <summary>Hands the next frame sent by the peer to the client: one frame per application frame.</summary>
    private void Deliver()
    {
        Wait.For(() => m_Cx.m_Socket!.IsDataAvailable, "the peer's frame to arrive");
        Frame();
    }

    private void LogIn()
    {
        Open();
        Frame();
        Send(CollabCx.PacketType.CryptSetup, new CryptSetup { Key = ByteString.CopyFrom(new byte[16]) });
        Deliver();
        Sent();
    }

    [Theory]
    [InlineData("collab.example:5000", "collab.example", 5000)]
    [InlineData("collab.example", "collab.example", CollabCx.DefaultPort)]
    [InlineData("[::1]:5001", "::1", 5001)]
    public void An_address_is_a_host_and_an_optional_port(string address, string host, int port)
    {
        Assert.True(CollabCx.SplitAddress(address, out var h, out var p, out _));
        Assert.Equal((host, port), (h, p));
        using (new CultureScope("de-DE"))
        {
            Assert.True(CollabCx.SplitAddress(address, out h, out p, out _));
            Assert.Equal((host, port), (h, p));
        }
    }

    [Theory]
    [InlineData(":5000")]
    [InlineData("host:port")]
    [InlineData("host:70000")]
    public void An_address_without_a_host_or_with_a_bad_port_is_refused(string address)
    {
        Assert.False(CollabCx.SplitAddress(address, out _, out _, out var why));
        Assert.NotEmpty(why);
        Assert.False(m_Cx.Connect(address, "", ""));
        Assert.Contains(Errors, e => e.StartsWith("FAILED TO OPEN SOCKET: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Credentials_in_front_of_the_address_are_dropped_and_never_logged()
    {
        Assert.True(m_Cx.Connect("bob:hunter2@127.0.0.1:" + Port, "", ""));
        Assert.Equal("127.0.0.1", m_Cx.Server);
        Assert.True(Logged("Server: 127.0.0.1 Port: " + Port));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_goes_first_then_the_login_after_a_tenth_of_a_second_and_again_every_second()
    {
        Open();
        Frame();
        var version = NextFromClientWithin();
        Assert.Equal(CollabCx.PacketType.Version, version.Type);
        var v = ColabClient.ControlLink.Version.Parser.ParseFrom(version.Body);
        Assert.Equal(("PEMU-VE", 0x010200u), (v.Release, v.Version_));

        for (int i = 0; i < 4; i++) Frame(0.02f); // 0.08 s: not yet
        Assert.Empty(Sent());
        Frame(0.02f);
        Frame(0.02f);
        var auth = NextFromClientWithin();
        Assert.Equal(CollabCx.PacketType.Authenticate, auth.Type);
        var a = ColabClient.ControlLink.Authenticate.Parser.ParseFrom(auth.Body);
        Assert.Equal(new[] { unchecked((int)0x8000000B) }, a.CeltVersions);
        Assert.False(a.Opus, "Speex audio would be dropped by a service told that every client has Opus");

        for (int i = 0; i < 45; i++) Frame(0.02f); // 0.9 s
        Assert.Empty(Sent());
        for (int i = 0; i < 10; i++) Frame(0.02f);
        Assert.Equal(new[] { CollabCx.PacketType.Authenticate }, Sent());

        // The crypt set-up ends the login attempts: it is answered, and pings start.
        Send(CollabCx.PacketType.CryptSetup, new CryptSetup { Key = ByteString.CopyFrom(new byte[16]) });
        Deliver();
        Assert.True(m_Cx.Authenticated);
        Thread.Sleep(30);
        var answer = NextFromClientWithin();
        Assert.Equal(CollabCx.PacketType.CryptSetup, answer.Type);
        Assert.Matches("^[0-9]{8}$", CryptSetup.Parser.ParseFrom(answer.Body).ClientNonce.ToStringUtf8());
        Frame();
        Assert.Contains(CollabCx.PacketType.Ping, Sent());
    }

    private (CollabCx.PacketType Type, byte[] Body) NextFromClientWithin()
    {
        (CollabCx.PacketType, byte[])? f = null;
        Wait.For(() => (f = NextFromClient()) is not null, "a frame from the client");
        return f!.Value;
    }

    [Fact]
    public void State_before_the_server_sync_fills_the_lists_quietly_and_later_changes_are_reported()
    {
        LogIn();
        Send(CollabCx.PacketType.ChannelState, new ChannelState { ChannelId = 0, Name = "Root" });
        Send(CollabCx.PacketType.UserState, new UserState { Session = 4, Name = "me", ChannelId = 0 });
        Send(CollabCx.PacketType.ServerSync, new ServerSync { Session = 4 });
        for (int i = 0; i < 3; i++) Deliver();
        Assert.True(m_Cx.Connected);
        Assert.Equal(new[] { "users", "channels" }, m_Client.Events);
        Assert.Equal(4, m_Client.SessionID);

        Send(CollabCx.PacketType.ChannelState, new ChannelState { ChannelId = 0, Name = "Renamed" });
        Send(CollabCx.PacketType.ChannelState, new ChannelState { ChannelId = 3, Name = "Pump room", Parent = 0 });
        Send(CollabCx.PacketType.UserState, new UserState { Session = 9, Name = "other", ChannelId = 0 });
        Send(CollabCx.PacketType.UserState, new UserState { Session = 4, Actor = 4, ChannelId = 3 });
        Send(CollabCx.PacketType.UserRemove, new UserRemove { Session = 9 });
        for (int i = 0; i < 5; i++) Deliver();
        Assert.Equal(new[] { "users", "channels", "channel+ Pump room", "user+ other", "moved me 3" }, m_Client.Events);
        Assert.Equal("Root", m_Client.RootChannel!.Name);
        Assert.Equal(3, m_Cx.ChannelID);
        Assert.DoesNotContain(m_Client.Users, u => u.Name == "other");
    }

    [Fact]
    public void Texts_to_sessions_are_private_and_only_Speex_audio_is_handed_on_past_its_header()
    {
        LogIn();
        var toMe = new TextMessage { Actor = 5, Message = "psst" };
        toMe.Session.Add(4);
        var toChannel = new TextMessage { Actor = 5, Message = "all" };
        toChannel.ChannelId.Add(0);
        Send(CollabCx.PacketType.TextMessage, toMe);
        Send(CollabCx.PacketType.TextMessage, toChannel);
        Send(CollabCx.PacketType.UDPTunnel, new byte[] { 0x20, 0x05, 0x01, 0xAA });                 // a ping: ignored
        Send(CollabCx.PacketType.UDPTunnel, new byte[] { 0x80, 0x05, 0x01, 0x02, 0xAA, 0xBB });     // Opus: ignored
        Send(CollabCx.PacketType.UDPTunnel, new byte[] { 0x40, 0x05, 0x81, 0x2C, 0x02, 0xAA, 0xBB }); // Speex from session 5, sequence 300
        Send(CollabCx.PacketType.UDPTunnel, new byte[] { 0x40, 0x05 });                             // cut short: dropped
        Send(CollabCx.PacketType.Ping, new Ping { Timestamp = 1 });
        for (int i = 0; i < 7; i++) Deliver();
        Assert.Equal(new[] { "text psst from 5 private", "text all from 5", "speex at 4 seq 300" }, m_Client.Events);
        Assert.Contains(Errors, e => e.StartsWith("Exception While Processing Response - ", StringComparison.Ordinal));
    }

    [Fact]
    public void Speex_packets_carry_each_frame_behind_its_length()
    {
        var packet = CollabCx.SpeexPacket(300, new[] { new byte[] { 1, 2 }, new byte[] { 3 } });
        Assert.Equal("40812C82010201" + "03", Convert.ToHexString(packet));
        var frames = CollabCx.SpeexFrames(packet, 3);
        Assert.Equal(new[] { "0102", "03" }, frames.Select(f => Convert.ToHexString(f)));
        Assert.Single(CollabCx.SpeexFrames(Convert.FromHexString("820102FF"), 0)); // the second frame is cut short
        Assert.Throws<ArgumentException>(() => CollabCx.SpeexPacket(0, new[] { new byte[128] }));
    }

    [Fact]
    public void A_reject_closes_the_link_and_the_peer_going_away_is_noticed()
    {
        LogIn();
        Send(CollabCx.PacketType.ServerSync, new ServerSync { Session = 4 });
        Deliver();
        Assert.True(m_Cx.Connected);
        m_Peer!.Socket.Close();
        Wait.For(() => { Frame(); return !m_Cx.Connected; }, "the lost link to be noticed");

        LogIn();
        var console = new StringWriter();
        var old = Console.Out;
        Console.SetOut(console);
        try
        {
            Send(CollabCx.PacketType.Reject, new Reject());
            Deliver();
        }
        finally { Console.SetOut(old); }
        Assert.Equal("User Rejected", console.ToString().Trim());
        Assert.False(m_Cx.Connected);
        Assert.True(m_Cx.m_Socket!.SSL is null, "the socket is closed");
    }
}
