using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Platform;

namespace Pemu.App.Scene;

/// <summary>
/// One side panel in front on each side of the window. On the left, the tab panels and the connection dialogs
/// share one column: a panel that opens is drawn over the others there, closes an older tab panel and covers an
/// older dialog, which waits hidden where it stands and comes back when the panel over it closes (so a half-typed
/// server form is not lost). On the right, the
/// collaboration panels share one place: the one opened last is shown, the others close.
/// </summary>
public sealed class SidePanelRule : Behaviour
{
    /// <summary>The tab bar's panels (the left column).</summary>
    public readonly List<UITransition> TabPanels = new();
    /// <summary>The connection dialogs, beside the tab panels on the left.</summary>
    public readonly List<UITransition> Dialogs = new();
    /// <summary>The collaboration panels on the right, all at one place.</summary>
    public readonly List<SceneObject> RightPanels = new();

    private readonly HashSet<UITransition> m_WasOpen = new(), m_WasFront = new();
    private readonly HashSet<SceneObject> m_WasShown = new();

    /// <summary>Adds the rule for the panels the builders made (call after they have all run).</summary>
    public static SidePanelRule Build()
    {
        var rule = DrawOrder.Canvas(DrawOrder.Layer.SidePanels).Obj.AddComponent<SidePanelRule>();
        if (ShellScene.TabBar is { } bar)
        {
            foreach (var t in bar.Toggles)
                if (t.UIElement is { } p && !rule.TabPanels.Contains(p)) rule.TabPanels.Add(p);
            // The cameras tab leaves the bar while there are no cameras; its panel is a tab panel all the same.
            if (bar.Toggles.Find(t => t.Name == ToggleSet.VideoFeedsTab)?.UIElement is { } video && !rule.TabPanels.Contains(video)) rule.TabPanels.Add(video);
        }
        if (ServerPanelsScene.Current is { } s) rule.Dialogs.AddRange([s.Connection, s.List, s.Form, s.Sites]);
        // The column's panels are drawn first on their canvas, so what else lies there (the collaboration menu
        // that drops over the column) stays above whichever of them is in front.
        var column = rule.All().Select(p => p.Transform).Where(t => t.Parent == rule.Transform).OrderByDescending(t => t.GetSiblingIndex()).ToList();
        foreach (var t in column) t.SetAsFirstSibling();
        if (CollabScene.Hub is { } hub)
            foreach (var o in new[] { hub.GroupTab, hub.MessageTab, hub.ShareTab, hub.VoiceTab, hub.SettingsTab })
                if (o is not null) rule.RightPanels.Add(o);
        return rule;
    }

    // Which side had a panel opened last (frame numbers), for Escape.
    private int m_LeftOpened = -1, m_RightOpened = -1;

    protected override void LateUpdate()
    {
        Left();
        Right();
        HandleEscape();
    }

    /// <summary>
    /// Escape closes the side panel opened last. A tab panel is left to the tab bar, which the tag scanner asks
    /// later in the frame; a dialog or a collaboration panel is closed here and the key is used up, so it does not
    /// go on to ask about quitting.
    /// </summary>
    private void HandleEscape()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        UITransition? left = null;
        foreach (var p in All())
            if (InFront(p)) left = p;
        SceneObject? right = RightPanels.LastOrDefault(o => o.IsAlive() && o.ActiveSelf);
        bool leftFirst = left is not null && (right is null || m_LeftOpened >= m_RightOpened);
        if (leftFirst)
        {
            if (!Dialogs.Contains(left!)) return;
            if (left is ServerBrowser list) list.CloseBrowser();
            else left!.CloseUI();
        }
        else if (right is not null) right.SetActive(false);
        else return;
        Escapable.UsedKeys();
    }

    private void Left()
    {
        // A panel closed while covered (its tab pressed) stays closed when the one over it goes.
        foreach (var p in All())
            if (!p.IsOpen && p.OverriddenBy is not null) p.OverriddenBy = null;

        // The newest: a panel opened since the last frame. A panel coming back from under another is not new: while
        // another stays in front it goes back under that one.
        UITransition? newest = null, stayed = null;
        int inFront = 0;
        foreach (var p in All())
        {
            if (!InFront(p)) continue;
            inFront++;
            if (!m_WasOpen.Contains(p)) newest = p;
            else if (m_WasFront.Contains(p)) stayed = p;
        }
        if (newest is null && inFront > 1) newest = stayed;
        if (newest is not null)
        {
            DrawOver(newest);
            m_LeftOpened = Time.FrameCount;
        }
        if (newest is not null)
            foreach (var p in All())
            {
                if (p == newest || !InFront(p)) continue;
                if (Dialogs.Contains(p)) p.OverrideUI(newest);
                else p.CloseUI();
            }

        m_WasOpen.Clear();
        m_WasFront.Clear();
        foreach (var p in All())
        {
            if (p.IsOpen) m_WasOpen.Add(p);
            if (InFront(p)) m_WasFront.Add(p);
        }
    }

    /// <summary>The panel in front is drawn over the others of its column, also while they slide away.</summary>
    private void DrawOver(UITransition front)
    {
        var t = front.Transform;
        int top = t.GetSiblingIndex();
        foreach (var p in All())
            if (p.Transform.Parent == t.Parent) top = Math.Max(top, p.Transform.GetSiblingIndex());
        if (top != t.GetSiblingIndex()) t.SetSiblingIndex(top);
    }

    /// <summary>
    /// Open, covered by nothing and on its way in or shown: a panel left open but not brought back (the connection
    /// panel once connected) is not in front, and is left alone.
    /// </summary>
    private static bool InFront(UITransition p)
        => p.IsForeground && (p.GetComponent<Animator>()?.Controller is not AnimatorPanelController c || c.TargetState == AnimatorPanelController.PanelState.Open);

    private IEnumerable<UITransition> All()
    {
        foreach (var p in TabPanels) if (p.IsAlive()) yield return p;
        foreach (var p in Dialogs) if (p.IsAlive()) yield return p;
    }

    private void Right()
    {
        SceneObject? newest = null;
        foreach (var o in RightPanels)
            if (o.IsAlive() && o.ActiveSelf && !m_WasShown.Contains(o)) newest = o;
        if (newest is not null)
        {
            m_RightOpened = Time.FrameCount;
            foreach (var o in RightPanels)
                if (o != newest && o.IsAlive() && o.ActiveSelf) o.SetActive(false);
        }
        m_WasShown.Clear();
        foreach (var o in RightPanels)
            if (o.IsAlive() && o.ActiveSelf) m_WasShown.Add(o);
    }
}
