namespace Pemu.Client.Scripts;

/// <summary>What several commands share: strict lookups and number texts, copies of templates, and the progress of a timed move.</summary>
internal static class CommandSupport
{
    /// <summary>The object a name finds, or an error naming what is missing.</summary>
    public static SceneObject Require(SceneObject? found, string what, string? name)
        => found ?? throw new InvalidOperationException($"there is no {what} object named \"{name}\".");

    /// <summary>"x,y,z" added to a target's position; (1, 1, 1) when absent or empty; anything else is an error.</summary>
    public static Vector3 Offset(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.One;
        var n = Numbers(text, "offset");
        if (n.Length != 3) throw new FormatException($"the offset \"{text}\" is not three numbers x,y,z.");
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>Every comma-separated number of <paramref name="text"/>; one that cannot be read is an error naming <paramref name="what"/>.</summary>
    public static float[] Numbers(string text, string what)
    {
        var parts = text.Split(',');
        var n = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Inv.TryFloat(parts[i].Trim(), out n[i])) throw new FormatException($"the {what} \"{text}\" holds something that is not a number.");
        return n;
    }

    /// <summary>A top-level copy of an object with the original's place and turn in the world.</summary>
    public static SceneObject Copy(SceneObject original)
    {
        var copy = EngineObject.Instantiate(original);
        copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        return copy;
    }

    /// <summary>The fraction of a move of <paramref name="seconds"/> done since <paramref name="start"/>; a move of no length is done at once.</summary>
    public static float Progress(float start, float seconds) => seconds > 0 ? (Time.Now - start) / seconds : 2f;

    /// <summary>The rotation that turns <paramref name="t"/> to look at <paramref name="target"/>, leaving it as it was.</summary>
    public static Quaternion LookRotation(Transform t, Vector3 target)
    {
        var before = t.Rotation;
        t.LookAt(target);
        var after = t.Rotation;
        t.Rotation = before;
        return after;
    }

    /// <summary>Switches an object and all below it on; <paramref name="childrenFirst"/> picks the order they wake in.</summary>
    public static void ActivateAll(SceneObject o, bool childrenFirst)
    {
        if (!childrenFirst) o.SetActive(true);
        foreach (var child in o.Transform.Children.ToArray()) ActivateAll(child.SceneObject, childrenFirst);
        if (childrenFirst) o.SetActive(true);
    }

    /// <summary>The engine's text form of a vector, as the log shows it.</summary>
    public static string Text(Vector3 v) => Inv.Format("({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
}
