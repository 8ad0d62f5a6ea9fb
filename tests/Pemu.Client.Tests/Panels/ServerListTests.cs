using Pemu.Client.Server;
using Pemu.Engine.Ui;
using Status = Pemu.Client.Server.PEMUServer.ConnectionStatus;

namespace Pemu.Client.Tests.Panels;

/// <summary>The server list and the add-server form against the simulator.</summary>
public sealed class ServerListTests : PanelRig
{
    private static string LabelOf(SceneObject row) => row.GetComponentInChildren<Text>()!.Value;

    private static void Store(params string[] entries) => StoredServers.Write(entries);

    [Theory]
    [InlineData(2, 0f)]
    [InlineData(4, 0f)]
    [InlineData(6, 92f)]
    public void Each_stored_server_gets_a_row_and_a_delete_button_46_units_apart(int servers, float extraHeight)
    {
        Store([.. Enumerable.Range(1, servers).Select(i => "10.0.0." + i + ":8080")]);
        var p = BuildConnectionPanels();
        var content = p.List.ServerList!;
        var scroll = content.GetComponentInParent<ScrollRect>()!;
        scroll.VerticalNormalizedPosition = 0;
        p.List.OpenUI();
        var rows = Rows(content);
        var connects = rows.Where(r => r.Name.StartsWith("Server Row", StringComparison.Ordinal)).ToList();
        var deletes = rows.Where(r => r.Name.StartsWith("Delete", StringComparison.Ordinal)).ToList();
        Assert.Equal((servers, servers), (connects.Count, deletes.Count));
        for (int i = 0; i < servers; i++)
        {
            float y = p.List.ServerButton!.RectTransform!.AnchoredPosition.Y - 46f * i;
            Assert.Equal(y, connects[i].RectTransform!.AnchoredPosition.Y, 3);
            Assert.Equal(y, deletes[i].RectTransform!.AnchoredPosition.Y, 3);
            Assert.Equal("10.0.0." + (i + 1) + ":8080", connects[i].GetComponent<UIServerButton>()!.ServerURL);
        }
        Assert.Equal(extraHeight, content.RectTransform!.SizeDelta.Y);
        Assert.Equal(extraHeight > 0 ? 1f : 0f, scroll.VerticalNormalizedPosition);
    }

    [Theory]
    [InlineData("op:pass@plant.local:8080/s/north", "op@plant.local:8080/s/north")]
    [InlineData("op:p@ss:w@rd@plant.local", "op@plant.local")]
    [InlineData("op@plant.local", "op@plant.local")]
    [InlineData("plant.local:8080", "plant.local:8080")]
    public void A_row_shows_the_user_name_and_host_but_never_the_password(string entry, string label)
    {
        Store(entry);
        var p = BuildConnectionPanels();
        var row = Rows(p.List.ServerList!).First(r => r.GetComponent<UIServerButton>() is not null && PanelRowsLabel(r) is not null);
        Assert.Equal(label, LabelOf(row));
        Assert.Equal(entry, row.GetComponent<UIServerButton>()!.ServerURL);   // the password is put back for the connect
    }

    private static Text? PanelRowsLabel(SceneObject r) => PanelRows.Label(r);

    [Fact]
    public void A_row_connects_stored_and_closes_the_list_and_a_deleted_server_stays_deleted()
    {
        Store("127.0.0.1:1", Address("/s/north"));
        var p = BuildConnectionPanels();
        p.Details.OpenList();
        Host.Step();
        var rows = Rows(p.List.ServerList!).Where(r => r.Name.StartsWith("Server Row", StringComparison.Ordinal)).ToList();
        Click(rows[1]);
        Assert.False(p.List.IsOpen);
        Assert.Null(p.List.OverriddenBy);
        Until(() => Server.Connection == Status.connected, "the connect");
        Assert.Equal([Address("/s/north"), "127.0.0.1:1"], StoredServers.Load());

        p.List.OpenUI();
        var delete = Rows(p.List.ServerList!).Where(r => r.Name.StartsWith("Delete", StringComparison.Ordinal)).ToList()[1];
        Click(delete);
        Host.Step();
        Assert.Equal([Address("/s/north")], StoredServers.Load());
        Assert.Equal(2, Rows(p.List.ServerList!).Count);

        ConnectAndWait(Address("/s/south"));
        Assert.Equal([Address("/s/south"), Address("/s/north")], StoredServers.Load());
    }

    [Fact]
    public void A_valid_address_typed_in_the_form_connects_and_is_stored()
    {
        var p = BuildConnectionPanels();
        p.Details.OpenList();
        p.List.AddServer();
        Host.Step();
        Assert.True(p.Form.IsOpen);
        Assert.Same(p.Form, p.List.OverriddenBy);
        Assert.Equal((ServerCreator.Title, new Color(0, 0, 0, 0.9f)), (p.Form.TitleBar!.Value, p.Form.TitleBar.Color));

        p.Form.URL!.Text = "  " + Address("/s/north") + " ";
        p.Form.Connect();
        Until(() => Server.Connection == Status.connected, "the connect");
        Assert.False(p.Form.IsOpen);
        Assert.False(p.List.IsOpen);
        Assert.Equal([Address("/s/north")], StoredServers.Load());
        Assert.Contains(LogLines, l => l.Text == "Validating " + Address("/s/north"));
    }

    [Theory]
    [InlineData("127.0.0.1:1", "Connection Failed", true)]
    [InlineData("", "Connection Failed", true)]
    [InlineData("garbled", "Unexpected Response", true)]
    public void A_failed_check_tints_the_address_and_says_why(string typed, string result, bool addressAtFault)
    {
        var p = BuildConnectionPanels();
        p.List.AddServer();
        if (typed == "garbled")
        {
            Sim.Faults.Garble = 1;
            typed = Address();
        }
        p.Form.URL!.Text = typed;
        p.Form.Connect();
        Until(() => !p.Form.Validating, "the check");
        Assert.True(p.Form.IsOpen);
        Assert.Equal((result, new Color(1, 0, 0, 0.9f)), (p.Form.TitleBar!.Value, p.Form.TitleBar.Color));
        Assert.Equal(addressAtFault ? ServerCreator.Fault : Color.White, ServerCreator.Background(p.Form.URL)!.Color);
        Assert.Equal(Color.White, ServerCreator.Background(p.Form.Username)!.Color);
        Assert.Contains("Error When Validating Connection: " + result, Errors);
        Assert.Equal(Status.disconnected, Server.Connection);

        Sim.Faults.Garble = 0;                                  // the next try starts from white fields
        p.Form.URL.Text = Address("/s/north");
        p.Form.Connect();
        Assert.Equal(Color.White, ServerCreator.Background(p.Form.URL)!.Color);
    }

    [Theory]
    [InlineData("", "", "ADDR")]
    [InlineData("op", "", "op:@ADDR")]
    [InlineData(" op ", "pw", "op:pw@ADDR")]
    public void The_form_puts_the_login_in_front_of_the_address_only_with_a_user_name(string user, string password, string address)
    {
        var p = BuildConnectionPanels();
        p.Form.URL!.Text = "ADDR";
        p.Form.Username!.Text = user;
        p.Form.Password!.Text = password;
        Assert.Equal(address, p.Form.TypedAddress());
    }
}

/// <summary>The add-server form against a server that requires a login.</summary>
public sealed class AddLoginServerTests : PanelRig
{
    protected override void Configure(Pemu.Sim.SimOptions options) => options.Auth = new Pemu.Sim.Auth.SimCredentials("op", "pw");

    [Fact]
    public void A_login_server_without_a_password_tints_the_login_fields_and_with_one_connects_and_logs_in()
    {
        var p = BuildConnectionPanels();
        p.List.AddServer();
        p.Form.URL!.Text = Address("/s/north");
        p.Form.Username!.Text = "op";
        p.Form.Connect();
        Until(() => !p.Form.Validating, "the check");
        Assert.Equal("Authentication Required", p.Form.TitleBar!.Value);
        Assert.Equal((Color.White, ServerCreator.Fault, ServerCreator.Fault),
            (ServerCreator.Background(p.Form.URL)!.Color, ServerCreator.Background(p.Form.Username)!.Color, ServerCreator.Background(p.Form.Password)!.Color));

        p.Form.Password!.Text = "pw";
        p.Form.Connect();
        Until(() => Server.LoggedIn, "the login");
        Assert.Equal(["op:pw@" + Address("/s/north")], StoredServers.Load());
        Assert.Equal("op@" + Address("/s/north"), Preferences.GetString("AddressList0"));
        Assert.Contains(LogLines, l => l.Text == "Validating op@" + Address("/s/north"));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(":pw@", StringComparison.Ordinal));
    }
}
