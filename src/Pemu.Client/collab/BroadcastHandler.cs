namespace Pemu.Client.Collab;

/// <summary>
/// Sends the camera rig's pose to the group twice a second while this user's view is broadcast, and glides the
/// rig towards a pose received from a broadcaster. The rig is the main camera's parent.
/// </summary>
public sealed class BroadcastHandler : Behaviour
{
    public static BroadcastHandler? Instance;

    public Vector3 TargetCameraPos;
    public Quaternion TargetCameraOrientation;
    /// <summary>A glide is under way.</summary>
    public bool Moving;
    /// <summary>Time left until the next pose is sent, seconds.</summary>
    public float BroadcastDelay = 0.5f;
    /// <summary>Interval between poses, seconds.</summary>
    public float MaxBroadcastDelay = 0.5f;
    /// <summary>The stop control, shown while this user's view is broadcast.</summary>
    public SceneObject? StopControl;

    static BroadcastHandler() => StaticResets.Register(() => Instance = null);

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts a glide of the rig to the pose; a glide under way goes on from where the rig is.</summary>
    public static void UpdateCameraTarget(Vector3 TargetPos, Quaternion TargetOrientation)
    {
        if (!Instance.IsAlive()) return;
        Instance!.TargetCameraPos = TargetPos;
        Instance.TargetCameraOrientation = TargetOrientation;
        Instance.Moving = true;
    }

    /// <summary>The rig: the main camera's parent.</summary>
    public static Transform? Rig => Camera.Main?.Transform.Parent;

    /// <summary>"x,y,z|qx,qy,qz,qw" in invariant general form.</summary>
    public static string Payload(Vector3 p, Quaternion q)
        => Inv.F(p.X) + "," + Inv.F(p.Y) + "," + Inv.F(p.Z) + "|" + Inv.F(q.X) + "," + Inv.F(q.Y) + "," + Inv.F(q.Z) + "," + Inv.F(q.W);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var rig = Rig;
        if (Moving && rig is not null)
        {
            var p = rig.Position;
            var r = rig.Rotation;
            if (Vector3.Distance(p, TargetCameraPos) > dt || Rotations.Angle(r, TargetCameraOrientation) > dt)
            {
                float s = Mathf.SmoothStep(0, MaxBroadcastDelay, MaxBroadcastDelay - BroadcastDelay);
                rig.SetPositionAndRotation(Mathf.Lerp(p, TargetCameraPos, dt), Rotations.Slerp(r, TargetCameraOrientation, s + dt));
            }
            else
            {
                rig.SetPositionAndRotation(TargetCameraPos, TargetCameraOrientation);
                Moving = false;
            }
        }

        var hub = CollabConnection.Instance;
        if (!hub.IsAlive() || !hub!.IsBroadcasting) return;
        if (StopControl.IsAlive() && !StopControl!.ActiveSelf) StopControl.SetActive(true);
        BroadcastDelay -= dt;
        if (BroadcastDelay > 0) return;
        var at = rig ?? Camera.Main?.Transform;
        if (at is not null) hub.BroadcastToGroup("UPDATECAMERA^" + Payload(at.Position, at.Rotation));
        BroadcastDelay = MaxBroadcastDelay;
    }
}
