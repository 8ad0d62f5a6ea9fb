namespace Pemu.Client.Server;

/// <summary>A test of one property: its value must equal <see cref="Value"/>.</summary>
[Serializable]
public sealed class BasicCondition
{
    /// <summary>Name of the property to test (plain on the own object, or object.name).</summary>
    public string Variable = "";
    public string Value = "";
    /// <summary>The property, found when the owner starts.</summary>
    [NonSerialized]
    public SharedProperty? Property;

    /// <summary>Whether the property holds the value; a condition whose property was never found cannot be tested.</summary>
    public bool Holds() => (Property ?? throw new InvalidOperationException("the property " + Variable + " of a condition was not found")).Value == Value;
}
