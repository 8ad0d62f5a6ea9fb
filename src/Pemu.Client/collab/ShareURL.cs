using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Collab;

/// <summary>
/// Offers a web link. A link that begins with "/" is a page of the receiver's asset server; any other link must be
/// an http or https address. Screenshots reach the others through this kind too.
/// </summary>
public sealed class ShareURL : ShareHandler
{
    /// <summary>The link the "Send A URL" button offers.</summary>
    public string Link = "/dashboard/";

    public override string ShareCommand => "URL";
    public override string ShareName() => "Send A URL";
    public override IShareType GetShareType() => IShareType.URL;
    public override bool CloseOnAccept() => false;
    public override string GetPayload() => string.IsNullOrEmpty(Link) ? "" : "URL^" + Link;

    // The receiver is shown where the link goes before accepting it.
    public override string ActionName(string User, string Payload) => User + " would like to share a document/web link: " + Resolve(Payload);

    public override bool Accepts(string Payload) => Pemu.Engine.Platform.Shell.TryValidate(Resolve(Payload), out _);

    public override void HandleShare(string Payload)
    {
        string link = Resolve(Payload);
        if (!Pemu.Engine.Platform.Shell.TryValidate(link, out _))
        {
            Log.Warning("The shared link \"" + Payload + "\" was not opened: only http and https links are opened.");
            return;
        }
        Pemu.Engine.Platform.Shell.OpenUrl(link);
    }

    /// <summary>A path on the asset server becomes its full address; other links stay as they are.</summary>
    public static string Resolve(string Payload)
    {
        string link = Payload ?? "";
        if (!link.StartsWith('/')) return link;
        var server = DataCore.Get<PEMUServer>();
        string host;
        if (link.Contains("/s/", StringComparison.Ordinal))
        {
            host = server?.HostName ?? "";
            int s = host.IndexOf("/s/", StringComparison.Ordinal);
            if (s >= 0) host = host[..s];
        }
        else host = server?.WebURL ?? "";
        return "http://" + host + link;
    }
}
