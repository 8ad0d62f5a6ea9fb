namespace Pemu.Client.Collab;

public partial class CollabConnection
{
    /// <summary>
    /// Stores one setting of this hub's user on the server while connected; otherwise nothing. The static
    /// <see cref="SetConfigurationItem"/> does the same through the published hub.
    /// </summary>
    public void StoreConfigurationItem(string Name, string Value)
    {
        if (Collaber is not { IsConnected: true }) return;
        StartRoutine(InternalSetConfiguration(new List<KeyValuePair<string, string>> { new(Name, Value) }));
    }
}
