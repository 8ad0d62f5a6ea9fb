using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>
/// The registry of every shared property, addressed as "object.name", with the static operations that register
/// writers, readers and condition users, and a value cache that records recent changes and can play them back.
/// Lives on the "DataCore" object.
/// </summary>
public sealed class InteractionSystem : Behaviour
{
    /// <summary>One recorded value: when, which property, what.</summary>
    public sealed class CacheEntry(float T, SharedProperty P, string V)
    {
        public float Timestamp = T;
        public SharedProperty Prop = P;
        public string Value = V;
    }

    public List<SharedProperty> Properties = new();
    /// <summary>Seconds of history kept for playback; 0 switches recording off.</summary>
    public float Preload = 1f;
    /// <summary>True while values are played back; live changes are then only recorded.</summary>
    public bool Recording;
    public float PlaySpeed = 1f;
    public float PlaybackTime = -1f;
    public int LastPlaybackIndex;
    public bool WasRecording;
    public bool WasPreloading;
    public float PreloadInitTime = -1f;
    /// <summary>Number of snapshot entries at the head of <see cref="Cache"/>.</summary>
    public int PreloadCopyIndex;
    /// <summary>The instance the static by-name operations use.</summary>
    public static InteractionSystem? ISys;
    [NonSerialized]
    public List<CacheEntry> Cache = new();

    private readonly HashSet<SharedProperty> m_Registered = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SharedProperty, int> m_SnapshotIndex = new(ReferenceEqualityComparer.Instance);

    static InteractionSystem() => StaticResets.Register(() => ISys = null);

    /// <summary>The registry on the "DataCore" object, or null; cheap enough to call on every write.</summary>
    public static InteractionSystem? Find()
    {
        var core = DataCore.GetCore();
        if (core is null) return null;
        var sys = ISys;
        if (sys.IsAlive() && ReferenceEquals(sys!.SceneObject, core)) return sys;
        sys = core.GetComponent<InteractionSystem>();
        if (sys is not null) ISys = sys;
        return sys;
    }

    protected override void Start() => UpdateList();

    // ---- static by-name operations ------------------------------------------------------------

    /// <summary>Registers <paramref name="G"/> as a writer of the property it finds by <paramref name="Name"/>.</summary>
    public static SharedProperty? Connect(SceneObject G, string Name)
    {
        var p = Lookup(G, Name);
        p?.Connect(G);
        return p;
    }

    /// <summary>Registers <paramref name="G"/> as a condition user.</summary>
    public static SharedProperty? Link(SceneObject G, string Name)
    {
        var p = Lookup(G, Name);
        p?.Link(G);
        return p;
    }

    /// <summary>Registers a reader, told only while its object is active.</summary>
    public static SharedProperty? Depend(SceneObject G, ISharedPropertyUser I, string Name)
    {
        var p = Lookup(G, Name);
        p?.Depend(G, I);
        return p;
    }

    /// <summary>Registers a reader that is told even while its object is inactive.</summary>
    public static SharedProperty? DependAlways(SceneObject G, ISharedPropertyUser I, string Name)
    {
        var p = Lookup(G, Name);
        p?.DependAlways(G, I);
        return p;
    }

    public static SharedProperty? GetProp(string Name) => Find()?.GetProperty(Name);

    /// <summary>The value by full name; "" when there is no such property.</summary>
    public static string GetValue(string Name) => GetProp(Name)?.Value ?? "";

    public static void SetValue(string Name, string Value)
    {
        var p = GetProp(Name);
        if (p is null)
        {
            Log.Error("Accessing Invalid Property: " + Name);
            return;
        }
        p.Set(Value, true);
    }

    private static SharedProperty? Lookup(SceneObject G, string Name)
    {
        var sys = Find();
        var p = sys is not null ? sys.GetProperty(Name, G) : OwnProperty(G, Name);
        if (p is null) Log.Error(G.Name + " Is Accessing Invalid Property: " + Name);
        return p;
    }

    // ---- registry ----------------------------------------------------------------------------

    /// <summary>The first registered property whose full name equals <paramref name="Name"/>.</summary>
    public SharedProperty? GetProperty(string Name)
    {
        foreach (var p in Properties)
            if (p.HasFullName(Name)) return p;
        return null;
    }

    /// <summary>A property of <paramref name="G"/> itself by plain name, else by full name in the registry (a plain name is taken as G's).</summary>
    public SharedProperty? GetProperty(string Name, SceneObject? G)
    {
        if (G is not null)
        {
            var own = OwnProperty(G, Name);
            if (own is not null) return own;
            if (!Name.Contains('.')) Name = G.Name + "." + Name;
        }
        return GetProperty(Name);
    }

    private static SharedProperty? OwnProperty(SceneObject G, string Name)
    {
        foreach (var c in G.Components)
            if (c is SharedProperty sp && sp.IsAlive() && sp.Name == Name) return sp;
        return null;
    }

    /// <summary>Rebuilds the registry from every property on an active object.</summary>
    public void UpdateList()
    {
        Properties.Clear();
        m_Registered.Clear();
        foreach (var p in World.FindObjectsOfType<SharedProperty>()) Add(p);
    }

    /// <summary>Adds the properties of <paramref name="Par"/> and all its descendants that are not registered yet.</summary>
    public void UpdateListUnder(SceneObject Par)
    {
        foreach (var p in Par.GetComponentsInChildren<SharedProperty>(includeInactive: true)) Add(p);
    }

    private void Add(SharedProperty p)
    {
        if (m_Registered.Add(p)) Properties.Add(p);
    }

    /// <summary>Removes every occurrence of <paramref name="P"/>, and its recorded values with it.</summary>
    public void RemoveProperty(SharedProperty P)
    {
        if (m_Registered.Remove(P)) Properties.RemoveAll(p => ReferenceEquals(p, P));
        if (Cache.Count == 0) return;
        int w = 0, beforeSnapshotEnd = 0, beforePlayback = 0;
        for (int r = 0; r < Cache.Count; r++)
        {
            if (ReferenceEquals(Cache[r].Prop, P))
            {
                if (r < PreloadCopyIndex) beforeSnapshotEnd++;
                if (r < LastPlaybackIndex) beforePlayback++;
                continue;
            }
            Cache[w++] = Cache[r];
        }
        if (w == Cache.Count) return;
        Cache.RemoveRange(w, Cache.Count - w);
        PreloadCopyIndex -= beforeSnapshotEnd;
        LastPlaybackIndex -= beforePlayback;
        RebuildSnapshotIndex();
    }

    // ---- value cache -------------------------------------------------------------------------

    public void CacheSet(SharedProperty P, string Value, bool NewData) => Cache.Add(new CacheEntry(Time.Now, P, Value));

    /// <summary>The newest recorded value of <paramref name="P"/>, or its current value when none is recorded.</summary>
    public string CacheGet(SharedProperty P)
    {
        for (int i = Cache.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Cache[i].Prop, P)) return Cache[i].Value;
        return P.Value;
    }

    /// <summary>Plays back from the snapshot, <see cref="Preload"/> seconds ago, in real time.</summary>
    public void StartPlayback()
    {
        float t = Time.Now - Preload;
        Recording = true;
        PlaybackTime = t;
        for (int i = 0; i < PreloadCopyIndex && i < Cache.Count; i++) Cache[i].Timestamp = t;
        LastPlaybackIndex = 0;
        PreloadInitTime = t;
        PlaySpeed = 1f;
    }

    /// <summary>Ends playback: each property returns to its newest recorded value.</summary>
    public void StopPlayback()
    {
        WasRecording = false;
        Recording = false;
        var seen = new HashSet<SharedProperty>(ReferenceEqualityComparer.Instance);
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            var e = Cache[i];
            if (seen.Add(e.Prop)) e.Prop.Set(e.Value, true);
        }
    }

    public void PlaybackReposition(float TargetTime)
    {
        PlaySpeed = 1f;
        PlaybackTime = TargetTime;
        LastPlaybackIndex = 0;
    }

    protected override void Update()
    {
        StepPlayback();
        StepRecording();
    }

    private void StepPlayback()
    {
        if (Recording)
        {
            if (!WasRecording)
            {
                LastPlaybackIndex = 0;
                WasRecording = true;
            }
            PlaybackTime += Time.DeltaTime * PlaySpeed;
            // Cache.Count is read each turn: readers told during playback may record more.
            while (LastPlaybackIndex < Cache.Count && Cache[LastPlaybackIndex].Timestamp <= PlaybackTime)
            {
                var e = Cache[LastPlaybackIndex++];
                if (e.Value != e.Prop.Value) e.Prop.SetFromCache(e.Value);
            }
        }
        else if (WasRecording)
        {
            for (int i = 0; i < Cache.Count; i++) Cache[i].Prop.SetFromCache(Cache[i].Value);
            WasRecording = false;
        }
    }

    private void StepRecording()
    {
        if (Preload == 0f && WasPreloading)
        {
            Cache = new List<CacheEntry>();
            PreloadCopyIndex = 0;
            LastPlaybackIndex = 0;
            m_SnapshotIndex.Clear();
            WasPreloading = false;
            return;
        }
        if (!(Preload > 0f) || Recording) return;
        float now = Time.Now;
        if (!WasPreloading)
        {
            PreloadInitTime = now;
            foreach (var p in Properties) Cache.Add(new CacheEntry(PreloadInitTime, p, p.Value));
            PreloadCopyIndex = Cache.Count;
            RebuildSnapshotIndex();
            WasPreloading = true;
        }
        // Fold what has left the window into the snapshot, so it always holds the values of Preload seconds ago.
        float limit = now - Preload;
        int w = PreloadCopyIndex;
        for (int r = PreloadCopyIndex; r < Cache.Count; r++)
        {
            var e = Cache[r];
            if (e.Timestamp < limit)
            {
                if (m_SnapshotIndex.TryGetValue(e.Prop, out var k)) Cache[k].Value = e.Value;
                continue;
            }
            Cache[w++] = e;
        }
        if (w < Cache.Count) Cache.RemoveRange(w, Cache.Count - w);
    }

    private void RebuildSnapshotIndex()
    {
        m_SnapshotIndex.Clear();
        for (int i = 0; i < PreloadCopyIndex && i < Cache.Count; i++) m_SnapshotIndex.TryAdd(Cache[i].Prop, i);
    }
}
