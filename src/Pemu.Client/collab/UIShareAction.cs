namespace Pemu.Client.Collab;

/// <summary>A share button: sends its handler's share and closes the tabs.</summary>
public sealed class UIShareAction : Behaviour
{
    public IShareHandler? Handle;
    public CollabConnection? Connection;

    public void Share()
    {
        if (!Connection.IsAlive() || Handle is null) return;
        Connection!.SendShare(Handle);
        Connection.CloseAllTabs();
    }
}
