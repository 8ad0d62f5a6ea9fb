using Pemu.App.Scene;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;
using Pemu.Sim;
using Pemu.TestHost;
using Status = Pemu.Client.Server.PEMUServer.ConnectionStatus;

namespace Pemu.App.Tests.Scene;

/// <summary>The server panels in the application scene, headless, against the simulator.</summary>
public class ServerPanelsSceneTests : SimSceneTestBase
{

    private ServerPanelsScene.Panels Build(string? server = null)
    {
        AppScene.Build(new ClientOptions { Server = server, DemoServer = m_Sim.WebAddress + "/s/south" });
        Host.Step();
        return ServerPanelsScene.Current!;
    }

    private static Text TextIn(SceneObject row) => row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;

    [Fact]
    public void Every_name_and_link_the_panels_look_up_exists()
    {
        var p = Build();
        foreach (var panel in new UITransition[] { p.Search, p.Recent })
        {
            Assert.NotNull(PanelRows.GetTemplateObject(panel.SceneObject, "ScrollList"));
            Assert.NotNull(PanelRows.GetTemplateObject(panel.SceneObject, "Interior"));
        }
        Assert.NotNull(p.Search.ToDuplicate!.Transform.Find("FullName"));
        Assert.NotNull(p.Search.ToDuplicate.GetComponent<PerformFakeScan>()!.PopupList);
        Assert.NotNull(TextIn(p.Recent.ToDuplicate!));
        Assert.NotNull(TextIn(p.List.ServerButton!));
        Assert.NotNull(TextIn(p.Sites.ServerButton!));
        Assert.NotNull(p.List.DeleteButton!.GetComponent<UIServerButton>());
        Assert.Equal((p.List, p.Sites, p.ButtonPanel), (p.Connection.ServerList, p.Connection.SiteList, p.Connection.ServerButton));
        Assert.Same(p.Form.SceneObject, p.List.AddServerUI);
        Assert.Equal((p.List, (UITransition)p.Connection), (p.Status.ServerList, p.Status.ConDetails));
        Assert.NotNull(p.Status.NewVersion!.GetComponent<Pemu.Client.Scripts.URLButton>());
        Assert.NotNull(ServerCreator.Background(p.Form.URL));
        var server = World.FindObjectOfType<PEMUServer>()!;
        Assert.Same(p.Button, server.ButtonAnimator);
        Assert.Same(p.Button, World.FindObjectOfType<DynamicServerSource>()!.ButtonAnimator);
        foreach (var tab in new[] { "Server", "Search", "Recent Scans" })
            Assert.Contains(ShellScene.TabBar!.Toggles, t => t.Name == tab && t.UIElement is not null);
    }

    [Fact]
    public void At_start_without_a_server_the_connection_panel_says_so_and_its_demo_button_connects()
    {
        var p = Build();
        Host.Step(2);
        Assert.True(p.Connection.IsOpen);
        Assert.Equal("No PEMU Connection Available", p.Connection.Status!.Value);
        Assert.Equal("Offline", ConnectionButtonController.StateOf(p.Button));

        p.Connection.DemoButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Host.RunUntil(() => !p.Connection.IsOpen, 10), "the demo connect");
        Assert.Equal(m_Sim.WebAddress + "/s/south", World.FindObjectOfType<PEMUServer>()!.WebURL);
        Assert.True(p.ButtonPanel.IsOpen);
        Host.Step();
        Assert.Equal(ConnectionButtonController.Idle, p.Button.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_server_list_shows_stored_servers_and_a_row_connects()
    {
        Pemu.Client.Server.StoredServers.Write(["op:secret@" + m_Sim.WebAddress + "/s/north", "127.0.0.1:1"]);
        var p = Build();
        p.Connection.OpenList();
        Host.RunFor(0.5f);
        var rows = PanelRows.Shown(p.List.ServerList!.Transform).Where(r => r.Name.StartsWith("ServerRow", StringComparison.Ordinal)).ToList();
        Assert.Equal(["op@" + m_Sim.WebAddress + "/s/north", "127.0.0.1:1"], rows.Select(r => TextIn(r).Value));
        rows[0].GetComponent<Button>()!.OnClick.Invoke();
        var server = World.FindObjectOfType<PEMUServer>()!;
        Assert.True(Host.RunUntil(() => server.Connection == Status.connected, 10), "the connect");
        Assert.Equal("op", server.Username);
    }

    [Fact]
    public void The_connection_button_shows_live_data_once_values_are_bound_and_opens_the_status_panel()
    {
        var p = Build(m_Sim.WebAddress + "/s/north");
        var server = World.FindObjectOfType<PEMUServer>()!;
        Assert.True(Host.RunUntil(() => server.Connected, 10), "the connect");
        var holder = new SceneObject("Watch");
        var v = holder.AddComponent<SharedVariable>();
        v.Name = "Pressure";
        World.FindObjectOfType<DynamicServerSource>()!.AddData(v, "101:10:PT101.PV");
        Assert.True(Host.RunUntil(() => ConnectionButtonController.StateOf(p.Button) == "Live" && v.Value.Length > 0, 10), "live values");

        p.Button.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(p.Status.IsOpen);
        Assert.True(p.Status.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(Pemu.Engine.Platform.Application.Version + " " + ServerPanelsScene.ClientBuild, p.Status.VersionText!.Value);
        Assert.True(Host.RunUntil(() => p.Status.NewVersion!.ActiveSelf, 10), "the newer-client offer");
    }

    [Fact]
    public void A_search_row_scans_its_asset_through_the_tag_scanner_and_closes_the_tab()
    {
        var p = Build(m_Sim.WebAddress + "/s/north");
        var server = World.FindObjectOfType<PEMUServer>()!;
        Assert.True(Host.RunUntil(() => server.Connected, 10), "the connect");
        ShellScene.TabBar!.ToggleTo("Search");
        Host.RunFor(0.5f);
        p.Search.SearchIn!.Text = "P-101";
        var interior = p.Search.ToDuplicate!.Transform.Parent!;
        Assert.True(Host.RunUntil(() => PanelRows.Shown(interior).Any(), 10), "the results");
        var row = PanelRows.Shown(interior).Single(r => r.Transform.Find("FullName")!.SceneObject.GetComponent<Text>()!.Value == "Pump P-101");
        row.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("101", Pemu.Client.AR.MultiTagger.GetCurrentPEMUID());
        Assert.False(p.Search.IsOpen);
    }

    [Fact]
    public void Tab_walks_the_add_server_form_from_field_to_field_ready_for_typing()
    {
        var p = Build();
        p.Connection.OpenList();
        p.List.AddServer();
        Host.RunFor(0.5f);
        EventSystem.Current.SetSelectedGameObject(p.Form.URL!.SceneObject);
        Host.Step();
        foreach (var expected in new[] { p.Form.Username!, p.Form.Password! })
        {
            Host.Input.KeysHeld.Add(Pemu.Engine.Platform.KeyCode.Tab);
            Host.Step();
            Host.Input.KeysHeld.Remove(Pemu.Engine.Platform.KeyCode.Tab);
            Host.Step();
            Assert.Same(expected.SceneObject, EventSystem.Current.CurrentSelectedGameObject);
            Assert.Same(expected, InputField.Focused);
        }
        Host.Input.Typed.Append("pw");
        Host.Step(2);
        Assert.Equal(("", "pw"), (p.Form.Username!.Text, p.Form.Password!.Text));
    }

    [Fact]
    public void On_the_left_a_tab_panel_covers_a_dialog_until_it_closes_and_a_dialog_closes_a_tab_panel()
    {
        var p = Build();
        Host.Step(2);
        Assert.True(p.Connection.IsForeground, "the connection panel opens by default without a server");

        ShellScene.TabBar!.ToggleTo("Search");
        Host.RunFor(0.5f);
        Assert.Same(p.Search, p.Connection.OverriddenBy);
        Assert.True(p.Connection.IsOpen);
        ShellScene.TabBar.ToggleTo("Search");
        Host.RunFor(0.5f);
        Assert.True(p.Connection.IsForeground, "the connection panel back once the search panel closed");

        ShellScene.TabBar.ToggleTo("Recent Scans");
        Host.RunFor(0.5f);
        p.Sites.OpenUI();
        Host.RunFor(0.5f);
        Assert.False(p.Recent.IsOpen, "a dialog opened over a tab panel closes it");
        Assert.True(p.Sites.IsForeground);
        Assert.Same(p.Sites, p.Connection.OverriddenBy);
    }
}
