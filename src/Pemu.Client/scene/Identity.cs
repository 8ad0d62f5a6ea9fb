namespace Pemu.Client.Scene;

/// <summary>Names a scene object for the user and ties it to a PEMU asset; may stand in for another object's identity.</summary>
public sealed class Identity : Behaviour
{
    /// <summary>Name shown for the object.</summary>
    public new string? Name;
    public string? Description;
    /// <summary>Another object whose identity stands for this one.</summary>
    public SceneObject? Redirect;
    public bool Searchable = true;
    public Vector3 ViewOffset;
    /// <summary>Identifier of the PEMU asset the object represents.</summary>
    public int PEMUID;

    private bool m_CycleLogged;

    /// <summary>G's identity with its redirects followed to the end; none when G has none or a redirect leads to an object without one.</summary>
    public static Identity? Get(SceneObject? G)
    {
        var id = G?.GetComponent<Identity>();
        return id?.FollowChain(out bool broken) is { } end && !broken ? end : null;
    }

    /// <summary>This identity with its redirects followed to the end (itself without a redirect).</summary>
    public Identity Follow() => FollowChain(out _) ?? this;

    /// <summary>
    /// Walks the redirects. A cycle stops at the last identity before it repeats, with one log line per identity,
    /// since callers rebuild their offers on every GUI pass. <paramref name="broken"/> reports a redirect to an
    /// object that carries no identity; the result is then the identity that pointed there.
    /// </summary>
    private Identity? FollowChain(out bool broken)
    {
        broken = false;
        var seen = new HashSet<Identity>(ReferenceEqualityComparer.Instance);
        var current = this;
        while (true)
        {
            seen.Add(current);
            var target = current.Redirect;
            if (!target.IsAlive()) return current;
            var next = target!.GetComponent<Identity>();
            if (next is null)
            {
                broken = true;
                return current;
            }
            if (seen.Contains(next))
            {
                if (!m_CycleLogged)
                {
                    m_CycleLogged = true;
                    Log.Warning($"Identity redirects of {SceneObject.Name} form a cycle at {target.Name}; using the identity of {current.SceneObject.Name}.");
                }
                return current;
            }
            current = next;
        }
    }
}
