namespace Pemu.Client.Scene;

/// <summary>
/// Finds scene objects by slash-separated path (a ScenePath), relative to an object or, for a leading "/", to the
/// object named "Dynamic Object Base" under which script-addressable content lives. Names match ignoring case.
/// </summary>
public static class VEAssetHierarchy
{
    /// <summary>The root object of script-addressable content.</summary>
    public const string RootName = "Dynamic Object Base";

    /// <summary>Resolves <paramref name="S"/> from <paramref name="RelativeTo"/> (or the root); none when any segment fails.</summary>
    public static SceneObject? Find(string? S, SceneObject? RelativeTo = null)
    {
        if (string.IsNullOrEmpty(S)) return RelativeTo;
        // A whole path of ".." names the object itself; only ".." inside a longer path climbs.
        if (S == ".." && RelativeTo is not null) return RelativeTo;

        var segments = S.Split('/');
        int first = 0;
        SceneObject? current = RelativeTo;
        if (segments[0].Length == 0)
        {
            first = 1;
            current = null;
        }
        current ??= SceneObject.Find(RootName);
        if (current is null) return null;

        for (int i = first; i < segments.Length; i++)
        {
            var seg = segments[i];
            if (seg == "..")
            {
                var parent = current?.Transform.Parent;
                if (parent is not null) current = parent.SceneObject;
                continue;
            }
            if (current is null || seg.Length == 0) return null;
            if (seg[0] == '*')
            {
                current = SearchForInChildren(seg[1..], current);
                continue;
            }
            current = DirectChild(current, seg);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Breadth-first search of <paramref name="G"/>'s subtree, <paramref name="G"/> itself first, by name ignoring case.</summary>
    public static SceneObject? SearchForInChildren(string name, SceneObject? G)
    {
        if (G is null) return null;
        name = name.ToLowerInvariant();
        var queue = new Queue<SceneObject>();
        queue.Enqueue(G);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name.ToLowerInvariant() == name) return o;
            foreach (var child in o.Transform.Children) queue.Enqueue(child.SceneObject);
        }
        return null;
    }

    private static SceneObject? DirectChild(SceneObject parent, string name)
    {
        name = name.ToLowerInvariant();
        foreach (var child in parent.Transform.Children)
            if (child.SceneObject.Name.ToLowerInvariant() == name) return child.SceneObject;
        return null;
    }
}
