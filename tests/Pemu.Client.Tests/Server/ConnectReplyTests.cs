using Pemu.Client.Server;

namespace Pemu.Client.Tests.Server;

/// <summary>Reading the server's connect reply into the connection (the request itself runs against the simulator).</summary>
public sealed class ConnectReplyTests : ServerTestBase
{
    private readonly PEMUServer m_Server;

    public ConnectReplyTests()
    {
        m_Server = Core.AddComponent<PEMUServer>();
        m_Server.Passive = true;
    }

    private bool Read(string inner) => m_Server.ReadConnectReply("<connect>" + inner + "</connect>", "plant:8080", 8080, "plant");

    [Theory]
    [InlineData("", false)]
    [InlineData("<auth>no</auth>", false)]
    [InlineData("<auth>No</auth>", true)]
    [InlineData("<auth>yes</auth><auth>no</auth>", true)]
    [InlineData("<auth></auth>", true)]
    public void The_first_auth_element_decides_whether_a_login_is_needed(string auth, bool required)
        => Assert.Equal(required, Read("<name>Plant</name>" + auth));

    [Fact]
    public void Services_set_ports_and_hosts_and_are_kept_once_by_name()
    {
        using var culture = new CultureScope("de-DE");
        Read("""
            <version>1.2.0</version>
            <sites><site url="north">North</site><site url="south">South</site></sites>
            <service name="web" port="8090"/>
            <service name="data" port="8079"/>
            <service name="collab" port="8895" host="chat.plant" defaultgroup="Operators"/>
            <service name="mumble" port="6632" host="voice.plant"/>
            <service name="videofeed" connect="local;/frames;5"/>
            <service name="videofeed" connect="second"/>
            <setting name="isolation">yes</setting>
            """);

        Assert.Equal(8090, m_Server.WebPortNumber);
        Assert.Equal("plant:8080", m_Server.WebURL);                 // the connect's port stays in the address
        Assert.Equal(("plant", 8079), (m_Server.SubscriptionHost, m_Server.SubscriptionPortNumber));
        Assert.Equal("plant:8079", m_Server.SubscriptionHostName + ":" + m_Server.SubscriptionPortNumber);
        Assert.Equal(("chat.plant", 8895, "Operators"), (m_Server.CollabHost, m_Server.CollabPort, m_Server.CollabGroup));
        Assert.Equal("voice.plant", m_Server.MumbleHost);
        Assert.Equal(["web", "data", "collab", "mumble", "videofeed"], m_Server.Services.Select(s => s.Name));
        Assert.Equal("local;/frames;5", m_Server.Services[4].Parameters["connect"]);
        Assert.Equal(["North", "South"], m_Server.SubSites!.Select(s => s.Name));
        Assert.Equal(("1.2.0", "yes"), (m_Server.GetSetting("version", ""), m_Server.GetSetting("isolation", "")));
        Assert.Equal("0.9.7", m_Server.GetSetting("missing", "0.9.7"));
    }

    [Fact]
    public void A_collab_service_without_group_keeps_the_old_group()
    {
        m_Server.CollabGroup = "Before";
        Read("""<service name="collab" port="9000"/>""");
        Assert.Equal(("Before", 9000), (m_Server.CollabGroup, m_Server.CollabPort));
        Assert.Contains("Error: Group Attribute not found", Errors);
    }

    [Theory]
    [InlineData("""<setting name="a">1</setting><setting name="a">2</setting>""", true)]
    [InlineData("""<version>1</version><setting name="version">2</setting>""", true)]
    [InlineData("""<service name="web" port="eighty"/>""", true)]
    [InlineData("""<service name="data"/>""", true)]
    [InlineData("""<sites><site>North</site></sites>""", false)]
    [InlineData("""<sites>text</sites>""", false)]
    public void Malformed_replies_fail_and_keep_what_was_read_before(string inner, bool servicesRead)
    {
        Assert.Throws<FormatException>(() => Read("""<service name="mumble" port="7000"/>""" + inner));
        Assert.Equal(servicesRead ? 7000 : 6632, m_Server.MumblePort);
        Assert.Throws<FormatException>(() => m_Server.ReadConnectReply("not xml", "plant:8080", 8080, "plant"));
    }

    [Fact]
    public void A_reply_without_sites_keeps_the_earlier_site_list()
    {
        Read("""<sites><site url="a">A</site></sites>""");
        Read("");
        Assert.Equal("A", Assert.Single(m_Server.SubSites!).Name);
    }

    [Fact]
    public void Feed_texts_are_logged_without_their_password()
    {
        Assert.Equal("milestonexp;vms.plant;CORP\\op;****", PEMUServer.RedactFeedText("milestonexp;vms.plant;CORP\\op;S3cret!"));
        Assert.Equal("local;/frames;5", PEMUServer.RedactFeedText("local;/frames;5"));
        Log.Info("later line with S3cret! inside");
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("S3cret!"));
    }
}
