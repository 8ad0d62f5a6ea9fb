namespace Pemu.Client.Scene;

/// <summary>
/// Glides its object horizontally to a target and takes on the target's rotation, holding a control lock while
/// it runs. It runs whenever enabled and disables itself when done; enabling it again starts a new run.
/// </summary>
public sealed class MoveTo : Behaviour
{
    public Transform? Target;
    /// <summary>Units per second when <see cref="ScaleSpeedToDistance"/> is off.</summary>
    public float Speed = 5f;
    /// <summary>Speed = remaining distance + 1 units per second.</summary>
    public bool ScaleSpeedToDistance = true;
    public Quaternion FromQuat = Quaternion.Identity;
    /// <summary>Armed: the next frame starts a new run.</summary>
    public bool MLActive = true;
    public float TotalDistance;

    protected override void Update()
    {
        if (MLActive)
        {
            ControlSystem.LockControl(SceneObject);
            FromQuat = Transform.LocalRotation;
            TotalDistance = -1;
            MLActive = false;
        }
        if (!Target.IsAlive())
        {
            Destroy(this);
            ControlSystem.UnlockControl(SceneObject);
            return;
        }
        var target = Target!;
        var d = Transform.Position - target.Position;
        d.Y = 0;
        float m = d.Length();
        if (TotalDistance == -1) TotalDistance = m;
        if (m > 0.01f)
        {
            float speed = ScaleSpeedToDistance ? m + 1 : Speed;
            Transform.LocalPosition -= Vector3.Normalize(d) * speed * Time.DeltaTime;
        }
        else Transform.Position = target.Position;

        float p = (TotalDistance - m) / TotalDistance;
        if (p < 0.98f)
        {
            Transform.Rotation = Rotations.Slerp(FromQuat, target.Rotation, p);
            return;
        }
        Transform.Rotation = target.Rotation;
        ControlSystem.UnlockControl(SceneObject);
        MLActive = true;
        Enabled = false;
    }
}
