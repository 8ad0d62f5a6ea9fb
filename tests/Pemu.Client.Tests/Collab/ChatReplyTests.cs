/*
 * Feeds XML replies straight into HandleReply of a chat object that was never connected, so
 * parsing is tested without a socket and results can be asserted right after the call. The
 * constructor turns each raised event into a line in m_Events, and the tests compare that list,
 * which covers kind, fields and order at once. LogIn gives the object its own user number, which
 * later decides whether a text is its own and which group it is in. Unreadable replies are checked
 * through the warnings in the engine log.
 */
using ColabClient;
using Pemu.Engine;
using Pemu.TestHost;
using static ColabClient.PEMUChatWebSocket;

namespace Pemu.Client.Tests.Collab;

/// <summary>The chat object's reading of the service's XML replies, fed one frame at a time.</summary>
public class ChatReplyTests : EngineTestBase
{
    private readonly PEMUChatWebSocket m_Chat = new();
    private readonly List<string> m_Events = new();

    /// <summary>
    /// Private prints as True or False and the content stands in brackets, so empty values stay
    /// visible in the expected strings.
    /// </summary>
    public ChatReplyTests()
    {
        m_Chat.onConnected += (_, _) => m_Events.Add("connected");
        m_Chat.onGroupsUpdated += (_, _) => m_Events.Add("groups");
        m_Chat.onIncomingMessage += (_, e) => m_Events.Add($"text {e.FromID} {e.FromName} {e.Private} [{e.Content}]");
        m_Chat.onSelfMessage += (_, e) => m_Events.Add($"self {e.FromID} {e.FromName} {e.Private} [{e.Content}]");
        m_Chat.onIncomingShare += (_, e) => m_Events.Add($"share {e.FromID} {e.FromName} {e.Private} {e.Name} [{e.Payload}]");
    }

    /// <summary>
    /// Clears the "connected" event after logging in, so that a test sees only what its own reply
    /// raised.
    /// </summary>
    private void LogIn(int user = 5, int session = 9)
    {
        m_Chat.HandleReply($"<loginresponse><user>{user}</user><session>{session}</session></loginresponse>");
        m_Events.Clear();
    }

    [Fact]
    public void Login_reply_takes_user_and_session_numbers()
    {
        m_Chat.HandleReply("<loginresponse><user>5</user><other>x</other><session>9</session></loginresponse>");
        Assert.Equal(5, m_Chat.UserID);
        Assert.Equal(9, m_Chat.SessionID);
        Assert.Equal(["connected"], m_Events);
    }

    /// <summary>
    /// A user number of -1 and a missing user element both count as a refusal: no event is raised
    /// and the log says so.
    /// </summary>
    [Theory]
    [InlineData("<loginresponse><user>-1</user><session>9</session></loginresponse>")]
    [InlineData("<loginresponse><session>9</session></loginresponse>")]
    public void Login_reply_without_a_user_number_connects_nothing(string reply)
    {
        m_Chat.HandleReply(reply);
        Assert.Empty(m_Events);
        Assert.True(Logged("Chat login refused"), "a refused login should say so");
    }

    /// <summary>
    /// LogIn made this user 5, so a text from 5 is raised as the chat's own and one from 7 as
    /// incoming. Only "1" marks a message private; "yes" does not. A share needs a caret after its
    /// name, so "SHARE^URL" stays a text, while "SHARE^JOINGROUP^" is a share with an empty
    /// payload. Later carets belong to the payload, and a share from the user itself is still
    /// raised as a share.
    /// </summary>
    [Theory]
    [InlineData("hello", 5, "", "self 5 ann False [hello]")]
    [InlineData("hello", 7, "", "text 7 ann False [hello]")]
    [InlineData("psst", 7, "1", "text 7 ann True [psst]")]
    [InlineData("psst", 7, "yes", "text 7 ann False [psst]")]
    [InlineData("SHARE^URL^http://a/b^c", 7, "", "share 7 ann False URL [http://a/b^c]")]
    [InlineData("SHARE^JOINGROUP^", 5, "1", "share 5 ann True JOINGROUP []")]
    // Control texts the hub sorts itself travel on as texts.
    [InlineData("CONFIRMBROADCAST^9", 7, "", "text 7 ann False [CONFIRMBROADCAST^9]")]
    [InlineData("BROADCAST^UPDATECAMERA^1,2,3", 7, "", "text 7 ann False [BROADCAST^UPDATECAMERA^1,2,3]")]
    [InlineData("CONFIRM^BROADCAST^x", 7, "", "text 7 ann False [CONFIRM^BROADCAST^x]")]
    [InlineData("SHARE^", 7, "", "text 7 ann False [SHARE^]")]
    [InlineData("SHARE^URL", 7, "", "text 7 ann False [SHARE^URL]")]
    [InlineData("a ^ b", 7, "", "text 7 ann False [a ^ b]")]
    public void Message_replies_become_texts_or_shares(string content, int from, string priv, string expected)
    {
        LogIn();
        m_Chat.HandleReply($"<message><fromname>ann</fromname><fromid>{from}</fromid><content>{SafeXmlText(content)}</content><private>{priv}</private></message>");
        Assert.Equal([expected], m_Events);
    }

    [Fact]
    public void Message_reply_with_missing_parts_reads_them_as_empty()
    {
        LogIn();
        // A missing sender number reads as 0, which differs from user 5, so the message counts as
        // incoming. The two spaces in the expected line surround the empty name.
        m_Chat.HandleReply("<message/>");
        Assert.Equal(["text 0  False []"], m_Events);
    }

    [Fact]
    public void Channels_reply_builds_the_group_tree_under_General()
    {
        LogIn(user: 5);
        // Users and channels directly under the root belong to General, which has number 0 and
        // comes first. Groups are listed in document order with a parent ahead of its children, so
        // Night follows Ops and precedes Empty. The chat's own channel is the group holding user
        // 5, here Ops.
        m_Chat.HandleReply(
            "<channels>" +
            "<user type=\"user\" name=\"top\" id=\"2\"/>" +
            "<channel type=\"channel\" name=\"Ops\" id=\"4\">" +
            "  <user type=\"user\" name=\"me\" id=\"5\"/>" +
            "  <channel type=\"channel\" name=\"Night\" id=\"6\"><user type=\"user\" name=\"owl\" id=\"8\"/></channel>" +
            "</channel>" +
            "<channel type=\"channel\" name=\"Empty\" id=\"7\"/>" +
            "</channels>");

        Assert.Equal(["groups"], m_Events);
        Assert.Equal(["General:0:-", "Ops:4:General", "Night:6:Ops", "Empty:7:General"],
            m_Chat.Groups.Select(g => $"{g.Name}:{g.ID}:{g.Parent?.Name ?? "-"}"));
        Assert.Same(m_Chat.General, m_Chat.Groups[0]);
        Assert.Equal(["top@General", "me@Ops", "owl@Night"], m_Chat.Users.Select(u => $"{u.Name}@{u.Group.Name}"));
        Assert.Equal("Ops", m_Chat.Channel?.Name);
        Assert.Equal(["Night"], m_Chat.Groups[1].Children.Select(g => g.Name));
    }

    [Fact]
    public void A_new_channels_reply_replaces_the_tree()
    {
        LogIn(user: 5);
        m_Chat.HandleReply("<channels><channel type=\"channel\" name=\"Ops\" id=\"4\"><user type=\"user\" name=\"me\" id=\"5\"/></channel></channels>");
        // The second reply has no Ops, so both the group and the user's place in it must be gone;
        // merging the two would keep them.
        m_Chat.HandleReply("<channels><user type=\"user\" name=\"me\" id=\"5\"/></channels>");
        Assert.Equal(["General"], m_Chat.Groups.Select(g => g.Name));
        Assert.Equal("General", m_Chat.Channel?.Name);
    }

    /// <summary>
    /// Each entry pairs a reply with part of the warning it must cause. The entity declaration must
    /// be refused and not expanded, and 200 nested channels must run into the depth limit.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "<message><fromid>1", "not XML" },
        { "", "not XML" },
        { "{\"request\": \"message\"}", "not XML" },
        { "<!DOCTYPE x [<!ENTITY e \"boom\">]><message><content>&e;</content></message>", "not XML" },
        { "<hello/>", "unknown reply <hello>" },
        { "<message><fromid>seven</fromid><content>x</content></message>", "\"fromid\" is not a whole number" },
        { "<loginresponse><user>5x</user></loginresponse>", "\"user\" is not a whole number" },
        { "<channels><channel name=\"Ops\" id=\"4\"/></channels>", "has no \"type\" attribute" },
        { "<channels><user type=\"user\" name=\"a\"/></channels>", "has no \"id\" attribute" },
        { "<channels>" + string.Concat(Enumerable.Repeat("<channel type=\"channel\" name=\"d\" id=\"1\">", 200)) + string.Concat(Enumerable.Repeat("</channel>", 200)) + "</channels>", "nested deeper" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void Replies_it_cannot_read_are_dropped_with_a_warning(string reply, string why)
    {
        LogIn();
        m_Chat.HandleReply(reply);
        Assert.Empty(m_Events);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Chat reply", StringComparison.Ordinal) && l.Text.Contains(why, StringComparison.Ordinal));
        // The number taken at login has to survive a bad reply, even when that reply is itself a
        // login response.
        Assert.Equal(5, m_Chat.UserID);
    }

    [Fact]
    public void A_channels_reply_that_fails_part_way_keeps_what_it_read()
    {
        LogIn();
        // The second user lacks an id and ends the reading. The first is already in the list by
        // then and stays, but no group update is raised.
        m_Chat.HandleReply("<channels><user type=\"user\" name=\"a\" id=\"1\"/><user type=\"user\" name=\"b\"/></channels>");
        Assert.Empty(m_Events);
        Assert.Equal(["a"], m_Chat.Users.Select(u => u.Name));
    }

    [Fact]
    public void Numbers_are_read_the_same_under_a_comma_culture()
    {
        using var _ = new CultureScope("de-DE");
        // Spaces around a number are accepted, and a negative session number does not refuse the
        // login as a user number of -1 does.
        m_Chat.HandleReply("<loginresponse><user> 1234567 </user><session>-3</session></loginresponse>");
        Assert.Equal(1234567, m_Chat.UserID);
        Assert.Equal(-3, m_Chat.SessionID);
    }

    private static string SafeXmlText(string s) => Pemu.Engine.Text.SafeXml.Escape(s);
}
