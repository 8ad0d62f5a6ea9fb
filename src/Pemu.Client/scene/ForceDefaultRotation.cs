namespace Pemu.Client.Scene;

/// <summary>Keeps its object upright: pitch and heading stay, roll goes.</summary>
public sealed class ForceDefaultRotation : Behaviour
{
    /// <summary>The Euler angles last applied.</summary>
    public Vector3 Rot;

    protected override void Update()
    {
        var e = Transform.EulerAngles;
        Rot = new Vector3(e.X, e.Y, 0);
        Transform.Rotation = Rotations.Euler(Rot);
    }
}
