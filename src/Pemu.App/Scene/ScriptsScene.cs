using System.Numerics;
using Pemu.Client.Scripts;
using Pemu.Engine;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// The procedure services on the DataCore object: the caption panel with Next and Cancel, its media panel and
/// fade overlay, and walking detection (off until a walking wait switches it on).
/// </summary>
public static class ScriptsScene
{
    /// <summary>Names the client code and the tests look up.</summary>
    public const string CanvasName = "Script Canvas", PanelName = "Script Panel", CaptionName = "Caption", BigCaptionName = "Big Caption",
        NextName = "Next", CancelName = "Cancel", MediaName = "Script Media", FadeName = "Script Fade";

    private static readonly Color Ink = new(0.96f, 0.97f, 0.98f, 1f);

    /// <summary>Adds the services to <paramref name="core"/>; the panel goes under <paramref name="canvas"/>, or a canvas of its own.</summary>
    public static ScriptSystemNewUI Build(SceneObject core, Transform? canvas = null)
    {
        canvas ??= OwnCanvas();

        var panel = core.AddComponent<ScriptSystemNewUI>();
        var pedometer = core.AddComponent<Pedometer>();
        pedometer.Enabled = false;

        // Bottom strip: the captions on the left, Next above Cancel on the right.
        var ui = Box(PanelName, canvas, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(-16, 140));
        ui.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.13f, 0.9f);
        panel.UI = ui;
        panel.BigCaption = Label(BigCaptionName, ui.Transform, 24, FontStyle.Bold, new(0, 0.5f), new(1, 1));
        panel.Caption = Label(CaptionName, ui.Transform, 18, FontStyle.Normal, new(0, 0), new(1, 0.5f));
        panel.Next = Button(NextName, "Next", ui.Transform, 0f, new(0.16f, 0.55f, 0.3f, 1f), panel, nameof(ScriptSystemNewUI.NextButtonPressed));
        panel.Cancel = Button(CancelName, "Cancel", ui.Transform, 1f, new(0.45f, 0.2f, 0.2f, 1f), panel, nameof(ScriptSystemNewUI.CancelButtonPressed));
        ui.SetActive(false);

        var media = Box(MediaName, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 60), new(320, 240));
        media.AddComponent<Image>().Color = new Color(0, 0, 0, 0.85f);
        media.SetActive(false);
        panel.ScriptImagePanel = media;

        var fade = Box(FadeName, canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var overlay = fade.AddComponent<Image>();
        overlay.Color = new Color(0, 0, 0, 0);
        overlay.RaycastTarget = false;
        fade.SetActive(false);
        panel.FadeTo = overlay;
        return panel;
    }

    private static Transform OwnCanvas()
    {
        var o = new SceneObject(CanvasName, ui: true);
        o.AddComponent<Canvas>().SortingOrder = 20;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = 0f;
        return o.Transform;
    }

    private static SceneObject Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    /// <summary>A caption filling its share of the strip, left of the buttons.</summary>
    private static Text Label(string name, Transform parent, int size, FontStyle style, Vector2 anchorMin, Vector2 anchorMax)
    {
        var o = Box(name, parent, anchorMin, anchorMax, new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        o.RectTransform!.OffsetMin = new Vector2(16, 4);
        o.RectTransform.OffsetMax = new Vector2(-136, -4);
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = Ink;
        t.Alignment = TextAnchor.MiddleLeft;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 12;
        t.ResizeTextMaxSize = size;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button 110 × 56 at the right edge, above (pivot y 0) or below (pivot y 1) the middle.</summary>
    private static SceneObject Button(string name, string caption, Transform parent, float pivotY, Color colour, Behaviour target, string method)
    {
        var o = Box(name, parent, new(1, 0.5f), new(1, 0.5f), new(1, pivotY), new(-12, pivotY == 0 ? 4 : -4), new(110, 56));
        var image = o.AddComponent<Image>();
        image.Color = colour;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddPersistentListener(target, method);
        var text = Box("Text", o.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 20;
        text.FontStyle = FontStyle.Bold;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return o;
    }
}
