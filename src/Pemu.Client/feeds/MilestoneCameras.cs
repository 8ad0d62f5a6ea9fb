namespace Pemu.Client.Feeds;

/// <summary>
/// Loads the camera list of an XProtect management server once, when it starts (blocking the frame until the
/// server answers), and keeps the names sorted for the chooser.
/// </summary>
public sealed class MilestoneCameras : Behaviour
{
    /// <summary>The component whose list was loaded last.</summary>
    public static MilestoneCameras? MilestoneCore;

    static MilestoneCameras() => StaticResets.Register(() => MilestoneCore = null);

    public XProtectServer? Server;
    /// <summary>Host, optional port and path of the management server, without scheme.</summary>
    public string ServerURL = "";
    public string Username = "";
    public string Password = "";
    /// <summary>Camera names, sorted with the current locale's collation.</summary>
    public List<string> Cameras = new();

    protected override void Start()
    {
        Server = new XProtectServer { ServerURL = "http://" + ServerURL, Username = Username, Password = Password };
        try
        {
            Server.GetDevices();
        }
        catch (Exception ex)
        {
            // The camera system keeps waiting; the "Video Feeds" tab is not offered.
            Log.Warning("No cameras from the video feed: " + ex.Message);
            return;
        }
        foreach (var cam in Server.Cameras) Cameras.Add(cam.Name);
        Cameras.Sort(StringComparer.CurrentCulture);
        MilestoneCore = this;
        Log.Info("Video feed cameras: " + string.Join(", ", Cameras));
    }
}
