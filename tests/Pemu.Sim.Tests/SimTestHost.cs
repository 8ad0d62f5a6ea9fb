using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Pemu.Sim.Live;

namespace Pemu.Sim.Tests;

/// <summary>A sim on free loopback ports with a manual plant clock and a short hold time, and an HTTP client for it.</summary>
public sealed class SimTestHost : IAsyncLifetime
{
    public const int HoldMs = 300;

    private readonly Action<SimOptions>? m_Configure;
    private readonly string m_Uploads = Path.Combine(Path.GetTempPath(), "pemu-sim-test-" + Guid.NewGuid().ToString("N")[..10]);

    public SimTestHost() : this(null) { }

    internal SimTestHost(Action<SimOptions>? configure) => m_Configure = configure;

    public SimHost Host { get; private set; } = null!;
    public HttpClient Http { get; } = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public static SimOptions TestOptions(string uploads) => new()
    {
        WebPort = 0,
        DataPort = 0,
        DiscoveryPort = 0,
        HoldTime = TimeSpan.FromMilliseconds(HoldMs),
        TickInterval = null,
        UploadDirectory = uploads,
    };

    public async Task InitializeAsync()
    {
        var options = TestOptions(m_Uploads);
        m_Configure?.Invoke(options);
        Host = await SimHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(m_Uploads, true); }
        catch (DirectoryNotFoundException) { }
    }

    public string Web(string path) => $"http://{Host.WebAddress}{path}";
    public string Data(string path) => $"http://{Host.DataAddress}{path}";

    public async Task<(int Status, string Body)> Get(string url)
    {
        using var reply = await Http.GetAsync(url);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<XElement> GetXml(string url)
    {
        var (status, body) = await Get(url);
        Assert.True(status == 200, $"GET {url} gave {status}: {body}");
        return TestXml.Parse(body);
    }

    public async Task<(int Status, string Body)> PostForm(string url, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var reply = await Http.PostAsync(url, content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Subscribes codes and gives the subscription id and the first reply.</summary>
    public async Task<(string Id, XElement Reply)> Subscribe(params string[] codes)
    {
        var (status, body) = await PostForm(Data("/subscribe"), ("codes", string.Join(",", codes)));
        Assert.True(status == 200, $"subscribe gave {status}: {body}");
        var xml = TestXml.Parse(body);
        return (xml.Descendants("id").First().Value, xml);
    }
}

/// <summary>XML as the client reads it: a strict parser that refuses DTDs, with lookups by name anywhere.</summary>
public static class TestXml
{
    private static readonly XmlReaderSettings s_Settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = false };

    public static XElement Parse(string text)
    {
        Assert.False(text.StartsWith("<?xml", StringComparison.Ordinal), "The reply starts with an XML declaration; the client reads its first node.");
        // Replies carry no white space between elements: a reader keeping it would see extra child nodes.
        Assert.DoesNotMatch(@">\s+<", text);
        using var reader = XmlReader.Create(new StringReader(text), s_Settings);
        return XDocument.Load(reader).Root!;
    }

    public static bool IsXml(string text)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), s_Settings);
            XDocument.Load(reader);
            return true;
        }
        catch (XmlException) { return false; }
    }

    public static string Attr(XElement e, string name)
        => e.Attribute(name)?.Value ?? throw new Xunit.Sdk.XunitException($"<{e.Name}> has no attribute '{name}': {e}");

    public static int Int(string text, string what)
    {
        Assert.True(int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v), $"{what} '{text}' is not an integer");
        return v;
    }

    public static double Decimal(string text, string what)
    {
        Assert.True(double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v),
            $"{what} '{text}' is not an invariant decimal");
        return v;
    }

    /// <summary>Point codes of the live rows and alerts of an asset reply, as the client builds them.</summary>
    public static IEnumerable<string> PointCodes(XElement asset)
    {
        string id = asset.Element("id")!.Value;
        foreach (var p in asset.Elements("properties").Elements().Where(p => p.Attribute("type") is not null))
        {
            string type = p.Attribute("type")!.Value;
            string child = type switch { "MEASUREMENT" => "measurement", "STATUS" => "state", "STATE" => "text", "ENUM" or "LOOKUP" => "value", _ => "" };
            var node = child.Length == 0 ? null : p.Element(child)?.Attribute("node");
            if (node is null) continue;
            yield return $"{Attr(p, "source")}:{Attr(p, "id")}:{(type == "LOOKUP" ? "text" : node.Value)}";
        }
        foreach (var a in asset.Elements("alerts").Elements())
            yield return $"{a.Attribute("asset")?.Value ?? id}:-1:{Attr(a, "id")}";
    }
}

/// <summary>Tests that start their own sim share this collection only when they change process-wide state.</summary>
[CollectionDefinition("culture", DisableParallelization = true)]
public sealed class CultureCollection;
