using Pemu.Client.AR;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

/// <summary>
/// The lock button of a panel (and the tag scanner's own lock button): shows a locked or an unlocked picture and
/// asks the tag scanner to hold or release <see cref="RootGO"/> under the key <see cref="LockID"/>.
/// </summary>
public sealed class ToggleLock : Behaviour
{
    public bool Locked;
    public Sprite? LockImage;
    public Sprite? UnlockImage;
    /// <summary>The lock key: a marker number, or an asset identifier for a manual asset scan.</summary>
    public int LockID;
    /// <summary>What the lock holds.</summary>
    public SceneObject? RootGO;

    /// <summary>Shows the locked picture; <see cref="Locked"/> stays as it is (the panel builders set it next).</summary>
    public void LockedByDefault() => ShowImage(LockImage);

    /// <summary>Locked look and state, without asking the scanner for a lock.</summary>
    public void SetLocked()
    {
        Locked = true;
        ShowImage(LockImage);
    }

    /// <summary>Unlocked look and state, without asking the scanner to release anything.</summary>
    public void SetUnlocked()
    {
        Locked = false;
        ShowImage(UnlockImage);
    }

    /// <summary>The button's press: flips the state and asks the scanner to lock or unlock.</summary>
    public void Toggle()
    {
        Locked = !Locked;
        ShowImage(Locked ? LockImage : UnlockImage);
        MultiTagger.Lock(LockID, Locked, RootGO);
    }

    private void ShowImage(Sprite? sprite)
    {
        var img = GetComponent<Image>();
        if (img is not null) img.Sprite = sprite;
    }
}
