namespace Pemu.Client.AR;

/// <summary>A placeholder for camera loading on desktop systems; it does nothing.</summary>
public sealed class WindowsCameraLoading : Behaviour
{
    public ARController? Controller;
    public string cameraid = "", cameraname = "", camerano = "", camerapath = "", camerares = "";
}
