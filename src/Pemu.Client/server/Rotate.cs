namespace Pemu.Client.Server;

/// <summary>Spins its object about the vertical axis at 100 degrees per second, holding its other angles.</summary>
public sealed class Rotate : Behaviour
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
