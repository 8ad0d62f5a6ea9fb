namespace Pemu.Client.AR;

/// <summary>
/// The tracker's device-side plugin on Android (camera start, running flag, stereo, the camera settings screen and
/// a log): the only calls the AR side makes of it. Desktop builds have none.
/// </summary>
public interface IARPlugin
{
    void SetRunning(bool running);
    void StartCamera();
    void SetStereo(bool stereo);
    void LaunchSettings();
    void LogMessage(string line);
}
