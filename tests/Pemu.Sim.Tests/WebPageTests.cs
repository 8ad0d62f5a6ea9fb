using System.Xml.Linq;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

/// <summary>Every link the overlay builds from the replies opens a page or a picture of the sim.</summary>
public sealed class WebPageTests(SimTestHost sim) : IClassFixture<SimTestHost>
{
    /// <summary>The links of one asset reply, built the way the overlay builds them for a client at WebUrl.</summary>
    private static IEnumerable<string> Links(XElement asset, string webUrl)
    {
        string host = webUrl.Split('/')[0];
        string id = asset.Element("id")!.Value;
        yield return $"http://{webUrl}/dashboard/{id}";
        yield return $"http://{webUrl}/activealerts/{id}";
        yield return $"http://{webUrl}/isostatus/{id}";
        yield return $"http://{webUrl}/map?id={id}";
        foreach (var alert in asset.Elements("alerts").Elements()) yield return $"http://{webUrl}/alert/{Attr(alert, "id")}";
        foreach (var link in asset.Elements("media").Elements())
        {
            string t = link.Value;
            int s = t.IndexOf("/s/", StringComparison.Ordinal);
            if (s >= 0 && t.IndexOf('/', s + 3) is int slash and > 0) t = t[slash..];
            yield return t.Contains("http") ? t : "http://" + webUrl + t;
        }
        foreach (var p in asset.Element("properties")!.Elements().Where(p => p.Attribute("type") is not null))
        {
            string type = Attr(p, "type");
            if (type is "MEASUREMENT" or "RANGE" or "STATE" or "ENUM" or "STATUS")
                yield return $"http://{webUrl}/chart/trend/live/{Attr(p, "source")}/{Attr(p, "id")}";
            if (type == "URL")
            {
                string a = p.Element("address")!.Value;
                yield return a.StartsWith('/') ? (a.Contains("/s/") ? "http://" + host + a : "http://" + webUrl + a) : a;
            }
            if (type is "FETCHPAGE" or "STATUSPAGE") yield return p.Element("url")!.Value;
            if (type == "WARNINGS")
                foreach (var w in p.Element("warnings")!.Value.Split('^'))
                {
                    yield return "http://" + host + "/media/warnings/" + w + ".png";
                    yield return "http://" + webUrl + "/media/warnings/" + w.Replace(" ", "%20");
                }
        }
    }

    [Fact]
    public async Task EveryLinkOfTheDemoRepliesOpens()
    {
        string webUrl = sim.Host.WebAddress + "/s/north";
        var broken = new List<string>();
        int checkedLinks = 0;
        for (int m = 0; m <= 9; m++)
            foreach (var asset in (await sim.GetXml($"http://{webUrl}/api/getardetails?artag={m}")).Descendants("asset"))
                foreach (var link in Links(asset, webUrl).Distinct())
                {
                    Assert.StartsWith("http://", link);
                    using var reply = await sim.Http.GetAsync(link);
                    checkedLinks++;
                    if (!reply.IsSuccessStatusCode) broken.Add($"{link} ({(int)reply.StatusCode})");
                }
        Assert.True(broken.Count == 0, "Links that do not open: " + string.Join(", ", broken));
        Assert.True(checkedLinks > 60);
    }

    [Theory]
    [InlineData("/", "North Works")]
    [InlineData("/s/south", "Boiler B-1")]
    [InlineData("/s/north/dashboard/101", "Discharge Pressure")]
    [InlineData("/chart/trend/live/101/10", "Pump P-101")]
    [InlineData("/alert/A1011", "High Discharge Pressure")]
    [InlineData("/isostatus/102", "Isolated")]
    public async Task PagesAreHtmlAndShowThePlant(string path, string shows)
    {
        using var reply = await sim.Http.GetAsync(sim.Web(path));
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        Assert.Contains(shows, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task PlantTextsAreEncodedInPages()
    {
        var (status, body) = await sim.Get(sim.Web("/pages/%3Cscript%3Ealert(1)%3C%2Fscript%3E"));
        Assert.Equal(200, status);
        Assert.DoesNotContain("<script>", body);
    }
}
