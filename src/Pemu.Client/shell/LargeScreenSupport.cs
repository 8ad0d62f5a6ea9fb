using Pemu.Engine.Ui;

namespace Pemu.Client.Shell;

/// <summary>The large-screen mode: multiplies the canvas reference resolution by 1.75 on request and remembers it in "ZoomModeEnabled".</summary>
public sealed class LargeScreenSupport : Behaviour
{
    public const float LargeFactor = 1.75f;

    public bool LargeScreenMode;
    public bool WasLargeScreen;

    /// <summary>1 in normal mode, 1.75 in large-screen mode; read by the row layout whenever it resizes.</summary>
    public static float Factor = 1f;

    public CanvasScaler? ScaledUICanvas;
    public Image? ModeButton;

    static LargeScreenSupport() => StaticResets.Register(() => Factor = 1f);

    protected override void Start()
    {
        LargeScreenMode = Preferences.GetInt("ZoomModeEnabled", 0) != 0;
        SetMode(LargeScreenMode);
    }

    protected override void Update()
    {
        if (LargeScreenMode != WasLargeScreen) SetMode(LargeScreenMode);
    }

    public void ToggleMode() => SetMode(!(Factor > 1f));

    public void SetMode(bool on)
    {
        WasLargeScreen = LargeScreenMode = on;
        Factor = on ? LargeFactor : 1f;
        if (ScaledUICanvas is not null) ScaledUICanvas.ReferenceResolution = new Vector2(800 * Factor, 600 * Factor);
        if (ModeButton is not null) ModeButton.Color = new Color(0, 0, 0, on ? 0.4f : 0.1f);
        Preferences.SetInt("ZoomModeEnabled", on ? 1 : 0);
    }
}

/// <summary>Switches its parent's background between translucent and nearly opaque.</summary>
public sealed class HighContrastButton : Behaviour
{
    public void Toggle()
    {
        var img = Transform.Parent?.SceneObject.GetComponent<Image>();
        if (img is null) return;
        var c = img.Color;
        img.Color = c with { A = c.A < 0.9f ? 0.95f : 0.5f };
    }
}

/// <summary>Base of extra blocks an object contributes to the cross-hair interface's pop-up.</summary>
public class AdditionalUIData : Behaviour
{
    public virtual float DrawIt(Pemu.Engine.Gui.GuiStyle style) => 0f;
    public virtual void Activate() { }
    public virtual void Cancel() { }
    public virtual float TotalHeight() => 0f;
}

/// <summary>Ties a separate scroll bar to a scroll view.</summary>
public sealed class UpdateScrollRect : Behaviour
{
    public ScrollRect? ScrollArea;
    public Scrollbar? Bar;
    public bool Invert;

    /// <summary>Bound to the bar's value change. An inverted bar maps its value v to 1 − v, which stays a normalised position.</summary>
    public void UpdateArea()
    {
        if (Bar is null || ScrollArea is null) return;
        ScrollArea.VerticalNormalizedPosition = Invert ? 1f - Bar.Value : Bar.Value;
    }
}
