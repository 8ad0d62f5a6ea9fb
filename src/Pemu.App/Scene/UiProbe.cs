using System.Text.Json;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// Writes what the window shows as a UI tree, on request, for tests that drive the real window from outside.
/// With PEMU_UI_PROBE set to a folder, a file "ask" appearing there is answered at the end of the next frame with
/// "tree.json" (written whole, then moved into place) and the request removed. Every visible graphic is listed in
/// drawing order with its screen rectangle (pixels, origin top-left), its layer, its text and how that text lays
/// out, and for buttons what a click at their centre would hit; then the immediate-mode GUI's controls, drawn over
/// all of it, and where the identified objects of the scene lie on screen.
/// </summary>
public static class UiProbe
{
    public const string Variable = "PEMU_UI_PROBE";

    public sealed record Node(
        string Path, string Name, string Layer, string Kind, float X, float Y, float W, float H,
        float ClipX, float ClipY, float ClipW, float ClipH, float Alpha, bool Raycast,
        string? Text, float FontPx, float TextW, float TextH, bool Wrap, bool Button, string? Hit, string Group, string Align = "");

    /// <summary>Where an identified object of the scene the main camera shows lies on screen.</summary>
    public sealed record Spot(string Name, float X, float Y);

    public sealed record Tree(int Width, int Height, int Frame, string[] Escape, List<Node> Nodes, List<Spot>? Spots = null);

    /// <summary>The layer the immediate-mode GUI's controls are listed in: it draws over every canvas.</summary>
    public const string GuiLayer = "Gui";

    private static string? s_Folder;

    /// <summary>Answers requests in <paramref name="folder"/> from now on.</summary>
    public static void Start(string folder)
    {
        s_Folder = folder;
        Directory.CreateDirectory(folder);
        World.RegisterSystem("ui.probe", FramePhase.EndOfFrame, Answer);
    }

    private static void Answer()
    {
        if (s_Folder is not { } folder) return;
        var ask = System.IO.Path.Combine(folder, "ask");
        if (!File.Exists(ask)) return;
        try
        {
            var tree = Take();
            var tmp = System.IO.Path.Combine(folder, "tree.tmp");
            File.WriteAllText(tmp, JsonSerializer.Serialize(tree, new JsonSerializerOptions { WriteIndented = false }));
            File.Move(tmp, System.IO.Path.Combine(folder, "tree.json"), overwrite: true);
        }
        catch (Exception ex) { Log.Warning("UI probe: " + ex.Message); }
        finally { try { File.Delete(ask); } catch (IOException) { } }
    }

    /// <summary>The tree of this frame.</summary>
    public static Tree Take()
    {
        Canvas.ForceUpdateCanvases();
        var nodes = new List<Node>();
        var roots = Canvas.All.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas && c.RenderMode != RenderMode.WorldSpace)
            .OrderBy(c => c.SortingOrder).ThenBy(c => c.InstanceId).ToList();
        foreach (var c in roots)
        {
            var layer = DrawOrder.LayerOf(c.SceneObject)?.ToString() ?? c.SceneObject.Name;
            Visit(c.SceneObject, c.SceneObject.Name, layer, 1f, null, null, nodes);
        }
        GuiNodes(nodes);
        var escape = Pemu.Client.Shell.Escapable.Esc?.Actions.Select(a => a.GetType().Name).ToArray() ?? [];
        return new Tree(Screen.Width, Screen.Height, Time.FrameCount, escape, nodes, Spots());
    }

    private static string GuiPath(int i) => $"{GuiLayer}/{i:000} {Pemu.Engine.Gui.Gui.DrawnThisFrame[i].Kind[4..]}";

    /// <summary>The immediate-mode GUI's controls, in the order drawn (over the canvases), each text as a child.</summary>
    private static void GuiNodes(List<Node> nodes)
    {
        var drawn = Pemu.Engine.Gui.Gui.DrawnThisFrame;
        for (int i = 0; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.Shown.Width <= 0 || d.Shown.Height <= 0) continue;
            var path = GuiPath(i);
            string? hit = null;
            if (d.TakesClicks)
            {
                // Of the controls under a point, the first called takes the press.
                var centre = new System.Numerics.Vector2(d.Shown.X + d.Shown.Width / 2, d.Shown.Y + d.Shown.Height / 2);
                int first = -1;
                for (int k = 0; k < drawn.Count && first < 0; k++)
                    if (drawn[k].TakesClicks && drawn[k].Shown.Contains(centre)) first = k;
                hit = first < 0 ? "" : GuiPath(first);
            }
            nodes.Add(new Node(path, d.Kind, GuiLayer, d.Kind, d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height,
                d.Shown.X, d.Shown.Y, d.Shown.Width, d.Shown.Height, 1, d.TakesClicks, null, 0, 0, 0, false, d.TakesClicks, hit, GuiLayer));
            if (d.Text is not { Length: > 0 } text) continue;
            var box = d.TextBox;
            var shown = UiSystem.Intersect(box, d.Shown);
            nodes.Add(new Node(path + "/Text", "Text", GuiLayer, "Gui.Text", box.X, box.Y, box.Width, box.Height,
                shown.X, shown.Y, MathF.Max(0, shown.Width), MathF.Max(0, shown.Height), 1, false, text, d.FontPixels, d.TextWidth, d.TextHeight,
                false, false, null, GuiLayer, d.Alignment.ToString()));
        }
    }

    /// <summary>Identified objects in front of the main camera, at their screen points.</summary>
    private static List<Spot> Spots()
    {
        var spots = new List<Spot>();
        if (Pemu.Engine.Rendering.Camera.Main is not { } cam) return spots;
        foreach (var id in World.FindObjectsOfType<Pemu.Client.Scene.Identity>())
        {
            if (!id.SceneObject.ActiveInHierarchy || (cam.CullingMask & (1 << id.SceneObject.Layer)) == 0) continue;
            var p = cam.WorldToScreenPoint(id.Transform.Position);
            if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > Screen.Width || p.Y > Screen.Height) continue;
            spots.Add(new Spot(id.SceneObject.Name, p.X, Screen.Height - p.Y));
        }
        return spots;
    }

    private static void Visit(SceneObject o, string path, string layer, float alpha, Rect? clip, string? group, List<Node> nodes)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0.01f) return;
        var rect = o.RectTransform is { } rt ? UiSystem.ScreenRect(rt) : null;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var graphic = o.GetComponents<Graphic>().FirstOrDefault(x => x.IsActiveAndEnabled);
        // A group is the outermost object below the canvas that does not fill the window (one panel, one overlay),
        // or that fills it with a solid backdrop (a view of the whole window, with all that is drawn on it).
        if (group is null && rect is { } gr && o.GetComponent<Canvas>() is null
            && (gr.Width < w * 0.9f || gr.Height < h * 0.9f || graphic is Image && graphic.DrawColor.A * alpha > 0.9f)) group = path;
        if (rect is { } r && graphic is not null && graphic.DrawColor.A * alpha > 0.02f)
        {
            var shown = clip is { } c ? UiSystem.Intersect(c, r) : r;
            string? text = null;
            float fontPx = 0, textW = 0, textH = 0;
            bool wrap = false;
            if (graphic is Text t && !string.IsNullOrEmpty(t.Value))
            {
                var layout = t.Layout();
                float ppu = t.LayoutPixelsPerUnit();
                text = t.SupportRichText ? RichText.Strip(t.Value) : t.Value;
                fontPx = layout.FontSizeUsed * ppu;
                textW = layout.WidthPixels;
                textH = layout.HeightPixels;
                wrap = t.HorizontalOverflow == HorizontalWrapMode.Wrap;
            }
            bool button = o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s && s.IsInteractable();
            string? hit = null;
            if (button)
            {
                var centre = new System.Numerics.Vector2(shown.X + shown.Width / 2, shown.Y + shown.Height / 2);
                int gui = Pemu.Engine.Gui.Gui.CoverAtThisFrame(new System.Numerics.Vector2(centre.X, h - centre.Y));
                var found = gui >= 0 ? null : UiSystem.Raycast(centre).SceneObject;
                hit = gui >= 0 ? GuiPath(gui) : found is null ? "" : PathOf(found);
            }
            nodes.Add(new Node(path, o.Name, layer, graphic.GetType().Name,
                r.X, h - r.YMax, r.Width, r.Height, shown.X, h - shown.YMax, shown.Width, shown.Height,
                graphic.DrawColor.A * alpha, graphic.RaycastTarget, text, fontPx, textW, textH, wrap, button, hit, group ?? path,
                graphic is Text at ? at.Alignment.ToString() : ""));
        }
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && rect is { } mr) clip = clip is { } cc ? UiSystem.Intersect(cc, mr) : mr;
        foreach (var child in o.Transform.Children.ToArray())
            Visit(child.SceneObject, path + "/" + child.SceneObject.Name, layer, alpha, clip, group, nodes);
    }

    /// <summary>The object's path from its root canvas, as the tree names it.</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        parts.Reverse();
        return string.Join("/", parts);
    }
}
