using System.Xml;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>Sets up the icon strip, the Dashboard link and the Map button of panel <paramref name="B"/> from the asset element.</summary>
    public void UpdateIconList(XmlNode Doc, SceneObject B, int PEMUID)
    {
        var icons = B.GetComponent<IconList>();
        var server = DataCore.Get<PEMUServer>();
        string mapMode = "";
        if (icons is not null)
        {
            icons.PEMUID = PEMUID;
            icons.InZeroEnergy = false;
        }
        var dashboard = GetTemplateObject(B, "Dashboard")?.GetComponent<URLButton>();
        if (dashboard is not null)
        {
            dashboard.UseSSO = true;
            dashboard.URL = "http://" + (server?.WebURL ?? "") + "/dashboard/" + Inv.I(PEMUID);
        }
        foreach (XmlNode child in Doc.ChildNodes)
        {
            switch (child.Name)
            {
                case "properties":
                    foreach (var p in Children(child))
                    {
                        var type = Attr(p, "type");
                        if (type == AssetPropertyType.LOCATION) mapMode = "POSITION";
                        else if (type == AssetPropertyType.GPS) mapMode = "GPS";
                    }
                    break;
                case "alerts":
                    if (icons is not null && Children(child).Any(a => Attr(a, "status") == "1")) icons.InAlert = true;
                    break;
                case "isolation":
                    if (icons is not null) RaiseIsolation(icons, Children(child, "status").LastOrDefault()?.InnerText ?? "");
                    break;
                case "upstreamalerts":
                    if (icons is not null && child.InnerText == "yes") icons.InUSAlert = true;
                    break;
                case "zeroenergy":
                    if (icons is not null && child.InnerText.ToLowerInvariant() == "yes") icons.InZeroEnergy = true;
                    break;
            }
        }
        var map = GetTemplateObject(B, "Map");
        var mapButton = map?.GetComponent<MapSceneButton>();
        if (mapButton is not null) mapButton.PEMUID = PEMUID;
        if (mapMode.Length == 0)
        {
            map?.SetActive(false);
            var bright = GetTemplateObject(B, "Bright")?.RectTransform;
            if (bright is not null) bright.AnchoredPosition += new Vector2(0, 44);
        }
        else
        {
            if (mapButton is not null) mapButton.Mode = mapMode;
            RecentScans.AssetHasMap(PEMUID);
        }
        if (icons is null) return;
        ApplyIconSettings(icons, server);
        icons.Refresh();
    }

    private static void RaiseIsolation(IconList icons, string status)
    {
        var s = status.ToLowerInvariant();
        if (s == "isolated") icons.Isolated = true;
        else if (s == "unknown") icons.UnknownIsolation = true;
    }

    /// <summary>The server's switches: "isolation" or "zeroenergy" set to "disabled" hide that icon; a server without a version shows no zero-energy icon.</summary>
    private static void ApplyIconSettings(IconList icons, PEMUServer? server)
    {
        var settings = server?.Settings ?? new Dictionary<string, string>();
        if (settings.TryGetValue("isolation", out var iso) && iso == "disabled") icons.ShowIsolation = false;
        if (settings.TryGetValue("zeroenergy", out var ze) && ze == "disabled") icons.ShowZeroEnergy = false;
        if (!settings.ContainsKey("version")) icons.ShowZeroEnergy = false;
    }
}
