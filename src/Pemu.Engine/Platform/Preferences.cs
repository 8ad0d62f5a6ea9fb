using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pemu.Engine.Platform;

/// <summary>Where preferences are kept: a JSON file, or memory in tests.</summary>
public interface IPreferenceStore
{
    Dictionary<string, JsonNode?> Load();
    void Save(IReadOnlyDictionary<string, JsonNode?> values);
}

/// <summary>
/// The key-value preference store: typed string, int and float values. Never holds secrets: those go to
/// <see cref="Credentials"/>.
/// </summary>
public static class Preferences
{
    private static IPreferenceStore s_Store = new MemoryPreferenceStore();
    private static Dictionary<string, JsonNode?>? s_Values;
    private static bool s_Dirty;

    /// <summary>Switches the backing store (the file store in the app, memory in tests) and drops cached values.</summary>
    public static void UseStore(IPreferenceStore store)
    {
        s_Store = store;
        s_Values = null;
        s_Dirty = false;
    }

    private static Dictionary<string, JsonNode?> Values => s_Values ??= s_Store.Load();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) { if (Values.Remove(key)) s_Dirty = true; }

    public static void DeleteAll() { Values.Clear(); s_Dirty = true; }

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var n) && n is JsonObject o && o["s"] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var n) && n is JsonObject o && o["i"] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var n) && n is JsonObject o && o["f"] is JsonValue v && v.TryGetValue(out double d) ? (float)d : defaultValue;

    public static void SetString(string key, string value) => Set(key, new JsonObject { ["s"] = value ?? "" });
    public static void SetInt(string key, int value) => Set(key, new JsonObject { ["i"] = value });
    public static void SetFloat(string key, float value) => Set(key, new JsonObject { ["f"] = (double)value });

    private static void Set(string key, JsonNode node)
    {
        Values[key] = node;
        s_Dirty = true;
    }

    /// <summary>Writes changes to the store (the file store writes atomically).</summary>
    public static void Save()
    {
        if (!s_Dirty) return;
        s_Store.Save(Values);
        s_Dirty = false;
    }

    public static IEnumerable<string> Keys => Values.Keys;

    internal static Dictionary<string, JsonNode?> Parse(string json)
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (JsonNode.Parse(json) is not JsonObject root) throw new JsonException("preferences root is not an object");
        foreach (var (k, v) in root) result[k] = v?.DeepClone();
        return result;
    }

    internal static string Serialize(IReadOnlyDictionary<string, JsonNode?> values)
    {
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) root[k] = v?.DeepClone();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    public string? Saved { get; private set; }
    public Dictionary<string, JsonNode?> Load() => Saved is null ? new(StringComparer.Ordinal) : Preferences.Parse(Saved);
    public void Save(IReadOnlyDictionary<string, JsonNode?> values) => Saved = Preferences.Serialize(values);
}

/// <summary>Preferences in one JSON file, written to a temporary file and renamed over the old one.</summary>
public sealed class FilePreferenceStore(string path) : IPreferenceStore
{
    public string Path { get; } = path;

    public static FilePreferenceStore Default() => new(System.IO.Path.Combine(Paths.ConfigDir, "preferences.json"));

    public Dictionary<string, JsonNode?> Load()
    {
        if (!File.Exists(Path)) return new(StringComparer.Ordinal);
        try
        {
            return Preferences.Parse(File.ReadAllText(Path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {Path} could not be read ({ex.Message}); using defaults. It will be replaced on the next save.");
            return new(StringComparer.Ordinal);
        }
    }

    public void Save(IReadOnlyDictionary<string, JsonNode?> values)
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllText(tmp, Preferences.Serialize(values));
        File.Move(tmp, Path, overwrite: true);
    }
}
