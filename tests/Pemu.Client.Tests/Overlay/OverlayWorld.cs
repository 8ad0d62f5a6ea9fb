/*
 * Builds by hand the scene objects that the overlay would otherwise find in a prepared scene. The
 * constructor makes the camera and canvas first, then an inactive template tree, and last a tag
 * template that refers to those panels. Tag then copies that template for a marker and switches it
 * on once its record is filled in. The builders find children by name, so the strings here are a
 * contract with them and with the test helpers. Sizes and offsets matter as well, because layout
 * is computed from them.
 */
using Pemu.Client.AR;
using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>
/// The smallest scene the overlay needs: a screen canvas with the overlay canvas and its working child, a main
/// camera looking along +z, and the panel and row templates with the child names the builders look up.
/// Every row is 30 units high.
/// </summary>
public sealed class OverlayWorld
{
    /// <summary>
    /// The height given to every row template; layout checks can count in multiples of it.
    /// </summary>
    public const float RowHeight = 30;

    public SceneObject Canvas { get; }
    public AR2DCanvas OverlayCanvas { get; }
    public Camera Camera { get; }
    public SceneObject TemplateRoot { get; }
    public SceneObject Templates { get; }
    public SceneObject TagTemplate { get; }
    public WebSpriteLoader Sprites { get; }
    public PopupListMenu? Popup { get; set; }

    public OverlayWorld()
    {
        // The camera is left at its default place, so the default tag position of (0, 0, 2) lies
        // two units in front of it.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();

        Canvas = new SceneObject("AR Canvas", ui: true);
        Canvas.AddComponent<Canvas>();
        OverlayCanvas = Canvas.AddComponent<AR2DCanvas>();
        var working = Ui("Working", Canvas, 0, 0);
        // Replaces the top-left anchors set by Ui: with anchors from 0 to 1 and no size
        // difference, the child fills the canvas and follows its size.
        working.RectTransform!.AnchorMin = Vector2.Zero;
        working.RectTransform.AnchorMax = Vector2.One;
        working.RectTransform.SizeDelta = Vector2.Zero;

        Sprites = new SceneObject("Sprites").AddComponent<WebSpriteLoader>();

        // Being inactive, the root keeps the whole tree out of the live scene, even though the
        // panels below are themselves marked active.
        TemplateRoot = new SceneObject("Overlay Templates", ui: true, active: false);
        Templates = Ui("Templates", TemplateRoot, 0, 0);
        // Needs Templates to exist, since each row is created as its child.
        BuildRows();
        // Inactive from the start, so copies are inactive too and Tag can complete them before
        // they run.
        TagTemplate = new SceneObject("Tag", active: false);
        var e = TagTemplate.AddComponent<AR2DElement>();
        e.Templates = Templates;
        e.Loading = Loading();
        e.Marker = MarkerPanel();
        e.Error = ErrorPanel();
        e.Ident = IdentPanel();
        e.Info = InfoPanel();
        e.Multiple = MultiplePanel();
        e.LocationPointer = Pointer();
        e.ExternalTextureLoader = Sprites;
    }

    /// <summary>A tag object as the scanner makes one: a copy of the tag template with its record, in front of the camera.</summary>
    public (SceneObject Tag, AR2DElement Element, ARTagInfo Info) Tag(int marker, string pemuid = "", bool fake = false, Vector3? at = null)
    {
        // Copying leaves the template untouched, so one world can serve any number of markers.
        var tag = EngineObject.Instantiate(TagTemplate);
        tag.Name = "Marker " + marker;
        tag.Transform.Position = at ?? new Vector3(0, 0, 2);
        var info = tag.AddComponent<ARTagInfo>();
        info.MarkerID = marker;
        info.PEMUID = pemuid;
        info.Fake = fake;
        // Activation has to come last: the element reads its marker record when it starts, and
        // would otherwise begin without a number or identifier.
        tag.SetActive(true);
        return (tag, tag.GetComponent<AR2DElement>()!, info);
    }

    /// <summary>
    /// Makes an object whose anchors and pivot are all the parent's top-left corner. Since the
    /// anchors coincide, the size is exactly w by h, and a position counts from that corner with y
    /// negative downwards: (5, -10) is 5 right and 10 down.
    /// </summary>
    public static SceneObject Ui(string name, SceneObject parent, float w, float h, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform, ui: true, active: active);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Text Label(string name, SceneObject parent, float w = 200, float h = 20) => Ui(name, parent, w, h).AddComponent<Text>();

    /// <summary>
    /// Panels are children of the inactive root and stay active themselves, unlike rows, which are
    /// created inactive.
    /// </summary>
    private SceneObject Panel(string name)
    {
        var p = Ui(name, TemplateRoot, 350, 300);
        return p;
    }

    private SceneObject Loading()
    {
        var p = Panel("Loading");
        Label("Text", p).Value = "Loading...";
        // The lock button sits inside its frame, so a lookup for "Lock" has to search below the
        // direct children.
        var frame = Ui("LockFrame", p, 40, 40);
        frame.AddComponent<Image>();
        var lockButton = Ui("Lock", frame, 30, 30);
        lockButton.AddComponent<Image>();
        lockButton.AddComponent<ToggleLoadingLock>();
        return p;
    }

    private SceneObject MarkerPanel()
    {
        var p = Panel("Marker");
        var box = Ui("Box", p, 200, 40);
        Label("Label", box);
        return p;
    }

    private SceneObject ErrorPanel()
    {
        var p = Panel("Error");
        var box = Ui("Box", p, 300, 100);
        Label("Title", box).Value = "Error";
        Label("Message", box, 300, 80);
        return p;
    }

    private SceneObject IdentPanel()
    {
        var p = Panel("Ident");
        Label("Heading", p);
        Label("Location", p);
        Label("Description", p);
        return p;
    }

    /// <summary>
    /// The fullest of the panels. Some children are nested, such as Heading in Header and Details
    /// in ScrollRegion, which works because the lookup also searches deeper levels.
    /// </summary>
    private SceneObject InfoPanel()
    {
        var p = Panel("Info");
        p.AddComponent<UIVerticalManager>();
        var icons = p.AddComponent<IconList>();
        var header = Ui("Header", p, 350, 40);
        Label("Heading", header);
        var lockButton = Ui("Lock", header, 30, 30);
        lockButton.AddComponent<Image>();
        lockButton.AddComponent<ToggleLock>();
        Ui("Dashboard", header, 30, 30).AddComponent<URLButton>();
        Ui("Map", header, 30, 30).AddComponent<MapSceneButton>();
        var bright = Ui("Bright", header, 30, 30);
        // Puts this child 100 units below the header's top, well outside its height of 40, so it
        // is set apart from the siblings left at the corner.
        bright.RectTransform!.AnchoredPosition = new Vector2(0, -100);
        Ui("Relationships", header, 30, 30).AddComponent<ToggleInfoType>().InfoType = ToggleInfoType.InfoTypes.relationships;
        Ui("Menu", header, 30, 30).AddComponent<ToggleInfoType>().InfoType = ToggleInfoType.InfoTypes.menu;
        Label("FullName", p, 300, 20);
        Label("Description", p, 300, 40);
        Ui("Panel", p, 350, 300).AddComponent<Image>();
        // Details is the parent under which rows are collected; the helpers list its children to
        // read a panel.
        var scroll = Ui("ScrollRegion", p, 350, 250);
        Ui("Details", scroll, 350, 250);
        // Starts hidden, so it is only visible if code switches it on.
        Ui("Back", p, 30, 30, active: false);
        var strip = Ui("Icons", p, 40, 200);
        // The icon list works through these references, not by name, so each icon has to be
        // assigned as well as created.
        icons.AlertObject = Icon("Alert", strip, 0);
        icons.USAlertObject = Icon("USAlert", strip, 0);
        icons.IsolatedObject = Icon("Isolated", strip, 0);
        Ui("Symbol", icons.IsolatedObject, 30, 30).AddComponent<Image>();
        icons.ZeroEnergyObject = Icon("ZeroEnergy", strip, 0);
        // Two different sprites with different texture names, so a check can tell which state is
        // displayed.
        icons.IsolatedSprite = TestSprite("isolated");
        icons.NonIsolatedSprite = TestSprite("not isolated");
        return p;
    }

    private static SceneObject Icon(string name, SceneObject strip, float y)
    {
        var o = Ui(name, strip, 30, 30);
        o.RectTransform!.AnchoredPosition = new Vector2(5, -10);
        o.AddComponent<Image>();
        o.AddComponent<URLButton>();
        return o;
    }

    /// <summary>
    /// Four pixels are enough, since the texture's name is what identifies the sprite.
    /// </summary>
    public static Sprite TestSprite(string name)
    {
        var t = new Texture2D(2, 2) { Name = name };
        return Sprite.Create(t);
    }

    private SceneObject MultiplePanel()
    {
        var p = Panel("Multiple");
        Label("Heading", p);
        Ui("Panel", p, 350, 300).AddComponent<Image>();
        var scroll = Ui("ScrollRegion", p, 350, 250);
        var details = Ui("Details", scroll, 350, 250);
        // One entry carries a label, a button and the scan trigger together, so it can be both
        // read and pressed.
        var button = Ui("Button", details, 300, 30);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        button.AddComponent<PerformFakeScan>();
        Label("Text", button);
        Ui("Back", p, 30, 30, active: false);
        return p;
    }

    /// <summary>
    /// The button and scan trigger are on the panel itself, so the whole pointer is the target
    /// instead of a child.
    /// </summary>
    private SceneObject Pointer()
    {
        var p = Panel("LocationPointer");
        Label("Heading", p);
        Label("FullName", p);
        p.AddComponent<Image>();
        p.AddComponent<Button>();
        p.AddComponent<PerformFakeScan>();
        return p;
    }

    /// <summary>
    /// Creates an inactive row, named after what it displays, with one label per given name. Labels
    /// all stay at the top-left corner, because the tests read their text and not their place.
    /// Without names the row is left empty for the caller to fill.
    /// </summary>
    private SceneObject RowTemplate(string name, params string[] texts)
    {
        var row = Ui(name, Templates, 300, RowHeight, active: false);
        foreach (var t in texts) Label(t, row);
        return row;
    }

    private void BuildRows()
    {
        RowTemplate("TAG", "FieldName");
        // The collapsible component is what marks a row as a group header: the test helper
        // searches for it and then compares the "Text" label.
        var collapse = RowTemplate("CollapseSection", "Text");
        collapse.AddComponent<CollapsibleSet>();
        var alert = RowTemplate("ALERT", "FieldName", "Origin");
        alert.AddComponent<Animator>();
        Ui("URLButton", alert, 30, 30).AddComponent<URLButton>();
        RowTemplate("SECTION", "Text");
        var reference = RowTemplate("REFERENCESECTION", "Text");
        Ui("Scan", reference, 30, 30).AddComponent<PerformFakeScan>();
        // These five types share one shape, a label, a value and two buttons, so they are built in
        // a loop.
        foreach (var live in new[] { "MEASUREMENT", "RANGE", "STATE", "ENUM", "LOOKUP" })
        {
            var row = RowTemplate(live, "FieldName", "Value");
            Ui("InfoButton", row, 30, 30).AddComponent<URLButton>();
            // Tests use this child to tell a live row from a group header that has the same name.
            Ui("PinButton", row, 30, 30).AddComponent<PinThis>();
        }
        var status = RowTemplate("STATUS", "FieldName", "Value");
        // The background is as wide as the row and made before the small foreground image, so the
        // foreground is the later sibling and lies on top. It also carries the link, where the
        // other live rows have an InfoButton.
        var bg = Ui("BGImage", status, 300, 30);
        bg.AddComponent<Image>();
        bg.AddComponent<URLButton>();
        Ui("FGImage", status, 20, 20).AddComponent<Image>();
        Ui("PinButton", status, 30, 30).AddComponent<PinThis>();
        foreach (var text in new[] { "TEXT", "DETAIL", "IPADDRESS" }) RowTemplate(text, "FieldName", "Value");
        // This row has no "Value", "Text" or "FieldName", so a helper reading its text falls
        // through to "RelTo".
        var assetRef = RowTemplate("ASSETREF", "RelTo", "RelDesc");
        Ui("Button", assetRef, 30, 30).AddComponent<PerformFakeScan>();
        foreach (var link in new[] { "URL", "FETCHPAGE", "STATUSPAGE" })
        {
            var row = RowTemplate(link, "FieldName");
            // The label and the separate button both carry a link component, so code that sets an
            // address has two places to fill.
            row.FindDeep("FieldName")!.AddComponent<URLButton>();
            var b = Ui("URLButton", row, 30, 30);
            b.AddComponent<URLButton>();
            b.AddComponent<Image>();
        }
        // Has no labels: its content is the indicator picture, offset slightly from the row's
        // corner.
        var warnings = RowTemplate("WARNINGS");
        var indicator = Ui("Indicator", warnings, 70, 30);
        indicator.RectTransform!.AnchoredPosition = new Vector2(4, -2);
        indicator.AddComponent<Image>();
        indicator.AddComponent<URLButton>();
        var rel = RowTemplate("RELATIONSHIP", "RelDesc", "RelTo");
        Ui("Button", rel, 30, 30).AddComponent<PerformFakeScan>();
    }
}
