namespace Pemu.Client.Collab;

/// <summary>On a panel: keeps the hub's listed objects hidden while the panel is open.</summary>
public sealed class OverlayDisabler : Behaviour
{
    protected override void OnEnable()
    {
        if (CollabConnection.Instance.IsAlive()) CollabConnection.Instance!.DisableOverlays();
    }

    protected override void OnDisable()
    {
        if (CollabConnection.Instance.IsAlive()) CollabConnection.Instance!.EnableOverlays();
    }
}
