using System.Globalization;
using System.Xml.Linq;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

public sealed class AssetDetailsTests(SimTestHost sim) : IClassFixture<SimTestHost>
{
    private async Task<List<XElement>> Marker(int marker, string site = "")
    {
        var reply = await sim.GetXml(sim.Web($"{site}/api/getardetails?artag={marker}"));
        Assert.NotEqual("error", reply.Name.LocalName);
        return reply.Descendants("asset").ToList();
    }

    private async Task<List<XElement>> AllMarkerAssets()
    {
        var all = new List<XElement>();
        for (int m = 0; m <= 9; m++) all.AddRange(await Marker(m));
        return all;
    }

    [Fact]
    public async Task EveryMarkerFromZeroToNineCarriesAnAssetTaggedWithIt()
    {
        for (int m = 0; m <= 9; m++)
        {
            var assets = await Marker(m);
            Assert.True(assets.Count > 0, $"marker {m} carries no asset");
            Assert.All(assets, a => Assert.Equal(m, Int(a.Element("properties")!.Element("artag")!.Element("tagid")!.Value, "tagid")));
        }
    }

    [Fact]
    public async Task RepliesHoldEveryElementAndAttributeTheOverlayReadsWithTheirTypes()
    {
        foreach (var a in await AllMarkerAssets())
        {
            string name = a.Element("name")!.Value;
            Int(a.Element("id")!.Value, "asset id");
            string full = a.Element("fullname")!.Value;
            Assert.True(full.EndsWith(name, StringComparison.Ordinal) && full.Length > name.Length, $"full name '{full}' ends with the name '{name}'");
            foreach (var p in a.Element("properties")!.Elements().Where(p => p.Name != "artag"))
            {
                string type = Attr(p, "type");
                string what = $"{name}/{Attr(p, "name")}";
                Int(Attr(p, "id"), what + " id");
                Int(Attr(p, "source"), what + " source");
                if (type is "MEASUREMENT" or "RANGE" or "STATUS" or "STATE" or "ENUM" or "LOOKUP")
                    Assert.Contains(Attr(p, "class"), new[] { "template", "reference", "secondary", "overridden" });
                switch (type)
                {
                    case "MEASUREMENT":
                        string m = p.Element("measurement")!.Value;
                        if (m is not ("" or "^")) Decimal(m, what + " measurement");
                        if (p.Element("places") is { } places) Int(places.Value, what + " places");
                        foreach (var limit in new[] { "min", "max" }) if (p.Element(limit) is { } l) Int(l.Value, what + " " + limit);
                        Assert.NotNull(p.Element("measurement")!.Attribute("node"));
                        break;
                    case "RANGE":
                        Decimal(p.Element("min")!.Value, what + " min");
                        Decimal(p.Element("max")!.Value, what + " max");
                        break;
                    case "STATUS":
                        Assert.Contains(p.Element("state")!.Value, new[] { "0", "1", "^" });
                        Assert.NotNull(p.Element("on"));
                        Assert.NotNull(p.Element("off"));
                        break;
                    case "ENUM":
                        foreach (var entry in p.Element("enum")!.Value.Split('^'))
                            foreach (var bound in entry.Split('=')[0].Split('-')) Int(bound, what + " enum key");
                        Assert.NotNull(p.Element("value"));
                        break;
                    case "LOOKUP":
                        Assert.NotNull(p.Element("value")!.Attribute("node"));
                        Assert.NotNull(p.Element("text"));
                        break;
                    case "ASSETREF":
                        Int(p.Element("id")!.Value, what + " referenced id");
                        Assert.NotNull(p.Element("shortname"));
                        break;
                    case "ARDISTANCE":
                        Assert.All(p.Element("distance")!.Value.Split(','), d => Decimal(d, what + " distance"));
                        Assert.Equal(3, p.Element("distance")!.Value.Split(',').Length);
                        Decimal(p.Element("markersize")!.Value, what + " marker size");
                        break;
                }
            }
            foreach (var alert in a.Elements("alerts").Elements())
            {
                Attr(alert, "id");
                Attr(alert, "status");
                Attr(alert, "name");
                if (alert.Attribute("asset") is { } other)
                {
                    Int(other.Value, "alert asset");
                    Attr(alert, "assetern");
                }
            }
            foreach (var section in a.Elements("relationships").Elements())
            {
                Attr(section, "name");
                Attr(section, "upname");
                Attr(section, "downname");
                foreach (var r in section.Elements())
                {
                    Attr(r, "direction");
                    Attr(r, "name");
                    Int(Attr(r, "id"), "related asset");
                }
            }
            foreach (var link in a.Elements("media").Elements())
            {
                Attr(link, "name");
                Assert.False(string.IsNullOrEmpty(link.Value));
            }
            foreach (var part in a.Elements("behaviours").Elements("arpart"))
            {
                Attr(part, "name");
                var xyz = Attr(part, "position").Split(',');
                Assert.Equal(3, xyz.Length);
                Assert.All(xyz, v => Decimal(v, "AR part position"));
            }
        }
    }

    [Fact]
    public async Task TheDemoShowsEveryPropertyKindAndEveryAlertAndIsolationState()
    {
        var assets = await AllMarkerAssets();
        var types = assets.SelectMany(a => a.Element("properties")!.Elements()).Select(p => p.Attribute("type")?.Value).ToHashSet();
        foreach (var kind in new[] { "MEASUREMENT", "RANGE", "STATUS", "STATE", "ENUM", "LOOKUP", "TEXT", "DETAIL", "IPADDRESS", "ASSETREF", "URL", "WARNINGS", "FETCHPAGE", "STATUSPAGE", "TAG", "LOCATION", "GPS", "ARDISTANCE" })
            Assert.Contains(kind, types);

        var statuses = assets.SelectMany(a => a.Elements("alerts").Elements()).Select(e => e.Attribute("status")!.Value).ToHashSet();
        Assert.Contains("0", statuses);
        Assert.Contains("^", statuses);
        Assert.Contains(statuses, s => s is not ("0" or "1" or "^"));
        Assert.Contains(assets.SelectMany(a => a.Elements("alerts").Elements()), e => e.Attribute("asset") is not null);

        var isolation = assets.Select(a => a.Element("isolation")?.Element("status")?.Value.ToLowerInvariant()).ToHashSet();
        Assert.Contains("isolated", isolation);
        Assert.Contains("unknown", isolation);
        Assert.Contains(assets, a => a.Element("zeroenergy")?.Value.ToLowerInvariant() == "yes");
        Assert.Contains(assets, a => a.Element("upstreamalerts")?.Value == "yes");
        var props = assets.SelectMany(a => a.Element("properties")!.Elements()).ToList();
        Assert.Contains(props, p => p.Attribute("class")?.Value == "reference");
        Assert.Contains(props, p => p.Attribute("group") is not null);
        Assert.Contains(props, p => p.Attribute("quality")?.Value == "isolated");
        Assert.Contains(assets.SelectMany(a => a.Elements("media").Elements()), l => l.Value.EndsWith("script", StringComparison.Ordinal));
        Assert.Contains(assets, a => a.Element("behaviours") is not null);
        Assert.Contains(assets.SelectMany(a => a.Descendants("relationship")), r => r.Attribute("threesixty") is not null);
    }

    [Fact]
    public async Task ASharedMarkerListsSeveralAssetsSomePlacedByDistance()
    {
        var assets = await Marker(4);
        Assert.True(assets.Count >= 3);
        int placed = assets.Count(a => a.Element("properties")!.Elements().Any(p => p.Attribute("type")?.Value == "ARDISTANCE"));
        // The multiple-asset panel lists rows only while fewer than all-but-one assets are placed.
        Assert.InRange(placed, 1, assets.Count - 2);
    }

    [Fact]
    public async Task EveryLivePointOfTheRepliesIsKnownToTheLiveDataService()
    {
        var codes = (await AllMarkerAssets()).SelectMany(PointCodes).Distinct().ToArray();
        Assert.True(codes.Length > 30);
        var (_, reply) = await sim.Subscribe(codes);
        var answered = reply.Elements("point").Select(p => Attr(p, "code")).ToHashSet();
        Assert.All(codes, c => Assert.Contains(c, answered));
    }

    [Theory]
    [InlineData("/api/getardetails?asset=99999", "There is no asset 99999")]
    [InlineData("/api/getardetails?artag=abc", "is not a marker number")]
    [InlineData("/api/getardetails?asset=-3", "is not an asset identifier")]
    [InlineData("/api/getardetails", "asset= or ")]
    public async Task BadAssetRequestsGetTheErrorDocumentTheOverlayShows(string path, string message)
    {
        var (status, body) = await sim.Get(sim.Web(path));
        Assert.Equal(200, status);
        var reply = Parse(body);
        Assert.Equal("error", reply.Name.LocalName);
        Assert.Contains(message, reply.Descendants("message").Single().Value);
    }

    [Fact]
    public async Task AMarkerWithoutAssetsAndAnAssetByIdentifier()
    {
        var empty = await sim.GetXml(sim.Web("/api/getardetails?artag=42"));
        Assert.Equal("assets", empty.Name.LocalName);
        Assert.Empty(empty.Descendants("asset"));

        var one = (await sim.GetXml(sim.Web("/api/getardetails?asset=101"))).Descendants("asset").Single();
        Assert.Equal("101", one.Element("id")!.Value);
        Assert.Equal("Boiler B-1", (await Marker(1, "/s/south")).Single().Element("name")!.Value);
    }

    [Fact]
    public async Task SearchFindsAssetsOfTheSiteByName()
    {
        var results = (await sim.GetXml(sim.Web("/api/search?q=" + Uri.EscapeDataString("pump")))).Elements("result").ToList();
        Assert.Contains(results, r => r.Value == "Pump P-101");
        foreach (var r in results)
        {
            Int(Attr(r, "id"), "result id");
            Assert.EndsWith(r.Value, Attr(r, "fullname"));
        }
        Assert.DoesNotContain(results, r => r.Value == "Feed Pump FP-201");
        Assert.Contains((await sim.GetXml(sim.Web("/s/south/api/search?q=pump"))).Elements("result"), r => r.Value == "Feed Pump FP-201");
        Assert.Empty((await sim.GetXml(sim.Web("/api/search?q=%20"))).Elements());
    }
}

/// <summary>Numbers on the wire stay invariant when the server runs under a comma-decimal culture.</summary>
[Collection("culture")]
public sealed class InvariantNumberTests
{
    [Fact]
    public async Task RepliesUseADecimalPointUnderGermanCulture()
    {
        var before = CultureInfo.DefaultThreadCurrentCulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var sim = new SimTestHost();
        try
        {
            await sim.InitializeAsync();
            for (int i = 0; i < 3; i++) sim.Host.Step();
            var asset = (await sim.GetXml(sim.Web("/api/getardetails?asset=101"))).Descendants("asset").Single();
            var values = asset.Descendants("measurement").Select(m => m.Value).Where(v => v is not ("" or "^")).ToList();
            Assert.NotEmpty(values);
            Assert.All(values, v => Assert.DoesNotContain(",", v));
            Assert.Contains(values, v => v.Contains('.'));
            var maps = await sim.GetXml(sim.Web("/api/getmaps?id=101"));
            Assert.Equal("62.5", maps.Element("bounds")!.Attribute("height")!.Value);
        }
        finally
        {
            await sim.DisposeAsync();
            CultureInfo.DefaultThreadCurrentCulture = before;
            CultureInfo.CurrentCulture = before ?? CultureInfo.InvariantCulture;
        }
    }
}
