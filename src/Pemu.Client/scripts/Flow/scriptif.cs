namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>The condition of an "if" block: a script property against a list of values.</summary>
public sealed class scriptif : ScriptStep
{
    public string Property = "";
    /// <summary>Accepted values, separated by "|", compared ignoring case.</summary>
    public string Value = "";
    [StepInternal] public List<ScriptStep> SubSteps = new();

    public bool Condition()
    {
        if (Parent is null || !Parent.Properties.TryGetValue(Property, out var value) || value is null) return false;
        value = value.ToLowerInvariant();
        foreach (var piece in Value.Split('|'))
            if (piece.ToLowerInvariant() == value) return true;
        return false;
    }
}
