namespace Pemu.Engine;

/// <summary>A node of the scene: name, layer, active flag, a transform and ordered components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> m_Components = new(4);
    private bool m_ActiveSelf = true;

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Survives <see cref="World.LoadScene"/> (only meaningful on roots).</summary>
    public bool KeepOnLoad { get; set; }

    /// <summary>Creates an object under <paramref name="parent"/> (a root when null); <paramref name="ui"/> gives it a rect transform.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null, bool ui = false, bool active = true)
    {
        Name = name;
        m_ActiveSelf = active;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        m_Components.Add(Transform);
        World.Register(this);
        if (parent is not null)
        {
            Transform.SetParentRaw(parent);
            Layer = parent.SceneObject.Layer;
        }
        ActiveInHierarchy = m_ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    public IReadOnlyList<Component> Components => m_Components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!this.IsAlive()) throw new InvalidOperationException($"AddComponent on destroyed object {Name}");
        if (type == typeof(RectTransform) || type == typeof(Transform))
        {
            if (type == typeof(RectTransform) && Transform is not Pemu.Engine.RectTransform) ReplaceTransform(new Pemu.Engine.RectTransform());
            return Transform;
        }
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.SceneObject = this;
        m_Components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) World.RegisterBehaviour(b);
        if (ActiveInHierarchy && c is Behaviour bb) World.Activate(bb);
    }

    private void ReplaceTransform(RectTransform rt)
    {
        var old = Transform;
        rt.SceneObject = this;
        rt.CopyFrom(old);
        m_Components[0] = rt;
        Transform = rt;
        old.m_Destroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.m_Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) list.Add(t);
        foreach (var child in Transform.m_Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first search by exact name, starting at this object, inactive ones included.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var child in Transform.m_Children)
        {
            var found = child.SceneObject.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        m_ActiveSelf = value;
        World.RefreshActive(this);
    }

    internal void SetActiveSilently(bool value) => m_ActiveSelf = value;

    /// <summary>First active object in the scene with this name (roots in creation order, depth-first).</summary>
    public static SceneObject? Find(string name) => World.FindActive(name);

    public static SceneObject[] FindWithTag(string tag) => World.FindWithTag(tag);

    public void SendMessage(string method)
    {
        foreach (var c in m_Components.ToArray())
        {
            var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            if (m is null) continue;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{Name}.{method}"); }
        }
    }
}
