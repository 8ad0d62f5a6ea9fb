namespace Pemu.Client.Scripts;

/// <summary>The second parser set some commands use, and Catmull–Rom interpolation.</summary>
public static class ScriptStepUtils
{
    public static SceneObject? GetObjectByPEMUID(int id) => ScriptStep.GetObjectByPEMUID(id);

    public static int ParseInt(string? S, int Default) => ScriptStep.ParseInt(S, Default);

    public static Color ParseColour(string? S, object? BindPoint = null, object? MB = null) => ScriptStep.ParseColour(S, BindPoint, MB);

    /// <summary>"x,y,z", commas only (no blank-separated form).</summary>
    public static Vector3 ParseVector3(string? S)
    {
        var n = ScriptStep.Numbers(S, blankForm: false, 3, 3);
        return n is null ? Vector3.Zero : new Vector3(n[0], n[1], n[2]);
    }

    public static Vector2 ParseVector2(string? S) => ScriptStep.ParseVector2(S);

    /// <summary>"x,y,z" read as (x, z, y): the document's second number is the height.</summary>
    public static Vector3 ParsePosition(string? S)
    {
        var n = ScriptStep.Numbers(S, blankForm: false, 3, 3);
        return n is null ? Vector3.Zero : new Vector3(n[0], n[2], n[1]);
    }

    /// <summary>The uniform Catmull–Rom point between p1 (t = 0) and p2 (t = 1).</summary>
    public static Vector3 GetCatmullRomPosition(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
        => 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (t * t) + (-p0 + 3f * p1 - 3f * p2 + p3) * (t * t * t));

    public static float GetCatmullRomFloat(float t, float p0, float p1, float p2, float p3)
        => 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (t * t) + (-p0 + 3f * p1 - 3f * p2 + p3) * (t * t * t));
}
