namespace Pemu.Client.Feeds;

/// <summary>A system that supplies cameras: made for one kind of connection text, connected with its fields.</summary>
public interface CameraHost
{
    /// <summary>The camera names.</summary>
    string[] GetCameraList();
    /// <summary>Sets the host up from the split connection text (field 0 is the kind); true when it was.</summary>
    bool Connect(string[] Params, SceneObject Host);
    /// <summary>True once the camera names are available.</summary>
    bool IsConnected();
}

/// <summary>
/// The camera-feed component on the "DataCore" object. The asset-server connection hands it the video-feed
/// connection text ("milestonexp;host;user;password" or "local;folder;fps") and enables it.
/// </summary>
public class CameraSystem : Behaviour
{
    /// <summary>The connection text last handed over.</summary>
    public string ConnectString = "";
    /// <summary>Camera names of the current host; refilled once after the host reports itself connected.</summary>
    public List<string> Cameras = new();
    /// <summary>The current host; null until a connection text of a known kind was handled.</summary>
    public CameraHost? Host;
    /// <summary>Set when a host was made and connected its set-up.</summary>
    public bool WaitingForConnection;

    /// <summary>How to make a host for each kind of connection text; the feed adapters register theirs.</summary>
    public static readonly Dictionary<string, Func<CameraHost>> HostKinds = new(StringComparer.Ordinal);

    /// <summary>
    /// Handles a connection text: a host of its kind is made and, when its own connect succeeds, becomes the
    /// current host, replacing an earlier one. Any other text changes nothing. The result is always false.
    /// </summary>
    public bool Connect(string ConnectionString)
    {
        var fields = (ConnectionString ?? "").Split(';');
        if (!HostKinds.TryGetValue(fields[0], out var make)) return false;
        try
        {
            var host = make();
            if (host.Connect(fields, SceneObject))
            {
                Host = host;
                WaitingForConnection = true;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Camera host '" + fields[0] + "' could not be set up: " + ex.Message);
        }
        return false;
    }

    protected override void Update()
    {
        if (!WaitingForConnection || Host is null || !Host.IsConnected()) return;
        Cameras.Clear();
        Cameras.AddRange(Host.GetCameraList());
        WaitingForConnection = false;
    }
}
