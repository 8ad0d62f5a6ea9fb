using System.Numerics;
using Pemu.Engine.Hosting;

namespace Pemu.Engine.Ui;

/// <summary>
/// The retained UI's frame work: scalers and fitted sizes (layout), the pointer and key events, state tints,
/// and the walk over each canvas that turns graphics into draw items (topmost-first for hit tests).
/// </summary>
public static class UiSystem
{
    private static readonly object s_Lock = new();
    private static bool s_Registered;
    private static readonly List<Canvas> s_Roots = new();
    private static readonly UiMesh s_Mesh = new();
    // Made with the first recorded frame: a program that draws none (a one-shot command) does not build it at start.
    private static UiDrawList? s_RecordList;
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>Hooks the UI into the frame cycle (events phase) and the headless recorder; idempotent.</summary>
    public static void EnsureRegistered()
    {
        lock (s_Lock)
        {
            if (s_Registered) return;
            s_Registered = true;
            World.RegisterSystem("ui.events", FramePhase.Events, RunEvents);
            RecordingRenderer.Collect += Record;
        }
    }

    /// <summary>Scalers, screen-covering root sizes and content size fitters, in that order.</summary>
    public static void UpdateLayout()
    {
        Canvas.SortedRoots(s_Roots);
        foreach (var c in s_Roots)
        {
            if (c.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Apply();
            else c.UpdateRootRect();
        }
        ContentSizeFitter.RunAll();
    }

    /// <summary>The events phase: layout, pointer and keys, then fades and state tints.</summary>
    public static void RunEvents()
    {
        bool any;
        lock (Canvas.All) any = Canvas.All.Count > 0;
        if (!any && InputField.Focused is null) return;
        UpdateLayout();
        EventSystem.Current.Process();
        Selectable.UpdateAll();
        Graphic.StepFades();
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>Every canvas's draw items in drawing order (world-space canvases, then by sorting order).</summary>
    public static void Build(UiDrawList list, List<DrawCommand>? record = null)
    {
        Canvas.SortedRoots(s_Roots);
        foreach (var c in s_Roots) Build(c, list, record);
    }

    /// <summary>One canvas's draw items.</summary>
    public static void Build(Canvas canvas, UiDrawList list, List<DrawCommand>? record = null)
    {
        var mapping = ScreenMapping.For(canvas);
        if (!mapping.Usable) return;
        s_Mesh.List = list;
        s_Mesh.Mapping = mapping;
        Visit(canvas.SceneObject, 1f, 0, null, record);
    }

    private static void Visit(SceneObject o, float alpha, int clip, Rect? clipRect, List<DrawCommand>? record)
    {
        if (!o.ActiveInHierarchy) return;
        Graphic? graphic = null;
        Mask? mask = null;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    graphic ??= gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0) return;
        if (graphic is not null && (mask is null || mask.ShowMaskGraphic)) Draw(graphic, alpha, clip, clipRect, record);
        if (mask is not null && o.Transform is RectTransform mrt)
        {
            var r = ScreenBounds(mrt, s_Mesh.Mapping);
            if (r is null) return;
            var clipped = clipRect is { } cr ? Intersect(cr, r.Value) : r.Value;
            if (clipped.Width <= 0 || clipped.Height <= 0) return;
            clipRect = clipped;
            clip = s_Mesh.List.AddClip(clipped);
        }
        var children = o.Transform.m_Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, alpha, clip, clipRect, record);
    }

    private static void Draw(Graphic g, float alpha, int clip, Rect? clipRect, List<DrawCommand>? record)
    {
        var m = s_Mesh;
        m.LocalToWorld = g.Transform.LocalToWorldMatrix;
        m.Alpha = alpha;
        m.Clip = clip;
        var o0 = m.ToScreen(Vector2.Zero, out float d0);
        var o1 = m.ToScreen(Vector2.UnitY, out float d1);
        float ppu = (o1 - o0).Length();
        if (m.Mapping.ThroughCamera)
        {
            if (d0 <= 0 || d1 <= 0) return;
            // World-space text follows the camera; steps of about 3 % keep layouts and glyph sizes from churning.
            ppu = MathF.Exp(MathF.Round(MathF.Log(MathF.Max(ppu, 1e-4f)) * 32f) / 32f);
        }
        m.PixelsPerUnit = ppu;
        int before = m.List.Count;
        float colourAlpha = g.DrawColor.A * alpha;
        // A focused field's caret and selection go under its text.
        var field = InputField.Focused;
        if (field is not null && ReferenceEquals(field.TextComponent, g)) field.PopulateCaret(m);
        if (colourAlpha > 0) g.Populate(m);
        if (record is null || colourAlpha <= 0) return;
        if (m.List.Count == before && g is not Text && g.RecordKind != "Image") return;
        var bounds = ScreenBounds(g.RectTransform, m.Mapping);
        if (bounds is null) return;
        var b = clipRect is { } cr ? Intersect(cr, bounds.Value) : bounds.Value;
        if (b.Width <= 0 || b.Height <= 0) return;
        record.Add(new DrawCommand(g.RecordKind, b, g.DrawColor with { A = colourAlpha }, g.RecordText, g.SceneObject.Name));
        if (field is not null && ReferenceEquals(field.TextComponent, g)) field.RecordCaret(record);
    }

    // Headless frames: the canvases' commands, then the immediate-mode GUI starts recording into the same list.
    private static void Record(List<DrawCommand> commands)
    {
        UpdateLayout();
        var list = s_RecordList ??= new UiDrawList();
        list.Clear();
        Build(list, commands);
        Gui.Gui.BeginFrame(commands);
    }

    // ---- hit tests -----------------------------------------------------------------------------

    /// <summary>The topmost raycast target under a screen point (origin bottom-left) over all canvases that take events.</summary>
    public static RaycastResult Raycast(Vector2 screen)
    {
        // The immediate-mode GUI draws over every canvas: where it has a control, no canvas is hit.
        if (Gui.Gui.CoverAt(new Vector2(screen.X, Platform.Screen.Height - screen.Y)) >= 0) return default;
        Canvas.SortedRoots(s_Roots);
        for (int i = s_Roots.Count - 1; i >= 0; i--)
        {
            var c = s_Roots[i];
            if (!c.ReceivesEvents) continue;
            var mapping = ScreenMapping.For(c);
            if (!mapping.Usable) continue;
            var g = Hit(c.SceneObject, screen, mapping, true, null);
            if (g is not null) return new RaycastResult { SceneObject = g.SceneObject, Graphic = g, Canvas = c, ScreenPosition = screen };
        }
        return default;
    }

    private static Graphic? Hit(SceneObject o, Vector2 p, in ScreenMapping mapping, bool blocks, Rect? clip)
    {
        if (!o.ActiveInHierarchy) return null;
        Graphic? graphic = null;
        Mask? mask = null;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Graphic gr when gr.IsActiveAndEnabled:
                    graphic ??= gr;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        if (mask is not null && o.Transform is RectTransform mrt)
        {
            var r = ScreenBounds(mrt, mapping);
            if (r is null || !r.Value.Contains(p)) return null;
            clip = clip is { } c ? Intersect(c, r.Value) : r.Value;
        }
        var children = o.Transform.m_Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = Hit(children[i].SceneObject, p, mapping, blocks, clip);
            if (hit is not null) return hit;
        }
        if (graphic is null || !graphic.RaycastTarget || !blocks) return null;
        if (clip is { } cl && !cl.Contains(p)) return null;
        if (!Contains(graphic.RectTransform, p, mapping)) return null;
        return graphic.Raycast(ScreenToLocal(graphic.RectTransform, p, mapping)) ? graphic : null;
    }

    /// <summary>Whether a screen point lies inside the rectangle as drawn (a convex quad on screen).</summary>
    internal static bool Contains(RectTransform rt, Vector2 p, in ScreenMapping mapping)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        var a = mapping.ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m), out float da);
        var b = mapping.ToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m), out float db);
        var c = mapping.ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), out float dc);
        var d = mapping.ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m), out float dd);
        if (da <= 0 || db <= 0 || dc <= 0 || dd <= 0) return false;
        float s0 = Cross(b - a, p - a), s1 = Cross(c - b, p - b), s2 = Cross(d - c, p - c), s3 = Cross(a - d, p - d);
        bool neg = s0 < 0 || s1 < 0 || s2 < 0 || s3 < 0, pos = s0 > 0 || s1 > 0 || s2 > 0 || s3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>A screen point in a rectangle's local space (through the plane of a world-space canvas).</summary>
    internal static Vector2 ScreenToLocal(RectTransform rt, Vector2 p, in ScreenMapping mapping)
    {
        if (!mapping.ThroughCamera)
        {
            var l = rt.InverseTransformPoint(new Vector3(p, 0));
            return new Vector2(l.X, l.Y);
        }
        Matrix4x4.Invert(mapping.View * mapping.Projection, out var inv);
        float nx = (p.X - mapping.Pixels.X) / mapping.Pixels.Width * 2f - 1f;
        float ny = (p.Y - mapping.Pixels.Y) / mapping.Pixels.Height * 2f - 1f;
        var near = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, -1f));
        var far = MatrixUtil.MultiplyPoint(inv, new Vector3(nx, ny, 1f));
        var n = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix);
        var origin = rt.Position;
        var dir = far - near;
        float denom = Vector3.Dot(n, dir);
        if (MathF.Abs(denom) < 1e-9f) return new Vector2(float.NaN);
        float t = Vector3.Dot(n, origin - near) / denom;
        var hit = near + dir * t;
        var local = rt.InverseTransformPoint(hit);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>The screen rectangle around a rect transform as drawn, or null when it is behind the camera.</summary>
    internal static Rect? ScreenBounds(RectTransform rt, in ScreenMapping mapping)
    {
        rt.GetWorldCorners(s_Corners);
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = mapping.ToScreen(s_Corners[i], out float depth);
            if (depth <= 0) return null;
            xmin = MathF.Min(xmin, s.X); ymin = MathF.Min(ymin, s.Y);
            xmax = MathF.Max(xmax, s.X); ymax = MathF.Max(ymax, s.Y);
        }
        return Rect.MinMax(xmin, ymin, xmax, ymax);
    }

    /// <summary>The screen rectangle of a rect transform on its canvas, or null when it is not on a visible canvas.</summary>
    public static Rect? ScreenRect(RectTransform rt)
    {
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return null;
        return ScreenBounds(rt, ScreenMapping.For(canvas));
    }

    /// <summary>The overlap of two rectangles (zero-sized where they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }
}
