namespace Pemu.Client.Feeds;

/// <summary>
/// The camera-feed component on the "DataCore" object. The asset-server connection hands it the video-feed
/// connection text ("milestonexp;server;user;password" or "local;folder;fps") and enables it; it makes the camera
/// host of that kind, copies the host's camera names into <see cref="Cameras"/> once the host is connected, and
/// hands out feeds by camera name.
/// </summary>
public class CameraSystem : Behaviour
{
    public enum CamFeedType { texturesequence = 0, videostream = 1, monobehaviour = 2 }

    /// <summary>The component, published when it starts.</summary>
    public static CameraSystem? instance;

    static CameraSystem() => StaticResets.Register(() => instance = null);

    /// <summary>The connection text last handed over.</summary>
    public string ConnectString = "";
    /// <summary>Camera names of the current host, in its order; refilled once after the host reports itself connected.</summary>
    public List<string> Cameras = new();
    /// <summary>The current host; null until a connection text of a known kind was handled.</summary>
    public CameraHost? Host;
    public bool m_Connected;
    /// <summary>Set when a host was made, cleared once its camera names were copied.</summary>
    public bool WaitingForConnection;

    /// <summary>True once a host was made; never cleared.</summary>
    public bool Connected => m_Connected;

    /// <summary>
    /// Handles a connection text: a host of its kind ("milestonexp" or "local", compared exactly) is made and, when
    /// its own connect succeeds, becomes the current host. Any other text, or one its host refuses, changes nothing.
    /// </summary>
    public bool Connect(string ConnectionString)
    {
        var fields = (ConnectionString ?? "").Split(';');
        if (fields[0] == "milestonexp") Adopt(new MilestoneCameraService(), fields);
        if (fields[0] == "local") Adopt(new LocalCameraService(), fields);
        return false;
    }

    private void Adopt(CameraHost host, string[] fields)
    {
        bool ok;
        try
        {
            ok = host.Connect(fields, SceneObject);
        }
        catch (Exception ex)
        {
            // The hand-off goes on with its other work whatever the video feed does.
            Log.Warning("The video feed could not be set up: " + ex.Message);
            return;
        }
        if (!ok) return;
        Host = host;
        m_Connected = true;
        WaitingForConnection = true;
    }

    /// <summary>A new feed of camera <paramref name="s"/>, owned by the caller; null without a host, for an unknown name or an unreachable camera.</summary>
    public CameraFeed? GetFeed(string s)
    {
        var camera = Host?.GetCamera(s);
        return camera?.GetFeed();
    }

    protected override void Start()
    {
        instance = this;
        // A host made by a hand-off before the first enable is not made a second time.
        if (Host is null) Connect(ConnectString);
    }

    protected override void Update()
    {
        if (!WaitingForConnection || Host is null || !Host.IsConnected()) return;
        Cameras.Clear();
        Cameras.AddRange(Host.GetCameraList());
        WaitingForConnection = false;
    }
}
