namespace Pemu.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Bool, float, int and trigger parameters that drive a controller written in code. Animators step once a frame
/// after routines resume (the animation phase); a controller sends animation events as messages to the object.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly List<Animator> s_All = new();
    private static bool s_Registered;

    static Animator()
    {
        StaticResets.Register(() => s_All.Clear());
        EnsureRegistered();
    }

    internal static void EnsureRegistered()
    {
        lock (s_All)
        {
            if (s_Registered) return;
            s_Registered = true;
            World.RegisterSystem("animation.animators", FramePhase.Animation, StepAll);
        }
    }

    private struct Parameter
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    private readonly Dictionary<string, Parameter> m_Parameters = new();
    private readonly HashSet<string> m_Warned = new();
    private bool m_Initialised;

    /// <summary>The controller (its settings copy with templates; its run-time state does not).</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Multiplies the frame time the controller sees.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised when the controller reports an animation event (after the message has gone to the object).</summary>
    public event Action<Animator, string>? AnimationEvent;

    public bool IsInTransition => Controller?.IsInTransition ?? false;
    public string CurrentState => Controller?.CurrentState ?? "";

    protected internal override void OnEnable()
    {
        lock (s_All) if (!s_All.Contains(this)) s_All.Add(this);
    }

    protected internal override void OnDisable()
    {
        lock (s_All) s_All.Remove(this);
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool).Bool = value;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float).Float = value;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int).Int = value;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger).Bool = true;
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger).Bool = false;

    public bool GetBool(string name) => m_Parameters.TryGetValue(name, out var p) && p.Bool;
    public float GetFloat(string name) => m_Parameters.TryGetValue(name, out var p) ? p.Float : 0f;
    public int GetInteger(string name) => m_Parameters.TryGetValue(name, out var p) ? p.Int : 0;

    /// <summary>Whether a trigger is set; a controller that acts on it calls <see cref="ConsumeTrigger"/>.</summary>
    public bool GetTrigger(string name) => m_Parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Bool;

    /// <summary>True once per <see cref="SetTrigger"/>: reads and clears it.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!GetTrigger(name)) return false;
        var p = m_Parameters[name];
        p.Bool = false;
        m_Parameters[name] = p;
        return true;
    }

    public bool HasParameter(string name) => m_Parameters.ContainsKey(name) || Declared(name) is not null;

    private ref Parameter Set(string name, AnimatorParameterType type)
    {
        var declared = Declared(name);
        if (Controller is not null && declared is null && Controller.Parameters.Count > 0 && m_Warned.Add(name))
            Log.Warning($"Animator on {SceneObject?.Name}: parameter '{name}' does not exist");
        ref var p = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(m_Parameters, name, out bool existed);
        if (!existed) p.Type = declared ?? type;
        return ref p;
    }

    private AnimatorParameterType? Declared(string name)
    {
        if (Controller is null) return null;
        foreach (var (n, t) in Controller.Parameters) if (n == name) return t;
        return null;
    }

    /// <summary>Goes straight to a state of the controller.</summary>
    public void Play(string state)
    {
        EnsureInitialised();
        Controller?.Play(this, state);
    }

    /// <summary>Steps the controller by a time (the frame cycle calls it; tests may too).</summary>
    public void Step(float deltaTime)
    {
        if (Controller is null || !SceneObject.IsAlive()) return;
        EnsureInitialised();
        try { Controller.Step(this, deltaTime * Speed); }
        catch (Exception ex) { Log.Exception(ex, $"Animator on {SceneObject.Name}"); }
    }

    private void EnsureInitialised()
    {
        if (m_Initialised || Controller is null) return;
        m_Initialised = true;
        Controller.Initialize(this);
    }

    /// <summary>An animation event: the method of that name runs on the object's components, then <see cref="AnimationEvent"/>.</summary>
    public void SendEvent(string method)
    {
        if (!string.IsNullOrEmpty(method)) SceneObject.SendMessage(method);
        try { AnimationEvent?.Invoke(this, method); }
        catch (Exception ex) { Log.Exception(ex, $"Animation event {method} on {SceneObject.Name}"); }
    }

    private static readonly List<Animator> s_Buffer = new();

    private static void StepAll()
    {
        lock (s_All) { s_Buffer.Clear(); s_Buffer.AddRange(s_All); }
        float dt = Time.DeltaTime;
        foreach (var a in s_Buffer)
            if (a.IsActiveAndEnabled) a.Step(dt);
    }
}
