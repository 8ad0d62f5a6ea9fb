using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// Keeps the AR overlays usable once the canvas has put each at its tag: an info panel is only as tall as its rows
/// (within the panel's cap and the window), each panel stays inside the window and clear of the shell's controls
/// and open panels, and panels of different tags do not cover each other (a panel slides along its tag's side or
/// goes to the other side; where it stands alone with room around it, it stays where the canvas put it). Part
/// pointers keep their labels off every panel; a label with no free place around its point is left out until
/// there is one. A panel keeps its place while that place stays free, so panels do not jump.
/// </summary>
public sealed class OverlayLayout : Behaviour
{
    /// <summary>Pixels kept free along the window's edges.</summary>
    public float Margin = 6;
    /// <summary>Seconds a moved panel's own place must stay free before it goes back there.</summary>
    public float HomeDelay = 0.75f;

    private sealed class Slot
    {
        public Vector3 Home;
        public Vector2 Delta;
        public bool Placed;
        /// <summary>Seconds the canvas's own place has been free while the panel stood elsewhere.</summary>
        public float HomeFree;
    }

    private readonly Dictionary<SceneObject, Slot> m_Slots = new();
    private readonly List<Rect> m_Taken = new(), m_Reserved = new();

    protected override void LateUpdate()
    {
        var working = Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Working")?.SceneObject;
        if (working is null || !working.ActiveInHierarchy) return;
        Canvas.ForceUpdateCanvases();
        float scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        var window = Rect.MinMax(Margin, Margin, Screen.Width - Margin, Screen.Height - Margin);

        m_Reserved.Clear();
        foreach (var (layer, canvas) in DrawOrder.Made())
            if (layer is DrawOrder.Layer.Controls or DrawOrder.Layer.SidePanels or DrawOrder.Layer.Procedure)
                Blocks(canvas.Obj, m_Reserved, top: true);
        // The immediate-mode GUI draws over the overlays and takes the clicks there (the back button, a debug display).
        foreach (var d in Pemu.Engine.Gui.Gui.DrawnLastPass)
            if (Pemu.Engine.Gui.Gui.Covers(d) && d.Shown.Width > 0 && d.Shown.Height > 0)
                m_Reserved.Add(new Rect(d.Shown.X, Screen.Height - d.Shown.YMax, d.Shown.Width, d.Shown.Height));

        foreach (var dead in m_Slots.Keys.Where(k => !k.IsAlive()).ToList()) m_Slots.Remove(dead);
        m_Taken.Clear();
        var pointers = new List<SceneObject>();
        bool panelSeen = false;
        foreach (var child in working.Transform.Children.ToArray())
        {
            var o = child.SceneObject;
            if (o.Name.StartsWith("Base Position", StringComparison.Ordinal))
            {
                // Points go under the panels: a part hidden behind a panel does not show through it.
                if (panelSeen) o.Transform.SetAsFirstSibling();
                if (o.ActiveSelf) pointers.Add(o);
                continue;
            }
            panelSeen = true;
            if (!o.ActiveSelf) continue;
            foreach (var panel in o.Transform.Children.ToArray())
                if (panel.SceneObject.ActiveSelf) PlacePanel(panel.SceneObject, scale, window);
        }
        // Labels keep off every point, their own included.
        foreach (var p in pointers)
            foreach (var c in p.Transform.Children)
                if (c.SceneObject.ActiveSelf && c.SceneObject.FindDeep("Dot") is { RectTransform: { } dot } && UiSystem.ScreenRect(dot) is { } d) m_Taken.Add(d);
        foreach (var p in pointers) PlacePointer(p, scale, window);
    }

    private Slot SlotOf(SceneObject o)
    {
        if (!m_Slots.TryGetValue(o, out var s)) m_Slots[o] = s = new Slot { Home = o.Transform.LocalPosition };
        return s;
    }

    private void PlacePanel(SceneObject root, float scale, Rect window)
    {
        var slot = SlotOf(root);
        Move(root, slot, Vector2.Zero, scale);
        var anchor = root.Transform.Parent?.Position ?? Vector3.Zero;
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        // Full height first; shorter (the rows scroll) only where the full panel finds no free place.
        foreach (var cap in new[] { 1f, 0.7f, 0.5f, 0.35f })
        {
            FitToContent(root, scale, window, cap);
            if (Bounds(root) is not { } b) return;
            if (Choose(b, new Vector2(anchor.X, anchor.Y), slot, window) is not { } d) continue;
            slot.Delta = d;
            slot.Placed = true;
            Move(root, slot, d, scale);
            m_Taken.Add(Offset(b, d));
            if (group.Alpha < 1) { group.Alpha = 1; group.BlocksRaycasts = true; }
            return;
        }
        // No free place at all (a side panel over most of the window): it waits, out of sight, until there is one.
        slot.Placed = false;
        group.Alpha = 0;
        group.BlocksRaycasts = false;
    }

    /// <summary>
    /// The nearest free place, trying first where it was, then where the canvas puts it, then slid along the
    /// tag's side, then on the other side, then further across; null when none is free.
    /// </summary>
    private Vector2? Choose(Rect b, Vector2 anchor, Slot slot, Rect window)
    {
        if (slot.Placed && Cost(Offset(b, slot.Delta), window) <= 0.5f)
        {
            // Back to the canvas's place once it has stayed free a moment: no flicker, no panel left astray.
            if (slot.Delta == Vector2.Zero) return slot.Delta;
            slot.HomeFree = Cost(b, window) <= 0.5f ? slot.HomeFree + Time.UnscaledDeltaTime : 0;
            if (slot.HomeFree < HomeDelay) return slot.Delta;
            slot.HomeFree = 0;
            return Vector2.Zero;
        }
        float mirror = 2 * anchor.X - b.XMax - b.X;
        float stepY = MathF.Max(16, b.Height / 8), stepX = MathF.Max(24, b.Width / 6);
        var candidates = new List<(Vector2 D, float Rank)>();
        for (int ky = -30; ky <= 30; ky++)
        {
            float dy = ky * stepY;
            candidates.Add((new Vector2(0, dy), MathF.Abs(dy)));
            candidates.Add((new Vector2(mirror, dy), MathF.Abs(dy) + 1));
            for (int kx = -10; kx <= 10; kx++)
                if (kx != 0) candidates.Add((new Vector2(kx * stepX, dy), MathF.Abs(dy) + MathF.Abs(kx * stepX) * 1.5f + 2));
        }
        candidates.Sort((p, q) => p.Rank.CompareTo(q.Rank));
        foreach (var (d, _) in candidates)
            if (Cost(Offset(b, d), window) <= 0.5f) return d;
        return null;
    }

    private float Cost(Rect r, Rect window)
    {
        float outside = r.Width * r.Height - Area(UiSystem.Intersect(r, window));
        float cover = 0;
        foreach (var t in m_Taken) cover += Area(UiSystem.Intersect(r, t));
        foreach (var t in m_Reserved) cover += Area(UiSystem.Intersect(r, t));
        return outside * 2 + cover;
    }

    private static Vector2 Inside(Rect r, Rect window)
    {
        float dx = r.X < window.X ? window.X - r.X : r.XMax > window.XMax ? window.XMax - r.XMax : 0;
        float dy = r.YMax > window.YMax ? window.YMax - r.YMax : r.Y < window.Y ? window.Y - r.Y : 0;
        return new Vector2(dx, dy);
    }

    /// <summary>
    /// An info panel is as tall as its rows and header need, at most its cap of 500 units and the window's height;
    /// what does not fit scrolls.
    /// </summary>
    private void FitToContent(SceneObject root, float scale, Rect window, float share)
    {
        if (root.GetComponent<Pemu.Client.Shell.UIVerticalManager>() is null) return;
        var panel = root.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Panel") as RectTransform;
        var details = root.FindDeep("Details");
        if (panel is null || details is null) return;
        var top = UiSystem.ScreenRect(panel);
        if (top is not { } p) return;
        float lowest = float.MaxValue;
        foreach (var row in details.Transform.Children)
            if (row.SceneObject.ActiveSelf && row is RectTransform rt && UiSystem.ScreenRect(rt) is { } r) lowest = MathF.Min(lowest, r.Y);
        if (lowest == float.MaxValue) return;
        // Content measured where the rows hang now (they move with the scroll position): top of the panel down to the last row.
        float scrolled = details is { RectTransform: { } drt } ? drt.AnchoredPosition.Y : 0;
        float needPx = p.YMax - lowest + scrolled * scale + 14 * scale;
        float height = MathF.Min(MathF.Min(500, needPx / scale), (window.Height - 10) * share / scale);
        height = MathF.Max(height, MathF.Min(needPx / scale, 120));
        if (MathF.Abs(panel.SizeDelta.Y - height) > 0.5f) panel.SizeDelta = new Vector2(panel.SizeDelta.X, height);
    }

    private void PlacePointer(SceneObject pointerBase, float scale, Rect window)
    {
        foreach (var child in pointerBase.Transform.Children.ToArray())
        {
            var pointer = child.SceneObject;
            if (!pointer.ActiveSelf) continue;
            var label = pointer.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Label")?.SceneObject;
            if (label?.RectTransform is not { } lrt) continue;
            var slot = SlotOf(label);
            label.Transform.LocalPosition = slot.Home;
            if (UiSystem.ScreenRect(lrt) is not { } r) continue;
            var dot = new Vector2(pointerBase.Transform.Position.X, pointerBase.Transform.Position.Y);
            // Above right of its point (the template's place), then the other three corners.
            var candidates = new List<Vector2>();
            if (slot.Placed) candidates.Add(slot.Delta);
            candidates.Add(Vector2.Zero);
            float flipX = 2 * dot.X - r.XMax - r.X, flipY = 2 * dot.Y - r.YMax - r.Y;
            candidates.AddRange([new Vector2(flipX, 0), new Vector2(0, flipY), new Vector2(flipX, flipY)]);
            Vector2? chosen = null;
            foreach (var d in candidates)
                if (Cost(Offset(r, d), window) <= 0.5f) { chosen = d; break; }
            label.SetActive(chosen is not null);
            if (chosen is not { } c) { slot.Placed = false; continue; }
            slot.Delta = c;
            slot.Placed = true;
            label.Transform.LocalPosition = slot.Home + new Vector3(c / (label.Transform.Parent?.LossyScale.X ?? scale), 0);
            m_Taken.Add(Offset(r, c));
        }
    }

    private static void Move(SceneObject o, Slot slot, Vector2 deltaPixels, float scale)
    {
        float s = o.Transform.Parent?.LossyScale.X is > 0 and var ps ? ps : scale;
        o.Transform.LocalPosition = slot.Home + new Vector3(deltaPixels / s, 0);
    }

    /// <summary>The outline of what an object shows: every visible graphic under it, in screen pixels.</summary>
    private static Rect? Bounds(SceneObject o)
    {
        var list = new List<Rect>();
        Collect(o, list);
        if (list.Count == 0) return null;
        float x0 = list.Min(r => r.X), y0 = list.Min(r => r.Y), x1 = list.Max(r => r.XMax), y1 = list.Max(r => r.YMax);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static void Collect(SceneObject o, List<Rect> into)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Alpha: <= 0.01f }) return;
        if (o.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && g.DrawColor.A > 0.3f && o.RectTransform is { } rt && UiSystem.ScreenRect(rt) is { } r && r.Width > 0 && r.Height > 0)
            into.Add(r);
        // A scrolled region shows only its viewport.
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true }) return;
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }

    /// <summary>The outlines of the shown blocks on a canvas: each outermost object that shows something and does not fill the window.</summary>
    private static void Blocks(SceneObject o, List<Rect> into, bool top)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Alpha: <= 0.01f }) return;
        if (!top && o.RectTransform is { } rt && UiSystem.ScreenRect(rt) is { } r && (r.Width < Screen.Width * 0.9f || r.Height < Screen.Height * 0.9f))
        {
            if (Bounds(o) is { } b) into.Add(b);
            return;
        }
        foreach (var c in o.Transform.Children) Blocks(c.SceneObject, into, top: false);
    }

    private static Rect Offset(Rect r, Vector2 d) => new(r.X + d.X, r.Y + d.Y, r.Width, r.Height);
    private static float Area(Rect r) => MathF.Max(0, r.Width) * MathF.Max(0, r.Height);
}
