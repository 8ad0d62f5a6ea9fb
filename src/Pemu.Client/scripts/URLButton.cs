using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

/// <summary>
/// A link button: opens its URL in the system browser, signed with the server's auth code when
/// <see cref="UseSSO"/> asks for it and the link leads to that server. Links ending in "script" name server-held
/// procedures.
/// </summary>
public sealed class URLButton : Behaviour
{
    public string URL = "";
    /// <summary>Sign the link before opening it (single sign-on to the server's pages).</summary>
    public bool UseSSO;
    public int MarkerID = -1;
    public string PEMUID = "";
    public Text? ButtonText;

    protected override void Start() => TakeTag();

    public void OpenURL()
    {
        TakeTag();
        if (URL.EndsWith("script", StringComparison.Ordinal))
        {
            // The procedure engine is not part of this build yet: say so rather than hand a procedure to the browser.
            Log.Warning("Procedures can't be run in this version yet; not opening " + URL);
            return;
        }
        var url = URL;
        if (UseSSO && DataCore.Get<PEMUServer>() is { } server) url = server.SignOwn(url);
        Pemu.Engine.Platform.Shell.OpenUrl(url);
    }

    /// <summary>Marker and asset of the tag whose overlay holds this button, when there is one.</summary>
    private void TakeTag()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var instance = t.SceneObject.GetComponent<AROverlayInstance>();
            if (instance is null) continue;
            var info = instance.Original?.GetComponent<ARTagInfo>();
            if (info is null) return;
            MarkerID = info.MarkerID;
            PEMUID = info.PEMUID;
            return;
        }
    }
}
