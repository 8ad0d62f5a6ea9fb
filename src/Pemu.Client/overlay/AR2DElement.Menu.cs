/*
 * Builds two views of an asset's panel from its XML reply: the media links and the relationships.
 * Both follow one path: ViewFrame prepares the panel and returns the parent for the rows with the
 * template table, the view adds its rows through ViewRow, and ViewLayout fits the panel to them.
 * The vertical position y is a local that starts at -5 and falls with each row, so ViewLayout must
 * run last, on its final value. A missing name or direction raises FormatException, which ends the
 * view before ViewLayout has run.
 */
using System.Xml;
using Pemu.Client.AR;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    public const string NoMedia = "No Media Available";

    /// <summary>The menu view: one link row per media link of the asset.</summary>
    public void ShowMenu(SceneObject B, int Marker, int ID, string Name, string Desc, XmlNode Doc)
    {
        var (details, templates) = ViewFrame(B, Marker, ID, Name, Doc);
        float y = -5;
        var server = DataCore.Get<PEMUServer>();
        // Counted apart from y, so that the note below appears only when no link row was built.
        int rows = 0;
        foreach (var media in Children(Doc, "media"))
        {
            foreach (var m in Children(media))
            {
                // Leaves the inner loop only. With no URL template no link row is ever built, rows
                // stays 0 and the TEXT row, if there is such a template, takes their place.
                if (!templates.TryGetValue("URL", out var urlTemplate)) break;
                var row = ViewRow(urlTemplate, details, y, "MediaItem");
                var (link, signed) = MediaLink(m.InnerText, server?.WebServerURL ?? "");
                SetLink(GetTemplateObject(row, "URLButton"), link, signed);
                var caption = GetTemplateObject(row, "FieldName");
                // The throw comes after the row was placed and its button linked, so that row and
                // the earlier ones stay on the panel while the layout step is skipped.
                SetText(caption, Attr(m, "name") ?? throw new FormatException("a media link without a name"));
                // The caption gets the same link as the button; SetLink does nothing if the
                // caption has no URLButton.
                SetLink(caption, link, signed);
                y -= 35;
                rows++;
            }
        }
        if (rows == 0 && templates.TryGetValue("TEXT", out var textTemplate))
        {
            var row = ViewRow(textTemplate, details, y, "MediaItem");
            SetText(GetTemplateObject(row, "FieldName"), NoMedia);
            y -= 35;
        }
        ViewLayout(B, Doc, Name, y, lastFullName: false);
    }

    /// <summary>
    /// A media link as the menu opens it: a server path (a site path loses its "/s/site" part) on the server's
    /// address, signed; an absolute link unchanged and unsigned.
    /// </summary>
    public static (string Url, bool Signed) MediaLink(string target, string webServerUrl)
    {
        var t = target;
        // The site part is cut before the test for "http", so the test sees only what is left.
        // "/s/north/media/a.pdf" has its next slash at index 8 and becomes "/media/a.pdf", which
        // goes on the server's address and is signed. With no slash after the site name the text
        // is kept whole.
        int s = t.IndexOf("/s/", StringComparison.Ordinal);
        if (s >= 0)
        {
            int slash = t.IndexOf('/', s + 3);
            if (slash >= 0) t = t[slash..];
        }
        if (!t.Contains("http", StringComparison.Ordinal)) return ("http://" + webServerUrl + t, true);
        return (t, false);
    }

    /// <summary>The relationships view: a header per section, then its upstream and its downstream assets.</summary>
    public void ShowRels(SceneObject B, int Marker, int ID, string Name, string Desc, XmlNode Doc)
    {
        var (details, templates) = ViewFrame(B, Marker, ID, Name, Doc);
        float y = -5;
        templates.TryGetValue("SECTION", out var sectionTemplate);
        templates.TryGetValue("RELATIONSHIP", out var relTemplate);
        foreach (var rels in Children(Doc, "relationships"))
        {
            foreach (var section in Children(rels))
            {
                var sectionName = Attr(section, "name") ?? throw new FormatException("a relationship section without a name");
                if (sectionTemplate is not null)
                {
                    // The header sits 5 lower and 10 further left than a row at y would. With one
                    // section and two rows of height 35, the header is at -10, the rows at -40 and
                    // -75, and y ends at -110.
                    var header = ViewRow(sectionTemplate, details, y - 5, sectionName, x: -10);
                    SetText(GetTemplateObject(header, "Text"), sectionName);
                }
                // The header's space is taken even when there is no SECTION template to fill it.
                y -= 35;
                if (relTemplate is null) continue;
                // Two passes over the same section put its upstream rows above its downstream rows
                // whatever their order in the reply. A relationship with any other direction value
                // gets no row.
                foreach (var direction in new[] { "upstream", "downstream" })
                {
                    foreach (var r in Children(section))
                    {
                        if ((Attr(r, "direction") ?? throw new FormatException("a relationship without a direction")) != direction) continue;
                        var row = ViewRow(relTemplate, details, y, relTemplate.Name);
                        try
                        {
                            var scan = GetTemplateObject(row, "Button")?.GetComponent<PerformFakeScan>();
                            if (scan is not null)
                            {
                                // A missing id is caught just below, so the relationship keeps its
                                // row and texts and only the button's target is not set.
                                scan.PEMUID = Attr(r, "id") ?? throw new FormatException("no id");
                                if (Attr(r, "threesixty") is not null) scan.OriginPEMUID = Inv.I(ID);
                            }
                        }
                        catch (Exception) { }
                        SetText(GetTemplateObject(row, "RelDesc"), direction == "upstream"
                            ? "This is " + Attr(section, "upname")
                            : "This " + Attr(section, "downname"));
                        SetText(GetTemplateObject(row, "RelTo"), Attr(r, "name") ?? throw new FormatException("a relationship without a name"));
                        // Rows are spaced by the copy's own height, so a taller template needs no
                        // change here; 35 serves only for a row without a RectTransform.
                        y -= row.RectTransform?.SizeDelta.Y ?? 35;
                    }
                }
            }
        }
        ViewLayout(B, Doc, Name, y, lastFullName: true);
    }

    /// <summary>What both views share before their rows: icons, heading, template table, lock button.</summary>
    private (SceneObject Details, Dictionary<string, SceneObject> Templates) ViewFrame(SceneObject B, int Marker, int ID, string Name, XmlNode Doc)
    {
        UpdateIconList(Doc, B, ID);
        SetText(GetTemplateObject(B, "Heading"), Name);
        var templates = TemplateTable();
        var description = GetTemplateObject(B, "Description");
        if (description is not null) Discard(description);
        KeyLock(B, Marker, ID);
        // Without a "Details" object the rows go straight under the panel. ViewLayout looks
        // "Details" up again and then leaves the panel's own size delta to its other step.
        return (GetTemplateObject(B, "Details") ?? B, templates);
    }

    /// <summary>The panel's lock button: keyed to the tag; shown locked, and the lock moved to this panel, when the tag is locked.</summary>
    private void KeyLock(SceneObject B, int Marker, int ID)
    {
        var lockButton = GetTemplateObject(B, "Lock")?.GetComponent<ToggleLock>();
        if (lockButton is null) return;
        lockButton.LockID = Marker;
        lockButton.RootGO = B;
        // Both numbers are checked because a lock set while loading is filed under
        // LoadingMarkerID, which is the asset number for an asset request and the marker number
        // for a marker request. LockWhenLoaded carries over a lock pressed on the loading panel.
        if (MultiTagger.Locked(MarkerID) || MultiTagger.Locked(ID) || LockWhenLoaded)
        {
            lockButton.LockedByDefault();
            lockButton.Locked = true;
            MultiTagger.MaintainLock(MarkerID, B);
        }
    }

    private SceneObject ViewRow(SceneObject template, SceneObject parent, float y, string name, float x = 0)
    {
        var row = Instantiate(template, parent.Transform, worldPositionStays: false);
        row.Name = name;
        row.Transform.LocalRotation = Quaternion.Identity;
        row.Transform.LocalScale = Vector3.One;
        row.Transform.LocalPosition = new Vector3(x, y, 0);
        row.SetActive(true);
        return row;
    }

    private void ViewLayout(SceneObject B, XmlNode Doc, string Name, float y, bool lastFullName)
    {
        var fullNames = Children(Doc, "fullname").ToList();
        // The relationships view takes the last full name and the menu the first; with none, the
        // field is blanked.
        var fullName = fullNames.Count == 0 ? "" : LocationOf((lastFullName ? fullNames[^1] : fullNames[0]).InnerText, Name);
        var fullNameObj = GetTemplateObject(B, "FullName");
        SetText(fullNameObj, fullName);
        // From here -y is the height of the rows plus 75. Three menu rows end at -110, so y
        // becomes -185, the panel is 185 high and Details gets back 110. Ten rows end at -355: the
        // panel stops at 350 while Details keeps the full 355.
        y -= 75;
        var panel = GetTemplateObject(B, "Panel")?.RectTransform;
        if (panel is not null) panel.SizeDelta = new Vector2(350, Math.Clamp(-y, 150, 350));
        var scroll = GetTemplateObject(B, "ScrollRegion")?.RectTransform;
        if (scroll is not null)
        {
            float h = fullNameObj?.RectTransform?.Rect.Height ?? 0;
            // Moves the region down by what the full name's height exceeds 20, for example 30 for
            // a height of 50. The shift is relative, so a second run on the same panel would add
            // to it. OffsetMin is set after the move, because the move would otherwise carry the
            // lower edge along.
            scroll.LocalPosition -= new Vector3(0, h - 20, 0);
            scroll.OffsetMin = Vector2.Zero;
        }
        var details = GetTemplateObject(B, "Details")?.RectTransform;
        if (details is not null) details.SizeDelta = new Vector2(-350, -75 - y);
    }

    private static void SetLink(SceneObject? o, string url, bool signed)
    {
        var button = o?.GetComponent<URLButton>();
        if (button is null) return;
        button.URL = url;
        button.UseSSO = signed;
    }

    /// <summary>The row templates by upper-cased name; a second template of the same name is a scene fault and is left out.</summary>
    private Dictionary<string, SceneObject> TemplateTable()
    {
        // Keys are upper case and compared ordinally, so lookups must use upper case names such as
        // "URL" or "SECTION". Without a Templates object the table is empty and the views build no
        // rows.
        var table = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        if (Templates is null) return table;
        foreach (var c in Templates.Transform.Children)
        {
            var key = c.SceneObject.Name.ToUpperInvariant();
            if (!table.TryAdd(key, c.SceneObject)) Log.Error("Two row templates are named " + key + "; the second is not used.");
        }
        return table;
    }
}
