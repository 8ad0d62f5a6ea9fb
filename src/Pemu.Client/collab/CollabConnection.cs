namespace Pemu.Client.Collab;

/// <summary>
/// The collaboration hub. The asset-server connection hands it the server's web address and the user name and
/// enables it; the hub then looks up the server's collaboration service by itself.
/// </summary>
public class CollabConnection : Behaviour
{
    /// <summary>The hub, once it has started; none before that and after its object is destroyed.</summary>
    public static CollabConnection? Instance;

    /// <summary>Colour of the hub's buttons while no chat message waits to be read.</summary>
    public Color IdleColor = Color.White;

    /// <summary>The chat user name.</summary>
    public string Username = "";

    /// <summary>Set when the server address changes; the hub looks up the collaboration service anew.</summary>
    public bool ServerChanged;

    private string m_PEMUServer = "";

    static CollabConnection() => StaticResets.Register(() => Instance = null);

    /// <summary>The asset server's web address, host:port[/path] without "http://".</summary>
    public string PEMUServer
    {
        get => m_PEMUServer;
        set
        {
            value ??= "";
            if (value == m_PEMUServer) return;
            m_PEMUServer = value;
            ServerChanged = true;
            Log.Info("Setting Server To: " + value);
        }
    }

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
