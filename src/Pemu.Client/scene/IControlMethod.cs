namespace Pemu.Client.Scene;

/// <summary>A navigation controller of the site scene, as the arbitration in <see cref="ControlSystem"/> drives it.</summary>
public interface IControlMethod
{
    /// <summary>Stop reacting to input.</summary>
    void DisableController();
    /// <summary>Resume reacting to input.</summary>
    void EnableController();
    /// <summary>Re-read the controller's own orientation from the scene after something else turned the camera.</summary>
    void Sync();
    /// <summary>Turn to face a world point.</summary>
    void LookAt(Vector3 V);
    /// <summary>Take a world rotation.</summary>
    void SetRotation(Quaternion V);
    /// <summary>The scene object the controller steers.</summary>
    SceneObject GetObject();
}
