using System.Globalization;
using Pemu.Client.Scene;

namespace Pemu.Client.Scripts;

/// <summary>Marks a public step field that the command sets itself; documents cannot set it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StepInternalAttribute : Attribute { }

/// <summary>
/// One command of a procedure. The engine begins it, updates it while it works, skips it on Next and cleans it up
/// when the procedure ends; the command tells the engine whether to wait through its <see cref="State"/>.
/// </summary>
public class ScriptStep
{
    /// <summary>Where a step stands: what the engine does with it.</summary>
    public enum StepStyle
    {
        /// <summary>Begun and working across frames; holds the closing block; skipped by Next.</summary>
        running = 0,
        /// <summary>Not begun yet, or done.</summary>
        stopped = 1,
        /// <summary>Begun and holding the runner.</summary>
        blocking = 2,
        /// <summary>Lives until the procedure ends.</summary>
        persistent = 3,
        /// <summary>Ended by a failure or by a stop.</summary>
        finished = 4,
    }

    public StepStyle State = StepStyle.stopped;
    /// <summary>The engine running the step.</summary>
    public ScriptSystem2? Parent;

    /// <summary>Called once when the runner reaches the step, after it set <see cref="State"/> to running.</summary>
    public virtual void Begin()
    {
        if (State == StepStyle.stopped) State = StepStyle.running;
    }

    public virtual bool AllowChildren() => true;

    /// <summary>May run more than once for one step; commands make it safe to repeat.</summary>
    public virtual void OnFinish() { }

    /// <summary>Hurry to the end (Next, a false condition, a failed begin, the end of the procedure).</summary>
    public virtual void Skip() { }

    /// <summary>Undo what the step placed; once when the procedure ends or is stopped, early by the cleanup command.</summary>
    public virtual void Cleanup() { }

    /// <summary>Each frame while the step is waited on and neither stopped nor finished.</summary>
    public virtual void OnUpdate() { }

    /// <summary>The usual way a command ends.</summary>
    public void Finished()
    {
        State = StepStyle.stopped;
        OnFinish();
    }

    /// <summary>The caption panel on the service object, or an error saying it is missing.</summary>
    protected static ScriptSystemNewUI RequirePanel()
        => Shell.DataCore.Get<ScriptSystemNewUI>()
           ?? throw new InvalidOperationException("There is no caption panel (ScriptSystemNewUI) on the DataCore object.");

    // ---- text parsers for attribute texts; none throws ----------------------------------------

    /// <summary>True for "y", "1", "yes", "true" and "on", any case.</summary>
    public static bool BoolActive(string? S) => S?.ToLowerInvariant() is "y" or "1" or "yes" or "true" or "on";

    /// <summary>True for "1", "yes" and "true", any case.</summary>
    public static bool ParseBool(string? S) => S?.ToLowerInvariant() is "1" or "yes" or "true";

    public static int ParseInt(string? S, int Default) => Inv.TryInt(S, out int v) ? v : Default;

    /// <summary>The number, or 0; the further arguments are accepted for the commands that pass them and ignored.</summary>
    public static float ParseFloat(string? S, object? BindPoint = null, object? MB = null, string? Path = null)
        => Inv.TryFloat(S, out float v) ? v : 0f;

    public static string? ParseString(string? S) => S;

    /// <summary>"r,g,b" or "r,g,b,a" in 0..1; empty is opaque black; anything else (words, "#" forms) is white.</summary>
    public static Color ParseColour(string? S, object? BindPoint = null, object? MB = null)
    {
        if (string.IsNullOrEmpty(S)) return new Color(0, 0, 0, 1);
        var n = Numbers(S, blankForm: false, 3, 4);
        if (n is null) return Color.White;
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }

    /// <summary>"x,y,z,w" (or blank-separated when there is no comma) taken as the components; zero when it does not convert.</summary>
    public static Quaternion ParseQuaternion(string? S)
    {
        var n = Numbers(S, blankForm: true, 4, 4);
        return n is null ? new Quaternion(0, 0, 0, 0) : new Quaternion(n[0], n[1], n[2], n[3]);
    }

    /// <summary>"x,y,z" (or blank-separated when there is no comma); zero when it does not convert.</summary>
    public static Vector3 ParseVector3(string? S)
    {
        var n = Numbers(S, blankForm: true, 3, 3);
        return n is null ? Vector3.Zero : new Vector3(n[0], n[1], n[2]);
    }

    public static Vector2 ParseVector2(string? S)
    {
        var n = Numbers(S, blankForm: false, 2, 2);
        return n is null ? Vector2.Zero : new Vector2(n[0], n[1]);
    }

    /// <summary>"x,y,z", commas only.</summary>
    public static Vector3 ParsePosition(string? S)
    {
        var n = Numbers(S, blankForm: false, 3, 3);
        return n is null ? Vector3.Zero : new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>The first active object whose identity carries this asset identifier.</summary>
    public static SceneObject? GetObjectByPEMUID(int id)
    {
        foreach (var identity in World.FindObjectsOfType<Identity>())
            if (identity.PEMUID == id) return identity.SceneObject;
        return null;
    }

    /// <summary>
    /// Invariant numbers separated by commas (or by blanks when allowed and the text holds no comma): at least
    /// <paramref name="min"/>, and the first <paramref name="max"/> of them; what lies beyond is not read.
    /// </summary>
    internal static float[]? Numbers(string? S, bool blankForm, int min, int max)
    {
        if (string.IsNullOrWhiteSpace(S)) return null;
        string[] parts = blankForm && !S.Contains(',')
            ? S.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
            : S.Split(',');
        if (parts.Length < min) return null;
        var result = new float[Math.Min(max, parts.Length)];
        for (int i = 0; i < result.Length; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out result[i])) return null;
        return result;
    }
}

/// <summary>A step without behaviour of its own: once begun it stays running.</summary>
public class SubScriptStep : ScriptStep { }
