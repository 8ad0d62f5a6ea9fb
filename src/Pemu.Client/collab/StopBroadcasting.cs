namespace Pemu.Client.Collab;

/// <summary>The stop control of a broadcast: ends it, tells the group, and hides itself.</summary>
public sealed class StopBroadcasting : Behaviour
{
    public void CancelBroadcast()
    {
        var hub = CollabConnection.Instance;
        if (hub.IsAlive() && hub!.IsBroadcasting)
        {
            hub.IsBroadcasting = false;
            hub.BroadcastToGroup("CANCELBROADCAST^" + Inv.I(CollabConnection.GetSessionID()));
        }
        SceneObject.SetActive(false);
    }
}
