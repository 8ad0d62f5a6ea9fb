/*
 * Builds the live property rows of an asset's information panel and binds each one to a point
 * whose value can change. LiveRows walks the points in their given order, adds a header when the
 * group or source changes, and uses s.Y as a cursor that moves down by the height of what was
 * placed. LiveRow then fills the row from its XML node; for a type that can be live it adds a
 * variable to the panel object, a response on the row that refers to it by name, and an entry in
 * VariableNames. Name and format must be set on the variable before that last step, because the
 * response and the pin button read them. The static helpers at the end build the display formats
 * and value tables used along the way.
 */
using Pemu.Client.Collab;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;
using System.Xml;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>
    /// Text colour of a value whose quality is anything but "good".
    /// </summary>
    public static readonly Color Yellow = new(1f, 0.9216f, 0.0157f, 1f);
    /// <summary>
    /// Status colour for the raw value "^", which Measurement shows as "NO DATA".
    /// </summary>
    public static readonly Color NoDataGrey = new(0.3f, 0.3f, 0.3f, 0.9f);
    /// <summary>
    /// Takes the place of the value in range and measurement rows whose quality is "isolated".
    /// </summary>
    public const string UnknownIsolation = "Unknown (Isolation)";

    /// <summary>Longest enumeration range turned into single entries of a live format.</summary>
    public const int MaxEnumRange = 1000;

    /// <summary>One row per live property, under group and source headers, each with its variable and response.</summary>
    private void LiveRows(InfoBuild s)
    {
        // Starting from empty strings means that points with an empty group get no group header,
        // and an empty source gets no source header.
        string lastGroup = "", lastSource = "";
        foreach (var point in s.MPoints)
        {
            var nd = point.Nd;
            var n = Attr(nd, "name") ?? "";
            var type = Attr(nd, "type") ?? "";
            var cls = Attr(nd, "class");
            var source = Attr(nd, "source") ?? "";
            // A "template" property counts as the asset's own for the headers, whatever its source
            // attribute says. LiveRow still receives the attribute itself, which goes into the
            // point code and the trend link.
            var S = cls == "template" ? s.IdText : source;
            bool here = S == s.IdText;

            if (point.Group != lastGroup)
            {
                lastGroup = point.Group;
                // Forgetting the source makes its header appear again inside the new group: a
                // source with points in groups A and B is announced in both.
                lastSource = "";
                GroupHeader(s, point);
            }
            if (S != lastSource) SourceHeader(s, nd, S, here);
            lastSource = S;

            // A type without a template gets no row and takes no height.
            if (!s.Templates.TryGetValue(type, out var template)) continue;
            var row = Row(s, template, 0, n);
            Join(s, row);
            var q = Attr(nd, "quality") ?? "good";
            // Only a property with an integer id is listed in POb; the row itself is built either
            // way.
            if (Inv.TryInt(Attr(nd, "id"), out var pid)) POb.Add(new PropertyObject(pid, n, type, row));
            var live = new LiveRow(this, s, row, nd, n, cls, source, q);
            switch (type)
            {
                case AssetPropertyType.RANGE: live.Range(); break;
                case AssetPropertyType.MEASUREMENT: live.Measurement(); break;
                case AssetPropertyType.STATUS: live.Status(); break;
                case AssetPropertyType.STATE: live.State(); break;
                case AssetPropertyType.ENUM: live.Enum(); break;
                case AssetPropertyType.LOOKUP: live.Lookup(); break;
            }
            // Y grows negative down the panel, and LayoutAndPointers takes its absolute value as
            // the content height. With a row height of 30, a status row moves Y from -100 to -155,
            // a range row only to -135.
            s.Y -= Height(row) + (type is AssetPropertyType.RANGE or AssetPropertyType.MEASUREMENT ? 5 : 25);
        }
    }

    /// <summary>
    /// Opens a collapsible group that Join puts the following rows and source headers into. The
    /// header itself is activated directly, since it must stay visible while its group is
    /// collapsed.
    /// </summary>
    private void GroupHeader(InfoBuild s, MeasurementPoint point)
    {
        if (!s.Templates.TryGetValue("COLLAPSESECTION", out var template)) return;
        var header = Row(s, template, -10, Attr(point.Nd, "name") ?? "");
        header.SetActive(true);
        // The fixed caption is written before the group name, so if both lookups reach the same
        // label the group name remains.
        var first = header.GetComponentInChildren<Text>(includeInactive: true);
        if (first is not null) first.Value = "Additional Properties";
        // A header without a CollapsibleSet leaves OpenSection null, and Join then shows the
        // following rows at once.
        s.OpenSection = header.GetComponent<CollapsibleSet>();
        if (s.OpenSection is not null) s.OpenSection.Manager = s.Manager;
        SetText(GetTemplateObject(header, "Text"), point.Group);
        s.Y -= UnitSize;
    }

    /// <summary>
    /// Introduces the rows of one source, with a different template for the asset itself and for
    /// another asset. The header goes through Join, so it hides and shows with the open group.
    /// </summary>
    private void SourceHeader(InfoBuild s, XmlElement nd, string S, bool here)
    {
        if (!s.Templates.TryGetValue(here ? "SECTION" : "REFERENCESECTION", out var template)) return;
        var header = Row(s, template, -10, Attr(nd, "name") ?? "");
        Join(s, header);
        SetText(GetTemplateObject(header, "Text"), here ? "Measured Here" : "From " + (Attr(nd, "sourcename") ?? ""));
        // Only the header of another asset carries a scan, which is given that asset's id.
        if (!here && header.GetComponentInChildren<PerformFakeScan>(includeInactive: true) is { } scan) scan.PEMUID = S;
        s.Y -= UnitSize;
    }

    /// <summary>A row joins the open group, which shows it when expanded; without a group it is shown now.</summary>
    private static void Join(InfoBuild s, SceneObject row)
    {
        if (s.OpenSection is not null)
        {
            s.OpenSection.AddChild(row);
            // Hidden rows miss the changes made meanwhile; they draw the current value when they are shown.
            if (row.GetComponent<RedrawOnShow>() is null) row.AddComponent<RedrawOnShow>();
        }
        else row.SetActive(true);
    }

    /// <summary>The steps of one live row.</summary>
    private sealed class LiveRow(AR2DElement e, InfoBuild s, SceneObject row, XmlElement nd, string n, string? cls, string source, string quality)
    {
        private SceneObject? Child(string name) => GetTemplateObject(row, name);
        private Text? ValueText => Child("Value")?.GetComponent<Text>();

        private void Caption() => SetText(Child("FieldName"), CleanPropName(n));

        private void Warn()
        {
            if (quality != "good" && ValueText is { } t) t.Color = Yellow;
        }

        /// <summary>
        /// Source and id are escaped so that a "/" or a space inside one of them stays within its
        /// own path segment.
        /// </summary>
        private string TrendLink() => "http://" + (s.Server?.WebURL ?? "") + "/chart/trend/live/"
            + Uri.EscapeDataString(source) + "/" + Uri.EscapeDataString(Attr(nd, "id") ?? "");

        private void Link(string child)
        {
            var b = Child(child)?.GetComponent<URLButton>();
            if (b is null) return;
            b.URL = TrendLink();
            b.UseSSO = true;
        }

        /// <summary>
        /// Null means that the child element or its node attribute is absent, which callers take as
        /// "not live". GetAttributeNode keeps that apart from an attribute that is present but
        /// empty.
        /// </summary>
        private string? Node(string child) => GetXmlNode(nd, child)?.GetAttributeNode("node")?.Value;

        /// <summary>
        /// The variable sits on the panel object, not on the row, so names must differ between
        /// sources. A referenced "Pressure" from source 12 becomes "Pressure_12", while the asset's
        /// own stays "Pressure".
        /// </summary>
        private SharedVariable Variable()
        {
            var v = s.B.AddComponent<SharedVariable>();
            v.Name = cls is "reference" or "secondary" ? n + "_" + source : n;
            return v;
        }

        /// <summary>
        /// Ties the row's value text to the variable through "panel.variable". The name is read
        /// here once, so it must be final by now.
        /// </summary>
        private void TextResponse(SharedVariable v)
        {
            var r = row.AddComponent<TextUIUpdateResponse>();
            r.VarName = s.B.Name + "." + v.Name;
            r.ToUpdate = ValueText;
            r.Prefix = "";
        }

        private void Show(string child, bool on) => Child(child)?.SetActive(on);

        /// <summary>Enters the point code; a code bound already in this panel, or a row without a node, stays unbound.</summary>
        private void Register(SharedVariable v, string? node, bool dontAnimate, bool infoButton, string? code = null)
        {
            // Measurement is the caller that can pass a null node; the other live types return
            // before they create a variable.
            if (node is null)
            {
                Log.Warning("Conflicting Variable Binding!");
                return;
            }
            // Source 12, id 7 and node 3 give "12:7:3". Lookup passes its own code instead.
            var k = code ?? source + ":" + (Attr(nd, "id") ?? "") + ":" + node;
            if (!e.VariableNames.TryAdd(k, v))
            {
                Log.Warning("Conflicting Variable Binding!");
                return;
            }
            if (dontAnimate) e.DontAnimate.Add(k);
            var pin = Child("PinButton")?.GetComponent<PinThis>();
            if (pin is not null)
            {
                pin.Code = k;
                pin.PropertyName = n;
                // The format is read at this moment, so callers set v.Format before registering.
                pin.Format = v.Format;
                pin.PEMUID = s.IdText;
                pin.AssetName = s.Name;
            }
            // Every live type hides its pin button before coming here, so the button reappears
            // only once the code is bound.
            Show("PinButton", true);
            if (infoButton) Show("InfoButton", true);
        }

        /// <summary>
        /// True means the row is finished: the caller must return, leaving it without link,
        /// variable or binding.
        /// </summary>
        private bool Isolated()
        {
            if (quality != "isolated") return false;
            Caption();
            SetText(Child("Value"), UnknownIsolation);
            return true;
        }

        /// <summary>
        /// A range is fixed text with no variable behind it: min 0, max 10 and units "bar" show as
        /// "0 - 10bar".
        /// </summary>
        public void Range()
        {
            if (Isolated()) return;
            Caption();
            SetText(Child("Value"), GetXml(nd, "min") + " - " + GetXml(nd, "max") + GetXml(nd, "units"));
            Warn();
            Link("InfoButton");
            Show("InfoButton", false);
            Show("PinButton", false);
        }

        public void Measurement()
        {
            if (Isolated()) return;
            var m = GetXml(nd, "measurement");
            // A missing reading counts as zero. The marker "^" is kept as the variable's value and
            // only its display is replaced by "NO DATA".
            if (m.Length == 0) m = "0";
            var f = MeasurementFormat(GetXml(nd, "places"), GetXml(nd, "units"));
            SetText(Child("Value"), m == "^" ? "NO DATA" : FormatValue(f, m));
            Caption();
            Warn();
            var node = Node("measurement");
            Link("InfoButton");
            Show("InfoButton", false);
            Show("PinButton", false);
            var v = Variable();
            v.Format = f;
            v.Value = m;
            // The maximum is read only when the minimum parses as an integer; otherwise both
            // bounds keep the variable's defaults.
            if (Inv.TryInt(GetXml(nd, "min"), out var min))
            {
                v.Minimum = min;
                if (Inv.TryInt(GetXml(nd, "max"), out var max)) v.Maximum = max;
            }
            e.DataUser(s);
            TextResponse(v);
            Register(v, node, dontAnimate: false, infoButton: true);
        }

        public void Status()
        {
            string state = GetXml(nd, "state"), off = GetXml(nd, "off"), on = GetXml(nd, "on");
            // Only "1" selects the on text; any other state, an empty one included, shows the off
            // text.
            var x = state == "1" ? on : off;
            Caption();
            SetText(Child("Value"), x);
            Warn();
            var node = Node("state");
            // Without a node the row keeps the text just set and gets no variable, link or colour
            // response.
            if (node is null) return;
            var v = Variable();
            v.Value = x;
            // Texts "Off" and "On" give "|0=Off|1=On". TableText keeps a "|" inside either text
            // from starting a new entry.
            v.Format = "|0=" + TableText(off) + "|1=" + TableText(on);
            v.Minimum = 0;
            v.Maximum = 1;
            e.DataUser(s);
            Show("PinButton", false);
            Link("BGImage");
            var text = row.AddComponent<TextUIBoolResponse>();
            text.VarName = s.B.Name + "." + v.Name;
            text.ToUpdate = ValueText;
            text.ZeroText = off;
            text.OneText = on;
            var (zero, one) = StatusColours(nd);
            var colour = row.AddComponent<SpriteUIColourResponse>();
            // The keys are raw point values, not the on and off texts.
            colour.States = [new("0", zero), new("1", one), new("^", NoDataGrey)];
            colour.ToUpdate = Child("FGImage")?.GetComponent<Image>();
            colour.VarName = s.B.Name + "." + v.Name;
            Register(v, node, dontAnimate: true, infoButton: false);
        }

        public void State()
        {
            var x = GetXml(nd, "text");
            Caption();
            SetText(Child("Value"), x);
            Show("PinButton", false);
            Link("InfoButton");
            Show("InfoButton", false);
            var node = Node("text");
            if (node is null) return;
            var v = Variable();
            v.Value = x;
            v.Format = "{0}";
            e.DataUser(s);
            TextResponse(v);
            Warn();
            Register(v, node, dontAnimate: true, infoButton: true);
        }

        public void Enum()
        {
            var value = GetXml(nd, "value");
            var table = GetXml(nd, "enum");
            Caption();
            var x = EnumDisplay(value, table);
            SetText(Child("Value"), x);
            Warn();
            Show("PinButton", false);
            var node = Node("value");
            if (node is null) return;
            var v = Variable();
            v.Value = x;
            v.Format = "{0}";
            // Zero is the floor of the upper bound. When EnumLiveFormat returns null the format
            // stays "{0}", but the bound keeps whatever the entries before the stop raised it to.
            float maximum = 0;
            if (EnumLiveFormat(table, ref maximum) is { } live) v.Format = live;
            v.Maximum = maximum;
            Link("InfoButton");
            e.DataUser(s);
            TextResponse(v);
            Register(v, node, dontAnimate: true, infoButton: false);
        }

        public void Lookup()
        {
            Caption();
            var text = GetXml(nd, "text");
            SetText(Child("Value"), text);
            Show("PinButton", false);
            // Whether the row is live depends on the "value" element, although the shown text
            // comes from "text". The code passed to Register therefore ends in ":text" instead of
            // the node.
            var node = Node("value");
            if (node is null) return;
            var v = Variable();
            v.Value = text;
            v.Format = "{0}";
            e.DataUser(s);
            TextResponse(v);
            Warn();
            Register(v, node, dontAnimate: true, infoButton: false, code: source + ":" + (Attr(nd, "id") ?? "") + ":text");
        }
    }

    /// <summary>State colours of a STATUS property: red and green, or the display rule of its id.</summary>
    private static (Color Zero, Color One) StatusColours(XmlElement nd)
    {
        Color zero = Color.Red, one = new(0, 1, 0, 1);
        var rules = DataCore.Get<PropertyDisplay>();
        if (rules is null || !Inv.TryInt(Attr(nd, "id"), out var id)) return (zero, one);
        foreach (var d in rules.Digitals)
        {
            // The loop runs on after a match, so with several rules for one id the last one
            // decides.
            if (d.ID != id) continue;
            zero = d.Zero;
            one = d.One;
        }
        return (zero, one);
    }

    /// <summary>
    /// "{0:0}" with the decimal places and the units after it. The units are the server's text: braces in them are
    /// doubled so they show as written instead of breaking the format.
    /// </summary>
    public static string MeasurementFormat(string places, string units)
    {
        // Places "2" and units "bar" give "{0:0.00}bar"; zero or unreadable places give "{0:0}".
        // The clamp matters for negative places, since a string cannot be built with a negative
        // length.
        var f = "{0:0";
        if (Inv.TryInt(places, out var p) && p != 0) f += "." + new string('0', Math.Max(0, p));
        return f + "}" + EscapeFormat(units);
    }

    /// <summary>Text put into a composite format shows as itself.</summary>
    public static string EscapeFormat(string text) => text.Replace("{", "{{").Replace("}", "}}");

    /// <summary>Text put into a value table ("|0=Off|1=On") cannot end its entry early.</summary>
    public static string TableText(string text) => text.Replace('|', '¦');

    /// <summary>A value through a display format as a variable shows it: numbers formatted, other text inserted as it is.</summary>
    public static string FormatValue(string format, string value)
    {
        try
        {
            // Parsing first lets the numeric pattern apply: "3.14159" through "{0:0.00}bar" gives
            // "3.14bar". A string ignores the pattern, so "abc" gives "abcbar".
            return Inv.TryFloat(value, out var f) ? string.Format(Inv.Culture, format, f) : string.Format(Inv.Culture, format, value);
        }
        catch (FormatException)
        {
            // A malformed format falls back to the bare value, without units.
            return value;
        }
    }

    /// <summary>
    /// One entry of an enumeration table. A and B are equal for a single number and hold the
    /// inclusive bounds of a range; they carry meaning only when Numeric is true.
    /// </summary>
    private readonly record struct EnumEntry(string Key, string Text, bool IsRange, int A, int B, bool Numeric);

    /// <summary>
    /// Reads tables such as "0=Stopped^1=Running^5-9=Fault" lazily and in order, for both the
    /// static display and the live format.
    /// </summary>
    private static IEnumerable<EnumEntry> EnumEntries(string table)
    {
        foreach (var entry in table.Split('^'))
        {
            int eq = entry.IndexOf('=');
            // An entry without "=" is dropped. The first "=" splits, so the text may contain more
            // of them.
            if (eq < 0) continue;
            var key = entry[..eq];
            var text = entry[(eq + 1)..];
            // Trying the whole key as a number first keeps "-5" a single value instead of a range.
            if (Inv.TryInt(key, out var single))
            {
                yield return new EnumEntry(key, text, false, single, single, true);
                continue;
            }
            // A range "a-b"; a leading '-' belongs to a negative lower bound.
            int dash = key.Length > 1 ? key.IndexOf('-', 1) : -1;
            if (dash < 0)
            {
                yield return new EnumEntry(key, text, false, 0, 0, false);
                continue;
            }
            // The non-short-circuit & makes both calls run, so a and b are both assigned. "-5-10"
            // splits at index 2 into -5 and 10.
            bool ok = Inv.TryInt(key[..dash], out var a) & Inv.TryInt(key[(dash + 1)..], out var b);
            yield return new EnumEntry(key, text, true, a, b, ok);
        }
    }

    /// <summary>
    /// The text an enumeration shows for a raw value: each entry in turn maps the current text (so a replaced
    /// text may be replaced again). Ranges compare numbers, as the live format does.
    /// </summary>
    public static string EnumDisplay(string value, string table)
    {
        // Entry order matters: value "1" with the table "1=2^2=Run" becomes "2" and then "Run".
        var x = value;
        foreach (var e in EnumEntries(table))
        {
            if (!e.IsRange)
            {
                // Single keys compare as text, so "01" does not match the key "1", whereas a range
                // parses the value first.
                if (x == e.Key) x = e.Text;
            }
            else if (e.Numeric && e.A <= e.B && Inv.TryInt(x, out var v) && v >= e.A && v <= e.B) x = e.Text;
        }
        return x;
    }

    /// <summary>
    /// The value table a live enumeration value is shown through ("|0=Stopped|1=Running"), raising
    /// <paramref name="maximum"/> to the largest key; null when a key is not a number or a range is too long.
    /// </summary>
    public static string? EnumLiveFormat(string table, ref float maximum)
    {
        // The table "0=Off^2-4=Busy" becomes "|0=Off|2=Busy|3=Busy|4=Busy" and raises maximum to
        // 4.
        var sb = new System.Text.StringBuilder();
        foreach (var e in EnumEntries(table))
        {
            if (!e.Numeric) return null;
            var text = TableText(e.Text);
            if (!e.IsRange)
            {
                sb.Append('|').Append(e.Key).Append('=').Append(text);
                // The bound is only ever raised, so negative keys leave the caller's starting
                // value in place.
                maximum = Math.Max(maximum, e.A);
                continue;
            }
            // The subtraction is done in long because the span of two ints can overflow an int. A
            // difference of exactly 1000 still passes and yields 1001 entries.
            if ((long)e.B - e.A > MaxEnumRange) return null;
            // A long counter lets the loop end when B is the largest int, where an int counter
            // would wrap round.
            for (long k = e.A; k <= e.B; k++) sb.Append('|').Append(Inv.I(k)).Append('=').Append(text);
            // A reversed range such as "9-5" adds no entries, so it must not raise the maximum
            // either.
            if (e.A <= e.B) maximum = Math.Max(maximum, e.B);
        }
        return sb.ToString();
    }
}
