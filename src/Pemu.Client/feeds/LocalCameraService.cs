namespace Pemu.Client.Feeds;

/// <summary>The image-folder camera host: one camera whose pictures are the folder's JPEG files in turn.</summary>
public sealed class LocalCameraService : CameraHost
{
    /// <summary>The name of the folder's one camera.</summary>
    public const string CameraName = "Couldn't Help It";

    public LocalImageFeed? MC;

    /// <summary>Adds the folder player with the folder of field 1 and the frame rate of field 2; false (and nothing added) when a field is missing or the rate is not a whole number.</summary>
    public bool Connect(string[] Params, SceneObject Host)
    {
        if (Params.Length < 3 || !Inv.TryInt(Params[2].Trim(), out int fps))
        {
            Log.Warning("The image-folder video feed needs \"local;folder;frames per second\" with a whole number of frames; the server announced \""
                + string.Join(";", Params) + "\"");
            return false;
        }
        MC = Host.AddComponent<LocalImageFeed>();
        MC.Folder = Params[1];
        MC.FPS = fps;
        return true;
    }

    public string[] GetCameraList() => [CameraName];
    public NetworkCamera? GetCamera(string S) => new LocalCameraWrapper();
    public bool IsConnected() => true;
}

/// <summary>The folder's one camera.</summary>
public sealed class LocalCameraWrapper : NetworkCamera
{
    public CameraFeed? GetFeed() => new LocalFeedWrapper();
}

/// <summary>A viewer of the folder's pictures: receives them while registered with the folder player.</summary>
public sealed class LocalFeedWrapper : CameraFeed
{
    public bool Playback;

    public override bool Start(FeedUpdate? Upd)
    {
        if (Upd is not null) FrameCallback = Upd;
        LocalImageFeed.instance?.Register(this);
        Playback = true;
        return true;
    }

    public override bool Stop()
    {
        LocalImageFeed.instance?.Unregister(this);
        Playback = false;
        return true;
    }

    /// <summary>One picture from the folder player.</summary>
    public void Update(byte[] NextTexture) => FrameCallback?.Invoke(NextTexture);

    public override string GetStatus() => "";
    public override bool IsPlaying() => Playback;
    public override CameraSystem.CamFeedType GetFeedType() => CameraSystem.CamFeedType.texturesequence;
    public override string GetFeedURL() => throw new NotImplementedException("An image-folder feed has no address");
    public override void Close() { }
    /// <summary>An image folder has no recordings.</summary>
    public override bool FrameAt(DateTime DT, HistoryFeedUpdate Upd) => false;
}
