using Pemu.Client.Shell;

namespace Pemu.Client.Collab;

/// <summary>The new-group button: asks for a name and has the service create the group.</summary>
public sealed class GroupHandler : Behaviour
{
    public PopupTextEntry? PopupText;
    public CollabConnection? CollabUI;
    public SceneObject? AlignWith;

    public void OnClick()
    {
        if (!AlignWith.IsAlive()) AlignWith = SceneObject;
        if (!PopupText.IsAlive()) return;
        PopupText!.SceneObject.SetActive(false);
        PopupText.SceneObject.SetActive(true);
        PopupText.TextHandler = HandleGroupChange;
        PopupText.PopupAt(-750, -400, PopupTextEntry.AppearOnSide.left, AlignWith!, "Enter a new Group Name:", "Group Name Here");
    }

    public void HandleGroupChange(string Name) => CollabConnection.AddGroup(Name);
}
