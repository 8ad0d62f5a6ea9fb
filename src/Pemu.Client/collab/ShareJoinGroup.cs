namespace Pemu.Client.Collab;

/// <summary>Asks the others to join the sender's group: "channel number|channel name".</summary>
public sealed class ShareJoinGroup : ShareHandler
{
    public override string ShareCommand => "JOINGROUP";
    public override string ShareName() => "Ask To Join Group";
    public override IShareType GetShareType() => IShareType.All;
    public override bool CloseOnAccept() => true;

    public override string GetPayload()
    {
        var hub = Hub;
        // Not in any group (no client yet): there is nothing to ask anyone to join.
        if (hub is null || hub.ChannelID < 0) return "";
        int id = hub.ChannelID;
        return "JOINGROUP^" + Inv.I(id) + "|" + (id != 0 ? hub.ChannelName() : "General");
    }

    public override bool Accepts(string Payload) => Group(Payload) is not null;

    public override string ActionName(string User, string Payload)
        => User + " would like you to join the " + (Group(Payload)?.Name ?? "") + " group";

    public override void HandleShare(string Payload)
    {
        if (Group(Payload) is { } g) Hub?.JoinGroup(g.ID);
    }

    private static (int ID, string Name)? Group(string Payload)
    {
        int bar = (Payload ?? "").IndexOf('|');
        if (bar < 0 || !Inv.TryInt(Payload![..bar], out int id) || id < 0) return null;
        return (id, Payload[(bar + 1)..]);
    }
}
