namespace Pemu.Client.Collab;

public partial class CollabConnection
{
    /// <summary>Objects hidden while a panel with an <see cref="OverlayDisabler"/> is open.</summary>
    public List<SceneObject?> DisableObjects = new();

    public void DisableOverlays() => SetOverlaysShown(false);

    public void EnableOverlays() => SetOverlaysShown(true);

    private void SetOverlaysShown(bool shown)
    {
        foreach (var o in DisableObjects)
            if (o.IsAlive()) o!.SetActive(shown);
    }
}
