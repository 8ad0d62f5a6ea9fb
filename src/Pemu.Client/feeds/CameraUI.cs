using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Feeds;

/// <summary>
/// The camera chooser: once the camera system lists cameras it builds one button per name and a "Cancel" button
/// from a template; choosing a camera puts a <see cref="CameraSystemTexture"/> video panel on the video element.
/// While no picture has arrived the status line shows the feed's status.
/// </summary>
public sealed class CameraUI : Behaviour
{
    public const string CancelCommand = "Cancel";
    public const string WaitingText = "Waiting For Camera Selection...";
    /// <summary>Distance between the chooser's buttons, in layout units.</summary>
    public const float ButtonStep = 35;

    /// <summary>Template of a chooser button (a button, a layout rectangle and a text); its parent is the list's container.</summary>
    public SceneObject? ButtonToClone;
    public SceneObject? Scroller;
    /// <summary>The element on whose object the video panel is added.</summary>
    public RawImage? VideoPanel;
    public Text? CameraName;
    public bool Loaded;
    public ToggleSet? Toggle;
    public CameraSystemTexture? Playback;
    /// <summary>The status line over the video while no picture has arrived.</summary>
    public Text? StatusDisplay;

    protected override void Update()
    {
        if (Playback.IsAlive() && StatusDisplay is not null)
        {
            if (Playback!.DataIncoming) StatusDisplay.SceneObject.SetActive(false);
            else if (Playback.Feed is not null)
            {
                StatusDisplay.Value = Playback.Feed.GetStatus();
                StatusDisplay.SceneObject.SetActive(true);
            }
        }
        if (!Loaded && CameraSystem.instance is { Cameras.Count: > 0 } system && ButtonToClone is not null) BuildList(system.Cameras);
    }

    private void BuildList(List<string> cameras)
    {
        var template = ButtonToClone!;
        template.SetActive(false);
        var templateRect = template.RectTransform!;
        float x = templateRect.AnchoredPosition.X, y = templateRect.AnchoredPosition.Y;
        var container = template.Transform.Parent;
        foreach (var name in cameras.ToArray())
        {
            AddButton(template, container, x, y, name);
            y -= ButtonStep;
        }
        AddButton(template, container, x, y, CancelCommand);
        if (container is RectTransform box) box.SizeDelta = new Vector2(box.SizeDelta.X, 10 - (y - 40));
        Loaded = true;
    }

    private void AddButton(SceneObject template, Transform? container, float x, float y, string command)
    {
        var clone = Instantiate(template, container);
        clone.Name = template.Name + " " + command;
        clone.SetActive(true);
        clone.RectTransform!.AnchoredPosition = new Vector2(x, y);
        var label = clone.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Value = command;
        var button = clone.GetComponentInChildren<Button>(includeInactive: true);
        button?.OnClick.AddPersistentListener(this, nameof(ActivateCamera), command);
    }

    /// <summary>Shows camera <paramref name="s"/>, or with "Cancel" stops the shown one and closes the chooser's tab.</summary>
    public void ActivateCamera(string s)
    {
        if (string.Equals(s, CancelCommand, StringComparison.Ordinal))
        {
            if (Playback.IsAlive())
            {
                RemovePlayback();
                if (StatusDisplay is not null)
                {
                    StatusDisplay.Value = WaitingText;
                    StatusDisplay.SceneObject.SetActive(true);
                }
            }
            Playback = null;
            Toggle?.ToggleTo(ToggleSet.VideoFeedsTab);
            Transform.Parent?.SceneObject.SetActive(false);
            return;
        }

        Log.Info("Activating Web Camera Feed - " + s);
        if (Playback.IsAlive()) RemovePlayback();
        if (VideoPanel is null)
        {
            Log.Warning("The camera chooser has no video element to show \"" + s + "\" on");
            return;
        }
        Playback = VideoPanel.SceneObject.AddComponent<CameraSystemTexture>();
        Playback.Feed = CameraSystem.instance?.GetFeed(s);
        if (CameraName is not null) CameraName.Value = s;
    }

    private void RemovePlayback()
    {
        Playback!.Feed?.Stop();
        // At once, so the old panel has given the frame its size back before the new one starts and records it.
        DestroyImmediate(Playback);
        Playback = null;
    }
}

/// <summary>A button that chooses a fixed camera name (or "Cancel") on the chooser.</summary>
public sealed class CameraUIButton : Behaviour
{
    public CameraUI? UI;
    public string Command = "";

    public void Activate() => UI?.ActivateCamera(Command);
}

/// <summary>The animated panel of the "Video Feeds" tab; its close control toggles the tab and hides the panel.</summary>
public sealed class CameraControl : UITransition
{
    public ToggleSet? Toggle;

    public void ForceCloseUI()
    {
        Toggle?.ToggleTo(ToggleSet.VideoFeedsTab);
        SceneObject.SetActive(false);
        m_Open = false;
    }

    // Its own per-frame step, which does nothing: the panel neither opens by default nor restores itself.
    protected override void Update() { }
}

/// <summary>Marks a camera panel in the scene; it has no data and no behaviour.</summary>
public sealed class CameraFeedPanel : Behaviour
{
}
