namespace Pemu.Client.Collab;

/// <summary>A request for a pin: a broadcast kind, so it gets no share button; accepting it does nothing.</summary>
public sealed class ShareAddPin : ShareHandler
{
    public override string ShareCommand => "ADDPIN";
    public override string ShareName() => "Ask for a Broadcast from user";
    public override IShareType GetShareType() => IShareType.Broadcast;
    public override bool CloseOnAccept() => true;
    public override string GetPayload() => "ADDPIN^";
    public override string ActionName(string User, string Payload) => User + " wants to send you a new Pin";
    public override void HandleShare(string Payload) { }
}

/// <summary>A placeholder component with no share kind.</summary>
public sealed class ShareRunScript : Behaviour { }
