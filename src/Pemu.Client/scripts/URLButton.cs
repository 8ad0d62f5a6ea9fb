using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

/// <summary>
/// A link button: opens <see cref="URL"/> in the system browser, signed with the auth code first when
/// <see cref="UseSSO"/> is set. Links to server scripts are not opened in the browser.
/// </summary>
public sealed class URLButton : Behaviour
{
    public string URL = "";
    /// <summary>Sign the link with the connection's auth code before opening it.</summary>
    public bool UseSSO;
    public int MarkerID = -1;
    public string PEMUID = "";
    public Text? ButtonText;

    public void OpenURL()
    {
        if (URL.EndsWith("script", StringComparison.Ordinal))
        {
            // Server scripts run in the procedure engine, not the browser.
            Log.Warning("Procedure link " + URL + " not run: this build cannot run server procedures from a link yet.");
            return;
        }
        var url = URL;
        if (UseSSO && DataCore.Get<PEMUServer>() is { } srv) url = srv.Sign(url);
        Pemu.Engine.Platform.Shell.OpenUrl(url);
    }
}
