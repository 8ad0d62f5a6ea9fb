using Pemu.Client.Feeds;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// The camera feeds' part of the application scene: the "Video Feeds" tab and its panel, with the camera chooser
/// on the left (a button template the chooser copies per camera) and the video frame on the right, its status
/// line over the picture and the chosen camera's name below. The tab bar offers the tab once cameras are listed.
/// </summary>
public static class FeedsScene
{
    /// <summary>Names the client code and the tests look up.</summary>
    public const string PanelName = "VideoFeeds", ChooserName = "Chooser", ListName = "Camera List", ButtonName = "Camera Button",
        FrameName = "Video Frame", VideoName = "Video", StatusName = "Status", CameraNameName = "Camera Name", CloseName = "Close";

    public const float PanelWidth = 560, PanelHeight = 400, FrameWidth = 366, FrameHeight = 206;

    private static readonly Color FrameColor = new(0, 0, 0, 1);

    /// <summary>Builds the panel on the shell's main canvas (call after <see cref="ShellScene.Build"/>) and adds its tab.</summary>
    public static CameraUI Build()
    {
        var tabs = ShellScene.TabBar ?? throw new InvalidOperationException("ShellScene.Build first");
        var panel = ShellScene.Panel(PanelName, PanelWidth, PanelHeight);
        panel.With<CameraFeedPanel>();
        var control = panel.Obj.AddComponent<CameraControl>();
        control.Toggle = tabs;
        panel.Child("Heading").Row(8, 28, 12, 48).Text("Video Feeds", 20, style: FontStyle.Bold);
        panel.Child(CloseName).TopRight(-8, -8, 32, 28).Button(control, nameof(CameraControl.ForceCloseUI))
            .Child("Label").Fill().Text("X", 16, TextAnchor.MiddleCenter).Get<Text>().RaycastTarget = false;

        // The chooser hangs directly from the panel: its "Cancel" hides its parent, the tab opens it again.
        var chooser = panel.Child(ChooserName).TopLeft(8, -44, 170, PanelHeight - 52);
        var ui = chooser.Obj.AddComponent<CameraUI>();
        ui.Toggle = tabs;
        var list = chooser.Child(ListName).TopLeft(0, 0, 170, 60);
        var template = list.Child(ButtonName).TopLeft(5, -20, 160, 30).Image(UiNode.RowColor);
        template.With<Button>(b => b.TargetGraphic = template.Get<Image>());
        template.Child("Label").Fill(8, 0, 8, 0).Text("", 15).Get<Text>().RaycastTarget = false;
        ui.ButtonToClone = template.Obj;
        ui.Scroller = list.Obj;

        var frame = panel.Child(FrameName).TopLeft(186, -44, FrameWidth, FrameHeight).Image(FrameColor);
        // Clear until a picture fades in, so the black frame shows behind the status line.
        var video = frame.Child(VideoName).Fill().With<RawImage>(r => { r.RaycastTarget = false; r.Color = new Color(0, 0, 0, 0); });
        ui.VideoPanel = video.Get<RawImage>();
        var status = frame.Child(StatusName).Fill(8, 8, 8, 8).Text(CameraUI.WaitingText, 16, TextAnchor.MiddleCenter, UiNode.MutedTextColor);
        ui.StatusDisplay = status.Get<Text>();
        ui.StatusDisplay.RaycastTarget = false;
        // Below the frame wherever its fitted height puts it: hung from the frame's bottom edge.
        var name = frame.Child(CameraNameName).Anchors(0, 0, 1, 0).Pivot(0, 1).Pos(0, -6).Size(0, 24).Text("", 16);
        ui.CameraName = name.Get<Text>();

        ShellScene.AddTab(ToggleSet.VideoFeedsTab, control, "Cameras");
        return ui;
    }
}
