using System.Xml;

namespace Pemu.Client.Server;

/// <summary>
/// The server's display rules: the colours of two-state values and the computed comparison rows. Lives on the
/// "DataCore" object; the connection reloads it after every successful connect.
/// </summary>
public sealed class PropertyDisplay : Behaviour
{
    public enum Function { SUB = 0, ADD = 1, AVG = 2, MAX = 3, MIN = 4 }

    /// <summary>How one property is drawn.</summary>
    public sealed class Digital
    {
        public Color Zero = new(0.9f, 0.1f, 0.1f, 0.8f);
        public Color One = new(0.1f, 0.9f, 0.1f, 0.8f);
        public int RingMode;
        public int ID;
        public string? Name;
    }

    /// <summary>A computed row that combines two properties.</summary>
    public sealed class Comparison
    {
        public Function CompFunc = Function.SUB;
        public int IDProp1, IDProp2;
        /// <summary>The rules of the two properties; null when the id has none (the comparison is then unusable).</summary>
        public Digital? DigProp1, DigProp2;
        public string? CompName;
        public string? NameProp1, NameProp2;
    }

    public List<Digital> Digitals = new();
    public List<Comparison> Comparisons = new();

    public void Clear()
    {
        Digitals.Clear();
        Comparisons.Clear();
    }

    /// <summary>
    /// Reads the rules from the children of the configuration's root and appends them. A malformed comparison is
    /// logged and skipped; any other malformed property throws <see cref="FormatException"/>, leaving the rules
    /// read before it and the comparisons unresolved.
    /// </summary>
    public void LoadFromXML(XmlNodeList Nl)
    {
        foreach (XmlNode node in Nl)
        {
            if (node.Name != "properties") continue;
            foreach (XmlNode prop in node.ChildNodes)
            {
                if (prop.Name != "property") continue;
                ReadProperty(prop);
            }
        }
        foreach (var c in Comparisons)
        {
            c.DigProp1 = FindDigital(c.IDProp1);
            c.DigProp2 = FindDigital(c.IDProp2);
            c.NameProp1 = c.DigProp1?.Name;
            c.NameProp2 = c.DigProp2?.Name;
        }
    }

    private void ReadProperty(XmlNode prop)
    {
        var rule = new Digital { ID = RequiredInt(prop, "id") };
        if (FindDigital(rule.ID) is not null) return;
        var type = Attr(prop, "type") ?? throw new FormatException($"property {rule.ID} has no type attribute");
        if (type == "COMP")
        {
            try
            {
                var fields = (Attr(prop, "function") ?? throw new FormatException("no function attribute")).Split('|');
                if (fields.Length < 3) throw new FormatException($"function '{Attr(prop, "function")}' needs three fields");
                var comp = new Comparison
                {
                    IDProp1 = ParseInt(fields[0], "first property id"),
                    IDProp2 = ParseInt(fields[1], "second property id"),
                    CompFunc = FunctionOf(fields[2]),
                    CompName = Attr(prop, "name") ?? throw new FormatException("no name attribute"),
                };
                Comparisons.Add(comp);
            }
            catch (FormatException ex)
            {
                Log.Info("Error: Failure to process COMP, skipping: " + ex.Message);
            }
            return;
        }
        foreach (XmlNode display in prop.ChildNodes)
        {
            if (display.Name != "display") continue;
            foreach (XmlNode child in display.ChildNodes)
            {
                if (child.Name == "colours")
                {
                    rule.Zero = HexToRGB(ColourText(child, "zero"));
                    rule.One = HexToRGB(ColourText(child, "one"));
                }
                else if (child.Name == "vering")
                {
                    rule.RingMode = RequiredInt(child, "with");
                }
            }
        }
        rule.Name = Attr(prop, "name") ?? throw new FormatException($"property {rule.ID} has no name attribute");
        Digitals.Add(rule);
    }

    private Digital? FindDigital(int id)
    {
        foreach (var d in Digitals) if (d.ID == id) return d;
        return null;
    }

    private static Function FunctionOf(string code) => code switch
    {
        "-" => Function.SUB,
        "+" => Function.ADD,
        "A" => Function.AVG,
        "U" => Function.MAX,
        "L" => Function.MIN,
        _ => Function.SUB,
    };

    /// <summary>The colour attribute without its leading character, upper-cased.</summary>
    private static string ColourText(XmlNode node, string name)
    {
        var text = Attr(node, name);
        if (string.IsNullOrEmpty(text)) throw new FormatException($"colours element has no '{name}' colour");
        return text[1..].ToUpperInvariant();
    }

    private static string? Attr(XmlNode node, string name) => node.Attributes?[name]?.Value;

    private static int RequiredInt(XmlNode node, string name)
        => ParseInt(Attr(node, name) ?? throw new FormatException($"{node.Name} has no '{name}' attribute"), name);

    private static int ParseInt(string text, string what)
        => Inv.TryInt(text, out var v) ? v : throw new FormatException($"{what} '{text}' is not an integer");

    /// <summary>"RRGGBB" (a leading '#' dropped, "" read as white) as a colour with alpha 1.</summary>
    public static Color HexToRGB(string color)
    {
        if (color.Length == 0) color = "FFFFFF";
        if (color[0] == '#') color = color[1..];
        if (color.Length < 6) throw new FormatException($"colour '{color}' needs six hexadecimal digits");
        float Pair(int i) => (16 * HexToInt(color[i]) + HexToInt(color[i + 1])) / 255f;
        return new Color(Pair(0), Pair(2), Pair(4), 1f);
    }

    /// <summary>'1'..'9' and 'A'..'F' as 1..15; anything else, '0' and lower case included, as 0.</summary>
    public static int HexToInt(char hex) => hex switch
    {
        >= '1' and <= '9' => hex - '0',
        >= 'A' and <= 'F' => hex - 'A' + 10,
        _ => 0,
    };

    /// <summary>The upper-case hexadecimal digit of 0..15.</summary>
    public static string GetHex(int val) => "0123456789ABCDEF"[val & 15].ToString();
}
