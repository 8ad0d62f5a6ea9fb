namespace Pemu.Sim.Plant;

/// <summary>The demo plant after loading: references resolved, defaults filled in, lookups built. Read-only once made.</summary>
public sealed class Plant
{
    private readonly Dictionary<int, AssetData> m_Assets;
    private readonly Dictionary<(string Site, int Marker), List<AssetData>> m_Markers;
    private readonly Dictionary<string, SiteData> m_Sites;

    internal Plant(PlantData data, string dataDirectory, IReadOnlyList<PointDefinition> points)
    {
        Data = data;
        DataDirectory = dataDirectory;
        Points = points;
        m_Assets = data.Assets.ToDictionary(a => a.Id);
        m_Sites = data.Sites.ToDictionary(s => s.Url, StringComparer.Ordinal);
        m_Markers = [];
        foreach (var asset in data.Assets)
            foreach (int marker in asset.Markers)
            {
                if (!m_Markers.TryGetValue((asset.Site, marker), out var list)) m_Markers[(asset.Site, marker)] = list = [];
                list.Add(asset);
            }
    }

    public PlantData Data { get; }
    /// <summary>Absolute path of the folder the plant was read from; pictures, procedures and media live below it.</summary>
    public string DataDirectory { get; }
    /// <summary>Every live point the plant announces, in plant order.</summary>
    public IReadOnlyList<PointDefinition> Points { get; }

    /// <summary>The site served at the root (without "/s/"): the first one.</summary>
    public SiteData DefaultSite => Data.Sites[0];

    public SiteData? FindSite(string url) => m_Sites.GetValueOrDefault(url);

    public AssetData? FindAsset(int id) => m_Assets.GetValueOrDefault(id);

    /// <summary>Assets on a marker of a site, in plant order; empty when the marker carries none.</summary>
    public IReadOnlyList<AssetData> AssetsOnMarker(SiteData site, int marker)
        => m_Markers.TryGetValue((site.Url, marker), out var list) ? list : [];

    public IEnumerable<AssetData> AssetsOf(SiteData site) => Data.Assets.Where(a => a.Site == site.Url);

    public MapSet? FindMapSet(string id) => Data.MapSets.FirstOrDefault(m => m.Id == id);

    /// <summary>Folder of an asset's procedures and their resources, or null when it has none.</summary>
    public string? ProcedureFolder(AssetData asset)
        => asset.Procedures is null ? null : Path.Combine(DataDirectory, "procedures", asset.Procedures);

    /// <summary>The live-point code of a property row: source:id:node, or source:id:text for LOOKUP; null when static.</summary>
    public static string? PointCode(PropertyData p)
    {
        if (p.Node is null) return null;
        return p.Type == "LOOKUP" ? $"{p.Source}:{p.Id}:text" : $"{p.Source}:{p.Id}:{p.Node}";
    }

    /// <summary>The live-point code of an alert: owner:-1:alert id.</summary>
    public static string AlertCode(AssetData owner, AlertData alert) => $"{alert.Asset ?? owner.Id}:-1:{alert.Id}";
}

/// <summary>What a live point is: its code, how it moves and where it came from.</summary>
public sealed record PointDefinition(string Code, LiveBehaviour Behaviour, string Initial, int AssetId, int? PropertyId, string Label);
