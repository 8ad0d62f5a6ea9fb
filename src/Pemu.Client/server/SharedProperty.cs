using System.Buffers;
using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>
/// A named text value on a scene object, with the registrations of the objects that write it, read it or use it
/// as a condition. A change calls <see cref="ISharedPropertyUser.PropertyUpdated"/> of every active reader.
/// </summary>
public class SharedProperty : Behaviour
{
    /// <summary>The value's name on its object; the full name is object name + "." + Name.</summary>
    public new string Name = "";
    /// <summary>The current value; "^" marks a value the server has no data for.</summary>
    public string Value = "";
    /// <summary>Registrations in the order they were made; a copy of the object starts without any.</summary>
    [NonSerialized]
    public List<SharedPropertyUse> Users = new();

    /// <summary>The value as the user should see it now: during playback with <paramref name="LiveData"/>, the newest live value.</summary>
    public string Get(bool LiveData)
    {
        if (LiveData)
        {
            var sys = InteractionSystem.Find();
            if (sys is not null && sys.Recording) return sys.CacheGet(this);
        }
        return Value;
    }

    /// <summary>Writes a value; readers are told when it differs (see the playback rules of <see cref="InteractionSystem"/>).</summary>
    public void Set(string V, bool NewData)
    {
        V ??= "";
        var sys = InteractionSystem.Find();
        if (sys is not null && sys.Recording)
        {
            // The played-back value stays in Value; the live one waits in the cache.
            if (V == Value || V == sys.CacheGet(this)) return;
            sys.CacheSet(this, V, NewData);
            Notify();
            return;
        }
        if (sys is not null && sys.Preload > 0) sys.CacheSet(this, V, NewData);
        if (V == Value) return;
        Value = V;
        Notify();
    }

    /// <summary>Playback's write: assigns and notifies when the value differs.</summary>
    public void SetFromCache(string V)
    {
        V ??= "";
        if (V == Value) return;
        Value = V;
        Notify();
    }

    public void Connect(SceneObject obj) => Users.Add(new SharedPropertyUse(obj, SharedPropertyUse.UseType.writer));
    public void Link(SceneObject obj) => Users.Add(new SharedPropertyUse(obj, SharedPropertyUse.UseType.condition));
    public void Depend(SceneObject obj, ISharedPropertyUser user) => Users.Add(new SharedPropertyUse(obj, user, SharedPropertyUse.UseType.reader));
    public void DependAlways(SceneObject obj, ISharedPropertyUser user)
        => Users.Add(new SharedPropertyUse(obj, user, SharedPropertyUse.UseType.reader) { EvenWhenDisabled = true });

    /// <summary>Removes the first registration of this reader.</summary>
    public void Unsubscribe(ISharedPropertyUser user)
    {
        for (int i = 0; i < Users.Count; i++)
            if (ReferenceEquals(Users[i].User, user)) { RemoveAt(i); return; }
    }

    /// <summary>Removes the first registration of this object.</summary>
    public void Unsubscribe(SceneObject obj)
    {
        for (int i = 0; i < Users.Count; i++)
            if (ReferenceEquals(Users[i].Obj, obj)) { RemoveAt(i); return; }
    }

    private void RemoveAt(int i)
    {
        Users[i].Removed = true;
        Users.RemoveAt(i);
    }

    /// <summary>
    /// Tells the readers, in registration order, over a snapshot: readers registered during the pass wait for the
    /// next change, readers removed during it are skipped, and a failing reader is dropped without stopping the pass.
    /// </summary>
    protected void Notify()
    {
        int n = Users.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<SharedPropertyUse>.Shared.Rent(n);
        Users.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var use = snapshot[i];
                if (use.Removed || use.Use != SharedPropertyUse.UseType.reader || use.User is null) continue;
                var component = use.User as Component;
                if (component is not null && !component.IsAlive())
                {
                    Drop(use.User);
                    continue;
                }
                if (!use.EvenWhenDisabled && component is not null && !component.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    use.User.PropertyUpdated();
                }
                catch (Exception ex)
                {
                    Log.Warning("Dropping a reader of " + FullName + " that failed: " + ex.Message);
                    Drop(use.User);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<SharedPropertyUse>.Shared.Return(snapshot);
        }
    }

    private void Drop(ISharedPropertyUser user)
    {
        Unsubscribe(user);
        if (user is Component c && c.SceneObject is not null) Unsubscribe(c.SceneObject);
    }

    /// <summary>Object name + "." + Name.</summary>
    public string FullName => (SceneObject?.Name ?? "") + "." + Name;

    /// <summary>True when object name + "." + Name equals <paramref name="fullName"/>, without building the text.</summary>
    public bool HasFullName(string fullName)
    {
        var obj = SceneObject?.Name ?? "";
        return fullName.Length == obj.Length + 1 + Name.Length
            && fullName[obj.Length] == '.'
            && fullName.AsSpan(0, obj.Length).SequenceEqual(obj)
            && fullName.AsSpan(obj.Length + 1).SequenceEqual(Name);
    }

    protected override void OnDestroy()
    {
        try
        {
            DataCore.Get<InteractionSystem>()?.RemoveProperty(this);
        }
        catch
        {
            // The registry may already be gone with the scene; nothing to tidy then.
        }
    }
}
