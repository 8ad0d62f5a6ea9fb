using Pemu.Engine.Animation;

namespace Pemu.Client.Shell;

/// <summary>
/// Base of every slide-in panel: opens and closes through the animator flags "In" and "Out", and can be
/// pushed aside ("overridden") by another panel and come back when that one closes.
/// </summary>
public class UITransition : Behaviour
{
    public Animator? An;
    public bool Started;
    public bool OpenByDefault;
    public bool m_Open;
    public UITransition? OverriddenBy;

    public bool IsOpen => m_Open;
    public bool IsForeground => m_Open && !OverriddenBy.IsAlive();

    private Animator? Anim => An ??= GetComponent<Animator>();

    private void SetFlags(bool inFlag, bool outFlag)
    {
        var a = Anim;
        if (a is null) return;
        a.SetBool("In", inFlag);
        a.SetBool("Out", outFlag);
    }

    /// <summary>Whether the panel comes back when its overriding panel closes.</summary>
    public virtual bool Restore() => true;
    public virtual void UIIn() => SetFlags(true, false);
    public virtual void UIClose() => SetFlags(false, false);
    public virtual void UIOverride() => SetFlags(true, true);
    public virtual void UIRestore() => SetFlags(true, false);
    /// <summary>Target of the animation event at the end of a transition.</summary>
    public virtual void TransitionComplete() { }

    public void OpenUI()
    {
        SceneObject.SetActive(true);
        _ = Anim;
        UIIn();
        m_Open = true;
    }

    public void CloseUI()
    {
        _ = Anim;
        UIClose();
        m_Open = false;
    }

    public void ToggleUI()
    {
        if (m_Open) CloseUI(); else OpenUI();
    }

    public void OverrideUI(UITransition other)
    {
        Log.Info("Overriding..." + SceneObject.Name + " With " + other.SceneObject.Name);
        UIOverride();
        OverriddenBy = other;
    }

    public void RestoreUI()
    {
        if (Restore()) UIRestore();
        OverriddenBy = null;
    }

    public void CancelUI()
    {
        if (OverriddenBy is null) return;
        OverriddenBy = null;
        m_Open = false;
    }

    /// <summary>The per-frame step; subclasses with their own Update call it from there.</summary>
    public void UIUpdate()
    {
        if (!Started)
        {
            if (OpenByDefault) OpenUI();
            Started = true;
        }
        if (OverriddenBy.IsAlive() && !OverriddenBy!.IsOpen)
        {
            Log.Info("Overriding UI Closed!");
            if (Restore()) UIRestore();
            OverriddenBy = null;
        }
    }

    protected override void Update() => UIUpdate();
}
