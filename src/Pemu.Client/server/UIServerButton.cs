using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>A server-list row or its delete button: connects to its stored address, or removes it.</summary>
public sealed class UIServerButton : Behaviour
{
    public string ServerURL = "";
    public ServerBrowser? Brw;

    /// <summary>Connects (a verified reply moves the address to the top of the list) and closes the list.</summary>
    public void OpenServer()
    {
        DataCore.Get<PEMUServer>()?.Connect(ServerURL, false);
        Brw?.CloseBrowser();
    }

    public void DeleteServer()
    {
        if (Brw is null) return;
        Brw.RemoveServer(ServerURL);
        Brw.RefreshList();
    }
}
