using ColabClient;
using Pemu.Media.Speex;

namespace Pemu.Client.Tests.Collab;

/// <summary>The control-link client as the hub drives it, against Debian's real murmurd on loopback.</summary>
public class MumbleCollabClientTests : EngineTestBase, IClassFixture<MurmurServer>
{
    private readonly MurmurServer m_Server;
    private readonly List<Probe> m_Clients = new();
    private static int s_Names;

    public MumbleCollabClientTests(MurmurServer server) => m_Server = server;

    public override void Dispose()
    {
        foreach (var c in m_Clients) c.Close();
        base.Dispose();
    }

    /// <summary>The scene client with every callback written down.</summary>
    private sealed class Probe : SceneMumbleCollabClient
    {
        public readonly RecordingHub RecordingHub = new();
        public readonly List<string> Events = new();

        public Probe() => Con = RecordingHub;

        public override void UserAdded(User U) { Events.Add("user+ " + U.Name); base.UserAdded(U); }
        public override void UserRemoved(User U) { Events.Add("user- " + U.Name); base.UserRemoved(U); }
        public override void UserStateChanged(User U) { Events.Add("moved " + U.Name + " " + U.ChannelID); base.UserStateChanged(U); }
        public override void ChannelAdded(Channel C) { Events.Add("channel+ " + C.Name); base.ChannelAdded(C); }
        public override void ChannelRemoved(Channel C) { Events.Add("channel- " + C.Name); base.ChannelRemoved(C); }
        public override void UsersChanged() { Events.Add("users"); base.UsersChanged(); }

        public string Name = "";
        public User? Find(string name) { lock (ListsLock) return Users.FirstOrDefault(u => u.Name == name); }
    }

    private static string NewName(string who) => who + Interlocked.Increment(ref s_Names);

    private Probe NewClient(string name)
    {
        var c = new Probe { Security = m_Server.Pinned, OpenVoiceLink = false, Name = name };
        m_Clients.Add(c);
        return c;
    }

    private Probe LoggedIn(string who, string? password = null)
    {
        var c = NewClient(password is null ? NewName(who) : who);
        Assert.True(c.Connect(m_Server.Address, c.Name, password ?? "any"), "the control link opened");
        Pump(() => c.IsConnected, c.Name + " to log in");
        return c;
    }

    /// <summary>Frames of the application: each step runs every client's per-frame work.</summary>
    private void Pump(Func<bool> condition, string what, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("Timed out waiting for " + what + "\n" + string.Join("\n", m_Server.Output.TakeLast(10)));
            Host.Step(1, 0.02f);
            foreach (var c in m_Clients) c.Update();
            Thread.Sleep(1);
        }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step(1, 0.02f);
            foreach (var c in m_Clients) c.Update();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Logging_in_learns_the_session_the_root_channel_and_the_own_user_without_added_callbacks()
    {
        var a = LoggedIn("alice");
        Assert.True(a.SessionID > 0);
        Assert.Equal(a.SessionID, a.m_Connection!.SessionID);
        Assert.Equal(a.SessionID, a.OwnUserID); // what the hub tells its own texts apart by
        Assert.Equal(1, a.RecordingHub.HasConnectedCalls);
        Assert.True(a.RecordingHub.UpdateChannelListCalls >= 1);
        Assert.Equal("users", a.Events.First());
        Assert.DoesNotContain(a.Events, e => e.StartsWith("user+", StringComparison.Ordinal) || e.StartsWith("channel+", StringComparison.Ordinal));
        Assert.Equal(0, a.RootChannel!.ID);
        var me = a.Find(a.Name);
        Assert.NotNull(me);
        Assert.Equal(a.SessionID, me!.ID);
        Assert.Equal(0, a.ChannelID);
        Assert.True(Logged("Server Sync Arrived!"));
    }

    [Fact]
    public void Texts_go_to_the_channel_or_privately_to_one_user_and_users_come_and_go()
    {
        var a = LoggedIn("alice");
        var b = LoggedIn("bob");
        var c = LoggedIn("carol");
        Pump(() => a.Find(b.Name) is not null && a.Find(c.Name) is not null, "alice to see bob and carol");
        Assert.Contains("user+ " + b.Name, a.Events);

        a.SendTextMessage("hello channel");
        Pump(() => b.RecordingHub.Texts.Length == 1 && c.RecordingHub.Texts.Length == 1, "the channel text");
        Assert.Equal(new RecordingHub.Text("hello channel", a.SessionID, false, Environment.CurrentManagedThreadId), b.RecordingHub.Texts[0]);

        a.SendTextMessageToUser("just for bob", b.SessionID);
        Pump(() => b.RecordingHub.Texts.Length == 2, "the private text");
        Assert.Equal(("just for bob", a.SessionID, true), (b.RecordingHub.Texts[1].S, b.RecordingHub.Texts[1].Frm, b.RecordingHub.Texts[1].IsPrivate));
        Frames(20);
        Assert.Single(c.RecordingHub.Texts); // carol never sees bob's private text

        b.Disconnect();
        Pump(() => a.Find(b.Name) is null, "bob to leave alice's list");
        Assert.Contains("user- " + b.Name, a.Events);
    }

    [Fact]
    public void A_new_room_is_added_and_moving_into_it_follows_the_own_channel()
    {
        // Guests may not make rooms on this service; its administrator may.
        var a = LoggedIn("SuperUser", m_Server.SuperUserPassword);
        var b = LoggedIn("bob");
        var room = NewName("Room");
        a.AddRoom(room);
        Pump(() => a.Channels.Any(ch => ch.Name == room) && b.Channels.Any(ch => ch.Name == room), "the new room");
        Assert.Contains("channel+ " + room, b.Events);
        int id;
        lock (a.ListsLock) id = a.Channels.First(ch => ch.Name == room).ID;
        Assert.True(id > 0);
        // Making a temporary room puts its maker in it.
        Pump(() => a.ChannelID == id, "alice in her room");
        Pump(() => b.Find(a.Name)?.ChannelID == id, "bob to see alice move");
        Assert.Contains("moved " + a.Name + " " + id, b.Events);

        a.MoveToChannel(0);
        Pump(() => a.ChannelID == 0, "alice back in the root");
        Pump(() => !b.Channels.Any(ch => ch.Name == room), "the empty temporary room to go");
        Assert.Contains("channel- " + room, b.Events);
    }

    [Fact]
    public void Speex_audio_from_one_client_reaches_the_other_through_the_server_and_decodes_to_its_length()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var a = LoggedIn("alice");
        var b = LoggedIn("bob");
        Pump(() => a.Find(b.Name) is not null, "alice to see bob");
        using var enc = new SpeexEncoder(SpeexBandMode.UltraWide, 6);
        var tone = AudioCheck.Tone(640 * 50, 32000);
        const int packets = 10, framesPer = 5;
        for (int p = 0; p < packets; p++)
        {
            var frames = Enumerable.Range(0, framesPer).Select(f => enc.EncodeFrame(tone.AsSpan((p * framesPer + f) * 640, 640))).ToList();
            a.SendAudio(CollabCx.SpeexPacket((ulong)(p * framesPer), frames));
            Frames(1);
            Thread.Sleep(20);
        }
        Pump(() => b.DecodedSamples >= packets * framesPer * 640, "bob to decode every frame");
        Assert.Equal(packets * framesPer * 640, b.DecodedSamples);
        Assert.Equal(32000, b.AC!.Frequency);
        // Each packet went into the clip just ahead of where bob's source plays; the latest one is the tone.
        Assert.NotNull(b.ASrc);
        Assert.True(b.ASrc!.IsPlaying && b.ASrc.Loop);
        var heard = new float[framesPer * 640];
        b.AC.GetData(heard, b.LastWrite);
        var pcm = heard.Select(f => (short)(f * 32767)).ToArray();
        Assert.InRange(AudioCheck.Frequency(pcm, 32000), 400, 480);
        Assert.InRange(AudioCheck.Rms(pcm), 2000, 9000);
        Assert.True(Logged("Sequence: 45"), "the last packet's sequence was read");
    }

    [Fact]
    public void A_login_refused_by_the_service_leaves_the_client_disconnected()
    {
        var twin = NewClient("SuperUser");
        var console = new StringWriter();
        var old = Console.Out;
        Console.SetOut(console);
        try
        {
            Assert.True(twin.Connect(m_Server.Address, "SuperUser", "not the password"));
            Pump(() => twin.m_Connection!.m_Socket is null or { IsLost: true } || Logged("refused the login"), "the refusal");
            Pump(() => console.ToString().Contains("User Rejected", StringComparison.Ordinal), "the console line");
        }
        finally { Console.SetOut(old); }
        Assert.Matches("^User Rejected - .+", console.ToString().Trim());
        Assert.False(twin.IsConnected);
    }

    [Fact]
    public void The_same_client_logs_in_again_after_a_disconnect_with_fresh_lists()
    {
        var a = NewClient(NewName("alice"));
        a.OpenVoiceLink = true;
        Assert.True(a.Connect(m_Server.Address, a.Name, "any"));
        Pump(() => a.IsConnected, "the first login");
        var voice = Assert.IsType<CollabClient.VoiceChatConnection>(a.VCC);
        Assert.True(voice.IsOpen, "the voice link opens with the login");
        Assert.Equal(("127.0.0.1", (short)1229), (voice.Host, voice.Port));
        int first = a.SessionID;
        a.Disconnect();
        Assert.False(a.IsConnected);
        Assert.False(voice.IsOpen, "the voice link goes with its control link");
        Assert.True(a.Connect("user:secret@" + m_Server.Address, a.Name, "any"));
        Pump(() => a.IsConnected, "the second login");
        Assert.NotEqual(first, a.SessionID);
        lock (a.ListsLock) Assert.Single(a.Users, u => u.Name == a.Name);
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_service_whose_certificate_is_not_trusted_is_not_connected_to()
    {
        var c = new Probe { Security = new ControlLinkSecurity(), OpenVoiceLink = false };
        m_Clients.Add(c);
        Assert.False(c.Connect(m_Server.Address, NewName("mallory"), "any"));
        Assert.Contains(Errors, e => e.Contains(m_Server.Fingerprint, StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.StartsWith("FAILED TO OPEN SOCKET: ", StringComparison.Ordinal));
    }
}
