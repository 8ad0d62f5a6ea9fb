using System.Numerics;
using Pemu.Client.Scripts;
using Pemu.Client.Shell;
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
        NextName = "Next", CancelName = "Cancel", MediaName = "Script Media", FadeName = "Script Fade", ConfirmName = "Script Confirm";

    private static readonly Color Ink = new(0.96f, 0.97f, 0.98f, 1f), Go = new(0.16f, 0.55f, 0.3f, 1f), Stop = new(0.45f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Adds the services to <paramref name="core"/>; the panel goes under <paramref name="canvas"/>, or a canvas of
    /// its own. Cancel asks through <paramref name="confirm"/>, else the scene's confirmation pop-up, else one
    /// built here.
    /// </summary>
    public static ScriptSystemNewUI Build(SceneObject core, Transform? canvas = null, PopupConfirm? confirm = null)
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
        panel.Next = Clickable(NextName, "Next", ui.Transform, new(1, 0.5f), new(1, 0), new(-12, 4), new(110, 56), Go, panel, nameof(ScriptSystemNewUI.NextButtonPressed));
        panel.Cancel = Clickable(CancelName, "Cancel", ui.Transform, new(1, 0.5f), new(1, 1), new(-12, -4), new(110, 56), Stop, panel, nameof(ScriptSystemNewUI.CancelButtonPressed));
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

        panel.POC = confirm ?? World.FindObjectOfType<PopupConfirm>(includeInactive: true) ?? Confirm(canvas);
        return panel;
    }

    /// <summary>A yes/no pop-up: the question over two buttons.</summary>
    private static PopupConfirm Confirm(Transform canvas)
    {
        var dialog = Box(ConfirmName, canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var confirm = dialog.AddComponent<PopupConfirm>();
        var frame = Box("Panel", dialog.Transform, Vector2.Zero, Vector2.Zero, new(0, 1), new(400, 300), new(300, 120));
        frame.AddComponent<Image>().Color = new Color(0.14f, 0.16f, 0.2f, 0.97f);
        confirm.Panel = frame;
        var heading = Box("Heading", frame.Transform, new(0, 0.45f), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-24, -12)).AddComponent<Text>();
        heading.FontSize = 18;
        heading.Color = Ink;
        heading.Alignment = TextAnchor.MiddleCenter;
        heading.RaycastTarget = false;
        Clickable("Yes", "Yes", frame.Transform, new(0.27f, 0), new(0.5f, 0), new(0, 10), new(110, 40), Go, confirm, nameof(PopupConfirm.Commit));
        Clickable("No", "No", frame.Transform, new(0.73f, 0), new(0.5f, 0), new(0, 10), new(110, 40), Stop, confirm, nameof(PopupConfirm.Cancel));
        dialog.SetActive(false);
        return confirm;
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

    /// <summary>A coloured button with a centred caption that calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    private static SceneObject Clickable(string name, string caption, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color colour, Behaviour target, string method)
    {
        var o = Box(name, parent, anchor, anchor, pivot, position, size);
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
