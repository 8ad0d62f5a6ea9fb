using System.Collections;
using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

/// <summary>
/// A link button: opens its URL in the system browser, signed with the server's auth code when
/// <see cref="UseSSO"/> asks for it and the link leads to that server. A link ending in "script" is a procedure
/// held by the server: it is fetched and run with the tag's marker and asset.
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
            StartRoutine(RequestScript(URL));
            return;
        }
        var url = URL;
        if (UseSSO && DataCore.Get<PEMUServer>() is { } server) url = server.SignOwn(url);
        Pemu.Engine.Platform.Shell.OpenUrl(url);
    }

    /// <summary>Fetches the procedure at <paramref name="ScriptURL"/> (signed for the server's own address) and runs it.</summary>
    public IEnumerator RequestScript(string ScriptURL)
    {
        // Only the server's web pages are procedures; a link never names a file of this machine.
        if (!Pemu.Engine.Platform.Shell.TryValidate(ScriptURL, out _))
        {
            Log.Warning("Not running the procedure " + ScriptURL + ": only http and https procedure links can be fetched.");
            yield break;
        }
        var server = DataCore.Get<PEMUServer>();
        var request = WebRequest.Get(server?.SignOwn(ScriptURL) ?? ScriptURL);
        Log.Info("Accessing " + ScriptURL);
        yield return request;
        if (request.Error is not null)
        {
            Log.Info("Error - " + request.Error);
            yield break;
        }
        Log.Info(request.Text);
        var doc = SafeXml.TryParse(request.Text, out _);
        if (doc is null) Log.Info("Response From Server: " + request.Text);
        var engine = ScriptSystem2.Run(null, doc?.OuterXml ?? "", ScriptItemFolder(server?.WebServerURL ?? "", PEMUID), PEMUID, MarkerID);
        if (engine is not null && ButtonText is not null) engine.ScriptName = ButtonText.Value;
    }

    /// <summary>Where a procedure's resources are: the server's address (without a port of exactly 80), "/proxy/scriptitem/", the asset.</summary>
    public static string ScriptItemFolder(string webServerUrl, string pemuid)
    {
        int slash = webServerUrl.IndexOf('/');
        var host = slash < 0 ? webServerUrl : webServerUrl[..slash];
        var path = slash < 0 ? "" : webServerUrl[slash..];
        if (host.EndsWith(":80", StringComparison.Ordinal)) host = host[..^3];
        return "http://" + host + path + "/proxy/scriptitem/" + Uri.EscapeDataString(pemuid) + "/";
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
