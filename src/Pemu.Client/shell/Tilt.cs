using Pemu.Engine.Ui;

namespace Pemu.Client.Shell;

/// <summary>The tilt-mode button: switches tilt input on and off and remembers it in "TwistModeEnabled".</summary>
public sealed class GloveToggle : Behaviour
{
    public GloveController? Ctrl;
    public Sprite? NotTracking;
    public Sprite? Tracking;

    protected override void Start()
    {
        if (Ctrl is null) return;
        Ctrl.Track = Preferences.GetInt("TwistModeEnabled", 0) == 1;
        ShowIcon();
    }

    public void ToggleGloveMode()
    {
        if (Ctrl is null) return;
        Ctrl.Track = !Ctrl.Track;
        ShowIcon();
        Preferences.SetInt("TwistModeEnabled", Ctrl.Track ? 1 : 0);
    }

    private void ShowIcon()
    {
        var img = GetComponent<Image>();
        if (img is not null && Ctrl is not null) img.Sprite = Ctrl.Track ? Tracking : NotTracking;
    }
}

/// <summary>Scrolls a scroll view by the tilt controller's request.</summary>
public sealed class RemoteScroll : Behaviour
{
    public ScrollRect? ScrollRegion;
    public GloveController? Controller;
    public float Sensitivity = 0.3f;

    protected override void Update()
    {
        if (Controller is null || ScrollRegion is null || !Controller.Track || Controller.ScrollAmount == 0) return;
        ScrollRegion.VerticalNormalizedPosition += Time.DeltaTime * Sensitivity * Controller.ScrollAmount;
    }
}

/// <summary>Moves the selection to the next field below on Tab and activates a text field there.</summary>
public sealed class TabToNextField : Behaviour
{
    public EventSystem? system;

    protected override void Start() => system = EventSystem.Existing;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Tab)) return;
        Log.Info("Got Tab!");
        system ??= EventSystem.Existing;
        var selected = system?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (selected is null) return;
        var next = selected.FindSelectableOnDown();
        if (next is null) return;
        if (next is InputField field)
        {
            ExecuteEvents.Execute(field.SceneObject, new PointerEventData(system!), ExecuteEvents.PointerClickHandler);
        }
        system!.SetSelectedGameObject(next.SceneObject);
    }
}

/// <summary>Locks and unlocks the overlay's tag by a strong tilt, through its lock button.</summary>
public sealed class RemoteLock : Behaviour
{
    public GloveController? Controller;
    public Pemu.Client.Overlay.ToggleLock? Toggle;

    protected override void Update()
    {
        if (Controller is null || Toggle is null || !Controller.Track) return;
        if (Controller.LockDown && !Toggle.Locked) Toggle.Toggle();
        if (Controller.Unlock && Toggle.Locked) Toggle.Toggle();
    }
}
