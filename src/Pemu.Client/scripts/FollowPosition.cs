namespace Pemu.Client.Scripts;

/// <summary>Keeps its object at a fixed offset from another object, and optionally turned with it.</summary>
public sealed class FollowPosition : Behaviour
{
    public Vector3 Offset;
    /// <summary>The followed object's transform; nothing happens without one.</summary>
    public Transform? ToFollow;
    /// <summary>Also turn with the followed object.</summary>
    public bool Rotation;
    /// <summary>Euler angles in degrees put before the followed object's rotation.</summary>
    public Vector3 ROffset;

    protected override void Update() => Apply();

    /// <summary>Moves (and turns) the object to where it follows now.</summary>
    public void Apply()
    {
        if (!ToFollow.IsAlive()) return;
        Transform.Position = ToFollow!.Position + Offset;
        if (Rotation) Transform.Rotation = Rotations.Euler(ROffset) * ToFollow.Rotation;
    }
}
