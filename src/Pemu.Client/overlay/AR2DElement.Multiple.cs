using System.Xml;
using Pemu.Client.AR;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>Marker edge length assumed when an AR distance gives none that reads as a number.</summary>
    public const float DefaultMarkerSize = 25f;
    public static readonly Vector3 DefaultDistance = new(0, 0.4f, 2f);

    /// <summary>
    /// The assets on one marker: a button per asset that scans it by hand; while the marker is in view, an asset
    /// with an AR distance gets a location pointer at its place beside the marker instead.
    /// </summary>
    public void ShowMultipleTargets(SceneObject Base, ARTagInfo? Inf, int Marker, int ID, string Name, string Desc, XmlNode PN)
    {
        var button = GetTemplateObject(Base, "Button");
        button?.SetActive(false);
        var details = GetTemplateObject(Base, "Details") ?? Base;
        bool visible;
        try { visible = MultiTagger.Instance?.IsMarkerVisible(Marker) ?? false; }
        catch (Exception) { visible = false; }

        int arCount = 0;
        string keptName = "", keptId = "";
        var assets = Children(PN).ToList();
        foreach (var a in assets)
        {
            var (name, id) = NameAndId(a);
            if (!visible) continue;
            bool hasDistance = false;
            foreach (var q in ArDistances(a))
            {
                Log.Info("This item has an AR distance!");
                hasDistance = true;
                var offset = DistanceOffset(GetXml(q, "distance"), GetXml(q, "markersize"), out var parsed);
                if (!parsed) Log.Error("Cannot Parse Distance!");
                Log.Info("Processed Offset: " + offset.ToString("G", Inv.Culture));
                var pointer = Pointer(Base, offset, "#" + id);
                if (pointer is not null)
                {
                    var holder = pointer.Transform.Parent!.SceneObject;
                    holder.AddComponent<AROverlayInstance>().Original = OffsetTracking[^1].Proxy;
                    FillPointer(pointer, name, id);
                }
                arCount++;
            }
            if (!hasDistance)
            {
                keptName = name;
                keptId = id;
            }
        }

        int n = assets.Count;
        if (arCount == n - 1 && n > 0)
        {
            // One asset left to list: the marker shows the pointers only.
            return;
        }
        if (arCount >= n && n > 0)
        {
            Base.Transform.Parent?.SceneObject.SetActive(false);
            if (keptId.Length > 0 && Pointer(Base, Vector3.Zero, "#" + keptId) is { } pointer) FillPointer(pointer, keptName, keptId);
            return;
        }

        float y = 0;
        int rows = 0;
        if (button is not null)
        {
            foreach (var a in assets)
            {
                if (visible && ArDistances(a).Any()) continue;
                var (name, id) = NameAndId(a);
                var row = Instantiate(button, details.Transform, worldPositionStays: false);
                row.Transform.LocalPosition = new Vector3(10, y, 0);
                row.Transform.LocalRotation = Quaternion.Identity;
                row.Transform.LocalScale = Vector3.One;
                SetText(GetTemplateObject(row, "Text"), name);
                var scan = row.GetComponent<PerformFakeScan>();
                if (scan is not null) scan.PEMUID = id;
                row.SetActive(true);
                y -= 35;
                rows++;
            }
        }
        var panel = GetTemplateObject(Base, "Panel")?.RectTransform;
        if (panel is not null) panel.SizeDelta = new Vector2(350, Math.Clamp(75 + 35 * rows, 150, 350));
        var scroll = GetTemplateObject(Base, "ScrollRegion")?.RectTransform;
        if (scroll is not null) scroll.OffsetMin = Vector2.Zero;
        var detailsRt = details.RectTransform;
        if (detailsRt is not null && details != Base) detailsRt.SizeDelta = new Vector2(0, 35 * rows);
        if (MultiTagger.HasHistory()) GetTemplateObject(Base, "Back")?.SetActive(true);
    }

    private static (string Name, string Id) NameAndId(XmlElement asset)
        => (Children(asset, "name").LastOrDefault()?.InnerText ?? "", Children(asset, "id").LastOrDefault()?.InnerText ?? "");

    private static IEnumerable<XmlElement> ArDistances(XmlElement asset)
        => Children(asset, "properties").SelectMany(p => Children(p)).Where(q => Attr(q, "type") == AssetPropertyType.ARDISTANCE);

    /// <summary>
    /// An AR distance in tag units: the distance's x, y and z (0, 0.4, 2 when they don't read) divided by the
    /// marker's edge length (25 when it doesn't read).
    /// </summary>
    public static Vector3 DistanceOffset(string distance, string markerSize, out bool parsed)
    {
        parsed = TryOffset(distance, out var offset);
        if (!parsed) offset = DefaultDistance;
        // A size of zero or less would send the pointer to infinity; it counts as unreadable.
        if (!Inv.TryFloat(markerSize, out var size) || !(size > 0)) size = DefaultMarkerSize;
        return offset / size;
    }

    private static void FillPointer(SceneObject pointer, string name, string id)
    {
        SetText(GetTemplateObject(pointer, "Heading"), name);
        var scan = pointer.GetComponentInChildren<PerformFakeScan>(includeInactive: true);
        if (scan is not null) scan.PEMUID = id;
    }
}
