using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>What the application tells the server panels.</summary>
public sealed record ServerPanelsOptions
{
    /// <summary>The demonstration server behind the connection panel's Demo button: a local `pemu-ar sim` unless told.</summary>
    public string DemoServer { get; init; } = "127.0.0.1:8080/s/north";
}

/// <summary>
/// The server side's panels in the application scene: the connection button and panel, the server list with its
/// add-server form, the site list, the status panel, asset search and recent scans, with tabs for the last three.
/// </summary>
public static class ServerPanelsScene
{
    /// <summary>This client's name and build in the server's list of client builds.</summary>
    public const string ClientName = "PEMU AR";
    public const int ClientBuild = 41;

    /// <summary>Names the client code and the tests look up.</summary>
    public const string ConnectionPanelName = "ConnectionPanel", ServerListName = "ServerList", AddServerName = "AddServer",
        SiteListName = "SiteList", StatusName = "ServerStatus", SearchName = "Search", RecentName = "RecentScans",
        ButtonPanelName = "ConnectionButton", ButtonName = "Button", StatusTab = "Server";

    private const float PanelWidth = 340, RowHeight = 40;

    /// <summary>The panels built, for the tests and for other builders.</summary>
    public sealed record Panels(ConnectionDetails Connection, ServerBrowser List, ServerCreator Form, SiteBrowser Sites,
        ServerStatus Status, SearchUI Search, RecentScans Recent, UITransition ButtonPanel, Animator Button);

    /// <summary>The panels of the current scene.</summary>
    public static Panels? Current { get; private set; }

    static ServerPanelsScene() => StaticResets.Register(() => Current = null);

    /// <summary>Builds the panels on the shell's main canvas (call after <see cref="ShellScene.Build"/>) and wires the connection button to the services on <paramref name="core"/>.</summary>
    public static Panels Build(SceneObject core, ServerPanelsOptions? options = null)
    {
        options ??= new ServerPanelsOptions();
        var canvas = ShellScene.MainCanvas ?? throw new InvalidOperationException("ShellScene.Build first");

        // The demonstration server keeps its recent scans and pins under one name, whatever port it runs on.
        if (options.DemoServer.Length > 0) core.GetComponent<PEMUServer>()?.SetIdentity(options.DemoServer, PEMUServer.DemoIdentity);
        var (buttonPanel, button) = ConnectionButton(canvas, core);
        var connection = ConnectionPanel(options.DemoServer);
        var list = ServerList();
        var form = AddServerForm();
        var sites = SiteList();
        var status = StatusPanel();
        var search = Search();
        var recent = Recent();

        connection.ServerList = list;
        connection.SiteList = sites;
        connection.ServerButton = buttonPanel;
        list.AddServerUI = form.SceneObject;
        list.StatusUI = connection;
        form.Selector = list;
        sites.StatusUI = connection;
        status.ServerList = list;
        status.ConDetails = connection;
        ShellScene.AddTab(StatusTab, status, "Server");
        // The button is another way to the status tab, so the tab bar still closes the other tab panels.
        button.SceneObject.GetComponent<Button>()!.OnClick.AddPersistentListener(ShellScene.TabBar!, nameof(ToggleSet.ToggleTo), StatusTab);
        ShellScene.AddTab("Search", search, "Search");
        ShellScene.AddTab("Recent Scans", recent, "Recent");
        return Current = new Panels(connection, list, form, sites, status, search, recent, buttonPanel, button);
    }

    private static (UITransition Panel, Animator Button) ConnectionButton(UiNode canvas, SceneObject core)
    {
        var panel = canvas.Child(ButtonPanelName).TopLeft(10, -24, 150, 40);
        panel.With<CanvasGroup>();
        panel.Obj.AddComponent<Animator>().Controller = new AnimatorPanelController { ClosedShift = new(-1.2f, 0) };
        var ui = panel.Obj.AddComponent<UITransition>();
        var b = panel.Child(ButtonName).Fill().Image(ConnectionButtonController.Offline);
        b.With<Button>(x => x.TargetGraphic = b.Get<Image>());
        b.Child("Label").Fill(12, 0, 8, 0).Text("PEMU Server", 16, TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var animator = b.Obj.AddComponent<Animator>();
        animator.Controller = new ConnectionButtonController();
        b.With<UpdateConnectionButtonProps>();
        if (core.GetComponent<PEMUServer>() is { } server) server.ButtonAnimator = animator;
        if (core.GetComponent<DynamicServerSource>() is { } live) live.ButtonAnimator = animator;
        return (ui, animator);
    }

    /// <summary>
    /// The connection dialogs open in the column of the tab panels: one panel is in front there at a time
    /// (<see cref="SidePanelRule"/>), and a column further right ran into the collaboration panels on the right.
    /// </summary>
    private static UiNode DialogPanel(string name, float height) => ShellScene.Panel(name, PanelWidth, height);

    internal static UiNode Heading(UiNode panel, string text) => panel.Child("Heading").Row(8, 30, 12, 12).Text(text, 20, style: FontStyle.Bold);

    internal static UiNode Action(UiNode panel, string name, string caption, float x, float width, EngineObject target, string method)
    {
        var b = panel.Child(name).BottomLeft(x, 10, width, 36).Button(target, method);
        b.Child("Label").Fill().Text(caption, 16, TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>A vertical scroll view (the object <paramref name="viewName"/>) whose content (<paramref name="contentName"/>) hangs from its top.</summary>
    internal static UiNode Scroll(UiNode panel, string viewName, string contentName, float top, float bottom)
    {
        var view = panel.Child(viewName).Fill(10, bottom, 10, top).Image(new Color(0, 0, 0, 0.2f));
        view.With<Mask>();
        var content = view.Child(contentName).Anchors(0, 0, 1, 1).Pivot(0.5f, 1).Pos(0, 0).Size(0, 0);
        view.With<ScrollRect>(s =>
        {
            s.Content = content.Rt;
            s.Viewport = view.Rt;
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
        });
        return content;
    }

    /// <summary>A row template at the top of a list: its label is its first child.</summary>
    private static UiNode RowTemplate(UiNode content, string name, float height, float right = 0)
    {
        var row = content.Child(name).Row(0, height, 0, right).Image(UiNode.RowColor);
        row.Child("Label").Fill(10, 0, 10, 0).Text("", 16);
        return row;
    }

    private static ConnectionDetails ConnectionPanel(string demo)
    {
        var panel = DialogPanel(ConnectionPanelName, 180);
        var ui = panel.Obj.AddComponent<ConnectionDetails>();
        ui.OpenByDefault = true;
        ui.DemoAddress = demo;
        ui.StartDemoServer = BuiltInDemoServer.Start;
        Heading(panel, "PEMU Server");
        ui.Status = panel.Child("Status").Row(44, 44, 12, 12).Text("", 17, TextAnchor.UpperLeft).Get<Text>();
        ui.Hint = panel.Child("Hint").Row(88, 40, 12, 12).Text("", 13, TextAnchor.UpperLeft, UiNode.MutedTextColor).Hidden().Get<Text>();
        // The login row stands where the hint would: the two are never shown together.
        var login = panel.Child("Login").Row(90, 34, 12, 12).Hidden();
        ui.LoginBox = login.Obj;
        ui.LoginUser = login.Child("LoginUser").TopLeft(0, 0, 118, 34).Input("user name", size: 15).Get<InputField>();
        ui.LoginPassword = login.Child("LoginPassword").TopLeft(124, 0, 104, 34).Input("password", password: true, size: 15).Get<InputField>();
        ui.LoginPassword.OnSubmit.AddPersistentListener(ui, nameof(ConnectionDetails.LogIn));
        var logIn = login.Child("LogIn").TopRight(0, 0, 82, 34).Button(ui, nameof(ConnectionDetails.LogIn));
        logIn.Child("Label").Fill().Text("Log in", 16, TextAnchor.MiddleCenter);
        Action(panel, "Servers", "Servers", 10, 76, ui, nameof(ConnectionDetails.OpenList));
        Action(panel, "Search", "Search", 92, 76, ui, nameof(ConnectionDetails.SearchNetwork));
        ui.DemoButton = Action(panel, "Demo", "Demo", 174, 76, ui, nameof(ConnectionDetails.OpenADemo)).Obj;
        Action(panel, "Close", "Close", 256, 76, ui, nameof(ConnectionDetails.Cancel));
        return ui;
    }

    private static ServerBrowser ServerList()
    {
        var panel = DialogPanel(ServerListName, 300);
        var ui = panel.Obj.AddComponent<ServerBrowser>();
        Heading(panel, "Servers");
        var content = Scroll(panel, "ScrollList", "Content", 46, 300 - 46 - PanelRows.VisibleListRows * PanelRows.ListRowStep);
        var row = RowTemplate(content, "ServerRow", RowHeight, 46);
        row.With<UIServerButton>();
        row.Button(row.Get<UIServerButton>(), nameof(UIServerButton.OpenServer));
        var delete = content.Child("DeleteButton").TopRight(0, 0, 40, RowHeight).Image(new Color(0.45f, 0.2f, 0.2f, 0.95f));
        delete.Child("Label").Fill().Text("X", 16, TextAnchor.MiddleCenter, style: FontStyle.Bold);
        delete.With<UIServerButton>();
        delete.Button(delete.Get<UIServerButton>(), nameof(UIServerButton.DeleteServer));
        ui.ServerList = content.Obj;
        ui.ServerButton = row.Obj;
        ui.DeleteButton = delete.Obj;
        Action(panel, "Add", "Add server", 10, 150, ui, nameof(ServerBrowser.AddServer));
        Action(panel, "Close", "Close", 230, 100, ui, nameof(ServerBrowser.CloseBrowser));
        return ui;
    }

    private static ServerCreator AddServerForm()
    {
        var panel = DialogPanel(AddServerName, 250);
        var ui = panel.Obj.AddComponent<ServerCreator>();
        // Tab walks the form's fields top to bottom; it lives on the form so it acts only while the form is open.
        panel.With<TabToNextField>();
        ui.TitleBar = panel.Child("TitleBar").Row(8, 30, 12, 12).Text(ServerCreator.Title, 18, style: FontStyle.Bold).Get<Text>();
        ui.URL = panel.Child("URL").Row(48, 34, 12, 12).Input("host[:port][/site]").Get<InputField>();
        ui.Username = panel.Child("Username").Row(90, 34, 12, 12).Input("user name (optional)").Get<InputField>();
        ui.Password = panel.Child("Password").Row(132, 34, 12, 12).Input("password", password: true).Get<InputField>();
        Action(panel, "Connect", "Connect", 10, 150, ui, nameof(ServerCreator.Connect));
        Action(panel, "Cancel", "Cancel", 230, 100, ui, nameof(ServerCreator.CloseCreator));
        return ui;
    }

    private static SiteBrowser SiteList()
    {
        var panel = DialogPanel(SiteListName, 300);
        var ui = panel.Obj.AddComponent<SiteBrowser>();
        Heading(panel, "Choose a site");
        var content = Scroll(panel, "ScrollList", "Content", 46, 300 - 46 - PanelRows.VisibleListRows * PanelRows.ListRowStep);
        var row = RowTemplate(content, "SiteRow", RowHeight);
        row.With<UISiteButton>();
        row.Button(row.Get<UISiteButton>(), nameof(UISiteButton.OpenServer));
        ui.ServerList = content.Obj;
        ui.ServerButton = row.Obj;
        Action(panel, "Close", "Close", 230, 100, ui, nameof(SiteBrowser.CloseBrowser));
        return ui;
    }

    /// <summary>The status panel shows and hides its first child itself: it has no slide of its own.</summary>
    private static ServerStatus StatusPanel()
    {
        var panel = DrawOrder.Canvas(DrawOrder.Layer.SidePanels).Child(StatusName).TopLeft(10, -70, PanelWidth, 170);
        var ui = panel.Obj.AddComponent<ServerStatus>();
        var body = panel.Child("StatusBody").Fill().Image(UiNode.PanelColor);
        Heading(body, "PEMU AR");
        (ui.ClientName, ui.BuildNo, ui.Version, ui.Platform) = (ClientName, ClientBuild, Application.Version, PlatformWord());
        ui.VersionText = body.Child("Version").Row(44, 26, 12, 12).Text("", 16, color: UiNode.MutedTextColor).Get<Text>();
        ui.ServerText = body.Child("Connection").Row(72, 44, 12, 12).Text("", 15, TextAnchor.UpperLeft).Get<Text>();
        Action(body, "Servers", "Servers", 10, 100, ui, nameof(ServerStatus.OpenServerList));
        var download = body.Child("Download").BottomLeft(120, 10, 150, 36).With<URLButton>();
        download.Button(download.Get<URLButton>(), nameof(URLButton.OpenURL)).Child("Label").Fill().Text("Newer version", 16, TextAnchor.MiddleCenter);
        ui.NewVersion = download.Hidden().Obj;
        body.Hidden();
        return ui;
    }

    /// <summary>The platform word of the server's list of client builds.</summary>
    private static string PlatformWord()
        => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "mac" : OperatingSystem.IsAndroid() ? "android" : "linux";

    private static SearchUI Search()
    {
        var panel = ShellScene.Panel(SearchName, PanelWidth, 420);
        var ui = panel.Obj.AddComponent<SearchUI>();
        Heading(panel, "Search");
        ui.SearchIn = panel.Child("SearchField").Row(44, 34, 12, 12).Input("Part of an asset's name").Get<InputField>();
        ui.SearchIn.OnValueChanged.AddPersistentListener(ui, nameof(SearchUI.SetSearch));
        var interior = Scroll(panel, "ScrollList", "Interior", 86, 56).Anchors(0, 1, 1, 1);
        var row = interior.Child("ResultRow").Row(0, 42, 0, 0).Image(UiNode.RowColor);
        var action = row.Obj.AddComponent<PerformFakeScan>();
        action.PopupList = ShellScene.ListMenu;
        row.Button(action, nameof(PerformFakeScan.FakeScan));
        row.Child("FullName").Fill(10, 18, 44, 2).Text("", 16);
        row.Child("Location").Fill(10, 2, 44, 24).Text("", 12, color: UiNode.MutedTextColor);
        row.Child("Actions").TopRight(-4, -5, 34, 32).Button(action, nameof(PerformFakeScan.OpenDashboard))
            .Child("Label").Fill().Text("...", 16, TextAnchor.MiddleCenter);
        ui.ToDuplicate = row.Obj;
        Action(panel, "Close", "Close", 230, 100, ui, nameof(SearchUI.CloseBrowser));
        return ui;
    }

    private static RecentScans Recent()
    {
        var panel = ShellScene.Panel(RecentName, PanelWidth, 420);
        var ui = panel.Obj.AddComponent<RecentScans>();
        Heading(panel, "Recent scans");
        var interior = Scroll(panel, "ScrollList", "Interior", 46, 56).Anchors(0, 1, 1, 1);
        var row = interior.Child("RecentRow").Row(0, 28, 0, 0).Image(UiNode.RowColor);
        row.Child("Name").Fill(10, 0, 10, 0).Text("", 15);
        var action = row.Obj.AddComponent<PerformFakeScan>();
        action.PopupList = ShellScene.ListMenu;
        row.Button(action, nameof(PerformFakeScan.FakeScan));
        ui.ToDuplicate = row.Obj;
        Action(panel, "Close", "Close", 230, 100, ui, nameof(RecentScans.CloseBrowser));
        return ui;
    }
}
