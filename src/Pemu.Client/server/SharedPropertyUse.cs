namespace Pemu.Client.Server;

/// <summary>One registration on a shared property: who writes it, reads it or uses it as a condition.</summary>
public sealed class SharedPropertyUse
{
    public enum UseType { writer = 0, reader = 1, condition = 2 }

    public SceneObject? Obj;
    /// <summary>The reader to notify; none for writers and condition users.</summary>
    public ISharedPropertyUser? User;
    public UseType Use;
    /// <summary>Notify even while the reader's object is inactive.</summary>
    public bool EvenWhenDisabled;

    /// <summary>Set once the registration is taken out, so a notification pass under way skips it.</summary>
    internal bool Removed;

    public SharedPropertyUse(SceneObject? obj, ISharedPropertyUser? user, UseType use)
    {
        Obj = obj;
        User = user;
        Use = use;
    }

    public SharedPropertyUse(SceneObject? obj, UseType use) : this(obj, null, use) { }
}
