using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>A site-list row: connects quietly to its site and closes the list.</summary>
public sealed class UISiteButton : Behaviour
{
    public string ServerURL = "";
    public SiteBrowser? Brw;

    public void OpenServer()
    {
        Log.Info("Opening Site: " + ServerAddress.WithoutPassword(ServerURL));
        DataCore.Get<PEMUServer>()?.ConnectSite(ServerURL);
        Brw?.CloseBrowser();
    }
}
