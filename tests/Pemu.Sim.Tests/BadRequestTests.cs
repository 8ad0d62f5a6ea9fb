using System.Net;
using System.Text;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

/// <summary>Bad requests get an error reply that says what was wrong, and the server goes on serving.</summary>
public sealed class BadRequestTests(SimTestHost sim) : IClassFixture<SimTestHost>
{
    public static TheoryData<string, string, string, int> Cases => new()
    {
        // method, where ("web"/"data" + path), form body (empty for none), expected status
        { "GET", "web/api/auth", "", 405 },
        { "POST", "web/api/connect", "a=1", 405 },
        { "PUT", "web/api/getardetails?artag=1", "", 405 },
        { "GET", "data/subscribe?codes=1:2:3", "", 405 },
        { "DELETE", "data/update?id=1", "", 405 },
        { "GET", "web/no/such/page", "", 404 },
        { "GET", "web/api/getmaps?id=abc", "", 400 },
        { "GET", "web/api/getmaps", "", 400 },
        { "GET", "web/api/search", "", 400 },
        { "GET", "web/clients", "", 400 },
        { "GET", "data/update", "", 400 },
        { "GET", "web/share/getusersettings", "", 400 },
        { "POST", "data/subscribe", "other=1", 400 },
        { "POST", "web/share/setusersettings", "user=demo&set_bad%20name=1", 400 },
        { "POST", "web/share/setusersettings", "set_PinList=1", 400 },
        { "POST", "web/share/setusersettings", "user=demo&set_Note=" + Uri.EscapeDataString("\u0001"), 400 },
        { "POST", "web/share/attachfile", "upload=notafile", 400 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABadRequestGetsAClearErrorAndTheServerGoesOn(string method, string where, string form, int expected)
    {
        string url = where.StartsWith("web", StringComparison.Ordinal) ? sim.Web(where[3..]) : sim.Data(where[4..]);
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (form.Length > 0) request.Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await sim.Http.SendAsync(request);
        string body = await reply.Content.ReadAsStringAsync();
        Assert.Equal(expected, (int)reply.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(body), "an error reply says what went wrong");
        if (IsXml(body))
        {
            var root = Parse(body);
            string message = root.Name == "error" ? root.Descendants("message").Single().Value : root.Descendants("error").Single().Value;
            Assert.False(string.IsNullOrWhiteSpace(message));
        }
        Assert.Equal(200, (await sim.Get(sim.Web("/api/connect"))).Status);
    }

    [Theory]
    [InlineData("web/share/setusersettings", "user=demo&set_Big=")]
    [InlineData("data/subscribe", "codes=")]
    [InlineData("web/api/auth", "username=x&password=")]
    public async Task AnOversizedFormIsRefusedAndNothingIsKept(string where, string prefix)
    {
        string url = where.StartsWith("web", StringComparison.Ordinal) ? sim.Web(where[3..]) : sim.Data(where[4..]);
        var body = prefix + new string('x', (int)sim.Host.Options.MaxFormBytes + 10);
        using var reply = await sim.Http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Contains("too large", Parse(await reply.Content.ReadAsStringAsync()).Descendants("message").Single().Value);
        var settings = await sim.GetXml(sim.Web("/share/getusersettings?user=demo"));
        Assert.Null(settings.Element("Big"));
        Assert.Equal(200, (await sim.Get(sim.Web("/api/connect"))).Status);
    }

    [Fact]
    public async Task TooManyCodesInOneSubscriptionAreRefused()
    {
        var codes = string.Join(",", Enumerable.Range(0, sim.Host.Options.MaxCodesPerSubscription + 1).Select(i => $"1:{i}:X"));
        var (status, body) = await sim.PostForm(sim.Data("/subscribe"), ("codes", codes));
        Assert.Equal(413, status);
        Assert.Equal("error", Parse(body).Name.LocalName);
    }

    [Theory]
    [InlineData("/proxy/scriptitem/101/../../plant.json")]
    [InlineData("/proxy/scriptitem/101/%2E%2E/%2E%2E/plant.json")]
    [InlineData("/proxy/scriptitem/101/..%2F..%2Fplant.json")]
    [InlineData("/proxy/scriptitem/101//etc/passwd")]
    [InlineData("/maps/..%2Fplant.json")]
    [InlineData("/media/..%2Fplant.json")]
    [InlineData("/procedures/101/..%2F..%2Fplant.json")]
    [InlineData("/share/files/..%2F..%2Fplant.json")]
    public async Task PathsCannotLeaveTheirFolder(string path)
    {
        var (status, body) = await sim.Get(sim.Web(path));
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("displayRules", body);
    }
}
