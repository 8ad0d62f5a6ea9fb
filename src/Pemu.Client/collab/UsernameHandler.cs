using Pemu.Client.Shell;

namespace Pemu.Client.Collab;

/// <summary>The user-name display: ends a private chat, or asks for a new chat name.</summary>
public sealed class UsernameHandler : Behaviour
{
    public CollabConnection? CollabUI;
    public PopupTextEntry? PopupText;

    public void ChangeUserNameClick()
    {
        if (!CollabUI.IsAlive()) return;
        var hub = CollabUI!;
        if (hub.ConnectedTo != -1)
        {
            hub.ConnectedTo = -1;
            hub.UpdateUsername(hub.Username);
            return;
        }
        if (!PopupText.IsAlive()) return;
        PopupText!.SceneObject.SetActive(false);
        PopupText.SceneObject.SetActive(true);
        PopupText.PopupAt(-500, -500, PopupTextEntry.AppearOnSide.left, SceneObject, "Enter a new Username:", hub.Username);
        PopupText.TextHandler = HandleUserName;
    }

    public void HandleUserName(string name)
    {
        if (CollabUI.IsAlive()) CollabUI!.HandleUserName(name);
    }
}
