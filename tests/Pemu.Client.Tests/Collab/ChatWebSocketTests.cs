/*
 * Runs whole chat clients against the simulator's service, from login through groups, texts and
 * shares to lost links and closing. LoggedIn returns a Probe, which wraps one client and records
 * its events; most tests log in alice and bob, let one send and look at what the other got.
 * Replies arrive in their own time, so a test waits for a visible effect before it asserts or
 * takes a step that depends on it. The service's record of requests and messages shows the other
 * end of the link.
 */
using System.Collections.Concurrent;
using ColabClient;
using Pemu.Engine;
using Pemu.TestHost;
using static ColabClient.PEMUChatWebSocket;

namespace Pemu.Client.Tests.Collab;

/// <summary>The chat object against the simulator's chat service over loopback.</summary>
public class ChatWebSocketTests : EngineTestBase
{
    private readonly ChatSim m_Sim = new();
    private readonly List<PEMUChatWebSocket> m_Open = new();

    /// <summary>
    /// The concurrent queue and the interlocked counters let events come in from another thread
    /// while the test polls them.
    /// </summary>
    private sealed class Probe
    {
        public readonly PEMUChatWebSocket Chat = new();
        public readonly ConcurrentQueue<string> Events = new();
        public int Connects, Disconnects, GroupUpdates;

        public Probe(string name)
        {
            Chat.Username = name;
            Chat.onConnected += (_, _) => { Interlocked.Increment(ref Connects); Events.Enqueue("connected"); };
            Chat.onDisconnected += (_, _) => { Interlocked.Increment(ref Disconnects); Events.Enqueue("disconnected"); };
            Chat.onGroupsUpdated += (_, _) => Interlocked.Increment(ref GroupUpdates);
            Chat.onIncomingMessage += (_, e) => Events.Enqueue($"text {e.FromName} {(e.Private ? "private " : "")}[{e.Content}]");
            Chat.onSelfMessage += (_, e) => Events.Enqueue($"self {(e.Private ? "private " : "")}[{e.Content}]");
            Chat.onIncomingShare += (_, e) => Events.Enqueue($"share {e.FromName} {e.Name} [{e.Payload}]");
        }

        /// <summary>
        /// Leaves out the link events but keeps own texts, so the sender's count also grows with
        /// what it sends: one text to a shared group adds one entry on each side.
        /// </summary>
        public string[] Texts => Events.Where(e => !e.StartsWith("connected") && !e.StartsWith("disconnected")).ToArray();

        /// <summary>
        /// Works on a copy, since a new group list may replace the users while the test is looking.
        /// </summary>
        public bool Has(string name) => Chat.Users.ToArray().Any(u => u.Name == name);
    }

    /// <summary>
    /// The chat is listed before it connects, so Dispose closes it even if the login fails. Waiting
    /// for Connected alone would be too early, because the group list follows the login reply and
    /// Users and Channel depend on it.
    /// </summary>
    private Probe LoggedIn(string name)
    {
        var p = new Probe(name);
        m_Open.Add(p.Chat);
        Assert.True(p.Chat.Connect(m_Sim.Address));
        Wait.For(() => p.Chat.Connected && p.Has(name), name + " to log in and be listed");
        return p;
    }

    /// <summary>
    /// The clients close while the service is still running, and the engine's own clean-up comes
    /// last.
    /// </summary>
    public override void Dispose()
    {
        foreach (var c in m_Open) c.Close();
        m_Sim.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Login_lists_the_user_in_General_under_the_numbers_the_service_gave()
    {
        var alice = LoggedIn("alice");
        var record = Assert.Single(m_Sim.Service.Users);
        Assert.Equal(record.UserNumber, alice.Chat.UserID);
        Assert.Equal(record.SessionNumber, alice.Chat.SessionID);
        Assert.Equal(1, alice.Connects);
        Assert.Equal("General", alice.Chat.Channel?.Name);
        Assert.Equal(0, alice.Chat.Channel?.ID);
        // The login is the first request the service sees, so it stands at index 0.
        Assert.Equal("{ \"request\": \"login\", \"name\": \"alice\", \"format\": \"xml\" }", m_Sim.Service.Requests[0].Text);
    }

    [Fact]
    public void Groups_are_created_joined_and_texts_reach_the_group_and_the_sender()
    {
        var alice = LoggedIn("alice");
        var bob = LoggedIn("bob");

        alice.Chat.AddChannel("Ops");
        Wait.For(() => bob.Chat.Groups.ToArray().Any(g => g.Name == "Ops"), "bob to see the new group");
        // The service chooses the group's number, so it is looked up by name in the list bob
        // received.
        int ops = bob.Chat.Groups.ToArray().Single(g => g.Name == "Ops").ID;

        alice.Chat.ChangeChannel(ops);
        Wait.For(() => alice.Chat.Channel?.ID == ops, "alice to be in Ops");
        alice.Chat.SendMessageToChannel("only Ops hears this");
        // Alice's own text coming back shows that the service has dealt with it while bob was
        // still in General. Without this wait he might join in time to hear it.
        Wait.For(() => alice.Texts.Length == 1, "alice's own text to come back");

        bob.Chat.ChangeChannel(ops);
        Wait.For(() => bob.Chat.Channel?.ID == ops, "bob to be in Ops");
        alice.Chat.SendMessageToChannel("hello Ops");
        alice.Chat.SendMessageToUser("just you", bob.Chat.UserID);
        // Bob expects two texts. Alice expects three, as her first one to Ops is already in her
        // list.
        Wait.For(() => bob.Texts.Length == 2 && alice.Texts.Length == 3, "the group and private texts");

        Assert.Equal(["text alice [hello Ops]", "text alice private [just you]"], bob.Texts);
        Assert.Equal(["self [only Ops hears this]", "self [hello Ops]", "self private [just you]"], alice.Texts);
        // These are alice's requests in the order she sent them; the list starts after her login.
        Assert.Equal(
        [
            "{ \"request\": \"addchannel\", \"channel\": \"Ops\" }",
            $"{{ \"request\": \"channel\", \"channel\": {ops} }}",
            "{ \"request\": \"message\", \"content\": \"only Ops hears this\" }",
            "{ \"request\": \"message\", \"content\": \"hello Ops\" }",
            $"{{ \"request\": \"message\", \"content\": \"just you\", \"user\": {bob.Chat.UserID} }}",
        ], m_Sim.RequestsFrom("alice"));
    }

    [Fact]
    public void Share_offers_arrive_split_into_kind_and_payload()
    {
        var alice = LoggedIn("alice");
        var bob = LoggedIn("bob");
        // Only the first two carets divide the text, into SHARE, the name URL and the payload; the
        // third belongs to the payload and arrives with it.
        alice.Chat.SendMessageToChannel("SHARE^URL^http://plant/a?x=1^2");
        Wait.For(() => bob.Texts.Length == 1, "the share");
        Assert.Equal(["share alice URL [http://plant/a?x=1^2]"], bob.Texts);
    }

    [Fact]
    public void Any_text_survives_the_trip_through_the_service()
    {
        var alice = LoggedIn("alice");
        var bob = LoggedIn("bob");
        string[] contents =
        [
            "quote \" and 'apostrophe'",
            @"back\slash \\ and \n not a newline",
            "real newline\nand\r\ncarriage return\tand tab",
            "Grüße aus Köln, 日本語, 😀",
            "<content>markup</content> & { \"json\": true }",
            "bell \u0007 and nul \0",
        ];
        // Both comparisons below go by position, so the texts must be stored and delivered in the
        // order they are sent here.
        foreach (var c in contents) alice.Chat.SendMessageToChannel(c);
        Wait.For(() => bob.Texts.Length == contents.Length, "every text");

        // The service read each request as JSON and got the text back exactly.
        Assert.Equal(contents, m_Sim.Service.Messages.Select(m => m.Content));
        // XML cannot carry C0 controls other than tab, newline and carriage return; the service marks them.
        var expected = contents.Select(c => $"text alice [{c.Replace('\u0007', '\uFFFD').Replace('\0', '\uFFFD')}]");
        Assert.Equal(expected, bob.Texts);
    }

    [Fact]
    public void A_dropped_link_reports_down_sends_nothing_and_can_connect_again()
    {
        var alice = LoggedIn("alice");
        m_Sim.Service.DropConnections();
        Wait.For(() => alice.Disconnects == 1, "the loss to be reported");
        Assert.False(alice.Chat.Connected);

        int before = m_Sim.Service.Requests.Count;
        alice.Chat.SendMessageToChannel("into the void");
        // Nothing signals that a request was not sent, so a short pause gives a stray one time to
        // reach the service before the counts are compared.
        Thread.Sleep(50);
        Assert.Equal(before, m_Sim.Service.Requests.Count);

        Assert.True(alice.Chat.Connect(m_Sim.Address));
        Wait.For(() => alice.Chat.Connected && alice.Has("alice"), "a second login");
        // The same chat object logged in twice, and the counters run on: two connects, but still
        // the one loss from before.
        Assert.Equal(2, alice.Connects);
        Assert.Equal(1, alice.Disconnects);
    }

    [Fact]
    public void Garbled_replies_are_dropped_and_the_link_goes_on()
    {
        var alice = LoggedIn("alice");
        var bob = LoggedIn("bob");
        // The four frames are a message cut short, plain text, XML with an unknown root and JSON.
        // They go out ahead of the good text, so once that has arrived all four have been read and
        // their warnings can be counted.
        foreach (var bad in new[] { "<message><content>cut", "not xml at all", "<surprise/>", "{\"request\": \"login\"}" })
            m_Sim.Service.SendRaw(bad, "bob");
        alice.Chat.SendMessageToChannel("still here?");
        Wait.For(() => bob.Texts.Length == 1, "the text after the garbage");

        Assert.Equal(["text alice [still here?]"], bob.Texts);
        Assert.True(bob.Chat.Connected);
        Assert.Equal(4, LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Chat reply dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unreachable_service_shows_as_a_lost_link()
    {
        // Built directly and not through LoggedIn, which would wait for a login that cannot happen
        // here.
        var p = new Probe("alice");
        m_Open.Add(p.Chat);
        // Connect returns true although nothing listens on this port: it reports that the attempt
        // has begun, and the failure follows as a disconnect event.
        Assert.True(p.Chat.Connect("127.0.0.1:" + Loopback.FreeTcpPort()));
        Wait.For(() => p.Disconnects == 1, "the failure to be reported");
        Assert.False(p.Chat.Connected);
        Assert.True(Logged("Chat WebSocket ws://127.0.0.1:"), "the failed address should be logged");
    }

    [Fact]
    public void Close_sends_what_was_queued_and_raises_nothing()
    {
        var alice = LoggedIn("alice");
        var bob = LoggedIn("bob");
        alice.Chat.SendMessageToChannel("last words");
        // Called straight after the send, so the text may still be queued; Close has to let it out
        // before the link ends, yet Connected is false as soon as it returns.
        alice.Chat.Close();
        Assert.False(alice.Chat.Connected);
        Wait.For(() => bob.Texts.Length == 1 && m_Sim.Service.Users.Count == 1, "the queued text and alice leaving");
        // Checked once the service has seen alice leave, so a disconnect event raised by her own
        // Close would have had time to show.
        Assert.Equal(0, alice.Disconnects);
    }
}
