namespace Pemu.Client.Feeds;

/// <summary>A system that supplies cameras, made for one kind of connection text and connected with its fields.</summary>
public interface CameraHost
{
    /// <summary>The camera names.</summary>
    string[] GetCameraList();
    /// <summary>The camera of that name, or null.</summary>
    NetworkCamera? GetCamera(string S);
    /// <summary>Sets the host up from the split connection text (field 0 is the kind), adding what it needs to <paramref name="Host"/>; true when it was.</summary>
    bool Connect(string[] Params, SceneObject Host);
    /// <summary>True once the camera names are available.</summary>
    bool IsConnected();
}

/// <summary>One camera of a host.</summary>
public interface NetworkCamera
{
    /// <summary>A new feed of this camera, owned by the caller (stop and close it); null when the camera cannot be reached.</summary>
    CameraFeed? GetFeed();
}
