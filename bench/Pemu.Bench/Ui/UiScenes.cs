using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Ui;
using UiText = Pemu.Engine.Ui.Text;

namespace Pemu.Bench.Ui;

/// <summary>The UI scenes the benchmarks measure.</summary>
internal static class UiScenes
{
    /// <summary>20 panels of 20 rows (background, label, button with its label, icon): 2,020 elements on an 800 × 600 reference canvas.</summary>
    public static int Rows(Transform? parent = null)
    {
        var canvas = new SceneObject("Canvas", parent, ui: true).AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);
        int count = 0;
        for (int p = 0; p < 20; p++)
        {
            var panel = Node(canvas.Transform, "Panel " + p, new Vector2(10 + (p % 5) * 158, -10 - (p / 5) * 148), new Vector2(150, 140), new Vector2(0, 1));
            panel.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
            count++;
            for (int r = 0; r < 20; r++)
            {
                var row = Node(panel, "Row " + r, new Vector2(0, -r * 7), new Vector2(150, 7), new Vector2(0, 1));
                row.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.1f);
                var label = Node(row, "FieldName", new Vector2(2, 0), new Vector2(80, 7), new Vector2(0, 1)).SceneObject.AddComponent<UiText>();
                label.Value = "Pressure " + r;
                label.FontSize = 6;
                var button = Node(row, "PinButton", new Vector2(100, 0), new Vector2(30, 7), new Vector2(0, 1));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                var caption = Node(button, "Text", Vector2.Zero, new Vector2(30, 7), new Vector2(0, 1)).SceneObject.AddComponent<UiText>();
                caption.Value = "Pin";
                caption.FontSize = 6;
                caption.RaycastTarget = false;
                Node(row, "Icon", new Vector2(138, 0), new Vector2(7, 7), new Vector2(0, 1)).SceneObject.AddComponent<Image>();
                count += 5;
            }
        }
        return count;
    }

    /// <summary>10 panels of 30 text rows each on a canvas of scale 1, overlapping in a 5 × 2 cascade over a 1280 × 720 window, as overlays crowd an AR view.</summary>
    public static List<UiText> TextPanels()
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
        var rows = new List<UiText>();
        for (int p = 0; p < 10; p++)
        {
            var panel = Node(canvas.Transform, "Panel " + p, new Vector2(10 + (p % 5) * 240, -10 - (p / 5) * 225), new Vector2(300, 482), new Vector2(0, 1));
            panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f, 0.85f);
            for (int r = 0; r < 30; r++)
            {
                var t = Node(panel, "Row " + r, new Vector2(6, -4 - r * 16), new Vector2(288, 16), new Vector2(0, 1)).SceneObject.AddComponent<UiText>();
                t.Value = $"Discharge pressure {r,2}: {r * 3.7:0.00} bar";
                t.FontSize = 13;
                rows.Add(t);
            }
        }
        return rows;
    }

    private static RectTransform Node(Transform parent, string name, Vector2 pos, Vector2 size, Vector2 anchor)
    {
        var rt = new SceneObject(name, parent, ui: true).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }
}
