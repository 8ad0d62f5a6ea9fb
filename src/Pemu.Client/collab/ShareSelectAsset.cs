using Pemu.Client.AR;

namespace Pemu.Client.Collab;

/// <summary>Shows the receiver the asset of the sender's current manual scan: "#" and the asset number.</summary>
public class ShareSelectAsset : ShareHandler
{
    public override string ShareCommand => "SelectAsset";
    public override string ShareName() => "Share Selected Information";
    public override IShareType GetShareType() => IShareType.Asset;
    public override bool CloseOnAccept() => false;

    public override string GetPayload()
    {
        string id = MultiTagger.GetCurrentPEMUID();
        if (id.Length == 0)
        {
            Log.Info("No asset to share: scan or search for an asset first.");
            return "";
        }
        return ShareCommand + "^#" + id;
    }

    public override bool Accepts(string Payload) => Asset(Payload) is not null;

    public override string ActionName(string User, string Payload) => User + " would like to show you a specific asset";

    public override void HandleShare(string Payload)
    {
        if (Asset(Payload) is not { } id) return;
        Log.Info("SelectAsset Recieved: " + id);
        MultiTagger.SetCurrentPEMUID(id);
    }

    /// <summary>The asset number after the '#': the server's identifiers are whole numbers.</summary>
    private static string? Asset(string Payload)
    {
        if (string.IsNullOrEmpty(Payload) || Payload.Length < 2) return null;
        string id = Payload[1..];
        return int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _) ? id : null;
    }
}

/// <summary>The same offer under the kind word "SHOWASSET".</summary>
public sealed class ShareShowAsset : ShareSelectAsset
{
    public override string ShareCommand => "SHOWASSET";
    public override string ShareName() => "Share Selected Asset";
}
