using System.Collections;

namespace Pemu.Client.Collab;

public partial class CollabConnection
{
    // Settings whose store is on its way (with when it started), and the newest value asked for meanwhile.
    private readonly Dictionary<string, float> m_SettingStores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_SettingsQueued = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores one setting of this hub's user on the server while connected; otherwise nothing. Stores of one
    /// setting go one after another and a value asked for while one is on its way replaces any queued before it,
    /// so the server ends with the newest value however the replies are ordered.
    /// </summary>
    public void StoreConfigurationItem(string Name, string Value)
    {
        if (Collaber is not { IsConnected: true }) return;
        if (m_SettingStores.TryGetValue(Name, out var started) && Time.RealTimeSinceStart - started < SettingsTimeout + 1)
        {
            m_SettingsQueued[Name] = Value;
            return;
        }
        m_SettingsQueued.Remove(Name);
        StartRoutine(StoreInTurn(Name, Value));
    }

    private IEnumerator StoreInTurn(string Name, string Value)
    {
        while (true)
        {
            m_SettingStores[Name] = Time.RealTimeSinceStart;
            yield return InternalSetConfiguration(new List<KeyValuePair<string, string>> { new(Name, Value) });
            if (!m_SettingsQueued.Remove(Name, out var next)) break;
            Value = next;
        }
        m_SettingStores.Remove(Name);
    }
}
