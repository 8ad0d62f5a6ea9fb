namespace Pemu.Engine;

/// <summary>A component called by the frame cycle. Override only the callbacks you need; the cycle skips the rest.</summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal bool m_Awoken, m_Started, m_Live, m_StartQueued;
    internal CallbackMask m_Mask;
    internal readonly List<Routine> m_Routines = new();

    /// <summary>Enabling or disabling calls OnEnable/OnDisable while the object is active.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_Destroyed) return;
            if (value) { if (SceneObject.ActiveInHierarchy) World.Activate(this); }
            else World.Deactivate(this, stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => m_Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>The immediate-mode GUI pass, after cameras and canvases.</summary>
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Runs the routine's first step inside this call; later steps resume after Update.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body)
    {
        var r = new Routine(this, body);
        if (!m_Live && !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {SceneObject.Name} is inactive");
            r.Done = true;
            return r;
        }
        m_Routines.Add(r);
        World.AddRoutine(r);
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
        m_Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in m_Routines) r.Stop();
        m_Routines.Clear();
    }

    /// <summary>Calls a no-argument method by name after a delay, as the scene's timed calls do.</summary>
    public void Invoke(string method, float delaySeconds)
    {
        var m = GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) { Log.Warning($"Invoke: {GetType().Name} has no method {method}"); return; }
        StartRoutine(InvokeLater(m, delaySeconds));
    }

    private System.Collections.IEnumerator InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        yield return Wait.Seconds(delay);
        m.Invoke(this, null);
    }
}

[Flags]
internal enum CallbackMask
{
    None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, OnGui = 8, Pause = 16, Quit = 32,
}
