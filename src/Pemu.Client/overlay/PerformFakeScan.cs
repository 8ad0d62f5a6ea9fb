using Pemu.Client.AR;
using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

/// <summary>
/// The action of an asset row (a search result, a recent scan): tapping it scans the asset manually; its action
/// button offers the asset's server pages in a pop-up.
/// </summary>
public sealed class PerformFakeScan : Behaviour
{
    /// <summary>The marker number, for a row without an asset.</summary>
    public int ID;
    /// <summary>The asset identifier.</summary>
    public string PEMUID = "";
    /// <summary>The asset a 360 route starts from.</summary>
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
        var w = DataCore.Get<PEMUServer>()?.WebServerURL ?? "";
        var id = Uri.EscapeDataString(PEMUID);
        var page = Code switch
        {
            "DASH" => "/dashboard/" + id,
            "MEDIA" => "/asset/dashboard-media?assetid=" + id,
            "PHOTO" => "/360/client/asset?id=" + id,
            "ROUTE" => "/360/client/route?id=" + id + "&from=" + Uri.EscapeDataString(OriginPEMUID),
            "MAP" => "/map/?id=" + id,
            _ => null,
        };
        if (page is not null) Pemu.Engine.Platform.Shell.OpenUrl("http://" + w + page);
    }

    public void Open360Route()
    {
        var w = DataCore.Get<PEMUServer>()?.WebServerURL ?? "";
        Pemu.Engine.Platform.Shell.OpenUrl("http://" + w + "/360/client/route?from=" + Uri.EscapeDataString(OriginPEMUID) + "&to=" + Uri.EscapeDataString(PEMUID));
    }
}
