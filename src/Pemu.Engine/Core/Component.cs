/*
 * Ties a component to its scene object and forwards transform access, component lookups and
 * additions to it. These members need the component to be attached first, since SceneObject is
 * null until then.
 */
namespace Pemu.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// The name belongs to the object, so setting it here renames the object for its other
    /// components too. Before attachment it reads as empty and a set is ignored.
    /// </summary>
    public override string Name { get => SceneObject?.Name ?? ""; set { if (SceneObject is not null) SceneObject.Name = value; } }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Called right after the component joins its object, before Awake.</summary>
    internal virtual void OnAttached() { }
}
