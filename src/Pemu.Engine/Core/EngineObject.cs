namespace Pemu.Engine;

/// <summary>Base of everything the scene owns: objects, components and assets. Destroy is deferred to the end of the frame.</summary>
public abstract class EngineObject
{
    private static long s_NextId;

    internal bool m_Destroyed;
    internal bool m_DestroyQueued;

    /// <summary>Process-unique, increasing with creation; the frame cycle orders objects by it.</summary>
    public long InstanceId { get; } = Interlocked.Increment(ref s_NextId);

    public virtual string Name { get; set; } = "";

    /// <summary>Marks the object for destruction at the end of the current frame (or after <paramref name="delaySeconds"/>).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.m_Destroyed) return;
        World.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once; for tests and shutdown, where waiting for the frame end is not possible.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Deep copy of a scene object's tree (see <see cref="Instantiator"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
        => Instantiator.Clone(template, parent, worldPositionStays);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var copy = Instantiator.Clone(template.SceneObject, parent, worldPositionStays, out var map);
        return (T)map[template];
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.SceneObject;
        if (so is null) return;
        so.Transform.Root.SceneObject.KeepOnLoad = true;
    }

    internal virtual void OnDestroyedInternal() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for anything destroyed; code that holds references tests this.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.m_Destroyed;
}
