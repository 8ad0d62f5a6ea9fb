namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Moves and turns named marker content along keyframes (and sets its scale offset); the content stays where the
/// last keyframes leave it. Next does not shorten the animation.
/// </summary>
public sealed class scriptanimate : MarkerContentStep
{
    /// <summary>One keyframe: seconds from the step's start, and three values.</summary>
    public sealed class Keyframe : IComparable<Keyframe>
    {
        public enum KeyframeType { position = 0, rotation = 1, scale = 2 }

        public float TimeOffset;
        public Vector3 Value;

        public int CompareTo(Keyframe? other) => other is null ? 1 : TimeOffset.CompareTo(other.TimeOffset);
    }

    /// <summary>"t,x,y,z t,x,y,z …"</summary>
    public string PositionFrames = "";
    public string ScaleFrames = "";
    public string RotationFrames = "";
    public string Target = "";

    public List<Keyframe> PositionKeys = new(), RotationKeys = new(), ScaleKeys = new();
    public float StartTime;
    public ScriptAddonAttach.Attachable? AttachObject;

    private readonly int[] m_Next = new int[3];
    private readonly float[] m_Last = new float[3];
    private readonly Vector3[] m_Current = new Vector3[3];

    public void ParseFrames(Keyframe.KeyframeType type, string S)
    {
        var list = Keys(type);
        foreach (var piece in S.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var n = StrictNumbers(piece, "The keyframe");
            if (n.Length != 4) throw new FormatException($"The keyframe \"{piece}\" is not four numbers (time,x,y,z).");
            list.Add(new Keyframe { TimeOffset = n[0], Value = new Vector3(n[1], n[2], n[3]) });
        }
        // Stable, so keyframes of equal time keep their written order.
        var sorted = list.OrderBy(k => k.TimeOffset).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private List<Keyframe> Keys(Keyframe.KeyframeType type) => type switch
    {
        Keyframe.KeyframeType.position => PositionKeys,
        Keyframe.KeyframeType.rotation => RotationKeys,
        _ => ScaleKeys,
    };

    public override void Begin()
    {
        base.Begin();
        if (Target.Length == 0)
        {
            Finished();
            return;
        }
        AttachObject = ScriptAddonAttach.GetAttachableByName(Target);
        if (AttachObject is null)
        {
            Log.Error("Error: Could not find Object: " + Target);
            Finished();
            return;
        }
        if (RotationFrames.Length > 0)
        {
            ParseFrames(Keyframe.KeyframeType.rotation, RotationFrames);
            m_Current[1] = AttachObject.RotationOffset;
        }
        if (ScaleFrames.Length > 0) ParseFrames(Keyframe.KeyframeType.scale, ScaleFrames);
        if (PositionFrames.Length > 0)
        {
            ParseFrames(Keyframe.KeyframeType.position, PositionFrames);
            m_Current[0] = AttachObject.Offset;
        }
        StartTime = Time.Now;
    }

    public override void OnUpdate()
    {
        if (AttachObject is null) return;
        float elapsed = Time.Now - StartTime;
        float ws = ScriptAddonAttach.WorldScale;
        bool done = true;
        for (int c = 0; c < 3; c++)
        {
            var keys = Keys((Keyframe.KeyframeType)c);
            if (m_Next[c] >= keys.Count) continue;
            var k = keys[m_Next[c]];
            float span = k.TimeOffset - m_Last[c];
            // A keyframe at (or before) the time already reached is jumped to at once.
            float f = span <= 0 ? 1f : Mathf.Clamp01((elapsed - m_Last[c]) / span);
            Vector3 target = c == 1 ? k.Value : k.Value * ws;
            Vector3 value = c == 1 ? SlerpVector(m_Current[c], target, f) : Vector3.Lerp(m_Current[c], target, f);
            switch (c)
            {
                case 0: AttachObject.Offset = value; break;
                case 1: AttachObject.RotationOffset = value; break;
                default: AttachObject.ScaleOffset = value; break;
            }
            if (f >= 1f)
            {
                m_Current[c] = target;
                m_Last[c] = k.TimeOffset;
                m_Next[c]++;
            }
            if (m_Next[c] < keys.Count) done = false;
        }
        if (done) Finished();
    }

    /// <summary>
    /// Spherical interpolation of two vectors: the direction turns by the share of the angle between them and the
    /// length goes linearly (so angle triples taken as vectors turn rather than cut across).
    /// </summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-5f) return Vector3.Lerp(a, b, t);
        var axis = Vector3.Cross(na, nb);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis at right angles turns one into the other.
            axis = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        var dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        return dir * (la + (lb - la) * t);
    }
}
