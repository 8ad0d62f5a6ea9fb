using Pemu.App.Scene;

namespace Pemu.App.Tests;

/// <summary>
/// Two side panels opened on one side of the real demo window: never both in front side by side; the one under
/// comes back, or stays closed, as the window says; each closes where it stands.
/// </summary>
[Trait("Category", "Window")]
[Collection(DemoWindowCollection.Name)]
public class SidePanelJourneyTests
{
    private static bool Shown(UiProbe.Tree t, string pathEnd)
        => DemoWindow.Find(t, pathEnd) is { } n && n.ClipX >= 0 && n.ClipX + n.ClipW <= t.Width + 1;

    private static UiProbe.Tree Settled(DemoWindow w)
    {
        Thread.Sleep(700); // the slides end
        return w.Tree();
    }

    [Theory]
    [MemberData(nameof(JourneyTests.Sizes), MemberType = typeof(JourneyTests))]
    public void A_second_panel_on_one_side_covers_or_closes_the_first(int width, int height)
    {
        const string form = ServerPanelsScene.AddServerName + "/Cancel", search = ServerPanelsScene.SearchName + "/Close";
        using var w = new DemoWindow(width, height);
        var tree = w.Until(t => DemoWindow.Find(t, "Server Tab") is not null && DemoWindow.Find(t, CollabScene.CollabButtonName) is not null,
            "the tab bar and the collaboration button", 60);

        // Left: the add-server form, then a tab panel over it; the form waits hidden and comes back when the tab closes.
        w.Click(tree, "Server Tab");
        tree = w.Until(t => Shown(t, "StatusBody/Servers"), "the server status panel", 10);
        w.Click(tree, "StatusBody/Servers");
        tree = w.Until(t => Shown(t, ServerPanelsScene.ServerListName + "/Add"), "the server list", 10);
        w.Click(tree, ServerPanelsScene.ServerListName + "/Add");
        tree = w.Until(t => Shown(t, form), "the add-server form", 10);
        tree = Settled(w);
        var formAt = DemoWindow.Find(tree, ServerPanelsScene.AddServerName)!;
        w.Click(tree, "Search Tab");
        tree = w.Until(t => Shown(t, search), "the search panel", 10);
        tree = Settled(w);
        Assert.False(Shown(tree, form), "the add-server form stayed beside the search panel; screenshot " + w.Shot("form-and-search"));
        LayoutCheck.Assert(w, tree, "search-over-form");
        w.Click(tree, search);
        tree = w.Until(t => !Shown(t, search) && Shown(t, form), "the form back after the search panel closed", 10);
        tree = Settled(w);
        var back = DemoWindow.Find(tree, ServerPanelsScene.AddServerName)!;
        Assert.True(Math.Abs(back.X - formAt.X) < 2 && Math.Abs(back.Y - formAt.Y) < 2, $"the form moved from {formAt.X},{formAt.Y} to {back.X},{back.Y}");
        LayoutCheck.Assert(w, tree, "form-again");
        w.Click(tree, form);
        tree = w.Until(t => !Shown(t, form) && Shown(t, ServerPanelsScene.ServerListName + "/Close"), "the list back after Cancel", 10);
        // Escape closes the panel in front, and only that: no question about quitting.
        Settled(w);
        w.Key("Escape");
        tree = w.Until(t => !Shown(t, ServerPanelsScene.ServerListName + "/Close"), "the server list closed by Escape", 10);
        Thread.Sleep(500);
        tree = w.Tree();
        Assert.False(Shown(tree, "Confirm/Panel"), "Escape that closed the server list also asked to quit; screenshot " + w.Shot("list-escape"));

        // Right: chat, then groups at the same place; the chat closes, and the groups panel closes with its own X.
        string chat = "Tabs/" + CollabScene.ChatName, groups = "Tabs/" + CollabScene.GroupsName;
        w.Click(tree, CollabScene.CollabButtonName);
        tree = w.Until(t => Shown(t, CollabScene.MenuName + "/Chat"), "the collaboration menu", 10);
        w.Click(tree, CollabScene.MenuName + "/Chat");
        tree = w.Until(t => Shown(t, chat), "the chat panel", 10);
        w.Click(tree, CollabScene.MenuName + "/Groups");
        tree = w.Until(t => Shown(t, groups), "the groups panel", 10);
        tree = Settled(w);
        Assert.False(Shown(tree, chat), "the chat panel stayed open under the groups panel; screenshot " + w.Shot("chat-and-groups"));
        LayoutCheck.Assert(w, tree, "groups-over-chat");
        w.Click(tree, groups + "/Close");
        tree = w.Until(t => !Shown(t, groups) && !Shown(t, chat), "the groups panel closed by its X", 10);
        w.Click(tree, CollabScene.MenuName + "/Chat");
        w.Until(t => Shown(t, chat), "the chat panel again", 10);
        w.Key("Escape");
        tree = w.Until(t => !Shown(t, chat), "the chat panel closed by Escape", 10);
        Thread.Sleep(500);
        Assert.False(Shown(w.Tree(), "Confirm/Panel"), "Escape that closed the chat panel also asked to quit; screenshot " + w.Shot("chat-escape"));
    }
}
