using Pemu.Client.Scripts;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// The procedure services on the DataCore object: the caption panel with Next and Cancel along the bottom, its
/// media panel and fade overlay, and walking detection (off until a walking wait switches it on).
/// </summary>
public static class ScriptsScene
{
    /// <summary>Names the client code and the tests look up.</summary>
    public const string CanvasName = "Script Canvas", PanelName = "Script Panel", CaptionName = "Caption", BigCaptionName = "Big Caption",
        NextName = "Next", CancelName = "Cancel", MediaName = "Script Media", FadeName = "Script Fade", ConfirmName = "Script Confirm",
        FadeCanvasName = "Script Fade Canvas", MinimizeName = "Panels Minimize";

    /// <summary>The fade covers the whole window, above every other canvas.</summary>
    public static readonly int FadeSortOrder = DrawOrder.SortingOrder(DrawOrder.Layer.Fade);

    // The strip is nearly opaque: drawn in the procedure layer, it lies over the scan controls while a procedure runs.
    private static readonly Color Strip = new(0.08f, 0.1f, 0.13f, 0.96f), Go = new(0.16f, 0.55f, 0.3f, 1f), Stop = new(0.45f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Adds the services to <paramref name="core"/>. The panel goes on <paramref name="canvas"/> (the shell's main
    /// canvas when built, else a canvas of its own); Cancel asks through <paramref name="confirm"/> (the shell's
    /// pop-up when built, else one made here).
    /// </summary>
    public static ScriptSystemNewUI Build(SceneObject core, UiNode? canvas = null, PopupConfirm? confirm = null)
    {
        canvas ??= DrawOrder.Canvas(DrawOrder.Layer.Procedure);
        var panel = core.AddComponent<ScriptSystemNewUI>();
        core.AddComponent<Pedometer>().Enabled = false;

        // A strip along the bottom: the big caption over the small one, Next above Cancel at the right.
        var ui = canvas.Child(PanelName).Anchors(0, 0, 1, 0).Pivot(0.5f, 0).Pos(0, 8).Size(-16, 140).Image(Strip);
        panel.UI = ui.Obj;
        panel.BigCaption = Caption(ui.Child(BigCaptionName).Anchors(0, 0.5f, 1, 1), 24, FontStyle.Bold);
        panel.Caption = Caption(ui.Child(CaptionName).Anchors(0, 0, 1, 0.5f), 18, FontStyle.Normal);
        // Next starts hidden, as it is between waits: a press before the first wait would be cleared by that wait
        // and lost, so a procedure's opening (a comment, a fade) shows no Next to press.
        panel.Next = Labelled(ui.Child(NextName).Anchors(1, 0.5f, 1, 0.5f).Pivot(1, 0).Pos(-12, 4).Size(110, 56), "Next", Go)
            .Button(panel, nameof(ScriptSystemNewUI.NextButtonPressed)).Hidden().Obj;
        panel.Cancel = Labelled(ui.Child(CancelName).Anchors(1, 0.5f, 1, 0.5f).Pivot(1, 1).Pos(-12, -4).Size(110, 56), "Cancel", Stop)
            .Button(panel, nameof(ScriptSystemNewUI.CancelButtonPressed)).Obj;
        ui.Hidden();

        panel.ScriptImagePanel = canvas.Child(MediaName).Center(320, 240, 0, 60).Image(new Color(0, 0, 0, 0.85f)).Hidden().Obj;
        // The fade commands switch the image's parent off with it, so the image has a canvas of its own: the
        // panel's canvas (the shell's, in the application) must stay on.
        var fadeCanvas = UiNode.Canvas(FadeCanvasName, FadeSortOrder);
        var fade = fadeCanvas.Child(FadeName).Fill().Image(new Color(0, 0, 0, 0)).Hidden();
        fadeCanvas.Hidden();
        panel.FadeTo = fade.Get<Image>();
        panel.FadeTo.RaycastTarget = false;

        // While a procedure runs the side panels step aside; this button brings them back until it is pressed again.
        // Images only: the component shows and hides its button by its images. It places the button from its
        // parent's corner: a holder just above the caption strip's left end keeps it clear of the strip.
        var place = canvas.Child(MinimizeName + " Place").BottomLeft(8, 154, 36, 36);
        var minimize = place.Child(MinimizeName).Anchors(0, 0, 0, 0).Pivot(0, 0).Size(36, 36).Image(Color.White, PanelsPicture());
        var bar = minimize.Child("Restored").Anchors(0, 1, 1, 1).Pivot(0.5f, 1).Size(-8, 3).Pos(0, -2).Image(UiNode.AccentColor);
        bar.Get<Image>().RaycastTarget = false;
        var pm = minimize.Obj.AddComponent<PanelMinimize>();
        pm.Panel = DrawOrder.Canvas(DrawOrder.Layer.SidePanels).Obj;
        pm.ButtonImage = bar.Get<Image>();
        minimize.Button(pm, nameof(PanelMinimize.OnClick));

        panel.POC = confirm ?? ShellScene.Confirm ?? World.FindObjectOfType<PopupConfirm>(includeInactive: true) ?? Confirm(DrawOrder.Canvas(DrawOrder.Layer.Popups));
        return panel;
    }

    /// <summary>The minimise button's picture: a dark square with a light panel outline.</summary>
    private static Sprite PanelsPicture()
    {
        const int n = 36;
        var tex = new Pemu.Engine.Rendering.Texture2D(n, n) { Name = "Panels", FilterMode = Pemu.Engine.Rendering.FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool frame = x >= 8 && x <= 27 && y >= 8 && y <= 27 && (x <= 9 || x >= 26 || y <= 9 || y >= 24);
                tex.Pixels[y * n + x] = frame ? new Color32(235, 240, 245, 255) : new Color32(34, 40, 50, 235);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>A caption left of the buttons that shrinks to fit its share of the strip.</summary>
    private static Text Caption(UiNode area, int size, FontStyle style)
    {
        var text = area.Pivot(0, 0.5f).Text("", size, TextAnchor.MiddleLeft, style: style).Get<Text>();
        area.Rt.OffsetMin = new(16, 4);
        area.Rt.OffsetMax = new(-136, -4);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = size;
        text.RaycastTarget = false;
        return text;
    }

    private static UiNode Labelled(UiNode button, string label, Color colour)
    {
        button.Image(colour).Child("Label").Fill().Text(label, 20, TextAnchor.MiddleCenter, style: FontStyle.Bold).Get<Text>().RaycastTarget = false;
        return button;
    }

    /// <summary>A yes/no pop-up for scenes without the shell's.</summary>
    private static PopupConfirm Confirm(UiNode canvas)
    {
        var dialog = canvas.Child(ConfirmName).Fill();
        var confirm = dialog.Obj.AddComponent<PopupConfirm>();
        var frame = dialog.Child("Panel").BottomLeft(0, 0, 280, 120).Image(UiNode.PanelColor);
        frame.Child("Heading").Row(8, 56, 12, 12).Text("", 16, TextAnchor.UpperLeft);
        Labelled(frame.Child("Yes").BottomLeft(12, 10, 120, 36), "Yes", Go).Button(confirm, nameof(PopupConfirm.Commit));
        Labelled(frame.Child("No").BottomRight(-12, 10, 120, 36), "No", Stop).Button(confirm, nameof(PopupConfirm.Cancel));
        confirm.Panel = frame.Obj;
        confirm.Canvas = canvas.Obj;
        dialog.Hidden();
        return confirm;
    }
}
