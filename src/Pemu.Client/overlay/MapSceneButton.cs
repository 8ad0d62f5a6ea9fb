using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

/// <summary>
/// The Map icon: opens the in-app floor-plan viewer for this asset when the scene has one, else the server's map
/// page with this asset highlighted, and the last other mapped asset.
/// </summary>
public sealed class MapSceneButton : Behaviour
{
    /// <summary>The map viewer; set in the scene.</summary>
    public SceneObject? ML;
    public int PEMUID = 8;
    public string Mode = "POSITION";

    public void ShowMap()
    {
        if (ML.IsAlive() && ML!.GetComponent<Pemu.Client.Scene.MapLoader>() is { } viewer)
        {
            viewer.AssetID = PEMUID;
            viewer.Load();
            return;
        }
        var server = DataCore.Get<PEMUServer>();
        if (server is null) return;
        Pemu.Engine.Platform.Shell.OpenUrl(server.SignOwn(MapUrl(server.WebURL)));
    }

    /// <summary>The unsigned map page for this asset.</summary>
    public string MapUrl(string webUrl)
    {
        var u = "http://" + webUrl + "/map?id=" + Inv.I(PEMUID) + "&highlight=" + Inv.I(PEMUID);
        foreach (var s in RecentScans.Scans)
        {
            if (s.AssetID == PEMUID || !s.HasMap) continue;
            return u + "_" + Inv.I(s.AssetID);
        }
        return u;
    }
}
