using Pemu.Client.AR;
using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Color = Pemu.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Pemu.App.Scene;

/// <summary>
/// The asset overlay's part of the application scene: the overlay canvas under the main canvas, and the panel and
/// row templates the overlay element copies (Loading, Marker, Error, Ident, Info, Multiple, LocationPointer and the
/// rows under "Templates", with the child names the builders look up). The element goes on the tag template.
/// </summary>
public static class OverlayScene
{
    public const float RowWidth = 330, RowHeight = 30, PanelWidth = 350;

    // Mid grey: the responses draw values black and warnings are yellow; both must read on it.
    public static readonly Color ValueChip = new(0.6f, 0.66f, 0.73f, 1f);
    public static readonly Color HeaderColor = new(0.12f, 0.3f, 0.45f, 0.95f);

    /// <summary>The overlay canvas of the current scene.</summary>
    public static AR2DCanvas? Canvas { get; private set; }
    /// <summary>The parent of the panel templates (inactive).</summary>
    public static SceneObject? TemplateRoot { get; private set; }

    static OverlayScene() => StaticResets.Register(() => { Canvas = null; TemplateRoot = null; });

    /// <summary>
    /// Builds the canvas and the templates, and puts an <see cref="AR2DElement"/> wired to them on
    /// <paramref name="tagTemplate"/> (the tag scanner's template) when there is one; returns that element's template.
    /// </summary>
    public static AR2DElement Build(SceneObject? tagTemplate, SceneObject? lockButton = null)
    {
        var canvas = UiNode.Canvas("AR Overlay", DrawOrder.SortingOrder(DrawOrder.Layer.Overlays));
        if (!Application.IsMobilePlatform) SizeForDesktop(canvas.Get<CanvasScaler>());
        canvas.Child("Working").Fill();
        Canvas = canvas.Obj.AddComponent<AR2DCanvas>();
        canvas.Obj.AddComponent<OverlayLayout>();
        var sprites = canvas.Obj.AddComponent<WebSpriteLoader>();

        var root = canvas.Child("Overlay Templates", active: false).Fill();
        TemplateRoot = root.Obj;
        var rows = root.Child("Templates");
        BuildRows(rows);

        var holder = tagTemplate ?? new SceneObject("Tag Template", active: false);
        var e = holder.GetComponent<AR2DElement>() ?? holder.AddComponent<AR2DElement>();
        e.Templates = rows.Obj;
        e.Loading = Loading(root);
        e.Marker = MarkerPanel(root);
        e.Error = ErrorPanel(root);
        e.Ident = IdentPanel(root);
        e.Info = InfoPanel(root);
        e.Multiple = MultiplePanel(root);
        e.LocationPointer = Pointer(root);
        e.ExternalTextureLoader = sprites;
        e.LockButton = lockButton;
        return e;
    }

    /// <summary>Screen pixels per overlay unit on a desktop screen of 96 dots per inch: the smallest overlay text (14 units) stays 12 pixels high.</summary>
    public const float DesktopScale = 0.86f;

    /// <summary>
    /// On a phone a panel takes its share of the screen; a desktop window is seen from closer and often holds
    /// several tags at once, so there the panels keep one size in pixels (scaled by the screen's density) and
    /// resizing the window gives room instead of bigger panels.
    /// </summary>
    public static void SizeForDesktop(CanvasScaler scaler)
    {
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = DesktopScale * Math.Max(1f, Screen.Dpi / 96f);
    }

    // ---- panels ---------------------------------------------------------------------------

    /// <summary>Where a panel's top-left corner hangs from the tag's screen point: clear of the marker, a little above it.</summary>
    public const float PanelRight = 110, PanelUp = 110;

    /// <summary>The small panels (loading, marker number, error) sit just beside the marker.</summary>
    public const float BadgeRight = 50, BadgeUp = 25;

    private static UiNode PanelRoot(UiNode root, string name, float w, float h, float right = PanelRight, float up = PanelUp)
    {
        var p = root.Child(name, active: false).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(w, h);
        p.Pivot(-right / w, 1 - up / h);
        return p;
    }

    private static UiNode Title(UiNode parent, string name, string text, float x, float y, float w, int size = 18)
        => parent.Child(name).TopLeft(x, y, w, 26).Text(text, size, TextAnchor.MiddleLeft, UiNode.TextColor, FontStyle.Bold);

    private static SceneObject Loading(UiNode root)
    {
        var p = PanelRoot(root, "Loading", 200, 48, BadgeRight, BadgeUp);
        var bg = p.Child("Background").Fill().Image(UiNode.PanelColor);
        bg.Child("Text").Fill(12, 0, 56, 0).Text("Loading…", 16, TextAnchor.MiddleLeft);
        var frame = p.Child("LockFrame").TopRight(-6, -5, 38, 38).Image(ToggleLoadingLock.UnlockedTint);
        var lockNode = frame.Child("Lock").Center(30, 30).Image(Color.White, ArScene.Padlock(false));
        var toggle = lockNode.Obj.AddComponent<ToggleLoadingLock>();
        toggle.LockImage = ArScene.Padlock(true);
        toggle.UnlockImage = lockNode.Get<Image>().Sprite;
        lockNode.Button(toggle, nameof(ToggleLoadingLock.Toggle));
        return p.Obj;
    }

    private static SceneObject MarkerPanel(UiNode root)
    {
        var p = PanelRoot(root, "Marker", 120, 32, BadgeRight, BadgeUp);
        var box = p.Child("Box").Fill().Image(UiNode.PanelColor);
        box.Child("Label").Fill(8, 0, 8, 0).Text("Marker", 15, TextAnchor.MiddleCenter, UiNode.TextColor, FontStyle.Bold);
        return p.Obj;
    }

    private static SceneObject ErrorPanel(UiNode root)
    {
        var p = PanelRoot(root, "Error", 320, 130, BadgeRight, BadgeUp);
        var box = p.Child("Box").Fill().Image(new Color(0.35f, 0.08f, 0.08f, 0.92f));
        box.Child("Title").TopLeft(12, -8, 296, 24).Text("Could not show this tag", 16, TextAnchor.MiddleLeft, UiNode.TextColor, FontStyle.Bold);
        box.Child("Message").TopLeft(12, -36, 296, 86).Text("", 14, TextAnchor.UpperLeft);
        return p.Obj;
    }

    private static SceneObject IdentPanel(UiNode root)
    {
        var p = PanelRoot(root, "Ident", 330, 150);
        p.Child("Background").Fill().Image(UiNode.PanelColor);
        Title(p, "Heading", "", 12, -8, 306, 20);
        p.Child("Location").TopLeft(12, -36, 306, 20).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor);
        p.Child("Description").TopLeft(12, -60, 306, 82).Text("", 15, TextAnchor.UpperLeft);
        return p.Obj;
    }

    private static SceneObject InfoPanel(UiNode root)
    {
        var p = PanelRoot(root, "Info", PanelWidth, 500);
        var manager = p.Obj.AddComponent<UIVerticalManager>();
        var icons = p.Obj.AddComponent<IconList>();

        var panel = p.Child("Panel").TopLeft(0, 0, PanelWidth, 300).Image(UiNode.PanelColor);
        var scroll = panel.Child("ScrollRegion").Fill(0, 0, 0, 75).Image(new Color(0, 0, 0, 0.01f));
        scroll.With<Mask>(m => m.ShowMaskGraphic = false);
        var details = scroll.Child("Details").Anchors(0, 1, 1, 1).Pivot(0, 1).Pos(10, 0).Size(-PanelWidth, 100);
        scroll.With<ScrollRect>(s =>
        {
            s.Content = details.Rt;
            s.Viewport = scroll.Rt;
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
        });
        manager.ExpandScroller = details.Obj;
        TiltScrolls(scroll);

        // The header's buttons sit two levels below the panel root: the view buttons find the overlay from there.
        var header = p.Child("Header").TopLeft(0, 0, PanelWidth, 44).Image(HeaderColor);
        // A long asset name ("Heat Exchanger E-501") is set smaller rather than wrapped out of the header.
        // Its box ends short of the Media button (which starts at PanelWidth - 150).
        var heading = Title(header, "Heading", "", 10, -9, PanelWidth - 150 - 10 - 4, 19).Get<Text>();
        heading.ResizeTextForBestFit = true;
        heading.ResizeTextMinSize = 13;
        heading.ResizeTextMaxSize = 19;
        var lockNode = header.Child("Lock").TopRight(-8, -7, 30, 30).Image(Color.White, ArScene.Padlock(false));
        var toggle = lockNode.Obj.AddComponent<ToggleLock>();
        toggle.LockImage = ArScene.Padlock(true);
        toggle.UnlockImage = lockNode.Get<Image>().Sprite;
        lockNode.Button(toggle, nameof(ToggleLock.Toggle));
        lockNode.With<RemoteLock>(r => { r.Controller = DataCore.Get<GloveController>(); r.Toggle = toggle; });
        ViewButton(header, "Relationships", "Links", ToggleInfoType.InfoTypes.relationships, -46, nameof(ToggleInfoType.ToggleRelationships));
        ViewButton(header, "Menu", "Media", ToggleInfoType.InfoTypes.menu, -100, nameof(ToggleInfoType.ToggleMenu));

        // A column beside the panel: the dashboard link, the map button and below them the state icons.
        var dashboard = header.Child("Dashboard").TopLeft(PanelWidth + 6, 0, 40, 40).Image(UiNode.RowColor);
        dashboard.Child("Label").Fill().Text("Dash", 14, TextAnchor.MiddleCenter);
        var dashLink = dashboard.Obj.AddComponent<URLButton>();
        dashboard.Button(dashLink, nameof(URLButton.OpenURL));
        var map = header.Child("Map").TopLeft(PanelWidth + 6, -44, 40, 40).Image(UiNode.RowColor);
        map.Child("Label").Fill().Text("Map", 14, TextAnchor.MiddleCenter);
        var mapButton = map.Obj.AddComponent<MapSceneButton>();
        map.Button(mapButton, nameof(MapSceneButton.ShowMap));
        var bright = header.Child("Bright").TopLeft(PanelWidth + 6, -88, 40, 170);
        icons.AlertObject = IconNode(bright, "Alert", "!", new Color(1, 0.25f, 0.25f, 0.9f));
        icons.USAlertObject = IconNode(bright, "USAlert", "↑!", new Color(1, 0.55f, 0.2f, 0.9f));
        icons.IsolatedObject = IconNode(bright, "Isolated", "", IconList.OffColour);
        var symbol = UiNode.Of(icons.IsolatedObject).Child("Symbol").Center(24, 24).Image(Color.White, Symbol(isolated: false));
        icons.NonIsolatedSprite = symbol.Get<Image>().Sprite;
        icons.IsolatedSprite = Symbol(isolated: true);
        icons.ZeroEnergyObject = IconNode(bright, "ZeroEnergy", "0E", IconList.OffColour);
        foreach (var icon in new[] { icons.AlertObject, icons.USAlertObject, icons.IsolatedObject, icons.ZeroEnergyObject })
            icon.RectTransform!.AnchoredPosition = Vector2.Zero;

        p.Child("FullName").TopLeft(10, -46, 330, 20).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor)
            .With<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        p.Child("Description").TopLeft(10, -72, 330, 60).Text("", 15, TextAnchor.UpperLeft);
        BackButton(p);
        return p.Obj;
    }

    /// <summary>A sideways tilt scrolls the region while tilt mode is on (gloved hands).</summary>
    private static void TiltScrolls(UiNode scroll) =>
        scroll.With<RemoteScroll>(r => { r.ScrollRegion = scroll.Get<ScrollRect>(); r.Controller = DataCore.Get<GloveController>(); });

    /// <summary>Back through the scan history; shown by the builders when there is one.</summary>
    private static void BackButton(UiNode panel)
    {
        var back = panel.Child("Back", active: false).TopLeft(-44, 0, 40, 40).Image(UiNode.RowColor);
        back.Child("Label").Fill().Text("Back", 14, TextAnchor.MiddleCenter);
        var history = back.Obj.AddComponent<HistoryGoBack>();
        back.Button(history, nameof(HistoryGoBack.GoBack));
    }

    private static void ViewButton(UiNode header, string name, string label, ToggleInfoType.InfoTypes type, float right, string method)
    {
        var b = header.Child(name).TopRight(right, -8, 50, 28).Image(UiNode.RowColor);
        b.Child("Label").Fill().Text(label, 14, TextAnchor.MiddleCenter);
        var view = b.Obj.AddComponent<ToggleInfoType>();
        view.InfoType = type;
        b.Button(view, method);
    }

    private static SceneObject IconNode(UiNode column, string name, string label, Color color)
    {
        var icon = column.Child(name).TopLeft(0, 0, 36, 36).Image(color);
        if (label.Length > 0) icon.Child("Label").Fill().Text(label, 14, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        var link = icon.Obj.AddComponent<URLButton>();
        icon.Button(link, nameof(URLButton.OpenURL));
        return icon.Obj;
    }

    private static SceneObject MultiplePanel(UiNode root)
    {
        var p = PanelRoot(root, "Multiple", PanelWidth, 350);
        var panel = p.Child("Panel").TopLeft(0, 0, PanelWidth, 150).Image(UiNode.PanelColor);
        Title(p, "Heading", "Assets on this marker", 10, -8, 300, 17);
        var scroll = panel.Child("ScrollRegion").Fill(0, 0, 0, 44);
        scroll.With<Mask>(m => m.ShowMaskGraphic = false).Image(new Color(0, 0, 0, 0.01f));
        var details = scroll.Child("Details").Anchors(0, 1, 1, 1).Pivot(0, 1).Size(0, 70);
        scroll.With<ScrollRect>(s => { s.Content = details.Rt; s.Viewport = scroll.Rt; s.Horizontal = false; s.MovementType = MovementType.Clamped; });
        TiltScrolls(scroll);
        var button = details.Child("Button").TopLeft(10, 0, 320, 30).Image(UiNode.RowColor);
        var scan = button.Obj.AddComponent<PerformFakeScan>();
        scan.PopupList = ShellScene.ListMenu;
        button.Button(scan, nameof(PerformFakeScan.FakeScan));
        button.Child("Text").Fill(10, 0, 10, 0).Text("", 15, TextAnchor.MiddleLeft);
        BackButton(p);
        return p.Obj;
    }

    private static SceneObject Pointer(UiNode root)
    {
        // A pointer sits on its point: a dot there, the label beside it.
        var p = root.Child("LocationPointer", active: false).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(0, 0);
        p.Child("Dot").Center(14, 14).Image(UiNode.AccentColor);
        var label = p.Child("Label").TopLeft(12, 30, 190, 48).Image(UiNode.PanelColor);
        var scan = label.Obj.AddComponent<PerformFakeScan>();
        scan.PopupList = ShellScene.ListMenu;
        label.Button(scan, nameof(PerformFakeScan.FakeScan));
        label.Child("Heading").TopLeft(8, -3, 176, 22).Text("", 14, TextAnchor.MiddleLeft, UiNode.TextColor, FontStyle.Bold);
        label.Child("FullName").TopLeft(8, -24, 176, 20).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor);
        return p.Obj;
    }

    // ---- rows -----------------------------------------------------------------------------

    private static UiNode RowTemplate(UiNode templates, string name, Color? background = null)
        => templates.Child(name, active: false).TopLeft(0, 0, RowWidth, RowHeight).Image(background ?? UiNode.RowColor);

    private static UiNode Caption(UiNode row, float width = 170)
        => row.Child("FieldName").TopLeft(8, -2, width, 26).Text("", 14, TextAnchor.MiddleLeft);

    /// <summary>The value on a light chip: the responses draw values black.</summary>
    private static UiNode ValueText(UiNode row, float x = 180, float width = 96)
    {
        row.Child("ValueBox").TopLeft(x - 2, -3, width + 4, 24).Image(ValueChip);
        return row.Child("Value").TopLeft(x, -2, width, 26).Text("", 14, TextAnchor.MiddleRight, Color.Black);
    }

    private static UiNode SmallButton(UiNode row, string name, string label, float x)
    {
        var b = row.Child(name, active: false).TopLeft(x, -4, 22, 22).Image(UiNode.AccentColor);
        b.Child("Label").Fill().Text(label, 14, TextAnchor.MiddleCenter, Color.White);
        return b;
    }

    private static void LinkButton(UiNode b)
    {
        var link = b.Obj.GetComponent<URLButton>() ?? b.Obj.AddComponent<URLButton>();
        b.Button(link, nameof(URLButton.OpenURL));
    }

    private static void PinButton(UiNode row)
    {
        var pin = SmallButton(row, "PinButton", "P", 304);
        var p = pin.Obj.AddComponent<PinThis>();
        pin.Button(p, nameof(PinThis.PinProperty));
    }

    private static void ScanButton(UiNode b)
    {
        var scan = b.Obj.AddComponent<PerformFakeScan>();
        scan.PopupList = ShellScene.ListMenu;
        b.Button(scan, nameof(PerformFakeScan.FakeScan));
    }

    private static void BuildRows(UiNode t)
    {
        var tag = RowTemplate(t, "TAG", HeaderColor);
        Caption(tag, 310).Get<Text>().FontStyle = FontStyle.Bold;

        var collapse = RowTemplate(t, "COLLAPSESECTION", HeaderColor);
        var arrow = collapse.Child("Arrow").TopLeft(6, -7, 16, 16).Image(UiNode.AccentColor);
        collapse.Child("Text").TopLeft(28, -2, 290, 26).Text("", 15, TextAnchor.MiddleLeft, UiNode.TextColor, FontStyle.Bold);
        var set = collapse.Obj.AddComponent<CollapsibleSet>();
        set.ToggleIcon = arrow.Rt;
        collapse.Button(set, nameof(CollapsibleSet.Toggle));

        var alert = RowTemplate(t, "ALERT", new Color(0.3f, 0.12f, 0.12f, 0.95f));
        alert.Obj.AddComponent<Animator>();
        var alertCaption = Caption(alert, 240).Get<Text>();
        alertCaption.ResizeTextForBestFit = true;
        alertCaption.ResizeTextMinSize = 14;
        alertCaption.ResizeTextMaxSize = 15;
        // An alert of another asset names it on a line of its own below the caption; the row grows for it.
        alert.Child("Origin").TopLeft(8, -27, 314, 18).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor);
        alert.Obj.AddComponent<AlertRowFit>();
        var alertLink = SmallButton(alert, "URLButton", "»", 300);
        alertLink.Obj.SetActive(true);
        LinkButton(alertLink);

        Section(t, "SECTION");
        var reference = Section(t, "REFERENCESECTION");
        var sourceScan = SmallButton(reference, "Scan", "»", 300);
        sourceScan.Obj.SetActive(true);
        ScanButton(sourceScan);

        foreach (var type in new[] { "MEASUREMENT", "RANGE", "STATE", "ENUM", "LOOKUP" })
        {
            var row = RowTemplate(t, type);
            Caption(row);
            row.Obj.AddComponent<CaptionRowFit>();
            ValueText(row);
            LinkButton(SmallButton(row, "InfoButton", "~", 280));
            PinButton(row);
        }

        var status = RowTemplate(t, "STATUS");
        var bg = status.Child("BGImage").Fill().Image(new Color(1, 1, 1, 0.04f));
        LinkButton(bg);
        Caption(status, 150);
        status.Obj.AddComponent<CaptionRowFit>();
        status.Child("FGImage").TopLeft(160, -7, 16, 16).Image(Color.White);
        ValueText(status);
        // The whole row is its link: what is drawn over the background lets clicks through to it.
        foreach (var name in new[] { "FieldName", "FGImage", "ValueBox", "Value" })
            if (status.Obj.FindDeep(name)?.GetComponent<Graphic>() is { } g) g.RaycastTarget = false;
        PinButton(status);

        foreach (var type in new[] { "TEXT", "DETAIL", "IPADDRESS" })
        {
            var row = RowTemplate(t, type);
            row.Child("Value").TopLeft(8, -2, 314, 26).Text("", 14, TextAnchor.MiddleLeft);
            row.Obj.AddComponent<TextRowFit>();
        }

        var assetRef = RowTemplate(t, "ASSETREF");
        assetRef.Child("RelDesc").TopLeft(8, -2, 140, 26).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor);
        assetRef.Child("RelTo").TopLeft(150, -2, 146, 26).Text("", 14, TextAnchor.MiddleLeft);
        var refScan = SmallButton(assetRef, "Button", "»", 300);
        refScan.Obj.SetActive(true);
        ScanButton(refScan);

        foreach (var type in new[] { "URL", "FETCHPAGE", "STATUSPAGE" })
        {
            var row = RowTemplate(t, type);
            var caption = Caption(row, 280);
            caption.Get<Text>().Color = UiNode.AccentColor;
            LinkButton(caption);
            var go = SmallButton(row, "URLButton", "↗", 300);
            go.Obj.SetActive(true);
            LinkButton(go);
        }

        var warnings = RowTemplate(t, "WARNINGS");
        warnings.Rt.SizeDelta = new Vector2(RowWidth, 74);
        var indicator = warnings.Child("Indicator").TopLeft(4, -2, 70, 70).Image(Color.White);
        LinkButton(indicator);

        var rel = RowTemplate(t, "RELATIONSHIP");
        rel.Child("RelDesc").TopLeft(8, -2, 130, 26).Text("", 14, TextAnchor.MiddleLeft, UiNode.MutedTextColor);
        rel.Child("RelTo").TopLeft(140, -2, 150, 26).Text("", 14, TextAnchor.MiddleLeft);
        var relButton = rel.Child("Button").TopLeft(294, -4, 22, 22).Image(UiNode.AccentColor);
        relButton.Child("Label").Fill().Text("»", 14, TextAnchor.MiddleCenter, Color.White);
        ScanButton(relButton);
        var actions = rel.Child("Actions").TopLeft(270, -4, 22, 22).Image(UiNode.RowColor);
        actions.Child("Label").Fill().Text("…", 14, TextAnchor.MiddleCenter, Color.White);
        actions.Button(relButton.Get<PerformFakeScan>(), nameof(PerformFakeScan.OpenDashboard));
    }

    /// <summary>
    /// A row whose caption is too long for one line gives it two, and so does a row whose value wraps onto a second
    /// line ("Unknown (Isolation)"): the row grows and the rows below move down.
    /// </summary>
    public sealed class CaptionRowFit : Behaviour
    {
        public const float OneLine = RowHeight, TwoLines = 48;
        private const float TextOneLine = 26, TextTwoLines = 44;

        private Text? m_Caption, m_Value;
        private RectTransform? m_ValueBox;

        protected override void LateUpdate()
        {
            m_Caption ??= SceneObject.FindDeep("FieldName")?.GetComponent<Text>();
            if (SceneObject.RectTransform is not { } rt || m_Caption is not { } caption) return;
            if (m_Value is null && SceneObject.FindDeep("Value")?.GetComponent<Text>() is { } found)
                (m_Value, m_ValueBox) = (found, SceneObject.FindDeep("ValueBox")?.RectTransform);
            var crt = caption.RectTransform;
            var value = m_Value;
            bool captionTwo = caption.PreferredWidth > crt.SizeDelta.X + 0.5f;
            bool valueTwo = value is { Value.Length: > 0, HorizontalOverflow: HorizontalWrapMode.Wrap } && value.PreferredHeight > TextOneLine + 0.5f;
            float h = captionTwo || valueTwo ? TwoLines : OneLine;
            Height(crt, captionTwo ? TextTwoLines : TextOneLine);
            if (value is not null)
            {
                float vh = valueTwo ? TextTwoLines : TextOneLine;
                Height(value.RectTransform, vh);
                if (m_ValueBox is { } box) Height(box, vh - 2);
            }
            if (rt.SizeDelta.Y == h) return;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
            // The row stack placed its rows by their heights when the panel was built: it lays them out again.
            GetComponentInParent<UIVerticalManager>()?.Initialise();
        }

        private static void Height(RectTransform rt, float h)
        {
            if (rt.SizeDelta.Y != h) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        }
    }

    /// <summary>A text row is as tall as its wrapped text needs, up to four lines (the rows below move down).</summary>
    public sealed class TextRowFit : Behaviour
    {
        public const float MaxHeight = 4 * 18 + 8;
        private Text? m_Value;

        protected override void LateUpdate()
        {
            m_Value ??= SceneObject.FindDeep("Value")?.GetComponent<Text>();
            if (SceneObject.RectTransform is not { } rt || m_Value is not { } value) return;
            float text = string.IsNullOrEmpty(value.Value) ? 0 : MathF.Ceiling(value.PreferredHeight);
            float h = Math.Clamp(text + 6, RowHeight, MaxHeight);
            var vrt = value.RectTransform;
            if (vrt.SizeDelta.Y != h - 4) vrt.SizeDelta = new Vector2(vrt.SizeDelta.X, h - 4);
            if (rt.SizeDelta.Y == h) return;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
            GetComponentInParent<UIVerticalManager>()?.Initialise();
        }
    }

    /// <summary>An alert row is one line high, or two when it names the asset the alert belongs to.</summary>
    public sealed class AlertRowFit : Behaviour
    {
        public const float OneLine = RowHeight, TwoLines = 48;

        protected override void LateUpdate()
        {
            if (SceneObject.RectTransform is not { } rt) return;
            bool origin = SceneObject.FindDeep("Origin") is { ActiveSelf: true };
            float h = origin ? TwoLines : OneLine;
            if (rt.SizeDelta.Y == h) return;
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
            // The row stack placed its rows by their heights when the panel was built: it lays them out again.
            GetComponentInParent<UIVerticalManager>()?.Initialise();
        }
    }

    private static UiNode Section(UiNode t, string name)
    {
        var row = RowTemplate(t, name, new Color(0, 0, 0, 0));
        row.Child("Text").TopLeft(10, -4, 280, 24).Text("", 14, TextAnchor.MiddleLeft, UiNode.AccentColor, FontStyle.Bold);
        return row;
    }

    // ---- pictures ---------------------------------------------------------------------------

    /// <summary>The isolation symbol: a plug, drawn apart from its socket when isolated.</summary>
    private static Sprite Symbol(bool isolated)
    {
        var tex = new Texture2D(24, 24) { Name = isolated ? "Isolated" : "Not isolated" };
        var ink = new Color32(255, 255, 255, 255);
        int gap = isolated ? 5 : 0;
        for (int y = 0; y < 24; y++)
            for (int x = 0; x < 24; x++)
            {
                bool plug = x >= 3 && x <= 10 - gap / 2 && y >= 8 && y <= 15;
                bool pins = x > 10 - gap / 2 && x <= 13 - gap / 2 && (y == 9 || y == 10 || y == 13 || y == 14);
                bool socket = x >= 14 + gap / 2 && x <= 20 && y >= 6 && y <= 17;
                tex.Pixels[y * 24 + x] = plug || pins || socket ? ink : new Color32(0, 0, 0, 0);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }
}
