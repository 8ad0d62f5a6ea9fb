namespace Pemu.Client.Overlay;

/// <summary>A view button of the info panel: relationships or menu, alternating with the details view.</summary>
public sealed class ToggleInfoType : Behaviour
{
    public enum InfoTypes { details = 0, relationships = 1, menu = 2 }

    public InfoTypes InfoType;

    public void ToggleRelationships()
    {
        InfoType = InfoTypes.relationships;
        OverlayInstance()?.Reload(nameof(InfoTypes.relationships));
    }

    public void ToggleMenu() => OverlayInstance()?.Reload(InfoType.ToString());

    // The button sits three levels below the overlay object: row, panel root, overlay.
    private AROverlayInstance? OverlayInstance()
        => Transform.Parent?.Parent?.Parent?.SceneObject.GetComponent<AROverlayInstance>();
}
