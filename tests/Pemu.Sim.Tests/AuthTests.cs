using Pemu.Sim.Auth;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

/// <summary>With a login configured, signed requests need a valid code and unsigned ones stay open.</summary>
public sealed class AuthTests : IAsyncLifetime
{
    private readonly SimTestHost m_Sim = new(o => o.Auth = SimCredentials.Parse("operator:s3cret:with:colons"));

    public Task InitializeAsync() => m_Sim.InitializeAsync();
    public Task DisposeAsync() => m_Sim.DisposeAsync();

    private async Task<string> Login(string user, string password)
    {
        var (status, body) = await m_Sim.PostForm(m_Sim.Web("/api/auth"), ("username", user), ("password", password));
        Assert.Equal(200, status);
        return body;
    }

    [Fact]
    public async Task SignedRequestsNeedTheCodeThatALoginIssued()
    {
        Assert.NotEqual("no", (await m_Sim.GetXml(m_Sim.Web("/api/connect"))).Descendants("auth").Single().Value);

        var refused = Parse(await Login("operator", "wrong"));
        Assert.NotEmpty(refused.Descendants("error"));
        Assert.Empty(refused.Descendants("authcode"));

        string code = Parse(await Login("operator", "s3cret:with:colons")).Descendants("authcode").Single().Value;
        Assert.Matches("^[A-Za-z0-9_-]+$", code);

        foreach (var path in new[] { "/api/getardetails?artag=1", "/api/search?q=pump", "/procedures/101/startup.script" })
        {
            foreach (var sign in new[] { "", "&apicode=forged", "&apicode=" })
            {
                string url = m_Sim.Web(path) + (path.Contains('?') ? sign : sign.Length > 0 ? "?" + sign[1..] : "");
                var (status, body) = await m_Sim.Get(url);
                Assert.Equal(200, status);
                Assert.Equal("Invalid Authentication Code", Parse(body).Descendants("message").Single().Value);
            }
            string signed = m_Sim.Web(path) + (path.Contains('?') ? "&" : "?") + "apicode=" + code;
            var (ok, reply) = await m_Sim.Get(signed);
            Assert.Equal(200, ok);
            Assert.True(IsXml(reply) && !reply.StartsWith("<error", StringComparison.Ordinal), $"{path} signed: {reply}");
        }
    }

    [Theory]
    [InlineData("/api/connect")]
    [InlineData("/api/getconfiguration")]
    [InlineData("/clients?platform=android")]
    [InlineData("/api/getmaps?id=101")]
    [InlineData("/share/getusersettings?user=demo")]
    [InlineData("/proxy/scriptitem/101/gauge.png")]
    [InlineData("/maps/north-ground.png")]
    [InlineData("/media/warnings/Hot%20Surface.png")]
    public async Task EndpointsTheClientNeverSignsStayOpen(string path)
    {
        var (status, body) = await m_Sim.Get(m_Sim.Web(path));
        Assert.Equal(200, status);
        Assert.DoesNotContain("Invalid Authentication Code", body);
    }

    [Fact]
    public void CredentialsNeverShowThePassword()
    {
        Assert.DoesNotContain("s3cret", SimCredentials.Parse("operator:s3cret").ToString());
        Assert.Throws<FormatException>(() => SimCredentials.Parse("nocolon"));
        Assert.Throws<FormatException>(() => SimCredentials.Parse(":pw"));
    }
}
