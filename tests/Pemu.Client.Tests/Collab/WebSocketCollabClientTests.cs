using ColabClient;
using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Collab;

/// <summary>The scene-side WebSocket client as the hub drives it, against the simulator's chat service.</summary>
public class WebSocketCollabClientTests : EngineTestBase
{
    private readonly ChatSim m_Sim = new();
    private readonly RecordingHub m_Hub = new();
    private readonly List<CollabClient> m_Clients = new();
    private readonly List<PEMUChatWebSocket> m_Peers = new();
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    public override void Dispose()
    {
        foreach (var c in m_Clients) c.Disconnect();
        foreach (var p in m_Peers) p.Close();
        m_Sim.Dispose();
        base.Dispose();
    }

    /// <summary>Shows how much the receive thread has queued for the next frame.</summary>
    private sealed class QueueProbe : SceneWebSocketCollabClient
    {
        public int Queued { get { lock (m_QueueLock) return MessageQueue.Count + ShareQueue.Count; } }
    }

    private QueueProbe NewClient()
    {
        var c = new QueueProbe { Con = m_Hub };
        m_Clients.Add(c);
        return c;
    }

    private QueueProbe ConnectedClient(string name = "alice")
    {
        var c = NewClient();
        Assert.True(c.Connect(m_Sim.CollabAddress, name, "unused"));
        Wait.For(() => c.IsConnected && Listed(c, name), name + " to log in and be listed");
        return c;
    }

    private static bool Listed(CollabClient c, string name)
    {
        lock (c.ListsLock) return c.Users.Any(u => u.Name == name);
    }

    /// <summary>Another user on the service, talking through a bare chat object.</summary>
    private PEMUChatWebSocket Peer(string name)
    {
        var p = new PEMUChatWebSocket { Username = name };
        m_Peers.Add(p);
        p.Connect(m_Sim.Address);
        Wait.For(() => p.Connected && p.Users.ToArray().Any(u => u.Name == name), name + " to log in");
        return p;
    }

    private string[] HubTexts => m_Hub.Texts.Select(t => $"{t.S} from {t.Frm}{(t.IsPrivate ? " private" : "")}").ToArray();

    [Fact]
    public void A_fresh_client_is_empty_and_closes_quietly()
    {
        var c = NewClient();
        Assert.False(c.IsConnected);
        Assert.Equal(0, c.SessionID);
        Assert.Equal(0, c.ChannelID);
        Assert.Empty(c.Users);
        Assert.Empty(c.Channels);
        Assert.Null(c.RootChannel);
        Assert.Null(c.CreateIVoice());
        c.Close();
        c.SendTextMessage("nobody listens");
        c.Update();
        Assert.Empty(m_Hub.Texts);

        var voice = new RecordingVoiceLink();
        var withVoice = new SceneWebSocketCollabClient { VCC = voice };
        withVoice.Close();
        Assert.Equal(1, voice.Disconnects);
    }

    [Fact]
    public void Connecting_one_port_above_the_collaboration_port_fills_users_and_channels()
    {
        var c = ConnectedClient("alice");
        var record = Assert.Single(m_Sim.Service.Users);
        lock (c.ListsLock)
        {
            Assert.Equal(["General:0:-1"], c.Channels.Select(ch => $"{ch.Name}:{ch.ID}:{ch.Parent}"));
            Assert.Same(c.Channels[0], c.RootChannel);
            var me = Assert.Single(c.Users);
            Assert.Equal((record.UserNumber, record.UserNumber, 0), (me.ID, me.UserID, me.ChannelID));
        }
        Assert.True(Logged("Establishing WEBSOCKET connection to " + m_Sim.Address));

        // The list news comes from the receive thread as a flag; the login reaches the hub on the main thread.
        Assert.True(m_Hub.ChannelUpdateRequired);
        Assert.NotEqual(m_MainThread, m_Hub.ChannelFlagThread);
        Assert.Equal(0, m_Hub.UpdateChannelListCalls);
        Assert.Equal(0, m_Hub.HasConnectedCalls);
        c.Update();
        Assert.Equal(1, m_Hub.HasConnectedCalls);
        Assert.Equal(record.SessionNumber, c.SessionID);
    }

    [Fact]
    public void Texts_and_shares_reach_the_hub_on_the_next_frame_in_arrival_order()
    {
        var c = ConnectedClient("alice");
        var bob = Peer("bob");
        c.Update();
        bob.SendMessageToChannel("first");
        bob.SendMessageToChannel("SHARE^SelectAsset^1042");
        bob.SendMessageToChannel("second");
        bob.SendMessageToUser("SHARE^URL^http://plant/x^y", c.Connection!.UserID);
        Wait.For(() => c.Queued == 4, "the receive thread to queue all four");
        Assert.Empty(m_Hub.Texts);

        c.Update();
        Assert.Equal(
        [
            $"first from {bob.UserID}",
            $"SHARE^SelectAsset^1042 from {bob.UserID}",
            $"second from {bob.UserID}",
            $"SHARE^URL^http://plant/x^y from {bob.UserID} private",
        ], HubTexts);
        Assert.All(m_Hub.Texts, t => Assert.Equal(m_MainThread, t.Thread));

        c.Update();
        Assert.Equal(4, m_Hub.Texts.Length);
    }

    [Fact]
    public void Own_texts_come_back_although_session_and_user_numbers_differ()
    {
        var c = ConnectedClient("alice");
        var record = Assert.Single(m_Sim.Service.Users);
        Assert.NotEqual(record.UserNumber, record.SessionNumber);

        c.SendTextMessage("hello, is this on?");
        var bob = Peer("bob");
        c.SendTextMessageToUser("hi bob", bob.UserID);
        Wait.For(() => m_Hub.Texts.Length == 2, "alice's texts to come back", eachPoll: c.Update);
        Assert.Equal([$"hello, is this on? from {record.UserNumber}", $"hi bob from {record.UserNumber} private"], HubTexts);
    }

    [Fact]
    public void Texts_wait_until_the_service_lists_the_user()
    {
        m_Sim.Service.AnswerLogins = false;
        var c = NewClient();
        c.Connect(m_Sim.CollabAddress, "alice", "");
        Wait.For(() => m_Sim.Service.Requests.Count == 1, "the login request");
        c.SendTextMessage("too early");
        c.SendTextMessageToUser("too early", 1);
        Thread.Sleep(50);
        Assert.Single(m_Sim.Service.Requests);
        Assert.True(Logged("Chat text not sent: the chat service has not listed this user yet."));
    }

    [Fact]
    public void Control_texts_reach_the_hub_over_the_WebSocket()
    {
        var c = ConnectedClient("alice");
        var bob = Peer("bob");
        string[] controls = [$"CONFIRMBROADCAST^{c.Connection!.SessionID}", "BROADCAST^UPDATECAMERA^1,2,3,0,0,0,1", "CONFIRM^BROADCAST^ok", "SHARE^", "SHARE^URL"];
        foreach (var t in controls) bob.SendMessageToChannel(t);
        Wait.For(() => m_Hub.Texts.Length == controls.Length, "every control text", eachPoll: c.Update);
        Assert.Equal(controls, m_Hub.Texts.Select(t => t.S));
    }

    [Fact]
    public void Connecting_again_before_a_login_reply_delivers_each_text_once()
    {
        m_Sim.Service.AnswerLogins = false;
        var c = NewClient();
        c.Connect(m_Sim.CollabAddress, "alice", "");
        Wait.For(() => m_Sim.Service.Requests.Count == 1, "the first login");
        var chat = c.Connection;
        m_Sim.Service.AnswerLogins = true;
        c.Connect(m_Sim.CollabAddress, "alice", "");
        Wait.For(() => c.IsConnected && Listed(c, "alice"), "the second attempt to log in");
        Assert.Same(chat, c.Connection);
        Wait.For(() => m_Sim.Service.ConnectionCount == 1, "the first socket to close");

        var bob = Peer("bob");
        bob.SendMessageToChannel("once");
        bob.SendMessageToChannel("marker");
        Wait.For(() => m_Hub.Texts.Any(t => t.S == "marker"), "the marker", eachPoll: c.Update);
        Assert.Equal(["once", "marker"], m_Hub.Texts.Select(t => t.S));
    }

    [Fact]
    public void A_lost_link_reports_down_and_the_client_can_connect_again()
    {
        var c = ConnectedClient("alice");
        var first = c.Connection;
        m_Sim.Service.DropConnections();
        Wait.For(() => !c.IsConnected && c.Connection is null, "the loss to be seen");
        Assert.True(Logged("Websocket Connection Lost"));

        int before = m_Sim.Service.Requests.Count;
        c.SendTextMessage("lost");
        Thread.Sleep(50);
        Assert.Equal(before, m_Sim.Service.Requests.Count);

        Assert.True(c.Connect(m_Sim.CollabAddress, "alice", ""));
        Wait.For(() => c.IsConnected && Listed(c, "alice"), "the reconnection");
        Assert.NotSame(first, c.Connection);
    }

    [Fact]
    public void A_disconnect_racing_a_connect_leaves_no_login_behind()
    {
        // The hub drops a client on the main thread while its connection thread may be inside Connect.
        for (int i = 0; i < 200; i++)
        {
            var c = NewClient();
            var connecting = new Thread(() => c.Connect(m_Sim.CollabAddress, "racer" + i, ""));
            connecting.Start();
            Thread.SpinWait((i % 40) * 300);
            c.Disconnect();
            connecting.Join();
            c.Disconnect();
        }
        Wait.For(() => m_Sim.Service.ConnectionCount == 0, "every raced connection to close: " + m_Sim.Service.ConnectionCount + " open");
    }

    [Fact]
    public void Disconnect_drops_the_chat_object()
    {
        var c = ConnectedClient("alice");
        c.Disconnect();
        Assert.False(c.IsConnected);
        Assert.Null(c.Connection);
        Assert.True(Logged("Closing WebSocket Collaboration Connection"));
        Wait.For(() => m_Sim.Service.ConnectionCount == 0, "the service to see the close");
    }

    [Fact]
    public void Groups_are_created_and_joined_and_the_channel_follows()
    {
        var c = ConnectedClient("alice");
        c.MoveToChannel(99);
        c.AddRoom("Maintenance");
        Wait.For(() => { lock (c.ListsLock) return c.Channels.Any(ch => ch.Name == "Maintenance"); }, "the new group");
        int id;
        lock (c.ListsLock) id = c.Channels.Single(ch => ch.Name == "Maintenance").ID;
        c.MoveToChannel(id);
        Wait.For(() => c.ChannelID == id, "alice to move");
        Assert.Equal(
            ["{ \"request\": \"addchannel\", \"channel\": \"Maintenance\" }", $"{{ \"request\": \"channel\", \"channel\": {id} }}"],
            m_Sim.RequestsFrom("alice"));
        Assert.True(Logged("Cannot join chat group 99"));
    }

    [Fact]
    public void A_text_before_the_hub_is_set_reaches_the_published_hub()
    {
        CollabHub.Instance = m_Hub;
        var c = new SceneWebSocketCollabClient();
        m_Clients.Add(c);
        c.Connect(m_Sim.CollabAddress, "alice", "");
        Wait.For(() => c.IsConnected && Listed(c, "alice"), "the login");
        Peer("bob").SendMessageToChannel("hello");
        Wait.For(() => m_Hub.Texts.Length == 1, "the text", eachPoll: c.Update);
        Assert.Same(m_Hub, c.Con);
    }

    [Theory]
    [InlineData("collab.example:abc")]
    [InlineData("collab.example:65535")]
    [InlineData("")]
    public void A_collaboration_address_without_a_usable_port_fails_the_attempt(string server)
    {
        var c = NewClient();
        Assert.False(c.Connect(server, "alice", ""));
        Assert.Null(c.Connection);
        Assert.Contains(Errors, e => e.StartsWith("Cannot connect to the chat service", StringComparison.Ordinal));
    }
}
