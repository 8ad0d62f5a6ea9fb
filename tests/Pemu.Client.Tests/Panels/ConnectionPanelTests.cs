using Pemu.Client.Server;
using Pemu.Sim;
using Pemu.Sim.Auth;
using Status = Pemu.Client.Server.PEMUServer.ConnectionStatus;

namespace Pemu.Client.Tests.Panels;

/// <summary>The connection panel and the site list against the simulator.</summary>
public sealed class ConnectionPanelTests : PanelRig
{
    private string StatusText(ConnectionPanels p) => p.Details.Status!.Value;

    [Fact]
    public void The_status_line_follows_the_connection_and_the_panel_closes_once_connected()
    {
        var p = BuildConnectionPanels();
        Assert.True(p.Details.IsOpen);
        Assert.Equal("No PEMU Connection Available", StatusText(p));

        Server.Connect("127.0.0.1:1", false);
        Host.Step();
        Assert.Equal("Connecting To 127.0.0.1:1", StatusText(p));
        Until(() => Server.Connection == Status.failed, "the failed connect");
        Host.Step();
        Assert.Equal("Failed To Connect To 127.0.0.1:1", StatusText(p));
        Assert.True(p.Details.IsOpen);

        Server.Connect(Address("/s/north"), false);
        Until(() => !p.Details.IsOpen, "the panel to close");
        Assert.Equal("Connected", StatusText(p));
        Assert.True(p.ButtonPanel.IsOpen);
        Assert.Single(LogLines, l => l.Text == "Closing UI!");

        // Connected and unchanged: the panel stays closed; a later reconnect closes it once more.
        Host.Step(5);
        p.Details.OpenUI();
        Server.Connect(Address("/s/north"), false);
        Until(() => !p.Details.IsOpen, "the panel to close after the reconnect");
        Assert.Equal(2, LogLines.Count(l => l.Text == "Closing UI!"));
    }

    [Theory]
    [InlineData(Status.disconnected, "No PEMU Connection Available")]
    [InlineData(Status.searching, "Searching for Local PEMU Servers")]
    [InlineData(Status.badversion, "Your PEMU server requires an upgrade")]
    [InlineData(Status.authrequired, "This Server Requires Authentication")]
    public void States_the_connection_reports_by_itself_have_their_texts(Status status, string text)
    {
        var p = BuildConnectionPanels();
        Server.m_ConStatus = status;
        Host.Step();
        Assert.Equal(text, StatusText(p));
        Assert.True(p.Details.NewConnection);
    }

    [Fact]
    public void A_server_with_several_sites_opens_the_site_list_once_and_a_site_row_connects_quietly()
    {
        var p = BuildConnectionPanels();
        Server.Connect(Address(), false);
        Until(() => Server.Connection == Status.selecting, "the site choice");
        Host.Step();
        Assert.Equal("You need to choose a site", StatusText(p));
        Assert.True(p.Sites.IsOpen);
        Assert.Same(p.Sites, p.Details.OverriddenBy);
        var rows = Rows(p.Sites.ServerList!);
        Assert.Equal(["North Works", "South Works"], rows.Select(r => r.GetComponentInChildren<Pemu.Engine.Ui.Text>()!.Value));
        Assert.Equal(-PanelRows.ListRowStep, rows[1].RectTransform!.AnchoredPosition.Y - rows[0].RectTransform!.AnchoredPosition.Y);

        p.Sites.CloseBrowser();                                // the user closes the list without choosing
        Host.Step(5);
        Assert.False(p.Sites.IsOpen);

        p.Sites.OpenUI();
        Click(Rows(p.Sites.ServerList!)[1]);
        Assert.False(p.Sites.IsOpen);
        Until(() => Server.Connection == Status.connected, "the site connect");
        Assert.Equal("south", Preferences.GetString("SiteName"));
        Assert.Equal([Address()], StoredServers.Load());        // the first connect stored the server; the site choice is quiet
        Assert.Contains(LogLines, l => l.Text == "Opening Site: " + Address("/s/south"));
        Until(() => !p.Details.IsOpen, "the panel to close");
    }

    [Fact]
    public void The_demonstration_button_connects_quietly_and_the_server_list_hides_the_panel_until_it_closes()
    {
        var p = BuildConnectionPanels();
        p.Details.OpenList();
        Host.Step();
        Assert.True(p.List.IsOpen);
        Assert.Same(p.List, p.Details.OverriddenBy);
        p.List.CloseBrowser();
        Host.Step();
        Assert.Contains(LogLines, l => l.Text == "Overriding UI Closed!");
        Assert.Null(p.Details.OverriddenBy);
        Assert.True(p.Details.IsOpen);                          // not connected: it comes back

        p.Details.OpenADemo();
        Until(() => !p.Details.IsOpen, "the demo connect");
        Assert.Equal(Address("/s/south"), Server.WebURL);
        Assert.Null(StoredServers.Load());

        p.Details.OpenUI();
        p.Details.OpenList();
        Host.Step();
        p.List.CloseBrowser();
        Host.Step();
        Assert.Equal("Connected!", StatusText(p));             // connected meanwhile: it stays down
    }

    [Fact]
    public void The_demonstration_button_is_hidden_without_a_demonstration_server()
    {
        var details = Panel<ConnectionDetails>("Bare Panel");
        details.DemoButton = Ui("Demo", details.Transform, new Vector2(80, 30));
        Host.Step();
        Assert.False(details.DemoButton.ActiveSelf);
    }
}

/// <summary>The connection panel against a server that requires a login.</summary>
public sealed class LoginPanelTests : PanelRig
{
    protected override void Configure(SimOptions options) => options.Auth = new SimCredentials("op", "s3cret@:x");

    [Fact]
    public void A_server_that_needs_a_login_is_reported_and_a_login_in_the_address_connects()
    {
        var p = BuildConnectionPanels();
        Server.Connect(Address("/s/north"), false);
        Until(() => Server.Connection == Status.authrequired, "the login demand");
        Host.Step();
        Assert.Equal("This Server Requires Authentication", p.Details.Status!.Value);

        Server.Connect("op:s3cret@:x@" + Address("/s/north"), false);
        // The panel closes once the connect reply is read; the login follows.
        Until(() => Server.LoggedIn && !p.Details.IsOpen, "the login and the panel to close");
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
    }
}
