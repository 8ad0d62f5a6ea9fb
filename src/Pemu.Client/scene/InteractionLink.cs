using System.Globalization;
using Pemu.Client.Server;

namespace Pemu.Client.Scene;

/// <summary>One condition of an interaction: a live property compared with a value.</summary>
[Serializable]
public sealed class InteractionLink
{
    public enum ComparisonType { equal = 0, notequal = 1, greater = 2, greaterequal = 3, less = 4, lessequal = 5 }

    /// <summary>Name of the live property, resolved from the interaction's object.</summary>
    public string Variable = "";
    public string Value = "";
    public ComparisonType Comparison = ComparisonType.equal;
    /// <summary>The resolved property, cached.</summary>
    public SharedProperty? Prop;

    /// <summary>
    /// Whether a live value satisfies the condition. Equality is exact text; the ordering comparisons compare
    /// numbers when both sides read as invariant numbers, else the texts ordinally.
    /// </summary>
    public bool Holds(string? live)
    {
        live ??= "";
        if (Comparison == ComparisonType.equal) return live == Value;
        if (Comparison == ComparisonType.notequal) return live != Value;
        int order = Order(live, Value);
        return Comparison switch
        {
            ComparisonType.greater => order > 0,
            ComparisonType.greaterequal => order >= 0,
            ComparisonType.less => order < 0,
            _ => order <= 0,
        };
    }

    private static int Order(string a, string b)
    {
        const NumberStyles n = NumberStyles.Float;
        if (double.TryParse(a, n, CultureInfo.InvariantCulture, out double x) && double.TryParse(b, n, CultureInfo.InvariantCulture, out double y))
            return x.CompareTo(y);
        return string.CompareOrdinal(a, b);
    }
}
