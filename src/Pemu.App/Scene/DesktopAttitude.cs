using System.Numerics;
using Pemu.Client.Scene;
using Pemu.Engine;
using Pemu.Engine.Platform;

namespace Pemu.App.Scene;

/// <summary>
/// Stands in for the gyroscope on a desktop: while the points-of-interest view runs, J/L (or a drag with the right
/// mouse button) turn the simulated device left and right, I/K tilt it up and down.
/// </summary>
public sealed class DesktopAttitude : Behaviour
{
    /// <summary>Degrees per second for the keys.</summary>
    public float KeySpeed = 60f;
    /// <summary>Degrees per screen pixel for a right-button drag.</summary>
    public float DragSpeed = 0.25f;
    public float Yaw, Pitch;

    private Vector2 m_Last;

    protected override void Update()
    {
        if (Input.Motion is not SimulatedMotion motion || !GyroObjects.Instance.IsAlive()) return;
        float step = KeySpeed * Time.DeltaTime;
        if (Input.GetKey(KeyCode.J)) Yaw -= step;
        if (Input.GetKey(KeyCode.L)) Yaw += step;
        if (Input.GetKey(KeyCode.I)) Pitch -= step;
        if (Input.GetKey(KeyCode.K)) Pitch += step;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            Yaw += (mouse.X - m_Last.X) * DragSpeed;
            Pitch -= (mouse.Y - m_Last.Y) * DragSpeed;
        }
        m_Last = mouse;
        Pitch = Math.Clamp(Pitch, -80f, 80f);
        Yaw = Mathf.Repeat(Yaw, 360f);
        motion.Attitude = GyroObjects.DeviceAttitudeFor(Rotations.Euler(Pitch, Yaw, 0));
    }
}
