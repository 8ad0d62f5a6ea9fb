using System.Collections;
using System.Reflection;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Animation;

/// <summary>
/// The playing state of one clip on an <see cref="Animation"/>: time, normalized time and speed. A play-once clip
/// that reaches its end (or its start, when playing backwards) stops and rewinds to time 0; its last pose stays.
/// </summary>
public sealed class AnimationState
{
    private readonly Animation m_Owner;
    internal AnimationClip.BoundCurve[]? m_Bound;
    internal int m_BoundVersion = -1;
    internal bool m_JustStarted;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        m_Owner = owner;
        Clip = clip;
        Name = name;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Time;
    /// <summary>Seconds of clip per second; negative plays backwards, 0 holds.</summary>
    public float Speed = 1f;
    public float Weight = 1f;
    public int Layer;
    /// <summary>Playing: stepped and sampled every frame.</summary>
    public bool Enabled;
    /// <summary><see cref="WrapMode.Default"/> takes the clip's mode.</summary>
    public WrapMode WrapMode = WrapMode.Default;

    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (not clamped).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>Fractions of the length per second.</summary>
    public float NormalizedSpeed
    {
        get => Length > 0 ? Speed / Length : 0;
        set => Speed = value * Length;
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = WrapMode != WrapMode.Default ? WrapMode : m_Owner.WrapMode != WrapMode.Default ? m_Owner.WrapMode : Clip.WrapMode;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }
}

/// <summary>
/// The legacy animation component: named clips played by name, stepped after the frame's updates and routines.
/// Events fire on the object's components as their times are passed.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private const string SystemKey = "legacy-animation";
    private static readonly List<Animation> s_Live = new();
    private static Animation[] s_Step = new Animation[16];
    private static bool s_Registered;
    private readonly List<AnimationState> m_States = new();

    static Animation() => StaticResets.Register(() => { lock (s_Live) s_Live.Clear(); });

    /// <summary>The default clip, played by <see cref="Play()"/> and at start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip;
    /// <summary>The clips this component knows, each under its own name.</summary>
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;
    public WrapMode WrapMode = WrapMode.Default;

    protected internal override void Awake() => EnsureStates();

    protected internal override void OnEnable()
    {
        if (!s_Registered) { World.RegisterSystem(SystemKey, FramePhase.Animation, StepAll); s_Registered = true; }
        lock (s_Live) if (!s_Live.Contains(this)) s_Live.Add(this);
    }

    protected internal override void OnDisable() { lock (s_Live) s_Live.Remove(this); }

    protected internal override void Start()
    {
        if (PlayAutomatically && Clip is not null) Play();
    }

    private void EnsureStates()
    {
        if (Clip is not null && !Clips.Contains(Clip)) Clips.Insert(0, Clip);
        foreach (var c in Clips)
            if (c is not null && Find(c.Name) is null) m_States.Add(new AnimationState(this, c, c.Name));
    }

    private AnimationState? Find(string name)
    {
        foreach (var s in m_States) if (s.Name == name) return s;
        return null;
    }

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get { EnsureStates(); return Find(name); }
    }

    /// <summary>True while the clip of that name plays; without a name, while any clip plays.</summary>
    public bool IsPlaying(string? name = null)
    {
        if (name is not null) return this[name]?.Enabled == true;
        foreach (var s in m_States) if (s.Enabled) return true;
        return false;
    }

    public int GetClipCount() { EnsureStates(); return m_States.Count; }

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Adds a clip under a name (its own name when none is given); a clip already there of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        EnsureStates();
        m_States.RemoveAll(s => s.Name == name);
        m_States.Add(new AnimationState(this, clip, name));
        if (!Clips.Contains(clip)) Clips.Add(clip);
    }

    public void RemoveClip(string name)
    {
        var s = this[name];
        if (s is null) return;
        m_States.Remove(s);
        if (!m_States.Any(x => x.Clip == s.Clip)) Clips.Remove(s.Clip);
        if (Clip == s.Clip && !Clips.Contains(s.Clip)) Clip = null;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>
    /// Plays the clip of that name and stops the others of its layer. A clip that is already playing goes on from
    /// where it is; a stopped one starts from its time (0 unless set). False when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var s in m_States)
            if (s != state && s.Layer == state.Layer && s.Enabled) StopState(s);
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.m_JustStarted = true;
        }
        return true;
    }

    /// <summary>Blending is not modelled: fades switch at once.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    /// <summary>Stops every clip and rewinds it to 0; the current pose stays.</summary>
    public void Stop()
    {
        foreach (var s in m_States) StopState(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0;
    }

    public void Rewind() { foreach (var s in m_States) s.Time = 0; }
    public void Rewind(string name) { if (this[name] is { } s) s.Time = 0; }

    /// <summary>Poses the object as the playing clips have it now.</summary>
    public void Sample()
    {
        foreach (var s in m_States)
            if (s.Enabled) Pose(s);
    }

    public IEnumerator<AnimationState> GetEnumerator() { EnsureStates(); return m_States.GetEnumerator(); }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static void StepAll()
    {
        int n = LiveSnapshot.Take(s_Live, ref s_Step);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = s_Step[i];
            s_Step[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception ex) { Log.Exception(ex, "Animation on " + a.SceneObject.Name); }
        }
    }

    /// <summary>Advances the playing clips by <paramref name="dt"/> seconds, fires the events passed and poses the object.</summary>
    internal void Step(float dt)
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var s = m_States[i];
            if (!s.Enabled) continue;
            float len = s.Length;
            float from = s.Time;
            float to = from + s.Speed * dt;
            bool started = s.m_JustStarted;
            s.m_JustStarted = false;
            var wrap = s.EffectiveWrap;
            bool ended = false;
            if (wrap == WrapMode.Loop && len > 0)
            {
                FireEvents(s, from, to, started, len);
                s.Time = Mathf.Repeat(to, len);
                if (s.Time >= len) s.Time = 0;
            }
            else
            {
                FireEvents(s, from, to, started, len);
                s.Time = to;
                if (wrap == WrapMode.Once && ((s.Speed > 0 && to >= len) || (s.Speed < 0 && to <= 0)))
                    ended = true;
            }
            if (ended)
            {
                // The last pose of the run stays; the state rewinds and stops.
                Pose(s, s.Speed > 0 ? len : 0);
                s.Enabled = false;
                s.Time = 0;
                continue;
            }
            if (s.Enabled) Pose(s);
        }
    }

    private void Pose(AnimationState s) => Pose(s, SampleTime(s));

    private static float SampleTime(AnimationState s)
    {
        float len = s.Length;
        if (len <= 0) return 0;
        return s.EffectiveWrap switch
        {
            WrapMode.Loop => Mathf.Repeat(s.Time, len),
            WrapMode.PingPong => Mathf.PingPong(s.Time, len),
            _ => Math.Clamp(s.Time, 0, len),
        };
    }

    private void Pose(AnimationState s, float time)
    {
        if (s.m_Bound is null || s.m_BoundVersion != s.Clip.Version)
        {
            s.m_Bound = s.Clip.Resolve(SceneObject);
            s.m_BoundVersion = s.Clip.Version;
        }
        AnimationClip.Apply(s.m_Bound, time);
    }

    private void FireEvents(AnimationState s, float from, float to, bool started, float len)
    {
        var events = s.Clip.Events;
        if (events.Count == 0 || from == to && !started) return;
        if (s.EffectiveWrap == WrapMode.Loop && len > 0 && to > len)
        {
            // Forward across the loop's end: the rest of this cycle, then the next from 0.
            FireRange(events, from, len, started, forward: true);
            FireRange(events, 0, to - len, true, forward: true);
            return;
        }
        if (s.EffectiveWrap == WrapMode.Loop && len > 0 && to < 0)
        {
            FireRange(events, from, 0, started, forward: false);
            FireRange(events, len, len + to, true, forward: false);
            return;
        }
        FireRange(events, from, to, started, forward: to >= from);
    }

    /// <summary>Events passed going from one time to another; the starting time counts on the first step of a run.</summary>
    private void FireRange(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeFrom, bool forward)
    {
        foreach (var e in events)
        {
            bool hit = forward
                ? (e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to
                : (e.Time < from || (includeFrom && e.Time == from)) && e.Time >= to;
            if (hit) Send(e);
        }
    }

    private void Send(AnimationEvent e)
    {
        bool found = false;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is Transform) continue;
            var m = FindHandler(c.GetType(), e.FunctionName);
            if (m is null) continue;
            found = true;
            var p = m.GetParameters();
            object?[] args = p.Length == 0 ? [] : [Argument(p[0].ParameterType, e)];
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"Animation event {e.FunctionName} on {SceneObject.Name}"); }
        }
        if (!found) Log.Warning($"Animation event {e.FunctionName} on {SceneObject.Name} has no receiver");
    }

    private static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(AnimationEvent)) return e;
        return e.ObjectReferenceParameter;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> s_Handlers = new();

    private static MethodInfo? FindHandler(Type type, string name)
    {
        lock (s_Handlers)
        {
            if (s_Handlers.TryGetValue((type, name), out var cached)) return cached;
            const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? found = null;
            foreach (var m in type.GetMethods(f))
            {
                if (m.Name != name) continue;
                var p = m.GetParameters();
                if (p.Length == 0) { found ??= m; continue; }
                if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float) || p[0].ParameterType == typeof(int)
                    || p[0].ParameterType == typeof(AnimationEvent) || typeof(EngineObject).IsAssignableFrom(p[0].ParameterType)))
                    found = m;
            }
            s_Handlers[(type, name)] = found;
            return found;
        }
    }
}
