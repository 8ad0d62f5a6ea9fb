using System.Globalization;
using System.Xml;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>One live property of the asset; the panel lists them by group, source, type and name.</summary>
    public sealed class MeasurementPoint : IComparable<MeasurementPoint>
    {
        public string Name = "";
        public int Source;
        public XmlElement Nd = null!;
        public string Group = "";

        public int CompareTo(MeasurementPoint? other)
        {
            if (other is null) return 1;
            int c = string.Compare(Group, other.Group, CultureInfo.InvariantCulture, CompareOptions.None);
            if (c != 0) return c;
            c = Source.CompareTo(other.Source);
            if (c != 0) return c;
            c = string.Compare(Attr(Nd, "type"), Attr(other.Nd, "type"), CultureInfo.InvariantCulture, CompareOptions.None);
            if (c != 0) return c;
            return string.Compare(Name, other.Name, CultureInfo.InvariantCulture, CompareOptions.None);
        }
    }

    /// <summary>
    /// A computed row: the difference, sum, average, maximum or minimum of two of the asset's values, recomputed
    /// when the watched operand changes.
    /// </summary>
    public sealed class ComparisonObject : Behaviour, ISharedPropertyUser
    {
        public int Source;
        public SharedVariable? Prop1;
        public SharedVariable? Prop2;
        public SharedProperty? Dependant;
        public SharedVariable? ComparisonVariable;
        public PropertyDisplay.Function CompType = PropertyDisplay.Function.SUB;
        /// <summary>The rule's name; also the row's name and caption.</summary>
        public new string Name = "";
        public string Value = "";
        public string Units = "";
        public string OldVal = "";
        public Text? TextObject;

        public void PropertyUpdated()
        {
            if (Dependant is null || OldVal == Dependant.Value) return;
            if (Compute(Prop1?.Value, Prop2?.Value, CompType) is { } result) Value = Inv.F(result);
            if (ComparisonVariable is not null) ComparisonVariable.Value = Value;
            if (TextObject is not null && ComparisonVariable is not null) TextObject.Value = ComparisonVariable.AsString();
            OldVal = Dependant.Value;
        }

        /// <summary>The two operands combined; operands that are not numbers count as 0.</summary>
        public static float? Compute(string? first, string? second, PropertyDisplay.Function f)
        {
            float a = 0, b = 0;
            if (Inv.TryFloat(first, out var pa))
            {
                a = pa;
                if (Inv.TryFloat(second, out var pb)) b = pb;
            }
            return f switch
            {
                PropertyDisplay.Function.SUB => a - b,
                PropertyDisplay.Function.ADD => a + b,
                PropertyDisplay.Function.AVG => (a + b) * 0.5f,
                PropertyDisplay.Function.MAX => b > a ? b : a,
                PropertyDisplay.Function.MIN => b < a ? b : a,
                _ => null,
            };
        }
    }

    /// <summary>Pairs the live points with the display rules' comparisons and adds their section.</summary>
    private void ComparisonStep(InfoBuild s)
    {
        var rules = DataCore.Get<PropertyDisplay>();
        Comparisons.Clear();
        if (rules is not null)
        {
            for (int i = 0; i < s.MPoints.Count - 1; i++)
                for (int j = i + 1; j < s.MPoints.Count; j++)
                    foreach (var rule in rules.Comparisons)
                        Compare(s, s.MPoints[i], s.MPoints[j], rule);
        }
        ComparisonSection(s);
    }

    private void Compare(InfoBuild s, MeasurementPoint p, MeasurementPoint q, PropertyDisplay.Comparison rule)
    {
        if (rule.NameProp1 is null || rule.NameProp2 is null) return;
        bool forward = p.Name == rule.NameProp1 && q.Name == rule.NameProp2;
        bool reversed = p.Name == rule.NameProp2 && q.Name == rule.NameProp1 && p.Source == q.Source;
        if (!forward && !reversed) return;
        var name = rule.CompName ?? "";
        if (Comparisons.Exists(c => c.Name == name && c.Source == p.Source)) return;

        var comp = s.B.AddComponent<ComparisonObject>();
        comp.Name = name;
        comp.CompType = rule.CompFunc;
        comp.Source = p.Source;
        foreach (var v in s.B.GetComponents<SharedVariable>())
        {
            if (v.Name == rule.NameProp1) { comp.Prop1 = v; comp.Dependant ??= v; }
            if (v.Name == rule.NameProp2) { comp.Prop2 = v; comp.Dependant ??= v; }
        }
        comp.Prop1 ??= Operand(s, rule.NameProp1, p, q);
        comp.Prop2 ??= Operand(s, rule.NameProp2, p, q);
        comp.Units = GetXml(p.Nd, "units");
        if (ComparisonObject.Compute(comp.Prop1.Value, comp.Prop2.Value, comp.CompType) is { } result)
            comp.Value = Inv.F(result) + comp.Units;
        if (comp.Dependant is not null)
            comp.Dependant = InteractionSystem.Depend(s.B, comp, comp.Dependant.Name) ?? comp.Dependant;
        var format = MoreDecimals(comp.Prop1.Format, comp.Prop2.Format) ?? "{0:0} " + EscapeFormat(comp.Units);
        var own = s.B.AddComponent<SharedVariable>();
        own.Name = comp.Name;
        own.Value = comp.Value;
        own.Format = format;
        comp.ComparisonVariable = own;
        Comparisons.Add(comp);
    }

    /// <summary>An operand without a live row: a fixed variable holding the reply's measurement.</summary>
    private static SharedVariable Operand(InfoBuild s, string name, MeasurementPoint p, MeasurementPoint q)
    {
        var v = s.B.AddComponent<SharedVariable>();
        v.Name = name;
        v.Value = GetXml((p.Name == name ? p : q).Nd, "measurement");
        return v;
    }

    /// <summary>Of two display formats, the one that shows more decimals; null when either has no "{0:…}" part to measure.</summary>
    public static string? MoreDecimals(string? first, string? second)
    {
        int? m1 = Measure(first), m2 = Measure(second);
        if (m1 is null || m2 is null) return null;
        return m1 > m2 ? first : second;
    }

    private static int? Measure(string? format)
    {
        if (string.IsNullOrEmpty(format)) return null;
        int close = format.IndexOf('}');
        if (close < 0) return null;
        var pieces = format[..close].Split(':');
        return pieces.Length < 2 ? null : pieces[1].Length;
    }

    private void ComparisonSection(InfoBuild s)
    {
        if (Comparisons.Count == 0) return;
        if (s.Templates.TryGetValue("SECTION", out var sectionTemplate))
        {
            var header = Row(s, sectionTemplate, -10, "Comparisons");
            if (s.OpenSection is not null) s.OpenSection.AddChild(header);
            else header.SetActive(true);
            SetText(GetTemplateObject(header, "Text"), "Comparisons");
            s.Y -= UnitSize;
        }
        if (!s.Templates.TryGetValue(AssetPropertyType.MEASUREMENT, out var rowTemplate)) return;
        foreach (var comp in Comparisons)
        {
            var row = Row(s, rowTemplate, 0, comp.Name);
            SetText(GetTemplateObject(row, "FieldName"), CleanPropName(comp.Name));
            var value = GetTemplateObject(row, "Value");
            SetText(value, comp.Value);
            GetTemplateObject(row, "PinButton")?.SetActive(false);
            row.SetActive(true);
            comp.TextObject = value?.GetComponent<Text>();
            s.Y -= Height(row) + 5;
        }
    }
}
