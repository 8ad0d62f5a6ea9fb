using Pemu.Engine.Platform;

namespace Pemu.Engine;

/// <summary>Where engine systems hook into the frame, besides the behaviour callbacks.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot and the main-thread queue, before FixedUpdate.</summary>
    EarlyUpdate,
    /// <summary>The UI event system, before Update.</summary>
    Events,
    /// <summary>Animators and legacy animations, after routines resume, before LateUpdate.</summary>
    Animation,
    /// <summary>After rendering, before deferred destroys (screen captures).</summary>
    EndOfFrame,
}

/// <summary>Draws one frame; calls <see cref="World.RunGuiPass"/> after cameras and canvases.</summary>
public interface IFrameRenderer
{
    void Render();
}

/// <summary>The scene and its frame cycle. One per process, as in the engine the client was written against.</summary>
public static class World
{
    private static readonly List<SceneObject> s_Roots = new();
    private static readonly CallbackList s_Fixed = new(), s_Update = new(), s_Late = new(), s_Gui = new(), s_Pause = new(), s_Quit = new();
    private static readonly List<Behaviour> s_PendingStart = new();
    private static readonly List<Behaviour> s_StartBuffer = new();
    private static readonly List<Routine> s_Routines = new();
    private static Routine[] s_RoutineBuffer = new Routine[64];
    private static readonly List<EngineObject> s_PendingDestroy = new();
    private static readonly List<(EngineObject obj, float at)> s_DelayedDestroy = new();
    private static readonly List<EngineObject> s_DestroyBuffer = new();
    // Each type's callbacks, in a class: a dictionary with a class for its value shares the framework's precompiled
    // code, with an enum it is compiled afresh at every start.
    private sealed class MaskEntry(CallbackMask mask)
    {
        public readonly CallbackMask Mask = mask;
    }
    private static readonly Dictionary<Type, MaskEntry> s_MaskCache = new();
    // Systems are objects, not value tuples: a list of a class shares the framework's precompiled list code, while
    // a list of a tuple is compiled afresh at every start (a dozen methods before anything else has run).
    private sealed class EngineSystem(string key, FramePhase phase, Action run)
    {
        public readonly string Key = key;
        public readonly FramePhase Phase = phase;
        public readonly Action Run = run;
    }
    private static readonly List<EngineSystem> s_Systems = new();
    private static EngineSystem[] s_SystemsSnapshot = [];
    private static float s_FixedAccumulator;
    private static bool s_QuitDone;

    /// <summary>Upper bound of fixed steps in one frame, so a stall does not snowball.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    public static IReadOnlyList<SceneObject> Roots => s_Roots;

    /// <summary>Registers an engine system once per key; systems survive <see cref="Reset"/>.</summary>
    public static void RegisterSystem(string key, FramePhase phase, Action run)
    {
        lock (s_Systems)
        {
            s_Systems.RemoveAll(s => s.Key == key);
            s_Systems.Add(new EngineSystem(key, phase, run));
            s_SystemsSnapshot = s_Systems.ToArray();
        }
    }

    /// <summary>One frame in the documented order.</summary>
    public static void RunFrame(float deltaTime, IFrameRenderer? renderer = null)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = deltaTime;
        Time.DeltaTime = deltaTime * Time.TimeScale;
        Time.Now += Time.DeltaTime;

        Input.BeginFrame();
        MainThread.Drain();
        RunSystems(FramePhase.EarlyUpdate);

        RunStarts();
        s_FixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (s_FixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0)
        {
            s_FixedAccumulator -= Time.FixedDeltaTime;
            if (steps++ >= MaxFixedStepsPerFrame) { s_FixedAccumulator = 0; break; }
            Run(s_Fixed, CallbackMask.FixedUpdate);
            RunStarts();
        }

        RunSystems(FramePhase.Events);
        RunStarts();
        Run(s_Update, CallbackMask.Update);
        ResumeRoutines();
        RunSystems(FramePhase.Animation);
        RunStarts();
        Run(s_Late, CallbackMask.LateUpdate);

        if (renderer is not null)
        {
            try { renderer.Render(); } catch (Exception ex) { Log.Exception(ex, "Render"); }
        }
        else RunGuiPass();
        RunSystems(FramePhase.EndOfFrame);

        FlushDestroys();
        if (Application.QuitRequested && !s_QuitDone) NotifyQuit();
    }

    /// <summary>The immediate-mode GUI callbacks of every live behaviour, in order.</summary>
    public static void RunGuiPass() => Run(s_Gui, CallbackMask.OnGui);

    public static void SetPaused(bool paused)
    {
        s_Pause.Snapshot();
        for (int i = 0; i < s_Pause.Count; i++)
        {
            var b = s_Pause[i];
            if (b.m_Destroyed || !b.m_Awoken) continue;
            try { b.OnApplicationPause(paused); } catch (Exception ex) { Log.Exception(ex, b.GetType().Name + ".OnApplicationPause"); }
        }
    }

    /// <summary>Calls OnApplicationQuit once on every behaviour; the host then stops.</summary>
    public static void NotifyQuit()
    {
        if (s_QuitDone) return;
        s_QuitDone = true;
        Application.QuitRequested = true;
        s_Quit.Snapshot();
        for (int i = 0; i < s_Quit.Count; i++)
        {
            var b = s_Quit[i];
            if (b.m_Destroyed || !b.m_Awoken) continue;
            try { b.OnApplicationQuit(); } catch (Exception ex) { Log.Exception(ex, b.GetType().Name + ".OnApplicationQuit"); }
        }
    }

    private static readonly Dictionary<string, Action> s_Scenes = new(StringComparer.Ordinal);

    /// <summary>Makes a scene loadable by name (scene builders register themselves; survives <see cref="Reset"/>).</summary>
    public static void RegisterScene(string name, Action build) { lock (s_Scenes) s_Scenes[name] = build; }

    /// <summary>Loads a registered scene by name; false with a log line when there is none.</summary>
    public static bool LoadScene(string name)
    {
        Action? build;
        lock (s_Scenes) s_Scenes.TryGetValue(name, out build);
        if (build is null)
        {
            Log.Error($"Scene \"{name}\" is not known; staying in the current scene.");
            return false;
        }
        LoadScene(build);
        return true;
    }

    /// <summary>Destroys every root not kept alive, then builds the new scene.</summary>
    public static void LoadScene(Action? build = null)
    {
        foreach (var root in s_Roots.ToArray())
            if (!root.KeepOnLoad) DestroyNow(root);
        build?.Invoke();
    }

    /// <summary>Destroys everything and clears all frame state and registered statics (tests).</summary>
    public static void Reset()
    {
        foreach (var root in s_Roots.ToArray())
        {
            try { DestroyNow(root); } catch (Exception ex) { Log.Exception(ex, "Reset"); }
        }
        s_Roots.Clear();
        foreach (var l in new[] { s_Fixed, s_Update, s_Late, s_Gui, s_Pause, s_Quit }) l.Clear();
        s_PendingStart.Clear();
        s_Routines.Clear();
        s_PendingDestroy.Clear();
        s_DelayedDestroy.Clear();
        s_FixedAccumulator = 0;
        s_QuitDone = false;
        Time.Reset();
        MainThread.Reset();
        Input.Reset();
        Application.Reset();
        Resources.Clear();
        StaticResets.RunAll();
    }

    public static SceneObject? FindActive(string name)
    {
        foreach (var root in s_Roots)
        {
            var found = FindActiveIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActiveIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.m_Children)
        {
            var f = FindActiveIn(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public static SceneObject[] FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in s_Roots) Collect(root, o => o.ActiveInHierarchy && o.Tag == tag, list);
        return list.ToArray();
    }

    /// <summary>The first component of type T in the scene (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in s_Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in s_Roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    private static void Collect(SceneObject o, Func<SceneObject, bool> pred, List<SceneObject> list)
    {
        if (pred(o)) list.Add(o);
        foreach (var c in o.Transform.m_Children) Collect(c.SceneObject, pred, list);
    }

    // ---- registration -------------------------------------------------------------------------

    internal static void Register(SceneObject o) => s_Roots.Add(o);
    internal static void AddRoot(SceneObject o) { if (!o.m_Destroyed) s_Roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => s_Roots.Remove(o);
    internal static int RootIndex(SceneObject o) => s_Roots.IndexOf(o);

    internal static void RegisterBehaviour(Behaviour b)
    {
        var type = b.GetType();
        CallbackMask mask;
        lock (s_MaskCache)
        {
            if (s_MaskCache.TryGetValue(type, out var known)) mask = known.Mask;
            else
            {
                mask = ComputeMask(b);
                s_MaskCache[type] = new MaskEntry(mask);
            }
        }
        b.m_Mask = mask;
        if ((mask & CallbackMask.FixedUpdate) != 0) s_Fixed.Insert(b);
        if ((mask & CallbackMask.Update) != 0) s_Update.Insert(b);
        if ((mask & CallbackMask.LateUpdate) != 0) s_Late.Insert(b);
        if ((mask & CallbackMask.OnGui) != 0) s_Gui.Insert(b);
        if ((mask & CallbackMask.Pause) != 0) s_Pause.Insert(b);
        if ((mask & CallbackMask.Quit) != 0) s_Quit.Insert(b);
    }

    /// <summary>The callbacks this behaviour's type overrides. A delegate to a virtual method is bound to the override
    /// the object's type has, so the method it names tells; looking the methods up by name through reflection (as
    /// <see cref="ComputeMaskByName"/> does) cost each new type more than the rest of its registration.</summary>
    internal static CallbackMask ComputeMask(Behaviour b)
    {
        static bool Own(Delegate d) => d.Method.DeclaringType != typeof(Behaviour);
        var m = CallbackMask.None;
        if (Own(new Action(b.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Own(new Action(b.Update))) m |= CallbackMask.Update;
        if (Own(new Action(b.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Own(new Action(b.OnGui))) m |= CallbackMask.OnGui;
        if (Own(new Action<bool>(b.OnApplicationPause))) m |= CallbackMask.Pause;
        if (Own(new Action(b.OnApplicationQuit))) m |= CallbackMask.Quit;
        return m;
    }

    /// <summary>The same from the type's methods by name (the tests hold the two alike for every behaviour type).</summary>
    internal static CallbackMask ComputeMaskByName(Type type)
    {
        const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name, params Type[] args) => type.GetMethod(name, f, args)?.DeclaringType != typeof(Behaviour);
        var m = CallbackMask.None;
        if (Overrides(nameof(Behaviour.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Overrides(nameof(Behaviour.Update))) m |= CallbackMask.Update;
        if (Overrides(nameof(Behaviour.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(nameof(Behaviour.OnGui))) m |= CallbackMask.OnGui;
        if (Overrides(nameof(Behaviour.OnApplicationPause), typeof(bool))) m |= CallbackMask.Pause;
        if (Overrides(nameof(Behaviour.OnApplicationQuit))) m |= CallbackMask.Quit;
        return m;
    }

    /// <summary>Awake the first time, then OnEnable when enabled; queues Start.</summary>
    internal static void Activate(Behaviour b)
    {
        if (b.m_Destroyed || !b.SceneObject.ActiveInHierarchy) return;
        if (!b.m_Awoken)
        {
            b.m_Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            if (b.m_Destroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (!b.Enabled || b.m_Live) return;
        b.m_Live = true;
        Call(b, static x => x.OnEnable(), "OnEnable");
        if (!b.m_Started && !b.m_StartQueued && b.m_Live)
        {
            b.m_StartQueued = true;
            s_PendingStart.Add(b);
        }
    }

    internal static void Deactivate(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) b.StopAllRoutines();
        if (!b.m_Live) return;
        b.m_Live = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    private static void Call(Behaviour b, Action<Behaviour> cb, string what)
    {
        try { cb(b); }
        catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{what} on {b.SceneObject?.Name}"); }
    }

    /// <summary>Brings a subtree's active-in-hierarchy flags up to date and calls the callbacks of every change.</summary>
    internal static void RefreshActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool now = o.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == o.ActiveInHierarchy) return;
        o.ActiveInHierarchy = now;
        foreach (var c in o.m_Components.ToArray())
        {
            if (c is not Behaviour b || b.m_Destroyed) continue;
            if (now) Activate(b); else Deactivate(b, stopRoutines: true);
        }
        foreach (var child in o.Transform.m_Children.ToArray()) RefreshActive(child.SceneObject);
    }

    internal static void AddRoutine(Routine r) => s_Routines.Add(r);

    // ---- frame passes --------------------------------------------------------------------------

    private static void RunStarts()
    {
        while (s_PendingStart.Count > 0)
        {
            s_StartBuffer.Clear();
            s_StartBuffer.AddRange(s_PendingStart);
            s_PendingStart.Clear();
            foreach (var b in s_StartBuffer)
            {
                b.m_StartQueued = false;
                if (b.m_Destroyed || b.m_Started || !b.m_Live) continue; // re-queued by its next OnEnable
                b.m_Started = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    private static void Run(CallbackList list, CallbackMask which)
    {
        list.Snapshot();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.m_Live || !b.m_Started || b.m_Destroyed) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.FixedUpdate: b.FixedUpdate(); break;
                    case CallbackMask.Update: b.Update(); break;
                    case CallbackMask.LateUpdate: b.LateUpdate(); break;
                    case CallbackMask.OnGui: b.OnGui(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b.GetType().Name}.{which} on {b.SceneObject?.Name}");
            }
        }
    }

    private static void ResumeRoutines()
    {
        int n = s_Routines.Count;
        if (s_RoutineBuffer.Length < n) s_RoutineBuffer = new Routine[Math.Max(n, s_RoutineBuffer.Length * 2)];
        s_Routines.CopyTo(s_RoutineBuffer);
        int frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = s_RoutineBuffer[i];
            s_RoutineBuffer[i] = null!;
            if (r.Done || r.m_SteppedFrame == frame || r.Owner.m_Destroyed || r.IsWaiting) continue;
            r.Step();
        }
        s_Routines.RemoveAll(static r => r.Done);
    }

    private static void RunSystems(FramePhase phase)
    {
        var systems = s_SystemsSnapshot;
        foreach (var s in systems)
        {
            if (s.Phase != phase) continue;
            try { s.Run(); } catch (Exception ex) { Log.Exception(ex, "System " + s.Key); }
        }
    }

    // ---- destruction ---------------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) { s_DelayedDestroy.Add((obj, Time.Now + delay)); return; }
        if (obj.m_DestroyQueued) return;
        obj.m_DestroyQueued = true;
        s_PendingDestroy.Add(obj);
    }

    private static void FlushDestroys()
    {
        for (int i = s_DelayedDestroy.Count - 1; i >= 0; i--)
        {
            if (s_DelayedDestroy[i].at > Time.Now) continue;
            QueueDestroy(s_DelayedDestroy[i].obj, 0);
            s_DelayedDestroy.RemoveAt(i);
        }
        while (s_PendingDestroy.Count > 0)
        {
            s_DestroyBuffer.Clear();
            s_DestroyBuffer.AddRange(s_PendingDestroy);
            s_PendingDestroy.Clear();
            foreach (var o in s_DestroyBuffer) DestroyNow(o);
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.m_Destroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyTree(so); break;
            case Transform t: DestroyTree(t.SceneObject); break;
            case Component c:
                if (c is Behaviour b) { Deactivate(b, true); if (b.m_Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy"); }
                c.m_Destroyed = true;
                c.SceneObject.m_Components.Remove(c);
                c.OnDestroyedInternal();
                MarkListsDirty();
                break;
            default:
                obj.m_Destroyed = true;
                obj.OnDestroyedInternal();
                break;
        }
    }

    private static void DestroyTree(SceneObject so)
    {
        if (so.m_Destroyed) return;
        // Disable the whole tree first, then destroy, so OnDestroy never meets a half-live sibling.
        DisableTree(so);
        DestroyTreeInner(so);
        var parent = so.Transform.Parent;
        if (parent is not null) parent.m_Children.Remove(so.Transform);
        else s_Roots.Remove(so);
        MarkListsDirty();
    }

    private static void DisableTree(SceneObject so)
    {
        foreach (var c in so.m_Components.ToArray())
            if (c is Behaviour b) Deactivate(b, true);
        foreach (var ch in so.Transform.m_Children.ToArray()) DisableTree(ch.SceneObject);
    }

    private static void DestroyTreeInner(SceneObject so)
    {
        if (so.m_Destroyed) return;
        so.m_Destroyed = true;
        so.ActiveInHierarchy = false;
        foreach (var c in so.m_Components.ToArray())
        {
            if (c is Behaviour b && b.m_Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
            c.m_Destroyed = true;
            c.OnDestroyedInternal();
        }
        foreach (var ch in so.Transform.m_Children.ToArray()) DestroyTreeInner(ch.SceneObject);
        so.OnDestroyedInternal();
    }

    private static void MarkListsDirty()
    {
        s_Fixed.Dirty = s_Update.Dirty = s_Late.Dirty = s_Gui.Dirty = s_Pause.Dirty = s_Quit.Dirty = true;
    }

    /// <summary>Behaviours ordered by (object creation, component creation), with an allocation-free snapshot for iteration.</summary>
    private sealed class CallbackList
    {
        private readonly List<Behaviour> m_Items = new();
        private Behaviour[] m_Snapshot = new Behaviour[64];
        public int Count { get; private set; }
        public bool Dirty = true;

        public Behaviour this[int i] => m_Snapshot[i];

        public void Insert(Behaviour b)
        {
            int lo = m_Items.Count;
            // Most components join the newest objects, so search back from the end.
            while (lo > 0 && Compare(m_Items[lo - 1], b) > 0) lo--;
            m_Items.Insert(lo, b);
            Dirty = true;
        }

        private static int Compare(Behaviour a, Behaviour b)
        {
            int c = a.SceneObject.InstanceId.CompareTo(b.SceneObject.InstanceId);
            return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
        }

        public void Snapshot()
        {
            if (!Dirty) return;
            m_Items.RemoveAll(static b => b.m_Destroyed);
            if (m_Snapshot.Length < m_Items.Count) m_Snapshot = new Behaviour[Math.Max(m_Items.Count, m_Snapshot.Length * 2)];
            m_Items.CopyTo(m_Snapshot);
            for (int i = m_Items.Count; i < Count; i++) m_Snapshot[i] = null!;
            Count = m_Items.Count;
            Dirty = false;
        }

        public void Clear()
        {
            m_Items.Clear();
            Array.Clear(m_Snapshot);
            Count = 0;
            Dirty = true;
        }
    }
}
