namespace Pemu.Client.Collab;

/// <summary>What the share kinds beside the hub have in common: the hub they sit beside.</summary>
public abstract class ShareHandler : Behaviour, IShareHandler
{
    /// <summary>The hub on this object, else the published one.</summary>
    protected CollabConnection? Hub
        => GetComponent<CollabConnection>() is { } own && own.IsAlive() ? own : CollabConnection.Instance.IsAlive() ? CollabConnection.Instance : null;

    public abstract string ShareCommand { get; }
    public abstract void HandleShare(string Payload);
    public abstract string ActionName(string User, string Payload);
    public abstract string ShareName();
    public abstract string GetPayload();
    public abstract IShareType GetShareType();
    public abstract bool CloseOnAccept();
    public virtual bool RemoveOnAccept() => CloseOnAccept();
    public virtual bool Accepts(string Payload) => true;
}
