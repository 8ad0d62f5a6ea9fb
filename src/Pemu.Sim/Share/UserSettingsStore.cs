using System.Xml;

namespace Pemu.Sim.Share;

/// <summary>Named text settings per chat user, kept in memory and seeded from the plant. Thread-safe.</summary>
public sealed class UserSettingsStore
{
    /// <summary>Settings one user may keep.</summary>
    public const int MaxSettingsPerUser = 200;

    private readonly Dictionary<string, Dictionary<string, string>> m_Users = new(StringComparer.Ordinal);
    private readonly object m_Lock = new();

    public UserSettingsStore(IReadOnlyDictionary<string, Dictionary<string, string>> seed)
    {
        foreach (var (user, settings) in seed) m_Users[user] = new Dictionary<string, string>(settings, StringComparer.Ordinal);
    }

    /// <summary>A copy of one user's settings in the order they were first stored; empty for an unknown user.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Get(string user)
    {
        lock (m_Lock) return m_Users.TryGetValue(user, out var s) ? s.ToArray() : [];
    }

    /// <summary>Stores all settings or none: null on success, else why they were refused.</summary>
    public string? Set(string user, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        foreach (var (name, value) in values)
        {
            if (!Plant.PlantLoader.IsXmlName(name)) return $"The setting name '{name}' cannot be kept (it must be a valid element name).";
            try { XmlConvert.VerifyXmlChars(value); }
            catch (XmlException) { return $"The value of '{name}' holds characters that XML cannot carry."; }
        }
        lock (m_Lock)
        {
            if (!m_Users.TryGetValue(user, out var settings)) settings = new Dictionary<string, string>(StringComparer.Ordinal);
            int added = values.Select(v => v.Key).Distinct().Count(k => !settings.ContainsKey(k));
            if (settings.Count + added > MaxSettingsPerUser) return $"A user may keep at most {MaxSettingsPerUser} settings.";
            foreach (var (name, value) in values) settings[name] = value;
            m_Users[user] = settings;
        }
        return null;
    }
}
