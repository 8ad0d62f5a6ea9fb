using System.Globalization;
using System.Xml;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>Writes the asset-details reply: one `asset` element per asset, with the current live values in place.</summary>
internal sealed class AssetXml(SimState state, HttpContext ctx)
{
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole reply: root `assets` holding the assets in order (none for a marker that carries nothing).</summary>
    public void WriteReply(XmlWriter w, IReadOnlyList<AssetData> assets, SiteData site, int? marker)
    {
        w.WriteStartElement("assets");
        foreach (var asset in assets) WriteAsset(w, asset, marker ?? (asset.Site == site.Url ? asset.Markers.FirstOrDefault(-1) : -1));
        w.WriteEndElement();
    }

    private void WriteAsset(XmlWriter w, AssetData a, int marker)
    {
        w.WriteStartElement("asset");
        w.WriteElementString("id", Int(a.Id));
        w.WriteElementString("name", a.Name);
        if (a.Description is not null) w.WriteElementString("description", a.Description);
        w.WriteElementString("fullname", a.FullName);

        w.WriteStartElement("properties");
        if (marker >= 0)
        {
            w.WriteStartElement("artag");
            w.WriteElementString("tagid", Int(marker));
            w.WriteEndElement();
        }
        foreach (var p in a.Properties) WriteProperty(w, a, p);
        w.WriteEndElement();

        if (a.Secondaries.Count > 0)
        {
            w.WriteStartElement("secondaries");
            foreach (var s in a.Secondaries) XmlReply.Empty(w, "property", ("name", s.Name), ("type", s.Type));
            w.WriteEndElement();
        }
        if (a.Alerts.Count > 0)
        {
            w.WriteStartElement("alerts");
            foreach (var alert in a.Alerts)
                XmlReply.Empty(w, "alert",
                    ("id", alert.Id),
                    ("status", state.Live.ValueOf(Plant.Plant.AlertCode(a, alert)) ?? alert.Status),
                    ("name", alert.Name),
                    ("asset", alert.Asset is int other ? Int(other) : null),
                    ("assetern", alert.Asset is null ? null : alert.AssetErn ?? ""),
                    ("assetname", alert.Asset is null ? null : alert.AssetName));
            w.WriteEndElement();
        }
        if (a.Isolation is not null)
        {
            w.WriteStartElement("isolation");
            w.WriteElementString("status", a.Isolation);
            w.WriteEndElement();
        }
        if (a.UpstreamAlerts is not null) w.WriteElementString("upstreamalerts", a.UpstreamAlerts);
        if (a.ZeroEnergy is not null) w.WriteElementString("zeroenergy", a.ZeroEnergy);
        if (a.Relationships.Count > 0)
        {
            w.WriteStartElement("relationships");
            foreach (var section in a.Relationships)
            {
                w.WriteStartElement("section");
                w.WriteAttributeString("name", section.Name);
                w.WriteAttributeString("upname", section.UpName);
                w.WriteAttributeString("downname", section.DownName);
                foreach (var r in section.Items)
                    XmlReply.Empty(w, "relationship", ("direction", r.Direction), ("id", Int(r.Id)), ("name", r.Name), ("threesixty", r.ThreeSixty ? "yes" : null));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        if (a.Media.Count > 0)
        {
            w.WriteStartElement("media");
            foreach (var m in a.Media)
            {
                w.WriteStartElement("link");
                w.WriteAttributeString("name", m.Name);
                w.WriteString(SimRequest.Link(ctx, m.Href));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        if (a.ArParts.Count > 0)
        {
            w.WriteStartElement("behaviours");
            foreach (var part in a.ArParts) XmlReply.Empty(w, "arpart", ("name", part.Name), ("desc", part.Desc), ("position", part.Position));
            w.WriteEndElement();
        }
        w.WriteEndElement();
    }

    private void WriteProperty(XmlWriter w, AssetData a, PropertyData p)
    {
        w.WriteStartElement("property");
        w.WriteAttributeString("name", p.Name);
        w.WriteAttributeString("type", p.Type);
        w.WriteAttributeString("id", Int(p.Id));
        if (p.Group is not null) w.WriteAttributeString("group", p.Group);
        w.WriteAttributeString("source", Int(p.Source ?? a.Id));
        w.WriteAttributeString("sourcename", p.SourceName);
        if (p.Class is not null) w.WriteAttributeString("class", p.Class);
        if (p.Quality is not null) w.WriteAttributeString("quality", p.Quality);

        string? code = Plant.Plant.PointCode(p);
        string? live = code is null ? null : state.Live.ValueOf(code);
        switch (p.Type)
        {
            case "MEASUREMENT":
                LiveChild(w, "measurement", p.Node, live ?? p.Measurement ?? "");
                Child(w, "units", p.Units);
                Child(w, "places", p.Places is int places ? Int(places) : null);
                Child(w, "min", p.Min);
                Child(w, "max", p.Max);
                break;
            case "RANGE":
                Child(w, "min", p.Min);
                Child(w, "max", p.Max);
                Child(w, "units", p.Units);
                Child(w, "places", p.Places is int rp ? Int(rp) : null);
                break;
            case "STATUS":
                LiveChild(w, "state", p.Node, live ?? p.State ?? "0");
                Child(w, "on", p.On);
                Child(w, "off", p.Off);
                break;
            case "STATE":
                LiveChild(w, "text", p.Node, live ?? p.Text ?? "");
                break;
            case "ENUM":
                LiveChild(w, "value", p.Node, live ?? p.Value ?? "");
                Child(w, "enum", p.Enum);
                break;
            case "LOOKUP":
            {
                string text = live ?? p.Text ?? "";
                string raw = p.Lookup!.FirstOrDefault(kv => kv.Value == text).Key ?? p.Value ?? "";
                LiveChild(w, "value", p.Node, raw);
                Child(w, "text", text);
                break;
            }
            case "TEXT":
                Child(w, "text", state.Live.TextOf(a.Id, p.Id) ?? p.Text ?? "");
                break;
            case "DETAIL":
            case "TAG":
                Child(w, "text", p.Text ?? "");
                break;
            case "IPADDRESS":
                Child(w, "ipv4", p.Ipv4);
                break;
            case "ASSETREF":
                Child(w, "shortname", p.ShortName);
                Child(w, "id", p.RefId is int r ? Int(r) : null);
                break;
            case "URL":
                Child(w, "address", p.Address is null ? null : SimRequest.Link(ctx, p.Address));
                break;
            case "WARNINGS":
                Child(w, "warnings", p.Warnings);
                break;
            case "FETCHPAGE":
                Child(w, "url", p.Url is null ? null : SimRequest.Link(ctx, p.Url));
                break;
            case "STATUSPAGE":
                Child(w, "state", p.State ?? "0");
                Child(w, "text", p.Text);
                Child(w, "url", p.Url is null ? null : SimRequest.Link(ctx, p.Url));
                break;
            case "ARDISTANCE":
                Child(w, "markersize", p.MarkerSize);
                Child(w, "distance", p.Distance);
                break;
            default:
                Child(w, "text", p.Text);
                break;
        }
        w.WriteEndElement();
    }

    private static void Child(XmlWriter w, string name, string? value)
    {
        if (value is not null) w.WriteElementString(name, value);
    }

    private static void LiveChild(XmlWriter w, string name, string? node, string value)
    {
        w.WriteStartElement(name);
        if (node is not null) w.WriteAttributeString("node", node);
        w.WriteString(value);
        w.WriteEndElement();
    }
}
