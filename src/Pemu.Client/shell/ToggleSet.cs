using Pemu.Client.Collab;
using Pemu.Client.Feeds;
using Pemu.Engine.Ui;

namespace Pemu.Client.Shell;

/// <summary>
/// The tab bar: each tab names a panel; <see cref="ToggleTo"/> opens one and closes the others. It keeps the tab
/// icons legible over the camera image by fading them towards the opposite grey of the image's brightness.
/// </summary>
public sealed class ToggleSet : Behaviour
{
    [Serializable]
    public sealed class ToggleButton
    {
        public UITransition? UIElement;
        public string Name = "";
        public Image? Img;
        public Image? Panel;
    }

    public const string VideoFeedsTab = "Video Feeds";

    public List<ToggleButton> Toggles = new();
    /// <summary>The AR controller whose video image is sampled (the scene sets it; may be unset).</summary>
    public IARVideoSource? ARSource;
    public Color ContrastColor = new(0, 0, 0, 0.5f);
    public Color CurrentColor;
    public Image? Options;
    public float MaxInterval = 10f;
    public float UpdateTextureTime = 10f;
    public ToggleButton? VideoFeedButton;

    public void ToggleTo(string name)
    {
        foreach (var t in Toggles)
        {
            if (t.UIElement is not null)
            {
                if (t.Name == name)
                {
                    if (t.UIElement.IsOpen) t.UIElement.ToggleUI(); else t.UIElement.OpenUI();
                }
                else if (t.UIElement.IsOpen) t.UIElement.ToggleUI();
            }
            if (t.Img is not null) t.Img.Color = ContrastColor;
        }
    }

    /// <summary>
    /// Closes the first open tab panel that nothing covers; false when there is none. A tab panel another panel
    /// lies over is not what Escape closes: the one over it is.
    /// </summary>
    public bool Escape()
    {
        foreach (var t in Toggles)
        {
            if (t.UIElement is null || !t.UIElement.IsForeground) continue;
            t.UIElement.ToggleUI();
            if (t.Img is not null) t.Img.Color = ContrastColor;
            return true;
        }
        return false;
    }

    protected override void Start()
    {
        UpdateTextureTime = MaxInterval;
        CurrentColor = ContrastColor;
        var video = Toggles.Find(t => t.Name == VideoFeedsTab);
        if (video is null) return;
        var cams = DataCore.Get<CameraSystem>();
        if (cams is null || cams.Cameras.Count == 0)
        {
            if (video.Img is not null) video.Img.Enabled = false;
            if (video.Panel is not null) video.Panel.Enabled = false;
            // The tab goes with its label: a tab bar shows no tab that opens nothing.
            video.Panel?.SceneObject.SetActive(false);
            Toggles.Remove(video);
        }
        VideoFeedButton = video;
    }

    protected override void LateUpdate()
    {
        UpdateVideoTab();
        if (ARSource is null || ARSource.GetVideoObject() is null) return;

        UpdateTextureTime -= Time.DeltaTime;
        if (UpdateTextureTime <= 0)
        {
            Sample();
            UpdateTextureTime = MaxInterval;
            return;
        }
        StepColour();
        Paint();
    }

    private void UpdateVideoTab()
    {
        var tab = VideoFeedButton;
        if (tab?.Img is null) return;
        var cams = DataCore.Get<CameraSystem>();
        bool offered = cams is not null && cams.Enabled && cams.Cameras.Count > 0;
        if (offered && !tab.Img.Enabled)
        {
            tab.Img.Enabled = true;
            // Its label comes back with its icon; the background image stays off.
            tab.Panel?.SceneObject.SetActive(true);
            Toggles.Add(tab);
        }
        else if (!offered && tab.Img.Enabled)
        {
            tab.Img.Enabled = false;
            tab.Panel?.SceneObject.SetActive(false);
            Toggles.Remove(tab);
        }
    }

    private void Sample()
    {
        var tex = ARSource!.GetTexture();
        if (tex is null)
        {
            Log.Info("Texture returned was null");
            return;
        }
        var px = tex.Pixels;
        if (px.Length == 0) return;
        double sum = 0;
        foreach (var p in px) sum += (p.R + p.G + p.B) / (3.0 * 255.0);
        float grey = 1f - (float)(sum / px.Length);
        ContrastColor = ContrastColor with { R = grey, G = grey, B = grey };
        Destroy(tex);
    }

    private void StepColour()
    {
        const float step = 0.1f;
        if (ContrastColor.R > CurrentColor.R)
        {
            CurrentColor = CurrentColor with { R = CurrentColor.R + step, G = CurrentColor.G + step, B = CurrentColor.B + step };
            if (ContrastColor.R < CurrentColor.R) CurrentColor = ContrastColor;
        }
        else if (ContrastColor.R < CurrentColor.R)
        {
            CurrentColor = CurrentColor with { R = CurrentColor.R - step, G = CurrentColor.G - step, B = CurrentColor.B - step };
            if (ContrastColor.R > CurrentColor.R) CurrentColor = ContrastColor;
        }
    }

    private void Paint()
    {
        foreach (var t in Toggles) if (t.Img is not null) t.Img.Color = CurrentColor;
        if (Options is not null) Options.Color = CurrentColor;
        if (CollabConnection.Instance.IsAlive()) CollabConnection.Instance!.IdleColor = CurrentColor;
    }
}
