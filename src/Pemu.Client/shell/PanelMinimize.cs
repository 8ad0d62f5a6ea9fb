using Pemu.Client.Scripts;
using Pemu.Engine.Ui;

namespace Pemu.Client.Shell;

/// <summary>
/// The main panel's minimise button while a procedure runs: the panel is minimised and the button shown; a click
/// restores the panel until the next click; when the procedure ends the panel comes back and the button hides.
/// </summary>
public sealed class PanelMinimize : Behaviour
{
    public RectTransform? Rect;
    public SceneObject? Panel;
    public Vector2 MaximizeOffset;
    public bool Minimized;
    public Button? Btn;
    public Image[] Images = [];
    public Image? ButtonImage;
    /// <summary>Whether the button is shown (its own enabled flag; the component's Enabled is the engine's).</summary>
    public bool ButtonShown = true;
    public bool ForceEnabled;

    private static bool ScriptRuns => ScriptSystem2.Instance.IsAlive();

    protected override void Start()
    {
        Rect ??= SceneObject.RectTransform;
        if (Panel?.RectTransform is { } p) MaximizeOffset = p.Size / 2;
        if (Rect is not null) Rect.AnchoredPosition = MaximizeOffset;
        Btn = GetComponent<Button>();
        Images = GetComponentsInChildren<Image>(includeInactive: true);
        if (!ScriptRuns)
        {
            ButtonShown = false;
            Show(false, includeButtonImage: true);
        }
    }

    public void OnClick()
    {
        if (Minimized)
        {
            if (Rect is not null) Rect.AnchoredPosition = MaximizeOffset;
            Panel?.SetActive(true);
            if (ButtonImage is not null) ButtonImage.Enabled = true;
            if (ScriptRuns) ForceEnabled = true;
        }
        else
        {
            if (Rect is not null) Rect.AnchoredPosition = Vector2.Zero;
            Panel?.SetActive(false);
            if (ButtonImage is not null) ButtonImage.Enabled = false;
            if (ScriptRuns) ForceEnabled = false;
        }
        Minimized = !Minimized;
    }

    protected override void Update()
    {
        if (!ScriptRuns)
        {
            ForceEnabled = false;
            if (Minimized) OnClick();
            if (ButtonShown)
            {
                ButtonShown = false;
                Show(false, includeButtonImage: true);
            }
            return;
        }
        if (ForceEnabled) return;
        if (!Minimized) OnClick();
        if (!ButtonShown)
        {
            ButtonShown = true;
            Show(true, includeButtonImage: false);
        }
    }

    private void Show(bool on, bool includeButtonImage)
    {
        if (Btn is not null) Btn.Enabled = on;
        foreach (var img in Images)
            if (includeButtonImage || img != ButtonImage) img.Enabled = on;
    }
}
