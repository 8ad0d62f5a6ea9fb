/*
 * Adds the asset's text-like properties to the info panel as a sorted list under one header.
 * TextRows picks and sorts the property elements, copies a template for each and lets FillTextRow
 * write the texts and links that its type needs. The build state s carries the templates and the
 * running position s.Y, which is lowered after each row so that the next one lands below it. Rows
 * with a name and a numeric id are also entered in POb, where ApplyPropertyChange finds them when
 * a new value arrives.
 */
using System.Xml;
using Pemu.Client.AR;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    public static readonly Color AlarmColour = new(0.8f, 0.2f, 0.2f, 1f);

    /// <summary>The types that never get a row in the second list (they are live rows, or no rows at all).</summary>
    private static bool NotATextRow(string type) => type is AssetPropertyType.TAG or AssetPropertyType.RANGE or AssetPropertyType.COMP
        or AssetPropertyType.MEASUREMENT or AssetPropertyType.STATUS or AssetPropertyType.STATE;

    /// <summary>The asset's texts, addresses, references, links, warnings and status pages under one "Properties" header.</summary>
    private void TextRows(InfoBuild s)
    {
        var rows = new List<XmlElement>();
        if (s.Properties is not null)
        {
            foreach (var e in Children(s.Properties))
            {
                // An element without a type is dropped here, which is what lets the second loop
                // read the type as never null.
                if (Attr(e, "type") is not { } t) continue;
                var key = t == AssetPropertyType.IPADDRESS ? AssetPropertyType.TEXT : t;
                if (!s.Templates.ContainsKey(key) || NotATextRow(t)) continue;
                rows.Add(e);
            }
        }
        // A stable sort, so properties of one type keep the reply's order.
        rows = rows.OrderBy(r => r, Comparer<XmlElement>.Create((a, b) => CompareXmlNodes(a, b))).ToList();

        if (MultiTagger.HasHistory()) GetTemplateObject(s.B, "Back")?.SetActive(true);

        // The header is made just before the first row that is really drawn, after the skips above
        // it, so an empty list shows no header. The flag is set even without a SECTION template.
        bool header = false;
        foreach (var e in rows)
        {
            var t = Attr(e, "type")!;
            var n = Attr(e, "name") ?? "";
            if (!s.Templates.TryGetValue(t, out var template)) continue;
            if (NotATextRow(t) || t is AssetPropertyType.ENUM or AssetPropertyType.LOOKUP) continue;
            if (!header && s.Templates.TryGetValue("SECTION", out var sectionTemplate))
            {
                var h = Row(s, sectionTemplate, -10, n);
                h.SetActive(true);
                SetText(GetTemplateObject(h, "Text"), "Properties");
                s.Y -= UnitSize;
            }
            header = true;
            var row = Row(s, template, 0, n);
            row.SetActive(true);
            // All types are entered, but ApplyPropertyChange rewrites only TEXT rows, as name,
            // colon and value. That is the form FillTextRow gives them, so the two must be changed
            // together.
            if (Attr(e, "name") is not null && Inv.TryInt(Attr(e, "id"), out var pid)) POb.Add(new PropertyObject(pid, n, t, row));
            // The row is filled before its height is asked for, so the position of the next row
            // goes by the finished row plus a gap of 5.
            FillTextRow(s, row, e, t, n);
            s.Y -= Height(row) + 5;
        }
    }

    private void FillTextRow(InfoBuild s, SceneObject row, XmlElement e, string t, string n)
    {
        // GetXml gives "" for a missing child, so an incomplete property still gets its row, with
        // a blank in place of the value. A type without a case keeps the texts of its template.
        switch (t)
        {
            case AssetPropertyType.TEXT:
            case AssetPropertyType.DETAIL:
                // GetXml returns inner text, in which real child elements leave no trace, so the
                // replacement only meets line breaks that were sent as escaped text or CDATA.
                LabelRow(row, n + ": " + GetXml(e, "text").Replace("<br/>", " "));
                break;
            case AssetPropertyType.IPADDRESS:
                LabelRow(row, n + ": " + GetXml(e, "ipv4"));
                break;
            case AssetPropertyType.ASSETREF:
                SetText(GetTemplateObject(row, "RelTo"), GetXml(e, "shortname"));
                SetText(GetTemplateObject(row, "RelDesc"), CleanPropName(n));
                var scan = GetTemplateObject(row, "Button")?.GetComponent<PerformFakeScan>();
                if (scan is not null) scan.PEMUID = GetXml(e, "id");
                break;
            case AssetPropertyType.URL:
                SetText(GetTemplateObject(row, "FieldName"), CleanPropName(n));
                BothLinks(row, AddressLink(GetXml(e, "address"), s.Server?.WebURL ?? ""), signed: false);
                break;
            case AssetPropertyType.WARNINGS:
                Warnings(s, row, GetXml(e, "warnings"));
                break;
            case AssetPropertyType.FETCHPAGE:
                SetText(GetTemplateObject(row, "FieldName"), CleanPropName(n));
                BothLinks(row, GetXml(e, "url"), signed: false);
                break;
            case AssetPropertyType.STATUSPAGE:
                var caption = GetTemplateObject(row, "FieldName");
                SetText(caption, CleanPropName(GetXml(e, "text")));
                BothLinks(row, GetXml(e, "url"), signed: false);
                // Only the exact text "1" raises the alarm colour, on the button's image and the
                // caption alike; any other state keeps the template's colours.
                if (GetXml(e, "state") == "1")
                {
                    var img = GetTemplateObject(row, "URLButton")?.GetComponent<Image>();
                    if (img is not null) img.Color = AlarmColour;
                    if (caption?.GetComponent<Text>() is { } text) text.Color = AlarmColour;
                }
                break;
        }
    }

    private static void LabelRow(SceneObject row, string text)
    {
        // "FieldName" is tried only when there is no "Value" object at all. A "Value" without a
        // Text component ends in the log line.
        var target = GetTemplateObject(row, "Value") ?? GetTemplateObject(row, "FieldName");
        if (target?.GetComponent<Text>() is { } t) t.Value = text;
        else Log.Info("Couldn't find the actual text object!");
    }

    private static void BothLinks(SceneObject row, string url, bool signed)
    {
        SetLink(GetTemplateObject(row, "URLButton"), url, signed);
        SetLink(GetTemplateObject(row, "FieldName"), url, signed);
    }

    /// <summary>
    /// The link of a URL property: a site path ("/s/…") on the server's host, another server path on the server's
    /// address with its site, anything else as it is.
    /// </summary>
    public static string AddressLink(string address, string webUrl)
    {
        if (!address.StartsWith('/')) return address;
        if (address.Contains("/s/", StringComparison.Ordinal))
        {
            int slash = webUrl.IndexOf('/');
            return "http://" + (slash < 0 ? webUrl : webUrl[..slash]) + address;
        }
        return "http://" + webUrl + address;
    }

    /// <summary>The base of warning pictures: the server's address without its site, with "http://" in front.</summary>
    public static string WarningBase(string webServerUrl)
    {
        var b = webServerUrl;
        int site = b.IndexOf("/s/", StringComparison.Ordinal);
        if (site >= 0) b = b[..site];
        return b.StartsWith("ht", StringComparison.Ordinal) ? b : "http://" + b;
    }

    private void Warnings(InfoBuild s, SceneObject row, string warnings)
    {
        var indicator = GetTemplateObject(row, "Indicator");
        if (indicator is null) return;
        var b0 = WarningBase(s.Server?.WebServerURL ?? "");
        // One copy is made per name: "HOT^WET" gives two, the first at the indicator's own place
        // and the second 75 to its right.
        var names = warnings.Split('^');
        var rt = indicator.RectTransform;
        for (int i = 0; i < names.Length; i++)
        {
            var w = names[i];
            var copy = Instantiate(indicator, indicator.Transform.Parent, worldPositionStays: false);
            if (copy.RectTransform is { } crt && rt is not null) crt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X + 75 * i, rt.AnchoredPosition.Y);
            var picture = b0 + "/media/warnings/" + w + ".png";
            Log.Info("Grabbing " + picture);
            var img = copy.GetComponent<Image>();
            // The loader is a scene object that may be gone by now; the copy is then still shown
            // and linked, only without its picture being fetched.
            if (img is not null && ExternalTextureLoader is not null && ExternalTextureLoader.IsAlive()) ExternalTextureLoader.Add(img, picture);
            copy.SetActive(true);
            var link = copy.GetComponent<URLButton>();
            if (link is not null)
            {
                // The link goes by WebURL, which keeps the site, while the picture goes by the
                // base without it. Spaces are escaped in the link only.
                link.URL = ("http://" + (s.Server?.WebURL ?? "") + "/media/warnings/" + w).Replace(" ", "%20");
                link.UseSSO = true;
            }
        }
        // The indicator is the pattern for each copy and the origin of their positions, so it is
        // hidden only after the loop; left visible, it would lie under the first copy.
        indicator.SetActive(false);
    }
}
