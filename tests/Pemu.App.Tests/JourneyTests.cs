using Pemu.App.Scene;

namespace Pemu.App.Tests;

[CollectionDefinition(Name)]
public sealed class DemoWindowCollection { public const string Name = "Demo window"; }

/// <summary>
/// The main journeys through the real demo window with real X input, the layout checked after every step, at the
/// two window sizes people use most.
/// </summary>
[Trait("Category", "Window")]
[Collection(DemoWindowCollection.Name)]
public class JourneyTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 } };

    private static readonly (string Tab, string Panel)[] Tabs =
    [
        ("Settings Tab", "SettingsPanel"), ("Server Tab", ServerPanelsScene.StatusName + "/StatusBody"), ("Search Tab", ServerPanelsScene.SearchName),
        ("Recent Scans Tab", ServerPanelsScene.RecentName), ("Site Tab", SiteScene.PanelName), ("Video Feeds Tab", FeedsScene.PanelName), ("Pins Tab", "PinList"),
    ];

    /// <summary>The first view: n overlays, and the connection panel gone (it slides out of the window once the demo has connected).</summary>
    private static bool Overlays(UiProbe.Tree t, int n) => t.Nodes.Count(x => x.Path.Contains("/Working/") && x.Name == "Heading" && x.Text is { Length: > 0 }) >= n
        && DemoWindow.Find(t, ServerPanelsScene.ConnectionPanelName) is null;

    /// <summary>Shown: drawn, and wholly inside the window (a panel slid out to the side is not).</summary>
    private static bool Shown(UiProbe.Tree t, string pathEnd)
        => DemoWindow.Find(t, pathEnd) is { } n && n.ClipX >= 0 && n.ClipX + n.ClipW <= t.Width + 1;

    private static bool ConfirmShown(UiProbe.Tree t) => Shown(t, "Confirm/Panel");

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Tabs_open_with_a_quick_click_and_Escape_closes_only_the_tab_then_asks_and_is_dismissed(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 2), "the overlays of the first markers", 60);
        LayoutCheck.Assert(w, tree, "first-view");

        foreach (var (tab, panel) in Tabs)
        {
            if (DemoWindow.Find(tree, tab) is null) continue; // the cameras tab shows only once cameras are listed
            w.Click(tree, tab);
            tree = w.Until(t => Shown(t, panel), panel + " opened by a quick click on " + tab, 10);
            LayoutCheck.Assert(w, w.Tree(), tab);
            w.Click(tree, tab);
            tree = w.Until(t => !Shown(t, panel), panel + " closed by a second click", 10);
        }

        // One Escape closes the open tab and nothing else.
        w.Click(tree, "Search Tab");
        w.Until(t => Shown(t, ServerPanelsScene.SearchName), "the search panel", 10);
        w.Key("Escape");
        tree = w.Until(t => !Shown(t, ServerPanelsScene.SearchName), "the search panel closed by Escape", 10);
        Thread.Sleep(700);
        tree = w.Tree();
        Assert.False(ConfirmShown(tree), "Escape that closed a tab also asked to quit; screenshot " + w.Shot("escape-twice"));
        Assert.Empty(tree.Escape);

        // With nothing open Escape asks before quitting, and Escape on the question dismisses it.
        w.Key("Escape");
        tree = w.Until(ConfirmShown, "the quit question", 10);
        LayoutCheck.Assert(w, tree, "quit-question");
        w.Key("Escape");
        tree = w.Until(t => !ConfirmShown(t), "the quit question dismissed by Escape", 10);
        Assert.Empty(tree.Escape);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_server_panels_stay_where_they_are_and_each_closes_where_it_stands(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 1), "the first overlay", 60);
        w.Click(tree, "Server Tab");
        tree = w.Until(t => Shown(t, "StatusBody/Servers"), "the server status panel", 10);
        w.Click(tree, "StatusBody/Servers");
        w.Until(t => Shown(t, ServerPanelsScene.ServerListName + "/Add"), "the server list", 10);
        Thread.Sleep(800); // the slide in ends
        tree = w.Tree();
        var list = DemoWindow.Find(tree, ServerPanelsScene.ServerListName)!;
        LayoutCheck.Assert(w, tree, "server-list");
        w.Click(tree, ServerPanelsScene.ServerListName + "/Add");
        w.Until(t => Shown(t, ServerPanelsScene.AddServerName + "/Cancel"), "the add-server form", 10);
        Thread.Sleep(800);
        tree = w.Tree();
        LayoutCheck.Assert(w, tree, "add-server");
        w.Click(tree, ServerPanelsScene.AddServerName + "/Cancel");
        tree = w.Until(t => !Shown(t, ServerPanelsScene.AddServerName + "/Cancel") && Shown(t, ServerPanelsScene.ServerListName + "/Close"), "the list back after Cancel", 10);
        Thread.Sleep(500);
        tree = w.Tree();
        var back = DemoWindow.Find(tree, ServerPanelsScene.ServerListName)!;
        Assert.True(Math.Abs(back.X - list.X) < 2 && Math.Abs(back.Y - list.Y) < 2, $"the server list moved from {list.X},{list.Y} to {back.X},{back.Y}");
        LayoutCheck.Assert(w, tree, "server-list-again");
        w.Click(tree, ServerPanelsScene.ServerListName + "/Close");
        w.Until(t => !Shown(t, ServerPanelsScene.ServerListName + "/Close"), "the server list closed", 10);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pump_procedure_reads_in_full_step_by_step_and_a_locked_panel_keeps_apart(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 1) && DemoWindow.Find(t, "Pump P-101/Panel") is not null, "the pump's panel", 60);
        LayoutCheck.Assert(w, tree, "pump-shown");

        // Locking the pump keeps its panel, apart from every tracked panel.
        var lockButton = tree.Nodes.LastOrDefault(n => n.Path.Contains("/Pump P-101/Header/Lock") && n.Button)
            ?? throw new InvalidOperationException("no lock button on the pump's panel: " + string.Join(", ", tree.Nodes.Where(n => n.Path.Contains("Pump P-101/Header")).Select(n => n.Path)) + "; screenshot " + w.Shot("no-lock"));
        w.Click(lockButton.ClipX + lockButton.ClipW / 2, lockButton.ClipY + lockButton.ClipH / 2);
        Thread.Sleep(1500);
        tree = w.Until(t => DemoWindow.Find(t, "Pump P-101/Panel") is not null, "the locked pump panel", 10);
        LayoutCheck.Assert(w, tree, "pump-locked");

        // The procedure is among the pump's media.
        w.Click(tree, "Pump P-101/Header/Menu");
        tree = w.Until(t => t.Nodes.Any(n => n.Text == "Start-up Procedure" && n.ClipH > 10), "the pump's media with its procedure", 15);
        LayoutCheck.Assert(w, tree, "pump-media");
        var link = tree.Nodes.LastOrDefault(n => n.Text == "Start-up Procedure" && n.ClipH > 10)
            ?? throw new InvalidOperationException("no procedure link; screenshot " + w.Shot("no-link"));
        w.Click(link.ClipX + link.ClipW / 2, link.ClipY + link.ClipH / 2);
        tree = w.Until(t => Shown(t, ScriptsScene.PanelName + "/" + ScriptsScene.NextName), "the procedure's caption strip with Next", 30);
        for (int step = 0; step < 20 && Shown(tree, ScriptsScene.PanelName + "/" + ScriptsScene.NextName); step++)
        {
            Thread.Sleep(600);
            tree = w.Tree();
            LayoutCheck.Assert(w, tree, "procedure-step-" + step);
            var captions = tree.Nodes.Where(n => n.Path.Contains(ScriptsScene.PanelName + "/") && n.Text is { Length: > 0 } && n.Name != "Label").ToList();
            Assert.NotEmpty(captions);
            w.Click(tree, ScriptsScene.PanelName + "/" + ScriptsScene.NextName);
            Thread.Sleep(900);
            tree = w.Tree();
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Chat_opens_from_the_collaboration_menu_and_closes_where_it_stands(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 1) && Shown(t, CollabScene.CollabButtonName), "the first overlay and the collaboration button", 60);
        w.Click(tree, CollabScene.CollabButtonName);
        tree = w.Until(t => Shown(t, CollabScene.MenuName + "/Chat"), "the collaboration menu", 10);
        LayoutCheck.Assert(w, tree, "collab-menu");
        w.Click(tree, CollabScene.MenuName + "/Chat");
        w.Until(t => Shown(t, CollabScene.ChatName + "/Close"), "the chat panel", 10);
        Thread.Sleep(800); // the slide in ends
        tree = w.Tree();
        LayoutCheck.Assert(w, tree, "chat");
        w.Click(tree, CollabScene.ChatName + "/Close");
        tree = w.Until(t => !Shown(t, CollabScene.ChatName + "/Close"), "the chat panel closed by its close control", 10);
        Thread.Sleep(800);
        LayoutCheck.Assert(w, w.Tree(), "chat-closed");
    }

    private static UiProbe.Node? GuiButton(UiProbe.Tree t, string text)
        => t.Nodes.LastOrDefault(n => n.Layer == UiProbe.GuiLayer && n.Text == text) is { } label
            ? t.Nodes.LastOrDefault(n => n.Button && label.Path == n.Path + "/Text") : null;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_site_scene_and_its_pop_up_read_in_full_and_the_pop_up_takes_its_own_clicks(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 1), "the first overlay", 60);
        w.Click(tree, "Site Tab");
        w.Until(t => Shown(t, SiteScene.PanelName + "/Interface"), "the site panel", 10);
        Thread.Sleep(800);
        tree = w.Tree();
        LayoutCheck.Assert(w, tree, "site");

        // The pointer pop-up: a click on the pump opens it beside the pump.
        w.Click(tree, SiteScene.PanelName + "/Interface");
        tree = w.Until(t => t.Nodes.Any(n => n.Text == SiteSceneView.PopupLabel), "the pop-up mode", 10);
        var pump = tree.Spots?.FirstOrDefault(s => s.Name == SiteScene.PumpName)
            ?? throw new InvalidOperationException("the pump is not in view; screenshot " + w.Shot("no-pump"));
        w.Click(pump.X, pump.Y);
        tree = w.Until(t => GuiButton(t, "Cancel / Close") is not null && t.Nodes.Any(n => n.Layer == UiProbe.GuiLayer && n.Text == SiteScene.PumpTitle),
            "the pump's pop-up", 10);
        Thread.Sleep(500);
        tree = w.Tree();
        LayoutCheck.Assert(w, tree, "site-popup");

        // Its own button takes the click: recording the inspection closes it and says so.
        var record = GuiButton(tree, "Record Inspection") ?? throw new InvalidOperationException("no Record Inspection; screenshot " + w.Shot("no-record"));
        w.Click(record.ClipX + record.ClipW / 2, record.ClipY + record.ClipH / 2);
        tree = w.Until(t => GuiButton(t, "Cancel / Close") is null && Shown(t, SiteScene.NoticeName), "the pop-up closed and the notice of the inspection", 10);
        LayoutCheck.Assert(w, tree, "site-recorded");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_floor_plan_opens_from_the_pump_and_goes_up_and_down_its_levels(int width, int height)
    {
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => Overlays(t, 1) && DemoWindow.Find(t, "Pump P-101/Panel") is not null, "the pump's panel", 60);
        Thread.Sleep(1500); // the rows slide in
        tree = w.Tree();
        var map = tree.Nodes.LastOrDefault(n => n.Path.Contains("/Pump P-101/") && n.Name == "Map" && n.Button)
            ?? throw new InvalidOperationException("no Map button on the pump's panel; screenshot " + w.Shot("no-map"));
        w.Click(map.ClipX + map.ClipW / 2, map.ClipY + map.ClipH / 2);
        string Level(UiProbe.Tree t) => DemoWindow.Find(t, MapScene.ViewerName + "/Top Bar/" + MapScene.LevelName)?.Text ?? "";
        tree = w.Until(t => Level(t).Length > 0 && !Shown(t, MapScene.ViewerName + "/" + MapScene.LoadingName), "the floor plan with its level", 30);
        Thread.Sleep(800); // the fade in ends
        tree = w.Tree();
        LayoutCheck.Assert(w, tree, "floor-plan");

        // One level away and back, by whichever way the asset's level leaves open.
        var seen = new List<string> { Level(tree) };
        var first = DemoWindow.Find(tree, MapScene.ViewerName + "/Top Bar/Down") is { Button: true } ? "Down" : "Up";
        foreach (var button in new[] { first, first == "Down" ? "Up" : "Down" })
        {
            var step = "floor-plan-" + button.ToLowerInvariant();
            var before = Level(tree);
            w.Click(tree, MapScene.ViewerName + "/Top Bar/" + button);
            tree = w.Until(t => Level(t) != before && Level(t).Length > 0, "another level after " + button, 15);
            Thread.Sleep(500);
            tree = w.Tree();
            LayoutCheck.Assert(w, tree, step);
            seen.Add(Level(tree));
        }
        Assert.Equal(seen[0], seen[2]);
        w.Click(tree, MapScene.ViewerName + "/Top Bar/Close");
        w.Until(t => !Shown(t, MapScene.ViewerName + "/Top Bar/Close"), "the floor plan closed", 10);
    }
}
