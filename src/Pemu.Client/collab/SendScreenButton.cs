namespace Pemu.Client.Collab;

/// <summary>The screenshot button: captures the screen and uploads it to the asset server the hub is on.</summary>
public sealed class SendScreenButton : Behaviour
{
    public void SendScreenShot()
    {
        string? path = null;
        var hub = CollabConnection.Instance;
        if (hub.IsAlive())
        {
            path = hub!.PEMUServer + "/share/attachfile";
            if (hub.ButtonIcons.IsAlive() && hub.ButtonIcons!.ActiveSelf) hub.ToggleMenu(false);
        }
        SendScreen.TakeScreenShot(path, false);
    }
}
