namespace Pemu.Client.Scripts;

/// <summary>
/// The animation command's hand-over of the main camera to the navigation controller's arbitration.
/// ARBITRATION HOOK: the arbitration component is not in this build yet; until it is, taking control always
/// succeeds and handing it back changes nothing, which is all the arbitration itself does for these calls.
/// Replace both bodies with ControlSystem.StartControl() and ControlSystem.EndControl() when it lands.
/// </summary>
internal static class CameraControl
{
    public static bool Start() => true;

    public static void End() { }
}
