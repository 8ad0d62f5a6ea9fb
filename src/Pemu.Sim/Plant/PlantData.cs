using System.Text.Json.Serialization;

namespace Pemu.Sim.Plant;

// The demo plant as it is written in demo/plant.json. Names follow the reply formats they feed, so a data
// file reads like the XML the client will see. Everything is validated by PlantLoader before the sim serves it.

/// <summary>The whole plant: the server's identity, its sites, assets, display rules, maps and user settings.</summary>
public sealed class PlantData
{
    public ServerInfo Server { get; set; } = new();
    public List<SiteData> Sites { get; set; } = [];
    /// <summary>Default chat group announced with the "collab" service.</summary>
    public string CollabGroup { get; set; } = "General";
    public List<ClientBuild> Clients { get; set; } = [];
    public List<DisplayRule> DisplayRules { get; set; } = [];
    public List<AssetData> Assets { get; set; } = [];
    public List<MapSet> MapSets { get; set; } = [];
    /// <summary>Per-user settings the server starts with: user name → setting name → value.</summary>
    public Dictionary<string, Dictionary<string, string>> UserSettings { get; set; } = [];
    /// <summary>Folder (relative to the data folder) of the "*.jpg" frames announced as the local video feed.</summary>
    public string? FeedFolder { get; set; }
    public int FeedFps { get; set; } = 5;
}

public sealed class ServerInfo
{
    public string Name { get; set; } = "PEMU Simulator";
    /// <summary>Sent as the `version` element; null sends none (the client then hides zero-energy icons).</summary>
    public string? Version { get; set; } = "1.0.0";
    /// <summary>`setting` elements of the connect reply, in this order.</summary>
    public Dictionary<string, string> Settings { get; set; } = [];
}

public sealed class SiteData
{
    /// <summary>The site's path name: the sim answers under "/s/" + Url.</summary>
    public string Url { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Whether this site's "data" service names its host; without it the client uses the web host.</summary>
    public bool DataHost { get; set; } = true;
}

public sealed class ClientBuild
{
    public string Platform { get; set; } = "android";
    public string Client { get; set; } = "";
    public int Build { get; set; }
    /// <summary>File name under "/downloads/" that the build's link points at.</summary>
    public string File { get; set; } = "";
}

/// <summary>One `property` of the configuration reply: a digital rule, or a comparison when Type is "COMP".</summary>
public sealed class DisplayRule
{
    public int Id { get; set; }
    public string Type { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Colour for 0 and 1 as "#RRGGBB".</summary>
    public string? Zero { get; set; }
    public string? One { get; set; }
    public int? Ring { get; set; }
    /// <summary>For comparisons: "id1|id2|code" with code one of - + A U L.</summary>
    public string? Function { get; set; }
}

public sealed class AssetData
{
    public int Id { get; set; }
    /// <summary>Url of the site the asset belongs to.</summary>
    public string Site { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>Location path followed by the name; defaults to "site name / name".</summary>
    public string? FullName { get; set; }
    public string? Description { get; set; }
    /// <summary>Markers of the asset's site that carry it; several assets may share one.</summary>
    public List<int> Markers { get; set; } = [];
    public List<PropertyData> Properties { get; set; } = [];
    public List<SecondaryData> Secondaries { get; set; } = [];
    public List<AlertData> Alerts { get; set; } = [];
    /// <summary>Text of the `isolation/status` element, e.g. "Isolated", "Not Isolated", "Unknown"; null sends none.</summary>
    public string? Isolation { get; set; }
    public string? UpstreamAlerts { get; set; }
    public string? ZeroEnergy { get; set; }
    public List<RelationshipSection> Relationships { get; set; } = [];
    public List<MediaLink> Media { get; set; } = [];
    public List<ArPart> ArParts { get; set; } = [];
    public MapPosition? Map { get; set; }
    /// <summary>Folder under procedures/ that holds this asset's procedure documents and their resources.</summary>
    public string? Procedures { get; set; }
}

public sealed class PropertyData
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string? Group { get; set; }
    /// <summary>Asset on which the value is measured; defaults to the owning asset.</summary>
    public int? Source { get; set; }
    public string? SourceName { get; set; }
    public string? Class { get; set; }
    public string? Quality { get; set; }
    /// <summary>The binding node: makes the row live and names the point (source:id:node).</summary>
    public string? Node { get; set; }
    public LiveBehaviour? Live { get; set; }
    /// <summary>Copy the property with this id of another asset (a reference property, class "reference").</summary>
    public PropertyRef? Ref { get; set; }

    public string? Measurement { get; set; }
    public string? Units { get; set; }
    public int? Places { get; set; }
    public string? Min { get; set; }
    public string? Max { get; set; }
    public string? State { get; set; }
    public string? On { get; set; }
    public string? Off { get; set; }
    public string? Text { get; set; }
    public string? Value { get; set; }
    public string? Enum { get; set; }
    /// <summary>LOOKUP: raw value → shown text; the live value is the text.</summary>
    public Dictionary<string, string>? Lookup { get; set; }
    public string? Ipv4 { get; set; }
    public string? ShortName { get; set; }
    /// <summary>ASSETREF: the referenced asset.</summary>
    public int? RefId { get; set; }
    public string? Address { get; set; }
    public string? Warnings { get; set; }
    public string? Url { get; set; }
    public string? MarkerSize { get; set; }
    public string? Distance { get; set; }
    /// <summary>TEXT: values announced by "pchange" messages, one every Period seconds.</summary>
    public PchangeData? Pchange { get; set; }

    public PropertyData Clone() => (PropertyData)MemberwiseClone();
}

public sealed class PropertyRef
{
    public int Asset { get; set; }
    public int Id { get; set; }
}

public sealed class SecondaryData
{
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
}

public sealed class AlertData
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>"0" inactive, "1" active, "^" unknown, anything else shown without animation.</summary>
    public string Status { get; set; } = "0";
    /// <summary>Set when the alert belongs to another asset.</summary>
    public int? Asset { get; set; }
    public string? AssetErn { get; set; }
    public string? AssetName { get; set; }
    public LiveBehaviour? Live { get; set; }
}

public sealed class RelationshipSection
{
    public string Name { get; set; } = "";
    public string UpName { get; set; } = "";
    public string DownName { get; set; } = "";
    public List<RelationshipItem> Items { get; set; } = [];
}

public sealed class RelationshipItem
{
    public string Direction { get; set; } = "";
    public int Id { get; set; }
    /// <summary>Defaults to the related asset's name.</summary>
    public string? Name { get; set; }
    public bool ThreeSixty { get; set; }
}

public sealed class MediaLink
{
    public string Name { get; set; } = "";
    /// <summary>Absolute URL ("{base}" stands for this server), or a server path, possibly "/s/site/…".</summary>
    public string Href { get; set; } = "";
}

public sealed class ArPart
{
    public string Name { get; set; } = "";
    public string? Desc { get; set; }
    /// <summary>"x,y,z" offset from the tag.</summary>
    public string Position { get; set; } = "0,0,0";
}

public sealed class MapPosition
{
    public string Set { get; set; } = "";
    /// <summary>Level number counted from 1.</summary>
    public int Level { get; set; } = 1;
    public double X { get; set; }
    public double Y { get; set; }
}

public sealed class MapSet
{
    public string Id { get; set; } = "";
    public double MinX { get; set; }
    public double MinY { get; set; }
    public double Width { get; set; }
    public double Height { get; set; }
    public List<MapLevel> Levels { get; set; } = [];
}

public sealed class MapLevel
{
    public string Name { get; set; } = "";
    /// <summary>Picture file under maps/.</summary>
    public string File { get; set; } = "";
    public double Tlx { get; set; }
    public double Tly { get; set; }
    public double Brx { get; set; }
    public double Bry { get; set; }
}

public sealed class PchangeData
{
    public int Period { get; set; } = 10;
    public List<string> Values { get; set; } = [];
}

/// <summary>How a live value moves, as a function of plant time in seconds.</summary>
public sealed class LiveBehaviour
{
    /// <summary>"ramp" (up and down between From and To), "sine", "cycle" (Values in turn), "counter", "constant".</summary>
    public string Kind { get; set; } = "constant";
    public double From { get; set; }
    public double To { get; set; }
    /// <summary>Seconds for a full ramp or sine; seconds per value for "cycle".</summary>
    public double Period { get; set; } = 10;
    public double Phase { get; set; }
    /// <summary>Decimal places of numeric values.</summary>
    public int Places { get; set; } = 2;
    public List<string>? Values { get; set; }
    /// <summary>Every GapEvery seconds the value reads "^" (no data) for GapLength seconds.</summary>
    public int GapEvery { get; set; }
    public int GapLength { get; set; } = 1;

    [JsonIgnore] public bool IsConstant => Kind == "constant" && GapEvery <= 0;
}
