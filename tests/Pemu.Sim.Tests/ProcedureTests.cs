using System.Xml.Linq;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

public sealed class ProcedureTests(SimTestHost sim) : IClassFixture<SimTestHost>
{
    /// <summary>Every script link in the plant's media, with its asset.</summary>
    private async Task<List<(string Asset, string Link)>> ScriptLinks()
    {
        var links = new List<(string, string)>();
        foreach (var asset in (await sim.GetXml(sim.Web("/api/getardetails?artag=1"))).Descendants("asset")
                     .Concat((await sim.GetXml(sim.Web("/api/getardetails?artag=6"))).Descendants("asset")))
            foreach (var link in asset.Elements("media").Elements().Where(l => l.Value.EndsWith("script", StringComparison.Ordinal)))
                links.Add((asset.Element("id")!.Value, link.Value));
        return links;
    }

    [Fact]
    public async Task ProceduresStartWithTheirRootAndEveryResourceTheyNameIsServed()
    {
        var links = await ScriptLinks();
        Assert.Equal(3, links.Count);
        var kinds = new HashSet<string>();
        foreach (var (asset, link) in links)
        {
            var (status, text) = await sim.Get(sim.Web("/s/north" + link));
            Assert.Equal(200, status);
            Assert.StartsWith("<", text);
            Assert.False(text.StartsWith("<?", StringComparison.Ordinal) || text.StartsWith("<!--", StringComparison.Ordinal), "the first node is the procedure");
            var doc = XDocument.Parse(text).Root!;
            var steps = doc.Descendants().ToList();
            Assert.NotEmpty(steps);
            foreach (var step in steps)
            {
                var names = new List<string>();
                foreach (var attr in new[] { "File", "Texture", "Image" }) if (step.Attribute(attr) is { } a) names.Add(a.Value);
                if (step.Name == "voiceover")
                {
                    string name = Attr(step, "Name");
                    names.Add(name.Contains(".ogg", StringComparison.OrdinalIgnoreCase) ? name : name + ".ogg");
                }
                foreach (var name in names)
                {
                    string folder = $"http://{sim.Host.WebAddress}/s/north/proxy/scriptitem/{asset}/";
                    using var reply = await sim.Http.GetAsync(folder + name);
                    Assert.True(reply.IsSuccessStatusCode, $"{link}: resource {name} gives {(int)reply.StatusCode}");
                    kinds.Add(Path.GetExtension(name));
                }
            }
        }
        Assert.Superset(new HashSet<string> { ".fbx", ".obj", ".png", ".ogg" }, kinds);
    }

    [Fact]
    public async Task AnAssetWithoutProceduresAndAnUnknownDocumentAreNotFound()
    {
        Assert.Equal(404, (await sim.Get(sim.Web("/procedures/102/startup.script"))).Status);
        Assert.Equal(404, (await sim.Get(sim.Web("/procedures/101/missing.script"))).Status);
        Assert.Equal(404, (await sim.Get(sim.Web("/procedures/101/pump.fbx"))).Status);
        Assert.Equal(404, (await sim.Get(sim.Web("/proxy/scriptitem/102/pump.fbx"))).Status);
    }
}
