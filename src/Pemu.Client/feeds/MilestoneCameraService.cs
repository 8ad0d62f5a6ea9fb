namespace Pemu.Client.Feeds;

/// <summary>The XProtect camera host: its <see cref="MilestoneCameras"/> component loads the camera list.</summary>
public sealed class MilestoneCameraService : CameraHost
{
    public MilestoneCameras? MC;

    /// <summary>Adds the camera-list component with the server, user and password of fields 1 to 3; false (and nothing added) when a field is missing.</summary>
    public bool Connect(string[] Params, SceneObject Host)
    {
        if (Params.Length < 4)
        {
            Log.Warning("The XProtect video feed needs \"milestonexp;server;user;password\"; the server announced " + Params.Length + " field(s)");
            return false;
        }
        MC = Host.AddComponent<MilestoneCameras>();
        MC.ServerURL = Params[1];
        MC.Username = Params[2];
        MC.Password = Params[3];
        Log.AddSecret(MC.Password);
        return true;
    }

    /// <summary>The camera names, sorted.</summary>
    public string[] GetCameraList() => MC is null ? [] : MC.Cameras.ToArray();

    /// <summary>The first camera of the server's list with that name.</summary>
    public NetworkCamera? GetCamera(string S)
    {
        var cam = MC?.Server?.Cameras.Find(c => c.Name == S);
        return cam is null ? null : new MilestoneCameraWrapper(cam);
    }

    public bool IsConnected() => MC is not null && MC.Cameras.Count > 0;
}

/// <summary>One XProtect camera: each feed opens its own image-server connection.</summary>
public sealed class MilestoneCameraWrapper : NetworkCamera
{
    public XProtectCamera Cam;

    public MilestoneCameraWrapper(XProtectCamera C) => Cam = C;

    /// <summary>Connects to the camera's image server and logs in (blocking); null when that fails.</summary>
    public CameraFeed? GetFeed()
    {
        var session = Cam.StartSession();
        return session is null ? null : new MilestoneFeedWrapper(session);
    }
}
