namespace Pemu.Client.Server;

/// <summary>A shared property shown to the user: a display format, a range and a visibility flag.</summary>
public class SharedVariable : SharedProperty
{
    /// <summary>"" shows the value as it is; "|0=Off|1=On" is a lookup table; otherwise a format with one placeholder, e.g. "{0:0.0} bar".</summary>
    public string Format = "";
    public float Minimum;
    public float Maximum;
    public bool Visible = true;

    /// <summary>The display text; never fails: a value that is not a number is inserted as text.</summary>
    public string AsString()
    {
        if (string.IsNullOrEmpty(Format)) return Value;
        if (Format[0] == '|')
        {
            var pieces = Format.Split('|');
            for (int i = 1; i < pieces.Length; i++)
            {
                // Only the first '=' separates: a text may hold '=' itself.
                var pair = pieces[i].Split('=', 2);
                if (pair.Length >= 2 && pair[0] == Value) return pair[1];
            }
            return "Unknown";
        }
        return FormatValue(Format, Value);
    }

    /// <summary>The value with two decimals, or unchanged when it is not a number.</summary>
    public string AsRawString() => Inv.TryFloat(Value, out _) ? FormatValue("{0:0.00}", Value) : Value;

    private static string FormatValue(string format, string value)
    {
        try
        {
            return Inv.TryFloat(value, out var f) ? string.Format(Inv.Culture, format, f) : string.Format(Inv.Culture, format, value);
        }
        catch (FormatException)
        {
            // A format from the server that is not a valid format string: show the value itself.
            return value;
        }
    }
}
