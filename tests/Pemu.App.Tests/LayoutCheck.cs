using Pemu.App.Scene;

namespace Pemu.App.Tests;

/// <summary>
/// What a window a person can work in looks like, read off the program's UI tree: nothing covers a visible
/// button's centre; every visible text fits its box, lies inside the window and is at least 12 pixels high; no two
/// panels overlap unless the upper one is a modal layer (procedure strip, pop-ups, fade, the immediate-mode GUI); the
/// texts of one panel never print over each other; modal layers are topmost.
/// </summary>
public static class LayoutCheck
{
    public const float MinTextPixels = 12;

    /// <summary>Layers a panel may lie over others in: they are meant to be answered first.</summary>
    private static readonly HashSet<string> Modal = [nameof(DrawOrder.Layer.Procedure), nameof(DrawOrder.Layer.Popups), nameof(DrawOrder.Layer.Fade), UiProbe.GuiLayer];

    public static List<string> Violations(UiProbe.Tree tree)
    {
        var found = new List<string>();
        float w = tree.Width, h = tree.Height;
        bool Shown(UiProbe.Node n) => n.ClipW > 1 && n.ClipH > 1 && n.ClipX < w && n.ClipY < h && n.ClipX + n.ClipW > 0 && n.ClipY + n.ClipH > 0;

        var layerOf = new Dictionary<string, string>();
        foreach (var n in tree.Nodes) layerOf[n.Path] = n.Layer;
        // Of the immediate-mode GUI only its boxes and windows, with what lies on them, are pop-ups to answer first;
        // a lone control of it (the back button) covers like any other.
        var guiPanels = tree.Nodes.Where(n => n.Layer == UiProbe.GuiLayer && n.Kind is "Gui.Box" or "Gui.Window").ToList();
        foreach (var n in tree.Nodes.Where(n => n.Layer == UiProbe.GuiLayer && !guiPanels.Any(p => Touches(n, p))))
            layerOf[n.Path] = "Gui controls";
        foreach (var n in tree.Nodes.Where(Shown))
        {
            // A button under a modal layer (the procedure strip, a pop-up) is meant to wait until that is answered.
            if (n.Button && n.Hit is { } hit && hit != n.Path && !hit.StartsWith(n.Path + "/", StringComparison.Ordinal)
                && !(layerOf.TryGetValue(hit, out var over) && Modal.Contains(over) && over != n.Layer))
                found.Add($"button {n.Path} is covered at its centre by {(hit.Length == 0 ? "nothing that takes clicks" : hit)}");
            if (n.Text is not { Length: > 0 } text || text.Trim().Length == 0) continue;
            if (n.FontPx < MinTextPixels - 0.25f) found.Add($"text \"{Short(text)}\" ({n.Path}) is {n.FontPx:0.#} px high");
            if (n.TextW > n.W + 1.5f || n.TextH > n.H + 1.5f)
                found.Add($"text \"{Short(text)}\" ({n.Path}) needs {n.TextW:0}×{n.TextH:0} px in a box of {n.W:0}×{n.H:0}");
            if (n.ClipX < -1 || n.ClipY < -1 || n.ClipX + n.ClipW > w + 1 || n.ClipY + n.ClipH > h + 1)
                found.Add($"text \"{Short(text)}\" ({n.Path}) runs out of the window at {n.ClipX:0},{n.ClipY:0} {n.ClipW:0}×{n.ClipH:0}");
        }

        // Texts of one panel never print over each other (a row's second line over the header below it).
        foreach (var g in tree.Nodes.Where(n => Shown(n) && n.Text is { Length: > 0 } t && t.Trim().Length > 0 && n.TextW > 0).GroupBy(n => n.Group))
        {
            var texts = g.ToList();
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    if (Overlap([Ink(texts[i])], [Ink(texts[j])]) is { } o)
                        found.Add($"texts \"{Short(texts[i].Text!)}\" ({texts[i].Path}) and \"{Short(texts[j].Text!)}\" ({texts[j].Path}) print over each other at {o}");
        }

        // Panels: the solid graphics of each group (one panel, one overlay, one control), as one outline per group.
        // A point (a part's dot, a few pixels) is no panel; nor is a backdrop filling the window, the ground other
        // panels lie on as they lie on the camera's picture (the buttons it hides are found covered above).
        bool Backdrop(UiProbe.Node n) => n.Path == n.Group && n.W >= w * 0.9f && n.H >= h * 0.9f;
        var backdrops = tree.Nodes.Where(Backdrop).Select(n => n.Group).ToHashSet();
        var panels = tree.Nodes.Where(n => Shown(n) && n.Kind is "Image" or "RawImage" && n.Alpha > 0.3f && n.ClipW * n.ClipH > 400 && !backdrops.Contains(n.Group))
            .GroupBy(n => n.Group)
            .Select(g => (Group: g.Key, Layer: g.First().Layer, Rects: g.Select(n => (n.ClipX, n.ClipY, n.ClipW, n.ClipH)).ToList(), Last: tree.Nodes.LastIndexOf(g.Last())))
            .ToList();
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                var (a, b) = (panels[i], panels[j]);
                var upper = a.Last > b.Last ? a : b;
                if (Modal.Contains(upper.Layer) && upper.Layer != (ReferenceEquals(upper.Group, a.Group) ? b.Layer : a.Layer)) continue;
                if (Overlap(a.Rects, b.Rects) is { } o)
                    found.Add($"{a.Group} ({a.Layer}) and {b.Group} ({b.Layer}) overlap at {o}");
            }

        // Modal layers lie over every other layer.
        int lastOther = -1, firstModal = int.MaxValue;
        for (int i = 0; i < tree.Nodes.Count; i++)
        {
            if (!Shown(tree.Nodes[i])) continue;
            if (Modal.Contains(tree.Nodes[i].Layer)) firstModal = Math.Min(firstModal, i);
            else lastOther = i;
        }
        if (firstModal < lastOther) found.Add($"{tree.Nodes[lastOther].Path} ({tree.Nodes[lastOther].Layer}) is drawn over {tree.Nodes[firstModal].Path} ({tree.Nodes[firstModal].Layer})");
        return found;
    }

    private static bool Touches(UiProbe.Node n, UiProbe.Node p)
        => n.ClipX < p.ClipX + p.ClipW && p.ClipX < n.ClipX + n.ClipW && n.ClipY < p.ClipY + p.ClipH && p.ClipY < n.ClipY + n.ClipH;

    private static string? Overlap(List<(float X, float Y, float W, float H)> a, List<(float X, float Y, float W, float H)> b)
    {
        foreach (var p in a)
            foreach (var q in b)
            {
                float x0 = Math.Max(p.X, q.X), y0 = Math.Max(p.Y, q.Y), x1 = Math.Min(p.X + p.W, q.X + q.W), y1 = Math.Min(p.Y + p.H, q.Y + q.H);
                // A pixel or two of touching edges is not covering.
                if (x1 - x0 > 2 && y1 - y0 > 2) return $"{x0:0},{y0:0} {x1 - x0:0}×{y1 - y0:0}";
            }
        return null;
    }

    /// <summary>Where a text's laid-out lines lie: placed in its box by its alignment, cut by what clips the box.</summary>
    private static (float X, float Y, float W, float H) Ink(UiProbe.Node n)
    {
        float Place(float start, float box, float need, string a, string first, string last)
            => a.Contains(first, StringComparison.Ordinal) ? start : a.Contains(last, StringComparison.Ordinal) ? start + box - need : start + (box - need) / 2;
        float x = Place(n.X, n.W, n.TextW, n.Align, "Left", "Right"), y = Place(n.Y, n.H, n.TextH, n.Align, "Upper", "Lower");
        float x0 = x, y0 = y, x1 = x + n.TextW, y1 = y + n.TextH;
        if (n.ClipW < n.W - 1 || n.ClipH < n.H - 1)
            (x0, y0, x1, y1) = (Math.Max(x0, n.ClipX), Math.Max(y0, n.ClipY), Math.Min(x1, n.ClipX + n.ClipW), Math.Min(y1, n.ClipY + n.ClipH));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Fails with every violation and a screenshot when the window breaks a rule. A panel caught in its slide or
    /// fade is given a moment: the rules hold for the window once it has come to rest, so a fault must still be
    /// there a second or two later.
    /// </summary>
    public static void Assert(DemoWindow window, UiProbe.Tree tree, string step)
    {
        var v = Violations(tree);
        for (int again = 0; again < 2 && v.Count > 0; again++)
        {
            Thread.Sleep(1000);
            tree = window.Tree();
            v = Violations(tree);
        }
        // PEMU_UI_SHOTS keeps a screenshot of every step checked, for looking the journeys over.
        if (Environment.GetEnvironmentVariable("PEMU_UI_SHOTS") is { Length: > 0 } && v.Count == 0) window.Shot(step);
        if (v.Count == 0) return;
        File.WriteAllText(Path.Combine(window.ShotFolder, step + ".json"), System.Text.Json.JsonSerializer.Serialize(tree));
        Xunit.Assert.Fail($"{step} at {window.Width}×{window.Height}: {v.Count} layout faults (screenshot {window.Shot(step)}):\n  " + string.Join("\n  ", v.Take(25)));
    }
}
