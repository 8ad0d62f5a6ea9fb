namespace Pemu.Client.Scripts;

/// <summary>What the motion and pointer commands share: strict lookups, the offset text, and the progress of a timed move.</summary>
internal static class MotionSupport
{
    /// <summary>The object a name finds, or an error naming what is missing.</summary>
    public static SceneObject Require(SceneObject? found, string what, string? name)
        => found ?? throw new InvalidOperationException($"there is no {what} object named \"{name}\".");

    /// <summary>"x,y,z" added to a target's position; (1, 1, 1) when absent or empty; anything else is an error.</summary>
    public static Vector3 Offset(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.One;
        var n = ScriptStep.Numbers(text, blankForm: false, 3, 3);
        if (n is null || text.Split(',').Length != 3) throw new FormatException($"the offset \"{text}\" is not three numbers x,y,z.");
        return new Vector3(n[0], n[1], n[2]);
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
