/*
 * Talks to the simulator's chat service through plain ClientWebSocket connections, so the exact
 * frames can be checked without the client's own parsing. Open connects, Login sends a login and
 * reads both frames that answer it, and Send and Receive then exchange single messages. Replies
 * queue up on a socket in order, so a test has to read each frame it expects before the next one
 * means anything. The service's user list, messages and log lines show what it did with a request.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Pemu.Sim.Collab;

namespace Pemu.Client.Tests.Collab;

/// <summary>The simulator's chat service as a raw WebSocket sees it: what it answers and what it refuses.</summary>
public sealed class ChatServiceTests : IDisposable
{
    private readonly ChatSim m_Sim = new();
    private readonly List<ClientWebSocket> m_Sockets = new();

    /// <summary>
    /// The sockets are aborted first, which skips the closing handshake, and the service is
    /// disposed after them.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in m_Sockets) s.Abort();
        m_Sim.Dispose();
    }

    private ClientWebSocket Open()
    {
        var s = new ClientWebSocket();
        // Listed before connecting, so that Dispose also reaches a socket whose connection failed.
        m_Sockets.Add(s);
        s.ConnectAsync(new Uri("ws://" + m_Sim.Address + "/ws"), Timeout()).GetAwaiter().GetResult();
        return s;
    }

    /// <summary>
    /// A fresh token for each call gives every operation its own ten seconds; a reply that never
    /// comes then fails the test and does not hang it.
    /// </summary>
    private static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token;

    private static void Send(ClientWebSocket s, string text, WebSocketMessageType type = WebSocketMessageType.Text)
        => s.SendAsync(Encoding.UTF8.GetBytes(text), type, true, Timeout()).GetAwaiter().GetResult();

    /// <summary>
    /// One message may arrive in several pieces, which are gathered until EndOfMessage. A close
    /// frame is returned as text, such as "&lt;closed MessageTooBig&gt;", so a test can compare it
    /// like a reply.
    /// </summary>
    private static string Receive(ClientWebSocket s)
    {
        var buffer = new byte[64 * 1024];
        using var ms = new MemoryStream();
        while (true)
        {
            var r = s.ReceiveAsync(buffer, Timeout()).GetAwaiter().GetResult();
            if (r.MessageType == WebSocketMessageType.Close) return "<closed " + r.CloseStatus + ">";
            ms.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    /// <summary>
    /// Returns the login reply and also reads the group list, so the caller's next Receive gets the
    /// answer to its own request.
    /// </summary>
    private static string Login(ClientWebSocket s, string name)
    {
        Send(s, "{ \"request\": \"login\", \"name\": \"" + name + "\", \"format\": \"xml\" }");
        string reply = Receive(s);
        Receive(s); // the group list that follows every login
        return reply;
    }

    [Fact]
    public void Login_is_answered_with_numbers_then_the_group_list()
    {
        using var s = Open();
        Send(s, "{ \"request\": \"login\", \"name\": \"ann\", \"format\": \"xml\" }");
        Assert.Equal("<loginresponse><user>1</user><session>1001</session></loginresponse>", Receive(s));
        Assert.Equal("<channels><user type=\"user\" name=\"ann\" id=\"1\"/></channels>", Receive(s));
    }

    /// <summary>
    /// An empty name, one of spaces and one that is not a string are refused alike, with -1 for
    /// both numbers, and no user is added.
    /// </summary>
    [Theory]
    [InlineData("{ \"request\": \"login\", \"name\": \"\", \"format\": \"xml\" }")]
    [InlineData("{ \"request\": \"login\", \"name\": \"   \" }")]
    [InlineData("{ \"request\": \"login\", \"name\": 7 }")]
    public void A_login_without_a_usable_name_is_refused(string request)
    {
        using var s = Open();
        Send(s, request);
        Assert.Equal("<loginresponse><user>-1</user><session>-1</session></loginresponse>", Receive(s));
        Assert.Empty(m_Sim.Service.Users);
    }

    [Theory]
    [InlineData("{ \"request\": \"message\", \"content\": ", "not JSON")]
    [InlineData("[1, 2, 3]", "no \"request\" member")]
    [InlineData("{ \"request\": \"dance\" }", "unknown request \"dance\"")]
    [InlineData("{ \"request\": \"message\", \"content\": 5 }", "no \"content\" string")]
    [InlineData("{ \"request\": \"message\", \"content\": \"x\", \"user\": 999 }", "no user 999")]
    [InlineData("{ \"request\": \"message\", \"content\": \"\\ud800\" }", "dropped")]
    [InlineData("{ \"request\": \"channel\", \"channel\": 42 }", "no such group")]
    [InlineData("{ \"request\": \"addchannel\", \"channel\": \"\" }", "blank")]
    public void Bad_requests_are_dropped_with_a_log_line_and_the_connection_stays(string request, string why)
    {
        using var s = Open();
        Login(s, "ann");
        Send(s, request);
        // The text sent after the bad request is the next frame to come back, which shows that the
        // bad one drew no reply and left the connection open. Having its echo also means the log
        // can be checked without waiting.
        Send(s, "{ \"request\": \"message\", \"content\": \"after\" }");
        Assert.Contains("<content>after</content>", Receive(s));
        Assert.Contains(m_Sim.LogLines, l => l.Contains(why, StringComparison.Ordinal));
        Assert.Equal(["after"], m_Sim.Service.Messages.Select(m => m.Content));
    }

    [Fact]
    public void Requests_before_login_and_binary_frames_are_ignored()
    {
        using var s = Open();
        Send(s, "{ \"request\": \"message\", \"content\": \"early\" }");
        Send(s, "{ \"request\": \"message\" }", WebSocketMessageType.Binary);
        // Login takes the first frame as the login reply, so finding user 1 there shows that
        // neither earlier request was answered.
        Assert.Contains("<user>1</user>", Login(s, "ann"));
        Assert.Empty(m_Sim.Service.Messages);
        Assert.Contains(m_Sim.LogLines, l => l.Contains("not logged in", StringComparison.Ordinal));
        Assert.Contains(m_Sim.LogLines, l => l.Contains("binary frame", StringComparison.Ordinal));
    }

    [Fact]
    public void An_oversized_request_closes_the_connection()
    {
        using var s = Open();
        Login(s, "ann");
        // The content alone is 71,680 characters, more than the service takes in one request, so
        // it closes the socket with a status and sends no reply.
        Send(s, "{ \"request\": \"message\", \"content\": \"" + new string('x', 70 * 1024) + "\" }");
        Assert.Equal("<closed MessageTooBig>", Receive(s));
    }

    [Fact]
    public void Names_and_texts_with_markup_stay_well_formed()
    {
        using var s = Open();
        Login(s, "a&b");
        // After C# and JSON escaping the name is <Ops> "night" followed by a newline. The newline
        // must be written as &#10;, because an XML reader turns a raw one inside an attribute into
        // a space.
        Send(s, "{ \"request\": \"addchannel\", \"channel\": \"<Ops> \\\"night\\\"\\n\" }");
        var list = Receive(s);
        Assert.Contains("name=\"&lt;Ops&gt; &quot;night&quot;&#10;\"", list);
        Assert.Contains("name=\"a&amp;b\"", list);
    }

    [Fact]
    public async Task Only_WebSocket_requests_at_the_chat_path_are_taken()
    {
        using var http = new HttpClient { BaseAddress = new Uri("http://" + m_Sim.Address), Timeout = TimeSpan.FromSeconds(10) };
        // The chat path answers a plain GET with 400 because it is no WebSocket request; another
        // path gives 404.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync("/ws")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/elsewhere")).StatusCode);
    }

    [Fact]
    public void A_user_who_goes_away_leaves_the_group_list()
    {
        using var ann = Open();
        using var bob = Open();
        Login(ann, "ann");
        Login(bob, "bob");
        // Without this read, the Receive below would return the list that still has bob in it.
        Receive(ann); // the list with bob in it
        m_Sim.Service.DropUser("bob");
        Assert.Equal("<channels><user type=\"user\" name=\"ann\" id=\"1\"/></channels>", Receive(ann));
    }
}
