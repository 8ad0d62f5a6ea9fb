namespace Pemu.Client.Overlay;

/// <summary>On every overlay object: leads back to the tag object and re-renders its panel in another view.</summary>
public sealed class AROverlayInstance : Behaviour
{
    /// <summary>The element's tag object.</summary>
    public SceneObject? Original;

    /// <summary>Shows the kept reply in view <paramref name="X"/> ("details", "relationships", "menu"); the shown view again returns to details.</summary>
    public void Reload(string X) => Original?.GetComponent<AR2DElement>()?.Refresh(X);
}
