using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

/// <summary>The lock button of the loading panel: keeps the tag on screen while its details are on the way.</summary>
public sealed class ToggleLoadingLock : Behaviour
{
    public static readonly Color LockedTint = new(1f, 0.9f, 0.9f, 0.44f);
    public static readonly Color UnlockedTint = new(0.9f, 1f, 1f, 0.44f);

    public bool Locked;
    public Sprite? LockImage;
    public Sprite? UnlockImage;
    public AR2DElement? element;

    /// <summary>The locked look for a tag that is locked already; <see cref="Locked"/> stays as it is.</summary>
    public void LockedByDefault()
    {
        ShowImage(LockImage);
        Tint(LockedTint);
    }

    public void Toggle()
    {
        Locked = !Locked;
        ShowImage(Locked ? LockImage : UnlockImage);
        Tint(Locked ? LockedTint : UnlockedTint);
        element?.ToggleLoadingLock();
    }

    private void ShowImage(Sprite? sprite)
    {
        var img = GetComponent<Image>();
        if (img is not null) img.Sprite = sprite;
    }

    private void Tint(Color c)
    {
        var img = Transform.Parent?.SceneObject.GetComponent<Image>();
        if (img is not null) img.Color = c;
    }
}
