using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml;

namespace Pemu.Sim.Plant;

/// <summary>A plant file that cannot be served; the message lists every problem found.</summary>
public sealed class PlantDataException(string message) : Exception(message);

/// <summary>Reads plant.json from a data folder, resolves references and checks that every reply built from it will be well formed.</summary>
public static partial class PlantLoader
{
    public const string FileName = "plant.json";

    private static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The property types the asset reply may carry.</summary>
    public static readonly IReadOnlySet<string> PropertyTypes = new HashSet<string>
    {
        "MEASUREMENT", "RANGE", "STATUS", "STATE", "ENUM", "LOOKUP", "TEXT", "DETAIL", "IPADDRESS", "ASSETREF",
        "URL", "WARNINGS", "FETCHPAGE", "STATUSPAGE", "TAG", "COMP", "LOCATION", "GPS", "ARDISTANCE",
    };

    /// <summary>Types whose rows are bound to live data, with the child element that carries the binding node.</summary>
    public static readonly IReadOnlyDictionary<string, string> LiveChild = new Dictionary<string, string>
    {
        ["MEASUREMENT"] = "measurement", ["STATUS"] = "state", ["STATE"] = "text", ["ENUM"] = "value", ["LOOKUP"] = "value",
    };

    public static Plant Load(string dataDirectory)
    {
        string dir = Path.GetFullPath(dataDirectory);
        string file = Path.Combine(dir, FileName);
        if (!File.Exists(file))
            throw new PlantDataException($"No plant file at {file}. Pass the demo folder (it holds {FileName}) with --data.");
        PlantData? data;
        try
        {
            using var stream = File.OpenRead(file);
            data = JsonSerializer.Deserialize<PlantData>(stream, s_Json);
        }
        catch (JsonException ex)
        {
            throw new PlantDataException($"{file} is not a valid plant file: {ex.Message}");
        }
        if (data is null) throw new PlantDataException($"{file} is empty.");
        return Build(data, dir);
    }

    /// <summary>Resolves and checks plant data already in memory (tests build small plants this way).</summary>
    public static Plant Build(PlantData data, string dataDirectory)
    {
        var problems = new List<string>();
        void Problem(string text) => problems.Add(text);

        if (data.Sites.Count == 0) Problem("the plant has no sites");
        foreach (var site in data.Sites)
            if (!SiteName().IsMatch(site.Url)) Problem($"site url '{site.Url}' must be letters, digits, '-' or '_'");
        foreach (var dup in data.Sites.GroupBy(s => s.Url).Where(g => g.Count() > 1))
            Problem($"site url '{dup.Key}' is used twice");
        foreach (var key in data.Server.Settings.Keys)
            if (key == "version") Problem("the setting 'version' clashes with the version element; set server.version instead");

        var assets = new Dictionary<int, AssetData>();
        foreach (var asset in data.Assets)
        {
            if (!assets.TryAdd(asset.Id, asset)) Problem($"asset id {asset.Id} is used twice");
            if (data.Sites.All(s => s.Url != asset.Site)) Problem($"asset {asset.Id}: unknown site '{asset.Site}'");
            if (string.IsNullOrWhiteSpace(asset.Name)) Problem($"asset {asset.Id} has no name");
        }
        if (problems.Count > 0) throw Fail(problems);

        foreach (var asset in data.Assets)
        {
            var site = data.Sites.First(s => s.Url == asset.Site);
            asset.FullName ??= site.Name + " / " + asset.Name;
            if (!asset.FullName.EndsWith(asset.Name, StringComparison.Ordinal) || asset.FullName.Length <= asset.Name.Length)
                Problem($"asset {asset.Id}: the full name must be a location path followed by the name '{asset.Name}'");
        }

        // References first, so that a copy sees the original's defaults.
        foreach (var asset in data.Assets)
            for (int i = 0; i < asset.Properties.Count; i++)
            {
                var p = asset.Properties[i];
                if (p.Ref is null) continue;
                var original = assets.GetValueOrDefault(p.Ref.Asset)?.Properties.FirstOrDefault(o => o.Id == p.Ref.Id && o.Ref is null);
                if (original is null)
                {
                    Problem($"asset {asset.Id}: reference to property {p.Ref.Id} of asset {p.Ref.Asset}, which does not exist");
                    continue;
                }
                var copy = original.Clone();
                copy.Ref = null;
                copy.Pchange = null;
                copy.Source = original.Source ?? p.Ref.Asset;
                copy.Class = p.Class ?? "reference";
                copy.Group = p.Group ?? original.Group;
                if (p.Quality is not null) copy.Quality = p.Quality;
                asset.Properties[i] = copy;
            }

        foreach (var asset in data.Assets)
            foreach (var p in asset.Properties)
            {
                string where = $"asset {asset.Id} property {p.Id} '{p.Name}'";
                if (string.IsNullOrEmpty(p.Name)) Problem($"asset {asset.Id} property {p.Id} has no name");
                if (!PropertyTypes.Contains(p.Type)) Problem($"{where}: unknown type '{p.Type}'");
                p.Source ??= asset.Id;
                p.SourceName ??= assets.GetValueOrDefault(p.Source.Value)?.Name ?? asset.Name;
                if (p.Source != asset.Id && !assets.ContainsKey(p.Source.Value)) Problem($"{where}: source asset {p.Source} does not exist");
                bool live = LiveChild.ContainsKey(p.Type) || p.Type == "RANGE";
                if (live) p.Class ??= "template";
                if (p.Node is not null && !LiveChild.ContainsKey(p.Type)) Problem($"{where}: type {p.Type} has no live child for node '{p.Node}'");
                if (p.Live is not null && p.Node is null) Problem($"{where}: a live behaviour needs a node");
                if (p.Node is not null && (p.Node.Contains(',') || p.Node.Contains(':')))
                    Problem($"{where}: node '{p.Node}' must not contain ',' or ':' (they separate point codes)");
                switch (p.Type)
                {
                    case "MEASUREMENT":
                        p.Measurement ??= "";
                        if (p.Measurement is not ("" or "^") && !IsNumber(p.Measurement)) Problem($"{where}: measurement '{p.Measurement}' is not a number");
                        break;
                    case "STATUS":
                        if (p.On is null || p.Off is null) Problem($"{where}: STATUS needs on and off texts");
                        p.State ??= "0";
                        break;
                    case "ENUM":
                        if (p.Enum is null || p.Value is null) Problem($"{where}: ENUM needs enum and value");
                        break;
                    case "LOOKUP":
                        if (p.Lookup is null || p.Value is null || !p.Lookup.ContainsKey(p.Value))
                            Problem($"{where}: LOOKUP needs a lookup table holding its value");
                        else p.Text = p.Lookup[p.Value];
                        break;
                    case "ASSETREF":
                        if (p.RefId is null || !assets.TryGetValue(p.RefId.Value, out var target)) Problem($"{where}: ASSETREF needs refId of an existing asset");
                        else p.ShortName ??= target.Name;
                        break;
                    case "ARDISTANCE":
                        if (p.Distance is not null && p.Distance.Split(',').Length != 3) Problem($"{where}: distance must be x,y,z");
                        break;
                    case "TEXT":
                        if (p.Pchange is not null && p.Pchange.Period <= 0) Problem($"{where}: pchange period must be above 0");
                        break;
                }
                if (p.Pchange is not null && p.Type != "TEXT") Problem($"{where}: only TEXT properties take pchange messages");
            }

        foreach (var asset in data.Assets)
        {
            foreach (var dup in asset.Alerts.GroupBy(a => (a.Asset ?? asset.Id, a.Id)).Where(g => g.Count() > 1))
                Problem($"asset {asset.Id}: alert {dup.Key.Item2} is listed twice");
            foreach (var alert in asset.Alerts)
            {
                if (string.IsNullOrEmpty(alert.Id) || string.IsNullOrEmpty(alert.Name)) Problem($"asset {asset.Id}: an alert needs an id and a name");
                if (alert.Asset is int other)
                {
                    if (!assets.TryGetValue(other, out var owner)) Problem($"asset {asset.Id}: alert {alert.Id} names unknown asset {other}");
                    else { alert.AssetName ??= owner.Name; alert.AssetErn ??= owner.FullName; }
                }
            }
            foreach (var section in asset.Relationships)
                foreach (var item in section.Items)
                {
                    // The client shows only "upstream" and "downstream"; other directions are kept, as a server may send them.
                    if (string.IsNullOrEmpty(item.Direction)) Problem($"asset {asset.Id}: a relationship to {item.Id} needs a direction");
                    if (!assets.TryGetValue(item.Id, out var related)) Problem($"asset {asset.Id}: relationship to unknown asset {item.Id}");
                    else item.Name ??= related.Name;
                }
            foreach (var part in asset.ArParts)
                if (!IsVector(part.Position)) Problem($"asset {asset.Id}: AR part '{part.Name}' position must be x,y,z");
            if (asset.Map is { } map)
            {
                var set = data.MapSets.FirstOrDefault(m => m.Id == map.Set);
                if (set is null) Problem($"asset {asset.Id}: unknown map set '{map.Set}'");
                else if (map.Level < 1 || map.Level > set.Levels.Count) Problem($"asset {asset.Id}: map level {map.Level} is not in set '{map.Set}'");
            }
            if (asset.Procedures is not null)
            {
                if (!SafeRelative(asset.Procedures) || !Directory.Exists(Path.Combine(dataDirectory, "procedures", asset.Procedures)))
                    Problem($"asset {asset.Id}: procedure folder '{asset.Procedures}' not found under procedures/");
            }
            foreach (var media in asset.Media)
                if (string.IsNullOrEmpty(media.Name) || string.IsNullOrEmpty(media.Href)) Problem($"asset {asset.Id}: a media link needs a name and an address");
        }

        foreach (var set in data.MapSets)
        {
            if (set.Width <= 0 || set.Height <= 0) Problem($"map set '{set.Id}': width and height must be above 0");
            if (set.Levels.Count == 0) Problem($"map set '{set.Id}' has no levels");
            foreach (var level in set.Levels)
                if (!SafeRelative(level.File) || !File.Exists(Path.Combine(dataDirectory, "maps", level.File)))
                    Problem($"map set '{set.Id}': picture '{level.File}' not found under maps/");
        }

        var ruleIds = new HashSet<int>();
        foreach (var rule in data.DisplayRules)
        {
            if (string.IsNullOrEmpty(rule.Type) || string.IsNullOrEmpty(rule.Name)) Problem($"display rule {rule.Id} needs a type and a name");
            if (rule.Type == "COMP")
            {
                var f = rule.Function?.Split('|');
                if (f is not { Length: 3 } || !int.TryParse(f[0], CultureInfo.InvariantCulture, out _) || !int.TryParse(f[1], CultureInfo.InvariantCulture, out _))
                    Problem($"display rule {rule.Id}: function must be id|id|code");
            }
            else if (!ruleIds.Add(rule.Id)) Problem($"display rule {rule.Id} is listed twice");
            foreach (var colour in new[] { rule.Zero, rule.One })
                if (colour is not null && !Colour().IsMatch(colour)) Problem($"display rule {rule.Id}: colour '{colour}' must be #RRGGBB");
        }

        foreach (var user in data.UserSettings)
            foreach (var name in user.Value.Keys)
                if (!IsXmlName(name)) Problem($"user '{user.Key}': setting name '{name}' is not a valid element name");

        if (data.FeedFolder is not null && (!SafeRelative(data.FeedFolder) || !Directory.Exists(Path.Combine(dataDirectory, data.FeedFolder))))
            Problem($"feed folder '{data.FeedFolder}' not found");

        var points = new List<PointDefinition>();
        var codes = new Dictionary<string, PointDefinition>();
        void AddPoint(PointDefinition point)
        {
            if (codes.TryGetValue(point.Code, out var existing))
            {
                // A reference copy shares its original's point, and a mention without a behaviour of its own (an
                // alert listed on another asset) takes the first definition's; two behaviours for one point clash.
                if (ReferenceEquals(existing.Behaviour, point.Behaviour) || point.Behaviour.IsConstant) return;
                if (existing.Behaviour.IsConstant)
                {
                    codes[point.Code] = point;
                    points[points.IndexOf(existing)] = point;
                    return;
                }
                Problem($"point {point.Code} is defined twice ({existing.Label}, {point.Label})");
                return;
            }
            codes.Add(point.Code, point);
            points.Add(point);
        }
        foreach (var asset in data.Assets)
        {
            foreach (var p in asset.Properties)
            {
                string? code = Plant.PointCode(p);
                if (code is null) continue;
                string initial = p.Type switch
                {
                    "MEASUREMENT" => p.Measurement ?? "",
                    "STATUS" => p.State ?? "0",
                    "STATE" or "LOOKUP" => p.Text ?? "",
                    _ => p.Value ?? "",
                };
                AddPoint(new PointDefinition(code, p.Live ?? Constant(initial), initial, p.Source ?? asset.Id, p.Id, $"asset {asset.Id} '{p.Name}'"));
            }
            foreach (var alert in asset.Alerts)
                AddPoint(new PointDefinition(Plant.AlertCode(asset, alert), alert.Live ?? Constant(alert.Status), alert.Status,
                    alert.Asset ?? asset.Id, null, $"asset {asset.Id} alert '{alert.Name}'"));
        }
        foreach (var point in points)
        {
            var b = point.Behaviour;
            if (b.Kind is not ("ramp" or "sine" or "cycle" or "counter" or "constant")) Problem($"{point.Label}: unknown live kind '{b.Kind}'");
            if (b.Kind is "cycle" && (b.Values is null || b.Values.Count == 0)) Problem($"{point.Label}: a cycle needs values");
            if (b.Period <= 0) Problem($"{point.Label}: period must be above 0");
        }

        if (problems.Count > 0) throw Fail(problems);
        return new Plant(data, dataDirectory, points);
    }

    private static LiveBehaviour Constant(string value) => new() { Kind = "constant", Values = [value] };

    private static PlantDataException Fail(List<string> problems)
        => new("The plant data has problems:\n  " + string.Join("\n  ", problems));

    private static bool IsNumber(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static bool IsVector(string text)
    {
        var parts = text.Split(',');
        return parts.Length == 3 && parts.All(IsNumber);
    }

    internal static bool IsXmlName(string name)
    {
        try { XmlConvert.VerifyName(name); return true; }
        catch (XmlException) { return false; }
    }

    /// <summary>A relative path that stays inside its folder: no rooted paths, no "..", no backslashes.</summary>
    internal static bool SafeRelative(string path)
        => path.Length > 0 && !Path.IsPathRooted(path) && !path.Contains('\\') && path.Split('/').All(s => s is not ("" or "." or ".."));

    [GeneratedRegex("^[A-Za-z0-9_-]+$")] private static partial Regex SiteName();
    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")] private static partial Regex Colour();
}
