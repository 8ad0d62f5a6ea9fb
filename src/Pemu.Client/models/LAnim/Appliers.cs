namespace Pemu.Client.Models.LAnim;

/// <summary>Writes three channel values (x, y, z) into one part of an object's local transform.</summary>
public interface ILAnimationApplier
{
    void SetSceneObject(SceneObject GO);
    void SetChannel(int Chanel, float Value);
    void Apply();
    int GetChannelCount();
    /// <summary>"X" → 0, "Y" → 1, "Z" → 2, anything else → -1.</summary>
    int MapName(string Name);
    /// <summary>The target's current local value on that axis; -1 outside 0 to 2.</summary>
    float GetChannel(int Channel);
}

/// <summary>Shared part of the three appliers.</summary>
public abstract class ApplierBase : ILAnimationApplier
{
    public SceneObject? Target;
    public float[] Values = new float[3];

    protected ApplierBase(SceneObject Tg) => SetSceneObject(Tg);

    public void SetSceneObject(SceneObject GO)
    {
        Target = GO;
        var v = Read(GO.Transform);
        Values[0] = v.X; Values[1] = v.Y; Values[2] = v.Z;
    }

    public void SetChannel(int Chanel, float Value)
    {
        if ((uint)Chanel < 3) Values[Chanel] = Value;
    }

    public void Apply()
    {
        if (!Target.IsAlive()) return;
        Write(Target!.Transform, new Vector3(Values[0], Values[1], Values[2]));
    }

    public int GetChannelCount() => 3;

    public int MapName(string Name) => Name switch { "X" => 0, "Y" => 1, "Z" => 2, _ => -1 };

    public float GetChannel(int Channel)
    {
        if ((uint)Channel >= 3 || !Target.IsAlive()) return -1;
        var v = Read(Target!.Transform);
        return Channel switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    }

    protected abstract Vector3 Read(Transform t);
    protected abstract void Write(Transform t, Vector3 v);
}

/// <summary>Local position.</summary>
public sealed class TranslationApplier : ApplierBase
{
    public TranslationApplier(SceneObject Tg) : base(Tg) { }
    protected override Vector3 Read(Transform t) => t.LocalPosition;
    protected override void Write(Transform t, Vector3 v) => t.LocalPosition = v;
}

/// <summary>Local rotation as engine Euler angles in degrees.</summary>
public sealed class RotationApplier : ApplierBase
{
    public RotationApplier(SceneObject Tg) : base(Tg) { }
    protected override Vector3 Read(Transform t) => t.LocalEulerAngles;
    protected override void Write(Transform t, Vector3 v) => t.LocalRotation = Rotations.Euler(v);
}

/// <summary>Local scale.</summary>
public sealed class ScaleApplier : ApplierBase
{
    public ScaleApplier(SceneObject Tg) : base(Tg) { }
    protected override Vector3 Read(Transform t) => t.LocalScale;
    protected override void Write(Transform t, Vector3 v) => t.LocalScale = v;
}
