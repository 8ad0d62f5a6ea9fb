namespace Pemu.Client.Overlay;

/// <summary>What the overlay canvas hands its overlay object to, once per registration.</summary>
public interface IAR2D
{
    void SetOverlay(SceneObject GO);
}
