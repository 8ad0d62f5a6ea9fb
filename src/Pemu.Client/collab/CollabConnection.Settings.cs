using System.Collections;
using System.Xml;

namespace Pemu.Client.Collab;

public partial class CollabConnection
{
    /// <summary>The user's settings as the server last returned them.</summary>
    public Dictionary<string, string> UserConfig = new(StringComparer.Ordinal);

    /// <summary>The settings were requested for the current connection.</summary>
    public bool ConfigLoaded;

    /// <summary>Time-out of a settings fetch or store, seconds.</summary>
    public float SettingsTimeout = 15f;

    /// <summary>Raised once per connection when the settings are requested.</summary>
    public event Action? OnConnected;

    /// <summary>Raised when a fetch of the settings has completed.</summary>
    public event Action? OnUserConfigLoaded;

    /// <summary>Requests the settings of the new connection and shows the buttons again.</summary>
    public void LoadConfiguration()
    {
        ConfigLoaded = true;
        try { OnConnected?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Collaboration connected handler"); }
        SetButtonsShown(true);
        if (Collaber is { IsConnected: true }) StartRoutine(LoadConfigDetails());
    }

    private IEnumerator LoadConfigDetails()
    {
        UserConfig.Clear();
        var request = WebRequest.Get("http://" + m_PEMUServer + "/share/getusersettings?user=" + Uri.EscapeDataString(Username), SettingsTimeout);
        yield return request;
        if (request.Error is not null)
        {
            Log.Warning("Unable to load the user's collaboration settings: " + request.Error + ".");
            yield break;
        }
        var text = request.Text;
        var doc = SafeXml.TryParse(text, out var error);
        if (doc?.DocumentElement is not { } root)
        {
            Log.Warning("Unable to load the user's collaboration settings: the reply is not XML (" + error + ").");
            yield break;
        }
        foreach (XmlNode node in root.ChildNodes)
        {
            if (UserConfig.ContainsKey(node.Name)) Log.Warning("The server returned the setting \"" + node.Name + "\" twice; the later value is kept.");
            UserConfig[node.Name] = node.InnerText;
        }
        Log.Info("Invoking Load Config - " + text);
        OnUserConfigLoaded?.Invoke();
    }

    /// <summary>The setting <paramref name="Value"/> as last fetched, else <paramref name="Default"/>.</summary>
    public static string GetConfigurationItem(string Value, string Default)
        => Instance.IsAlive() && Instance!.UserConfig.TryGetValue(Value, out var v) ? v : Default;

    /// <summary>Stores one setting on the server while connected; the local table changes at the next fetch.</summary>
    public static void SetConfigurationItem(string Name, string Value)
        => SetConfigurationItems(new Dictionary<string, string> { [Name] = Value });

    /// <summary>Stores several settings in one request while connected.</summary>
    public static void SetConfigurationItems(IDictionary<string, string> Dict)
    {
        if (!Instance.IsAlive() || Instance!.Collaber is not { IsConnected: true }) return;
        Instance.StartRoutine(Instance.InternalSetConfiguration(Dict.ToList()));
    }

    private IEnumerator InternalSetConfiguration(List<KeyValuePair<string, string>> Values)
    {
        var form = new List<KeyValuePair<string, string>> { new("user", Username) };
        foreach (var (name, value) in Values) form.Add(new("set_" + name, value));
        var request = WebRequest.PostForm("http://" + m_PEMUServer + "/share/setusersettings", form, SettingsTimeout);
        yield return request;
        if (request.Error is null) Log.Info("Successfully saved user configuration setting.");
        else Log.Warning("Unable to save user configuration setting.");
    }
}
