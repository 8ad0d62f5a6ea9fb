namespace Pemu.Client.Collab;

/// <summary>The join icon of a group row.</summary>
public sealed class UICollabJoinGroup : Behaviour
{
    public CollabConnection? Connection;
    public int GroupID;

    public void JoinGroup()
    {
        if (Connection.IsAlive()) Connection!.JoinGroup(GroupID);
    }
}
