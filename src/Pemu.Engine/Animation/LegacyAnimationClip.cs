using System.Numerics;
using System.Reflection;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Animation;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a clip: once).</summary>
    Default = 0,
    /// <summary>Plays to the end, then stops and rewinds to 0 (the pose of the end stays).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the end and goes on playing.</summary>
    ClampForever = 8,
}

/// <summary>A call made when a playing clip passes <see cref="Time"/>: the method of that name on the animated object's components.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
    public EngineObject? ObjectReferenceParameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { Time = time; FunctionName = functionName; }
}

/// <summary>
/// A legacy clip: curves bound to properties of objects below the animated object, and events. Properties are
/// addressed as the engine the client was written for does: a relative path of child names ("" for the object
/// itself), a component type and a property name such as "localPosition.x", "localEulerAngles.y",
/// "localScale.z", "m_IsActive", "m_Enabled", "material._Color.a", or any public float, vector or colour field
/// or property of the component ("Speed", "Offset.x").
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal readonly List<CurveBinding> m_Bindings = new();
    private readonly List<AnimationEvent> m_Events = new();
    private float? m_Length;

    public AnimationClip() => Name = "Clip";
    public AnimationClip(string name) => Name = name;

    /// <summary>Legacy clips only; kept as the scene sets it.</summary>
    public bool Legacy = true;
    public float FrameRate = 60f;
    public WrapMode WrapMode = WrapMode.Default;

    /// <summary>Seconds: the last key of any curve, unless set.</summary>
    public float Length
    {
        get
        {
            if (m_Length is { } l) return l;
            float max = 0;
            foreach (var b in m_Bindings) max = MathF.Max(max, b.Curve.Duration);
            foreach (var e in m_Events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => m_Length = value;
    }

    public IReadOnlyList<AnimationEvent> Events => m_Events;

    public bool Empty => m_Bindings.Count == 0;

    /// <summary>Binds a curve to a property; a null curve removes the binding.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        m_Bindings.RemoveAll(b => b.Path == relativePath && b.Type == type && b.Property == propertyName);
        if (curve is not null) m_Bindings.Add(new CurveBinding(relativePath ?? "", type, propertyName, curve));
        Version++;
    }

    public void ClearCurves() { m_Bindings.Clear(); Version++; }

    public void AddEvent(AnimationEvent e)
    {
        m_Events.Add(e);
        m_Events.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Changes whenever the bindings change, so players resolve them again.</summary>
    internal int Version { get; private set; }

    /// <summary>Poses <paramref name="root"/>'s tree as the clip has it at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var targets = Resolve(root);
        Apply(targets, time);
    }

    internal readonly record struct CurveBinding(string Path, Type Type, string Property, AnimationCurve Curve);

    internal BoundCurve[] Resolve(SceneObject root)
    {
        var list = new List<BoundCurve>(m_Bindings.Count);
        var holds = new Dictionary<Transform, EulerHold>();
        foreach (var b in m_Bindings)
        {
            var t = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (t is null) continue;
            var setter = Setter(t.SceneObject, b.Type, b.Property, holds);
            if (setter is null)
            {
                Log.Warning($"Animation clip {Name}: cannot animate {b.Type.Name}.{b.Property} on \"{b.Path}\"");
                continue;
            }
            list.Add(new BoundCurve(b.Curve, setter, t.SceneObject));
        }
        return list.ToArray();
    }

    internal static void Apply(BoundCurve[] targets, float time)
    {
        foreach (var bc in targets)
        {
            if (!bc.Owner.IsAlive()) continue;
            try { bc.Set(bc.Curve.Evaluate(time)); }
            catch (Exception ex) { Log.Exception(ex, "Animation curve on " + bc.Owner.Name); }
        }
    }

    internal readonly record struct BoundCurve(AnimationCurve Curve, Action<float> Set, SceneObject Owner);

    /// <summary>The Euler angles the curves of one transform last wrote, shared by its x, y and z curves.</summary>
    private sealed class EulerHold
    {
        public Vector3 Euler;
        public Quaternion Written;
        public bool Has;
    }

    private static Action<float>? Setter(SceneObject o, Type type, string property, Dictionary<Transform, EulerHold> holds)
    {
        if (type == typeof(SceneObject))
            return property is "m_IsActive" or "active" ? v => o.SetActive(v > 0.5f) : null;
        var dot = property.IndexOf('.');
        string head = dot < 0 ? property : property[..dot];
        string tail = dot < 0 ? "" : property[(dot + 1)..];
        if (typeof(Transform).IsAssignableFrom(type))
        {
            var t = o.Transform;
            int axis = Axis(tail);
            switch (head)
            {
                case "localPosition" or "m_LocalPosition" when axis is >= 0 and < 3:
                    return v => { var p = t.LocalPosition; p[axis] = v; t.LocalPosition = p; };
                case "localScale" or "m_LocalScale" when axis is >= 0 and < 3:
                    return v => { var s = t.LocalScale; s[axis] = v; t.LocalScale = s; };
                case "localEulerAngles" or "localEulerAnglesRaw" or "localEulerAnglesBaked" when axis is >= 0 and < 3:
                {
                    // Keep the angles the curves last wrote, so the read-back form of the angles never fights them;
                    // start again from the transform when something else has turned it since.
                    if (!holds.TryGetValue(t, out var hold)) holds[t] = hold = new EulerHold();
                    return v =>
                    {
                        if (!hold.Has || Rotations.Angle(hold.Written, t.LocalRotation) > 1e-3f) hold.Euler = t.LocalEulerAngles;
                        hold.Euler[axis] = v;
                        t.LocalEulerAngles = hold.Euler;
                        hold.Written = t.LocalRotation;
                        hold.Has = true;
                    };
                }
                case "localRotation" or "m_LocalRotation" when axis is >= 0 and < 4:
                    return v =>
                    {
                        var q = t.LocalRotation;
                        switch (axis) { case 0: q.X = v; break; case 1: q.Y = v; break; case 2: q.Z = v; break; default: q.W = v; break; }
                        if (q.LengthSquared() > 1e-12f) t.LocalRotation = q;
                    };
            }
            return null;
        }
        var comp = o.GetComponent(type);
        if (comp is null) return null;
        if (head is "m_Enabled" or "enabled" && comp is Behaviour beh) return v => beh.Enabled = v > 0.5f;
        if (head == "material" && comp is Renderer r)
        {
            // material._Color.r → the renderer's own material instance.
            var parts = tail.Split('.');
            if (parts.Length == 2 && ChannelIndex(parts[1]) is int ch and >= 0)
            {
                string prop = parts[0];
                return v =>
                {
                    var m = r.Material;
                    if (m is null) return;
                    var c = m.GetColor(prop);
                    switch (ch) { case 0: c.R = v; break; case 1: c.G = v; break; case 2: c.B = v; break; default: c.A = v; break; }
                    m.SetColor(prop, c);
                };
            }
            if (parts.Length == 1) return v => r.Material?.SetFloat(parts[0], v);
            return null;
        }
        return MemberSetter(comp, head, tail);
    }

    private static Action<float>? MemberSetter(object target, string name, string tail)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var type = target.GetType();
        var field = type.GetField(name, f);
        var prop = field is null ? type.GetProperty(name, f) : null;
        var memberType = field?.FieldType ?? prop?.PropertyType;
        if (memberType is null || (prop is not null && (!prop.CanRead || !prop.CanWrite))) return null;
        object? Get() => field is not null ? field.GetValue(target) : prop!.GetValue(target);
        void Set(object? v) { if (field is not null) field.SetValue(target, v); else prop!.SetValue(target, v); }
        if (tail.Length == 0)
        {
            if (memberType == typeof(float)) return v => Set(v);
            if (memberType == typeof(double)) return v => Set((double)v);
            if (memberType == typeof(int)) return v => Set((int)MathF.Round(v));
            if (memberType == typeof(bool)) return v => Set(v > 0.5f);
            return null;
        }
        int axis = Axis(tail);
        if (memberType == typeof(Vector3) && axis is >= 0 and < 3) return v => { var x = (Vector3)Get()!; x[axis] = v; Set(x); };
        if (memberType == typeof(Vector2) && axis is >= 0 and < 2) return v => { var x = (Vector2)Get()!; x[axis] = v; Set(x); };
        if (memberType == typeof(Color) && ChannelIndex(tail) is int ch and >= 0)
            return v =>
            {
                var c = (Color)Get()!;
                switch (ch) { case 0: c.R = v; break; case 1: c.G = v; break; case 2: c.B = v; break; default: c.A = v; break; }
                Set(c);
            };
        return null;
    }

    private static int Axis(string s) => s switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
    private static int ChannelIndex(string s) => s switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
}
