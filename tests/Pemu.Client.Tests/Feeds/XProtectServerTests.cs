/*
 * Tests how XProtectServer gets its camera list and login token from a simulated management
 * server. GetDevices chooses Basic or NTLM by whether the account name has a domain part; for a
 * Windows account it also asks the SOAP service for a token. It works synchronously, so results
 * and recorded requests are checked directly after the call. A failed list request throws
 * XProtectException with the reason, while a failed token login is only logged. Simulator faults
 * are set as properties before the call.
 */
using System.Diagnostics;
using Pemu.Client.Feeds;
using Pemu.Sim.XProtect;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Feeds;

public sealed class XProtectServerTests : EngineTestBase
{
    /// <summary>
    /// The domain part also decides the login method: with an empty one, as for "operator", the
    /// server uses Basic, otherwise NTLM.
    /// </summary>
    [Theory]
    [InlineData("PLANT\\operator", "PLANT", "operator")]
    [InlineData("PLANT/operator", "PLANT", "operator")]
    [InlineData("a/b\\c", "a/b", "c")] // the backslash decides over an earlier slash
    [InlineData("operator", "", "operator")]
    public void Account_split_takes_the_domain_before_the_first_backslash_else_slash(string account, string domain, string user)
        => Assert.Equal((domain, user), XProtectServer.SplitAccount(account));

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Basic_login_lists_the_cameras_in_document_order_with_port_80_where_none_is_given(string culture)
    {
        // Set before anything else runs, so that the request and the reading of the answer both
        // happen under the given culture; the results must be the same for both.
        using var _ = new CultureScope(culture);
        using var rig = new XProtectRig();
        var server = rig.Server("operator");

        server.GetDevices();

        Assert.Equal(XProtectServer.XProtectAuthMethod.Basic, server.AuthMethod);
        Assert.Equal(["Gate", "Dock", "Atrium"], server.Cameras.Select(c => c.Name));
        var gate = server.Cameras[0];
        Assert.Equal(XProtectRig.GateGuid, gate.Guid);
        Assert.Equal("127.0.0.1", gate.Host);
        Assert.Equal(rig.Sim.ImageServer.Port, gate.Port);
        // Dock is listed without a port (ListPort = false), so it gets the default.
        Assert.Equal(80, server.Cameras[1].Port);
        Assert.All(server.Cameras, c => Assert.Same(server, c.Parent));
        Assert.Equal("", server.AuthToken);
        var requests = rig.Sim.ManagementServer.Requests;
        // A single request, already authenticated, means that the Basic credentials go out at once
        // and not only after a 401. It also shows that no token was asked for.
        Assert.Single(requests);
        Assert.Equal(("Basic", true), (requests[0].AuthScheme, requests[0].Authenticated));
    }

    /// <summary>
    /// The service path is resolved against ServerURL like a relative link: "/xp/" ends in a slash
    /// and is kept as a folder, while the last segment of "/site/xp" is replaced, leaving "/site/".
    /// </summary>
    [Theory]
    [InlineData("", "/ServerAPI/ServerCommandService.asmx")]
    [InlineData("/xp/", "/xp/ServerAPI/ServerCommandService.asmx")]
    [InlineData("/site/xp", "/site/ServerAPI/ServerCommandService.asmx")]
    public void Windows_account_logs_in_by_ntlm_and_gets_a_token_from_the_soap_service(string path, string soapPath)
    {
        using var rig = new XProtectRig();
        var server = rig.Server("PLANT\\operator");
        server.ServerURL += path;

        server.GetDevices();

        Assert.Equal(XProtectServer.XProtectAuthMethod.Windows, server.AuthMethod);
        Assert.Equal(3, server.Cameras.Count);
        Assert.Contains(server.AuthToken, rig.Sim.Tokens.Issued);
        // The NTLM handshake takes several requests, so only the authenticated ones are counted:
        // first the camera list, then the SOAP login at index 1.
        var answered = rig.Sim.ManagementServer.Requests.Where(r => r.Authenticated).ToList();
        Assert.Equal(2, answered.Count);
        Assert.All(answered, r => Assert.Equal("NTLM", r.AuthScheme));
        var soap = answered[1];
        Assert.Equal(soapPath, soap.Path);
        Assert.Equal(200, soap.Status);
        Assert.Equal(XProtectServer.LoginSoapAction.Trim(), soap.SoapAction?.Trim());
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf - 8\"?>\r\n<soap:Envelope ", soap.Body);
        Assert.DoesNotContain(LogLines, l => l.Text.Contains(server.AuthToken) || l.Text.Contains(rig.Account.Password));
    }

    [Fact]
    public void Ntlm_handshake_keeps_the_cookies_the_server_sets_during_it()
    {
        var account = new XProtectAccount();
        var cams = new[] { new XProtectSimCamera { Name = "Gate" } };
        // Built without XProtectRig because the rig's options give no access to
        // RequireHandshakeCookie. With it set, the login succeeds only if the client sends back
        // the cookie it got during the handshake. The camera and the token below show that both
        // the list request and the SOAP login got through.
        var mgmt = new XProtectManagementServer(new XProtectManagementOptions { Port = 0, Account = account, Cameras = cams, RequireHandshakeCookie = true });
        mgmt.Start();
        try
        {
            var server = new XProtectServer { ServerURL = mgmt.BaseUrl, Username = "PLANT/operator", Password = account.Password, TimeoutSeconds = 5 };
            server.GetDevices();
            Assert.Equal("Gate", Assert.Single(server.Cameras).Name);
            Assert.NotEqual("", server.AuthToken);
        }
        finally { mgmt.Stop(); }
    }

    [Theory]
    [InlineData("operator")]
    [InlineData("PLANT\\operator")]
    public void Wrong_password_is_refused_with_401_and_lists_nothing(string user)
    {
        using var rig = new XProtectRig();
        var server = rig.Server(user, "not-the-password");

        var ex = Assert.Throws<XProtectException>(server.GetDevices);

        Assert.Contains("401", ex.Message);
        Assert.Contains("check the user name and password", ex.Message);
        Assert.Empty(server.Cameras);
        // No request was accepted under either scheme, so the 401 in the message is the server's
        // final answer and not just the opening step of a handshake.
        Assert.DoesNotContain(rig.Sim.ManagementServer.Requests, r => r.Authenticated);
    }

    /// <summary>
    /// A SOAP answer that lacks the token is not an error for GetDevices: the cameras stay listed
    /// and AuthToken remains empty.
    /// </summary>
    [Fact]
    public void An_answer_without_token_leaves_the_token_empty()
    {
        using var rig = new XProtectRig();
        rig.Sim.ManagementServer.OmitToken = true;
        var server = rig.Server("PLANT\\operator");

        server.GetDevices();

        Assert.Equal(3, server.Cameras.Count);
        Assert.Equal("", server.AuthToken);
    }

    [Fact]
    public void A_failed_soap_login_is_logged_and_keeps_the_token()
    {
        using var rig = new XProtectRig();
        rig.Sim.ManagementServer.FailStatus = 500;
        var server = rig.Server("PLANT\\operator");

        // Called directly, without GetDevices, so that status 500 hits only the SOAP login. The
        // method does not throw; it logs the status and leaves AuthToken as it was, here empty.
        server.GetLoginToken();

        Assert.Equal("", server.AuthToken);
        Assert.Contains(Errors, e => e.Contains("500"));
    }

    [Fact]
    public void A_server_that_accepts_and_never_answers_fails_within_the_time_out()
    {
        using var rig = new XProtectRig();
        rig.Sim.ManagementServer.NeverAnswer = true;
        var server = rig.Server("operator", timeout: 0.5f);
        var sw = Stopwatch.StartNew();

        // The time-out surfaces as an exception here, unlike in the camera session, whose Connect
        // returns false.
        var ex = Assert.Throws<XProtectException>(server.GetDevices);

        Assert.Contains("did not answer", ex.Message);
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.4, 4);
    }

    [Fact]
    public void An_unreachable_server_says_so()
    {
        var server = new XProtectServer { ServerURL = "http://127.0.0.1:" + Loopback.FreeTcpPort(), Username = "operator", Password = "x", TimeoutSeconds = 2 };

        var ex = Assert.Throws<XProtectException>(server.GetDevices);

        Assert.Contains("cannot be reached", ex.Message);
    }

    /// <summary>
    /// Cameras are added one by one while the list is read. In the second case Gate is complete
    /// before the nameless camera fails, so one is kept. In the third the port is read before Gate
    /// is added, so none is; in the first the text is cut off and does not parse at all.
    /// </summary>
    [Theory]
    [InlineData("<systeminfo><camera cameraid=\"Gate\">", 0, "not XML")]
    [InlineData("<systeminfo><camera cameraid=\"Gate\"/><camera><guid>x</guid></camera></systeminfo>", 1, "no name")]
    [InlineData("<systeminfo><camera cameraid=\"Gate\"><port>eighty</port></camera></systeminfo>", 0, "not a number")]
    public void A_bad_list_fails_and_keeps_the_cameras_read_before_the_fault(string xml, int kept, string fragment)
    {
        using var rig = new XProtectRig();
        rig.Sim.ManagementServer.SystemInfoOverride = xml;
        var server = rig.Server("operator");

        var ex = Assert.Throws<XProtectException>(server.GetDevices);

        Assert.Contains(fragment, ex.Message);
        Assert.Equal(kept, server.Cameras.Count);
    }

    [Fact]
    public void Cameras_compare_by_name_with_the_locale_collation()
    {
        var srv = new XProtectServer();
        var names = new[] { "gate", "Dock", "Atrium", "Äußeres Tor" }.Select(n => new XProtectCamera(srv) { Name = n }).ToList();
        // Must be in force when Sort runs, since the comparison uses the current culture. German
        // collation places Ä with A, so "Äußeres Tor" follows "Atrium" (t before u); by character
        // codes it would come last, after "gate".
        using var _ = new CultureScope("de-DE");
        names.Sort();
        Assert.Equal(["Atrium", "Äußeres Tor", "Dock", "gate"], names.Select(c => c.Name));
    }
}
