using System.Globalization;

namespace Pemu.Client.Scripts;

/// <summary>
/// What the commands that put content on markers share: which marker a command means, the attachment it reuses,
/// materials by shader name, and readers for attribute texts that must hold numbers (a text that does not is an
/// error of the step, which the runner reports).
/// </summary>
public abstract class MarkerContentStep : ScriptStep
{
    /// <summary>
    /// The marker number as text: "!" followed by a number names that marker; no target means the procedure's own
    /// marker ("" when it has none); any other target names none.
    /// </summary>
    protected string MarkerText(string? Target)
    {
        if (!string.IsNullOrEmpty(Target)) return Target.Contains('!') ? Target[1..] : "";
        int own = Parent?.MarkerID ?? -1;
        return own == -1 ? "" : own.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The procedure's own marker number (0 without an engine).</summary>
    protected int ScriptMarker => Parent?.MarkerID ?? 0;

    /// <summary>A marker text as a number; one that is not a whole number is the step's error.</summary>
    protected static int MarkerNumber(string text)
        => Inv.TryInt(text, out int n)
            ? n
            : throw new FormatException($"The marker \"{text}\" is not a whole number.");

    /// <summary>
    /// The attachment a named command takes over. An unnamed command always makes its own: it would otherwise
    /// take over (and orphan) whatever earlier unnamed content is listed.
    /// </summary>
    protected static ScriptAddonAttach.Attachable? Reusable(string? Name)
        => string.IsNullOrEmpty(Name) ? null : ScriptAddonAttach.GetAttachableByName(Name);

    /// <summary>A record taken over by a new object: the object it had goes, instead of staying behind unfollowed.</summary>
    protected static void Replace(ScriptAddonAttach.Attachable record, SceneObject replacement)
    {
        if (record.Object.IsAlive() && record.Object != replacement) EngineObject.Destroy(record.Object);
        record.Object = replacement;
        if (ScriptAddonAttach.Instance is { } service && service.IsAlive())
            replacement.Transform.SetParent(service.Transform, worldPositionStays: true);
    }

    /// <summary>Blended ("Particles/Alpha Blended") when the text is a true word, else "Standard".</summary>
    protected static Material ContentMaterial(string? Transparent)
        => new(Shader.Find(BoolActive(Transparent) ? "Particles/Alpha Blended" : "Standard"));

    /// <summary>Exactly the comma-separated numbers of the text, each read with the invariant culture.</summary>
    protected static float[] StrictNumbers(string? text, string what)
        => Numbers(text, blankForm: false, 1, int.MaxValue)
           ?? throw new FormatException($"{what} \"{text}\" is not a list of numbers separated by commas.");

    /// <summary>"x,y,z" that must read as three numbers.</summary>
    protected static Vector3 StrictVector(string? text, string what)
    {
        var n = StrictNumbers(text, what);
        if (n.Length < 3) throw new FormatException($"{what} \"{text}\" needs three numbers (x,y,z).");
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>A colour of three or four numbers (alpha 1 when absent); null when the text holds fewer than three parts.</summary>
    protected static Color? StrictColour(string? text, string what)
    {
        if (string.IsNullOrEmpty(text) || text.Split(',').Length < 3) return null;
        var n = StrictNumbers(text, what);
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }
}
