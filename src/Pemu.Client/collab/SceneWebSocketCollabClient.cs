using Pemu.Engine;

namespace ColabClient;

/// <summary>
/// The chat WebSocket client the hub creates: passes the transport's callbacks on to the hub. Its list callbacks
/// run on the socket's receive thread, so it only raises the hub's flag and the next frame rebuilds the list.
/// </summary>
public class SceneWebSocketCollabClient : WebSocketCollabClient
{
    private ICollabHub? Hub => Con ??= CollabHub.Instance;

    public override void Connected(int Sess)
    {
        Hub?.HasConnected();
        base.Connected(Sess);
    }

    public override void UsersChanged() => ChannelsChanged();
    public override void UserStateChanged(User U) => ChannelsChanged();
    public override void UserAdded(User U) => ChannelsChanged();
    public override void ChannelAdded(Channel C) => ChannelsChanged();
    public override void ChannelRemoved(Channel C) => ChannelsChanged();
    public override void UserRemoved(User U) => ChannelsChanged();

    public override void ChannelsChanged()
    {
        Log.Info("The channel list has changed - time to update it (Thread Safe)");
        if (Hub is { } hub) hub.ChannelUpdateRequired = true;
    }

    public override void NewTextMessage(string Msg, uint From, bool IsPrivate)
    {
        if (Hub is { } hub) hub.TextMessageArrived(Msg, unchecked((int)From), IsPrivate);
        else Log.Warning("Collaboration text dropped: no collaboration hub is running.");
    }

    /// <summary>No voice on this link, so no talker records.</summary>
    public override IncomingVoice? CreateIVoice() => null;

    public void ChangeGroup(int GroupID) { }

    public void UpdateList() { }
}
