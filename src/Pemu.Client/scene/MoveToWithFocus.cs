namespace Pemu.Client.Scene;

/// <summary>
/// Flies its object to a target along a smoothstep curve while the main camera turns to keep a focus object in
/// view; holds a control lock during the flight.
/// </summary>
public sealed class MoveToWithFocus : Behaviour
{
    public Transform? Target;
    /// <summary>What the camera keeps in view.</summary>
    public Transform? LookAtTarget;
    public bool WasLookEnabled = true;
    /// <summary>Closest distance to <see cref="LookAtTarget"/>.</summary>
    public float MinRange = 0.5f;
    public float TotalTime;
    /// <summary>Start of the running flight in engine seconds; −1 when idle.</summary>
    public float StartTime = -1f;
    public Vector3 OriginPosition;
    public Quaternion InitialRotation = Quaternion.Identity;
    public Quaternion FinalRotation = Quaternion.Identity;
    public bool Rotating;
    /// <summary>Units per second of the straight-line distance.</summary>
    public float MovementSpeed = 2f;

    /// <summary>Starts a flight from where the object is (a flight under way restarts).</summary>
    public void Go()
    {
        if (!Target.IsAlive()) return;
        WasLookEnabled = true;
        ControlSystem.LockControl(SceneObject);
        OriginPosition = Transform.Position;
        var cam = Camera.Main;
        if (cam is not null)
        {
            InitialRotation = cam.Transform.Rotation;
            if (LookAtTarget.IsAlive()) cam.Transform.LookAt(LookAtTarget!.Position);
        }
        Rotating = true;
        StartTime = Time.Now;
        TotalTime = Vector3.Distance(Transform.Position, Target!.Position) / MovementSpeed;
    }

    /// <summary>Ends the flight and releases the control lock.</summary>
    public void Finish()
    {
        ControlSystem.UnlockControl(SceneObject);
        StartTime = -1f;
    }

    protected override void Update()
    {
        if (StartTime == -1f) return;
        if (!Target.IsAlive())
        {
            Finish();
            return;
        }
        float began = StartTime;
        // A flight of no length (or no time) is over at its first frame.
        float a = TotalTime > 0 ? (Time.Now - began) / TotalTime : 1f;
        bool done = a >= 1;
        if (done)
        {
            Finish();
            a = 1;
        }
        var to = Target!.Position;
        var pos = new Vector3(Mathf.SmoothStep(OriginPosition.X, to.X, a), Mathf.SmoothStep(OriginPosition.Y, to.Y, a), Mathf.SmoothStep(OriginPosition.Z, to.Z, a));
        if (LookAtTarget.IsAlive())
        {
            var focus = LookAtTarget!.Position;
            var away = pos - focus;
            if (away.Length() < MinRange && away.LengthSquared() > 0) pos = focus + Vector3.Normalize(away) * MinRange;
            Transform.Position = pos;
            Transform.LookAt(focus);
        }
        else Transform.Position = pos;
        FinalRotation = Transform.Rotation;

        if (!Rotating || Camera.Main is not { } cam) return;
        cam.Transform.Rotation = done ? FinalRotation : Rotations.Slerp(InitialRotation, FinalRotation, Mathf.SmoothStep(0, 1, Time.Now - began));
    }
}
