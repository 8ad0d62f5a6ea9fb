namespace Pemu.Client.AR;

/// <summary>Opens the tracker plugin's camera preferences on Android; elsewhere it does nothing.</summary>
public sealed class CameraOptions : Behaviour
{
    public ARController? ARC;
    public SceneObject? Closer;

    public void ShowCameraInfo()
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        ARController.AndroidPluginProvider?.Invoke()?.LaunchSettings();
    }
}
