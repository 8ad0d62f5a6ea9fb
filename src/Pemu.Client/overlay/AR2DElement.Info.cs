using System.Xml;
using Pemu.Client.AR;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    public const string NoImportantProperties = "This asset has no description or important properties.";

    /// <summary>What one details build carries from step to step.</summary>
    private sealed class InfoBuild(SceneObject b, int marker, int id, string name, string desc, XmlNode doc)
    {
        public readonly SceneObject B = b;
        public readonly int Marker = marker;
        public readonly int ID = id;
        public readonly string Name = name;
        public readonly XmlNode Doc = doc;
        public string Description = desc;
        public int Content;
        public string TagLine = "";
        public string FullName = "";
        public XmlElement? Properties;
        public XmlElement? Alerts;
        public float Y = -12;
        public bool DataUser;
        public float FullNameHeight;
        public CollapsibleSet? OpenSection;
        public Dictionary<string, SceneObject> Templates = new();
        public SceneObject Details = b;
        public UIVerticalManager? Manager;
        public IconList? Icons;
        public PEMUServer? Server;
        public readonly List<MeasurementPoint> MPoints = new();
        public string IdText => Inv.I(ID);
    }

    // Panel roots of live info panels: a second panel of the same asset gets a name of its own, so the full
    // names of its variables ("root.variable") lead to its own rows and not to the first panel's.
    private static readonly List<SceneObject> s_PanelRoots = new();

    static AR2DElement() => StaticResets.Register(() => s_PanelRoots.Clear());

    /// <summary>The info panel of one asset: the details view, or the menu and relationships views by <see cref="Mode"/>.</summary>
    public void ShowInfo(SceneObject B, int Marker, int ID, string Name, string Desc, XmlNode Doc)
    {
        if (LockButton is not null)
        {
            LockButton.SetActive(true);
            var tl = LockButton.GetComponent<ToggleLock>();
            if (tl is not null)
            {
                tl.LockID = Marker;
                tl.RootGO = B;
            }
        }
        if (Mode == "menu") { ShowMenu(B, Marker, ID, Name, Desc, Doc); return; }
        if (Mode == "relationships") { ShowRels(B, Marker, ID, Name, Desc, Doc); return; }

        RegisterHandler();
        var s = new InfoBuild(B, Marker, ID, Name, Desc, Doc);
        SetText(GetTemplateObject(B, "Heading"), Name);
        s.Icons = B.GetComponent<IconList>();
        if (s.Icons is not null) s.Icons.PEMUID = ID;
        RecentScans.RegisterScan(Name, ID);
        VariableNames.Clear();
        DontAnimate.Clear();
        s.Templates = TemplateTable();
        UpdateIconList(Doc, B, ID);

        FirstPass(s);
        FullNameLine(s);
        foreach (var sec in Children(Doc, "secondaries"))
            foreach (var p in Children(sec))
                if (p.HasAttributes && Attr(p, "type") is { } t && s.Templates.ContainsKey(t)) s.Content++;

        B.Name = RootName(Name, B);
        KeyLock(B, Marker, ID);
        if (s.Description.Length == 0) s.Description = NoImportantProperties;
        s.Details = GetTemplateObject(B, "Details") ?? B;
        s.Manager = B.GetComponent<UIVerticalManager>();
        s.Server = DataCore.Get<PEMUServer>();

        if (s.Content == 0)
        {
            if (HasDownstreamLocation(Doc))
            {
                ShowRels(B, Marker, ID, Name, Desc, Doc);
                return;
            }
            SetText(GetTemplateObject(B, "Description"), s.Description);
            s.Y = -12;
            TextRows(s);
            LayoutAndPointers(s);
            return;
        }

        var description = GetTemplateObject(B, "Description");
        if (description is not null) Discard(description);
        TagRow(s);
        IconSwitches(s);
        CollectPoints(s);
        AlertsSection(s);
        LiveRows(s);
        ComparisonStep(s);
        Bind(s);
        TextRows(s);
        LayoutAndPointers(s);
    }

    private static void FirstPass(InfoBuild s)
    {
        foreach (XmlNode child in s.Doc.ChildNodes)
        {
            switch (child.Name)
            {
                case "properties":
                    s.Properties = (XmlElement)child;
                    foreach (var p in Children(child))
                    {
                        if (!p.HasAttributes || Attr(p, "name") is not { } name || Attr(p, "type") is not { } type) continue;
                        if (s.Templates.ContainsKey(type)) s.Content++;
                        if (type is AssetPropertyType.MEASUREMENT or AssetPropertyType.STATE or AssetPropertyType.STATUS
                            or AssetPropertyType.ENUM or AssetPropertyType.URL or AssetPropertyType.ASSETREF) s.Content++;
                        if (type == AssetPropertyType.TAG || name == "Equipment Tag") s.TagLine = GetXml(p, "text");
                    }
                    break;
                case "alerts": s.Alerts = (XmlElement)child; break;
                case "fullname": s.FullName = child.InnerText; break;
                case "description": s.Description = child.InnerText; break;
                case "isolation":
                    string? status = null;
                    foreach (var st in Children(child, "status")) status = st.InnerText;
                    if (status is not null && s.Icons is not null) RaiseIsolation(s.Icons, status);
                    break;
                case "upstreamalerts":
                    if (child.InnerText == "yes" && s.Icons is not null) s.Icons.InUSAlert = true;
                    break;
                case "zeroenergy":
                    if (child.InnerText.ToLowerInvariant() == "yes" && s.Icons is not null) s.Icons.InZeroEnergy = true;
                    break;
            }
        }
    }

    private static void FullNameLine(InfoBuild s)
    {
        if (s.FullName.Length - s.Name.Length < 1) Log.Error("Error, full name smaller than name");
        else s.FullName = s.FullName[..(s.FullName.Length - s.Name.Length)].Trim();
        var fullName = GetTemplateObject(s.B, "FullName");
        SetText(fullName, s.FullName);
        fullName?.GetComponent<ContentSizeFitter>()?.Fit();
        s.FullNameHeight = fullName?.RectTransform?.Rect.Height ?? 0;
    }

    private static string RootName(string name, SceneObject root)
    {
        s_PanelRoots.RemoveAll(r => !r.IsAlive());
        var candidate = name;
        for (int n = 2; s_PanelRoots.Exists(r => r != root && r.Name == candidate); n++) candidate = name + " (" + Inv.I(n) + ")";
        if (!s_PanelRoots.Contains(root)) s_PanelRoots.Add(root);
        return candidate;
    }

    private static bool HasDownstreamLocation(XmlNode doc)
    {
        foreach (var r in Children(doc, "relationships"))
            foreach (var q in Children(r))
                if (Attr(q, "name") == "Location" && Children(q).Any(z => Attr(z, "direction") == "downstream")) return true;
        return false;
    }

    private void TagRow(InfoBuild s)
    {
        if (s.TagLine.Length == 0 || !s.Templates.TryGetValue(AssetPropertyType.TAG, out var template))
        {
            s.Y = -12;
            return;
        }
        var row = Instantiate(template, s.Details.Transform, worldPositionStays: false);
        row.Transform.LocalRotation = Quaternion.Identity;
        row.Transform.LocalScale = Vector3.One;
        row.Transform.LocalPosition = new Vector3(0, -7, 0);
        row.SetActive(true);
        SetText(GetTemplateObject(row, "FieldName"), s.TagLine);
        s.Y = -12 - Height(row);
    }

    private static void IconSwitches(InfoBuild s)
    {
        if (s.Icons is null) return;
        s.Icons.ShowIsolation = true;
        ApplyIconSettings(s.Icons, s.Server);
    }

    private static void CollectPoints(InfoBuild s)
    {
        if (s.Properties is null) return;
        foreach (var p in Children(s.Properties))
        {
            if (!p.HasAttributes || Attr(p, "type") is not { } type) continue;
            if (!s.Templates.ContainsKey(type) || type == AssetPropertyType.TAG) continue;
            if (type is not (AssetPropertyType.MEASUREMENT or AssetPropertyType.STATUS or AssetPropertyType.STATE
                or AssetPropertyType.ENUM or AssetPropertyType.LOOKUP or AssetPropertyType.RANGE)) continue;
            if (!Inv.TryInt(Attr(p, "source"), out var source))
            {
                Log.Warning("Property '" + Attr(p, "name") + "' has no numeric source; it is not shown.");
                continue;
            }
            s.MPoints.Add(new MeasurementPoint { Nd = p, Name = Attr(p, "name") ?? "", Source = source, Group = Attr(p, "group") ?? "" });
        }
        // A stable sort: points that compare equal keep the reply's order.
        var sorted = s.MPoints.OrderBy(p => p, Comparer<MeasurementPoint>.Create((a, b) => a.CompareTo(b))).ToList();
        s.MPoints.Clear();
        s.MPoints.AddRange(sorted);
    }

    private void AlertsSection(InfoBuild s)
    {
        if (s.Alerts is null || !Children(s.Alerts).Any()) return;
        if (!s.Templates.TryGetValue("COLLAPSESECTION", out var sepTemplate) || !s.Templates.TryGetValue("ALERT", out var alertTemplate))
        {
            Log.Error("The scene has no COLLAPSESECTION or ALERT row template; the asset's alerts are not shown.");
            return;
        }
        var sep = Row(s, sepTemplate, -10, "Alert Sep.");
        sep.SetActive(true);
        var firstText = sep.GetComponentInChildren<Text>(includeInactive: true);
        if (firstText is not null) firstText.Value = "Alerts";
        var set = sep.GetComponent<CollapsibleSet>();
        if (set is not null) set.Manager = s.Manager;
        SetText(GetTemplateObject(sep, "Text"), "Alerts");
        s.Y -= UnitSize;

        foreach (var a in Children(s.Alerts))
        {
            var id = Attr(a, "id") ?? throw new FormatException("an alert without an id");
            var status = Attr(a, "status") ?? throw new FormatException("alert " + id + " has no status");
            var name = Attr(a, "name") ?? throw new FormatException("alert " + id + " has no name");
            var row = Row(s, alertTemplate, 0, "Alert " + id);
            set?.AddChild(row);
            var other = Attr(a, "asset");
            var owner = other ?? s.IdText;
            var suffix = other is null ? "" : "-" + other;
            if (status != "0") row.SetActive(true);
            var caption = GetTemplateObject(row, "FieldName");
            SetText(caption, CleanPropName(name));
            var origin = GetTemplateObject(row, "Origin");
            if (other is not null)
            {
                var ern = Attr(a, "assetern") ?? throw new FormatException("alert " + id + " of another asset has no assetern");
                SetText(origin, ern.Length > 0 ? ern : Attr(a, "assetname") ?? "");
                if (caption?.GetComponent<Text>() is { } t)
                {
                    t.ResizeTextForBestFit = false;
                    t.FontSize = 18;
                    t.Alignment = TextAnchor.UpperLeft;
                }
            }
            else origin?.SetActive(false);
            var link = GetTemplateObject(row, "URLButton")?.GetComponent<URLButton>();
            if (link is not null)
            {
                link.URL = "http://" + (s.Server?.WebURL ?? "") + "/alert/" + Uri.EscapeDataString(id);
                link.UseSSO = true;
            }
            DataUser(s);
            var v = s.B.AddComponent<SharedVariable>();
            v.Name = name + suffix;
            v.Value = "0";
            v.Format = "{0}";
            v.Minimum = 0;
            v.Maximum = 1;
            s.Icons?.AddAlarmProperty(v);
            VariableNames.TryAdd(owner + ":-1:" + id, v);
            var animator = row.GetComponent<Animator>();
            if (status == "1")
            {
                animator?.SetBool("Active", true);
                animator?.SetBool("Unknown", false);
                v.Value = "1";
            }
            else if (status == "^")
            {
                animator?.SetBool("Unknown", true);
                animator?.SetBool("Active", true);
                v.Value = "1";
            }
            if (!row.ActiveSelf)
            {
                var wake = row.AddComponent<ShowRowOnAlarm>();
                wake.Watched = v;
                wake.Manager = s.Manager;
                v.DependAlways(row, wake);
            }
            var path = s.B.Name + "." + v.Name;
            var bar = row.AddComponent<BooleanAnimationResponse>();
            bar.PropertyName = path;
            bar.BooleanName = "Active";
            var priority = row.AddComponent<UIVerticalPriorityResponse>();
            priority.PropertyName = path;
            priority.Manager = s.Manager;
            s.Y -= Height(row) + 5;
        }
    }

    private void DataUser(InfoBuild s)
    {
        if (s.DataUser) return;
        s.B.AddComponent<DynamicDataUser>();
        s.DataUser = true;
    }

    /// <summary>Every live variable of the panel into the registry, then bound to its point code.</summary>
    private void Bind(InfoBuild s)
    {
        var core = DataCore.GetCore();
        core?.GetComponent<InteractionSystem>()?.UpdateListUnder(s.B);
        var live = core?.GetComponent<DynamicServerSource>();
        if (live is null || VariableNames.Count == 0) return;
        foreach (var (code, v) in VariableNames) live.AddData(v, code, !DontAnimate.Contains(code));
    }

    /// <summary>A row or header from a template, under "Details" at (x, y), named and stacked; not yet shown.</summary>
    private SceneObject Row(InfoBuild s, SceneObject template, float x, string name)
    {
        var row = Instantiate(template, s.Details.Transform, worldPositionStays: false);
        row.Transform.LocalRotation = Quaternion.Identity;
        row.Transform.LocalScale = Vector3.One;
        row.Transform.LocalPosition = new Vector3(x, s.Y, 0);
        row.Name = name;
        if (row.RectTransform is not null) s.Manager?.AddElement(row);
        return row;
    }

    private static float Height(SceneObject row) => row.RectTransform?.Rect.Height ?? 0;
}
