using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Server;

/// <summary>A reader that counts its notifications and remembers the values it saw.</summary>
public sealed class CountingReader : Behaviour, ISharedPropertyUser
{
    public SharedProperty? Watched;
    public List<string> Seen { get; } = new();
    public Action? OnUpdate;
    public bool Fail;
    public int Count => Seen.Count;

    public void PropertyUpdated()
    {
        if (Fail) throw new InvalidOperationException("reader failed");
        Seen.Add(Watched?.Value ?? "");
        OnUpdate?.Invoke();
    }
}

/// <summary>A fresh headless world with a "DataCore" object carrying the registry.</summary>
public abstract class ServerTestBase : EngineTestBase
{
    protected SceneObject Core { get; }
    protected InteractionSystem Registry { get; }

    protected ServerTestBase()
    {
        Core = new SceneObject("DataCore");
        Core.AddComponent<DataCore>();
        Registry = Core.AddComponent<InteractionSystem>();
        Registry.Preload = 0;
    }

    /// <summary>A property on a new object (or the given one), registered.</summary>
    protected T AddProperty<T>(string objectName, string name, string value = "", SceneObject? on = null) where T : SharedProperty, new()
    {
        var obj = on ?? new SceneObject(objectName);
        var p = obj.AddComponent<T>();
        p.Name = name;
        p.Value = value;
        Registry.UpdateListUnder(obj);
        return p;
    }

    /// <summary>An animator standing in for the connection button's.</summary>
    protected static Animator NewButton() => new SceneObject("Connection Button").AddComponent<Animator>();

    protected CountingReader AddReader(SharedProperty p, SceneObject? on = null, bool always = false)
    {
        var obj = on ?? new SceneObject("Reader");
        var r = obj.AddComponent<CountingReader>();
        r.Watched = p;
        if (always) p.DependAlways(obj, r); else p.Depend(obj, r);
        return r;
    }
}
