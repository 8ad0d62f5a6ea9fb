using Pemu.Client.AR;
using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

/// <summary>
/// The action component of an asset row (a search result, a recent scan, a related asset, an asset of a marker):
/// tapping the row scans the asset manually, its action button offers the asset's server pages in a pop-up.
/// </summary>
public sealed class PerformFakeScan : Behaviour
{
    /// <summary>The marker number, for a row without an asset.</summary>
    public int ID;
    /// <summary>The asset identifier.</summary>
    public string PEMUID = "";
    /// <summary>The asset a 360 route starts from; "" offers no 360 items.</summary>
    public string OriginPEMUID = "";
    public PopupListMenu? PopupList;
    public bool MapAvailable;

    /// <summary>Where a manual scan of a marker goes: the tag scanner (tests put a recorder here).</summary>
    public static Action<int> ScanMarker = ToScannerMarker;
    /// <summary>Where a manual scan of an asset goes: the tag scanner (tests put a recorder here).</summary>
    public static Action<string> ScanAsset = ToScannerAsset;

    static PerformFakeScan() => StaticResets.Register(() =>
    {
        ScanMarker = ToScannerMarker;
        ScanAsset = ToScannerAsset;
    });

    public void FakeScan()
    {
        if (PEMUID.Length == 0)
        {
            Log.Info("Marker-Based Scan");
            ScanMarker(ID);
            return;
        }
        Log.Info("Markerless Scan");
        ScanAsset(PEMUID);
    }

    private static void ToScannerMarker(int id)
    {
        if (MultiTagger.Instance.IsAlive()) MultiTagger.FalseScanMarker(id);
        else NoScanner("marker " + Inv.I(id));
    }

    private static void ToScannerAsset(string id)
    {
        if (MultiTagger.Instance.IsAlive()) MultiTagger.FalseScanID(id);
        else NoScanner("asset " + id);
    }

    private static void NoScanner(string what)
        => Log.Warning("Manual scan of " + what + " not started: there is no tag scanner in the scene.");

    /// <summary>Opens the pop-up of the asset's server pages beside the row.</summary>
    public void OpenDashboard()
    {
        if (PopupList is null) return;
        PopupList.ClickHandler = HandleClick;
        PopupList.Items.Clear();
        PopupList.Items.Add("Show Dashboard#DASH");
        PopupList.Items.Add("Show Media#MEDIA");
        if (OriginPEMUID.Length > 0)
        {
            PopupList.Items.Add("Show 360 Photo#PHOTO");
            PopupList.Items.Add("Show 360 Route#ROUTE");
        }
        PopupList.Items.Add("Show Map#MAP");
        PopupList.PopupAt(0, 0, PopupListMenu.AppearOnSide.left, SceneObject, "Choose Action", '#');
    }

    public void HandleClick(int I, string Code)
    {
        var page = PageFor(Code);
        if (page is not null) Pemu.Engine.Platform.Shell.OpenUrl(page);
    }

    /// <summary>The server page an action code opens (unsigned), or null for other codes such as "Cancel".</summary>
    public string? PageFor(string Code)
    {
        var w = "http://" + (DataCore.Get<PEMUServer>()?.WebServerURL ?? "");
        string id = Q(PEMUID), from = Q(OriginPEMUID);
        return Code switch
        {
            "DASH" => w + "/dashboard/" + id,
            "MEDIA" => w + "/asset/dashboard-media?assetid=" + id,
            "PHOTO" => w + "/360/client/asset?id=" + id,
            "ROUTE" => w + "/360/client/route?id=" + id + "&from=" + from,
            "MAP" => w + "/map/?id=" + id,
            _ => null,
        };
    }

    public void Open360Route()
        => Pemu.Engine.Platform.Shell.OpenUrl("http://" + (DataCore.Get<PEMUServer>()?.WebServerURL ?? "") + "/360/client/route?from=" + Q(OriginPEMUID) + "&to=" + Q(PEMUID));

    // Identifiers come from server replies and shares: escaped so that none adds a parameter or a path of its own.
    private static string Q(string s) => Uri.EscapeDataString(s);
}
