/*
 * Hosts a small Kestrel web server that answers device-list and SOAP login requests the way a
 * management server would, and keeps a record of what arrived. HandleAsync is the one entry point:
 * it reads the body, then applies the stall switch, the path check, authentication and the forced
 * status in that order before it builds a device list or a login reply. Requests are recorded
 * before their answer is sent. An NTLM handshake spans several requests, and its state is kept on
 * the connection, so the client must stay on one connection until it is finished. Port, and the
 * addresses built from it, hold the bound port only after StartAsync has completed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.Extensions.Logging;

namespace Pemu.Sim.XProtect;

/// <summary>One request the management server received, as it arrived.</summary>
public sealed record XProtectHttpRequest(string Method, string Path, string? SoapAction, string Body, string AuthScheme, bool Authenticated, int Status);

/// <summary>
/// The simulated XProtect management server: GET ".../systeminfo.xml" lists the cameras with their image server,
/// POST ".../ServerAPI/ServerCommandService.asmx" is the SOAP 1.1 token login. Both need Basic or NTLM
/// authentication (NTLMv2 checked here, a wrong password gets 401).
/// </summary>
public sealed class XProtectManagementServer : IAsyncDisposable
{
    public const string CommandNamespace = "http://videoos.net/2/XProtectCSServerCommand";
    public const string LoginAction = CommandNamespace + "/Login";
    private const string HandshakeCookie = "XPSIM-HANDSHAKE";
    /// <summary>
    /// Upper bound for the request body text kept in memory, 1,048,576 bytes; ReadBodyAsync applies
    /// it.
    /// </summary>
    private const int MaxBody = 1 << 20;

    private readonly XProtectManagementOptions m_Options;
    private readonly ConcurrentQueue<XProtectHttpRequest> m_Requests = new();
    /// <summary>
    /// Cancelled by StopAsync to release requests that NeverAnswer is holding open.
    /// </summary>
    private readonly CancellationTokenSource m_Stopping = new();
    /// <summary>
    /// Null before a start and after a stop. StartAsync refuses to run when it is set, and
    /// StopAsync does nothing when it is not.
    /// </summary>
    private WebApplication? m_App;

    public XProtectManagementServer(XProtectManagementOptions? options = null) => m_Options = options ?? new XProtectManagementOptions();

    public XProtectManagementOptions Options => m_Options;
    /// <summary>The port actually bound, once started.</summary>
    public int Port { get; private set; }
    /// <summary>Host and port as a connection text writes them, e.g. "127.0.0.1:5123".</summary>
    public string HostAndPort => (m_Options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + m_Options.Address + "]" : m_Options.Address.ToString()) + ":" + Port;
    public string BaseUrl => "http://" + HostAndPort;

    /// <summary>Accepts requests and never answers them (until stopped).</summary>
    public volatile bool NeverAnswer;
    /// <summary>Answers the SOAP login without a "Token" element.</summary>
    public volatile bool OmitToken;
    /// <summary>Served in place of the generated device list when set.</summary>
    public volatile string? SystemInfoOverride;
    /// <summary>Answers every request with this status when not 0.</summary>
    public volatile int FailStatus;

    /// <summary>
    /// A snapshot: the list handed out does not grow when further requests arrive, so read the
    /// property again to see them.
    /// </summary>
    public IReadOnlyList<XProtectHttpRequest> Requests => m_Requests.ToArray();

    public async Task StartAsync()
    {
        if (m_App is not null) throw new InvalidOperationException("already started");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // With port 0 the system picks the port here, which is why the address is read back after
        // the start.
        builder.WebHost.UseKestrel(k => k.Listen(m_Options.Address, m_Options.Port));
        var app = builder.Build();
        app.Run(HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // The addresses feature shows the bound port only once the server runs, so this must
        // follow StartAsync. The configured port is the fallback when no address is reported.
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() : null;
        Port = address is not null ? new Uri(address).Port : m_Options.Port;
        // Set last, so a start that throws, for example because the port is taken, leaves the
        // field null.
        m_App = app;
    }

    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = m_App;
        if (app is null) return;
        // Cleared before the first await, so a later StopAsync or DisposeAsync returns at once
        // instead of stopping the same app twice.
        m_App = null;
        // Must come before the app is stopped: requests held by NeverAnswer would otherwise keep
        // the shutdown waiting until the two-second limit.
        m_Stopping.Cancel();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await app.StopAsync(cts.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>The device list as this server answers it.</summary>
    public string SystemInfoXml()
    {
        // Host and port are read from the options on each call, so an image server port set after
        // construction appears in the next list. Configured texts are escaped because names may
        // hold characters such as "&".
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n<systeminfo>");
        sb.Append("<servertype>Simulated XProtect</servertype><servers><server>");
        sb.Append("<hostname>").Append(SimXml.Escape(m_Options.ImageServerHost)).Append("</hostname>");
        sb.Append("<port>").Append(m_Options.ImageServerPort).Append("</port><cameras>");
        foreach (var cam in m_Options.Cameras)
        {
            sb.Append("<camera cameraid=\"").Append(SimXml.Escape(cam.Name)).Append("\">");
            sb.Append("<guid>").Append(SimXml.Escape(cam.Guid)).Append("</guid>");
            sb.Append("<hostname>").Append(SimXml.Escape(m_Options.ImageServerHost)).Append("</hostname>");
            // Only the camera's own port is optional; the port of the enclosing server element is
            // written regardless.
            if (cam.ListPort) sb.Append("<port>").Append(m_Options.ImageServerPort).Append("</port>");
            sb.Append("<shortname>").Append(SimXml.Escape(cam.Name)).Append("</shortname></camera>");
        }
        sb.Append("</cameras></server></servers></systeminfo>");
        return sb.ToString();
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        string path = req.Path.Value ?? "/";
        string? soapAction = req.Headers.TryGetValue("SOAPAction", out var sa) ? sa.ToString() : null;
        // Read ahead of the checks so that the record carries the body for refused requests too.
        string body = await ReadBodyAsync(req).ConfigureAwait(false);

        if (NeverAnswer)
        {
            // Status 0 marks a request that got no answer.
            Record(req.Method, path, soapAction, body, "", false, 0);
            // The wait ends on whichever comes first, the server stopping or the client going
            // away.
            using var hold = CancellationTokenSource.CreateLinkedTokenSource(m_Stopping.Token, ctx.RequestAborted);
            try { await Task.Delay(Timeout.Infinite, hold.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            // Drops the connection. Simply returning would let the server complete the request
            // with an empty 200.
            ctx.Abort();
            return;
        }

        // Only the end of the path counts, in any letter case, so "/any/prefix/SystemInfo.xml"
        // matches as well.
        bool isInfo = HttpMethods.IsGet(req.Method) && path.EndsWith("/systeminfo.xml", StringComparison.OrdinalIgnoreCase);
        bool isSoap = HttpMethods.IsPost(req.Method) && path.EndsWith("/ServerAPI/ServerCommandService.asmx", StringComparison.OrdinalIgnoreCase);
        if (!isInfo && !isSoap)
        {
            Record(req.Method, path, soapAction, body, "", false, 404);
            ctx.Response.StatusCode = 404;
            return;
        }

        // On failure Authenticate has already set the 401 and its headers, so only the record is
        // left to do. The first leg of an NTLM handshake also ends here, so one successful NTLM
        // login leaves more than one record.
        var (ok, scheme) = Authenticate(ctx);
        if (!ok)
        {
            Record(req.Method, path, soapAction, body, scheme, false, 401);
            return;
        }
        // Comes after the path and authentication checks: unknown paths still get 404 and
        // unauthenticated requests 401, which lets an NTLM handshake finish before the forced
        // status is seen.
        if (FailStatus != 0)
        {
            Record(req.Method, path, soapAction, body, scheme, true, FailStatus);
            ctx.Response.StatusCode = FailStatus;
            return;
        }

        if (isInfo)
        {
            // Recorded before the write, so a client that has its answer can already find the
            // request in Requests.
            Record(req.Method, path, soapAction, body, scheme, true, 200);
            ctx.Response.ContentType = "text/xml; charset=utf-8";
            await ctx.Response.WriteAsync(SystemInfoOverride ?? SystemInfoXml()).ConfigureAwait(false);
            return;
        }

        var (status, reply) = Login(soapAction, body);
        Record(req.Method, path, soapAction, body, scheme, true, status);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/xml; charset=utf-8";
        await ctx.Response.WriteAsync(reply).ConfigureAwait(false);
    }

    private void Record(string method, string path, string? soapAction, string body, string scheme, bool authenticated, int status)
        => m_Requests.Enqueue(new XProtectHttpRequest(method, path, soapAction, body, scheme, authenticated, status));

    private static async Task<string> ReadBodyAsync(HttpRequest req)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            // A chunk that would carry the total past the limit is dropped whole and reading ends.
            // The caller gets the text collected so far, without an error.
            if (ms.Length + n > MaxBody) break;
            ms.Write(buffer, 0, n);
        }
        // GetBuffer returns the whole backing array, which can be longer than the content, so the
        // length has to be given.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// Returns whether the request may proceed and the scheme to record. When it returns false, the
    /// response already carries status 401. A missing header gives an empty scheme and ends at the
    /// last Challenge.
    /// </summary>
    private (bool Ok, string Scheme) Authenticate(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        int space = header.IndexOf(' ');
        string scheme = space > 0 ? header[..space] : header;
        string value = space > 0 ? header[(space + 1)..].Trim() : "";
        var account = m_Options.Account;

        if (m_Options.AllowBasic && scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase))
        {
            string decoded;
            // Latin-1 maps each byte to one character, so decoding cannot fail. Text that is not
            // Base64 becomes an empty string, which has no colon and is refused below.
            try { decoded = Encoding.Latin1.GetString(Convert.FromBase64String(value)); }
            catch (FormatException) { decoded = ""; }
            // The first colon separates the two parts, so a password may contain colons: "op:a:b"
            // is user "op" with password "a:b". An empty user name puts the colon at 0 and is
            // refused.
            int colon = decoded.IndexOf(':');
            if (colon > 0 && account.Check(decoded[..colon], decoded[(colon + 1)..])) return (true, "Basic");
            Challenge(ctx);
            return (false, "Basic");
        }

        // A Negotiate header takes the same path and is answered and recorded as NTLM.
        if (m_Options.AllowNtlm && (scheme.Equals("NTLM", StringComparison.OrdinalIgnoreCase) || scheme.Equals("Negotiate", StringComparison.OrdinalIgnoreCase)))
        {
            byte[] token;
            try { token = Convert.FromBase64String(value); }
            catch (FormatException) { token = []; }
            // These items live as long as the connection, not the request, and so carry the
            // challenge from message 1 to message 3.
            var items = ctx.Features.Get<IConnectionItemsFeature>()?.Items;
            if (NtlmServerContext.IsMessage(token, 1) && items is not null)
            {
                var nc = new NtlmServerContext(account.Domain);
                var challenge = nc.CreateChallenge(token);
                if (challenge is not null)
                {
                    // Kept for message 3, which can only be checked against the challenge made
                    // here. A new message 1 on the same connection replaces it.
                    items[typeof(NtlmServerContext)] = nc;
                    if (m_Options.RequireHandshakeCookie)
                    {
                        string cookie = Guid.NewGuid().ToString("N");
                        items[HandshakeCookie] = cookie;
                        ctx.Response.Headers.Append("Set-Cookie", HandshakeCookie + "=" + cookie + "; Path=/; HttpOnly");
                    }
                    ctx.Response.StatusCode = 401;
                    ctx.Response.Headers.Append("WWW-Authenticate", "NTLM " + Convert.ToBase64String(challenge));
                    // False although the handshake is going well: the client still has to prove
                    // its password with message 3.
                    return (false, "NTLM");
                }
            }
            else if (NtlmServerContext.IsMessage(token, 3) && items is not null && items.TryGetValue(typeof(NtlmServerContext), out var o) && o is NtlmServerContext pending)
            {
                // Removed before the check, so one challenge serves one attempt; another needs a
                // new message 1.
                items.Remove(typeof(NtlmServerContext));
                bool cookieOk = !m_Options.RequireHandshakeCookie
                    || (items.TryGetValue(HandshakeCookie, out var expected) && ctx.Request.Cookies[HandshakeCookie] == (string?)expected);
                // The callback supplies the password to check against, or null for an unknown
                // account. An empty domain is accepted, and a given one is compared without regard
                // to case.
                var result = pending.Authenticate(token, (user, domain) =>
                    account.IsUser(user) && (domain.Length == 0 || domain.Equals(account.Domain, StringComparison.OrdinalIgnoreCase))
                        ? account.Password : null);
                if (result.Authenticated && cookieOk) return (true, "NTLM");
            }
            Challenge(ctx);
            return (false, "NTLM");
        }

        Challenge(ctx);
        return (false, scheme);
    }

    /// <summary>
    /// Append sends one header per allowed scheme, NTLM first, where a plain assignment would keep
    /// only the last. With both schemes switched off the 401 names none.
    /// </summary>
    private void Challenge(HttpContext ctx)
    {
        ctx.Response.StatusCode = 401;
        if (m_Options.AllowNtlm) ctx.Response.Headers.Append("WWW-Authenticate", "NTLM");
        if (m_Options.AllowBasic) ctx.Response.Headers.Append("WWW-Authenticate", "Basic realm=\"XProtect\"");
    }

    private (int Status, string Reply) Login(string? soapAction, string body)
    {
        // Clients write the action with a leading blank and sometimes in quotes.
        string action = (soapAction ?? "").Trim().Trim('"');
        // The comparison is exact, including letter case. A missing header becomes an empty action
        // and gets the same fault.
        if (action != LoginAction) return (500, Fault("soap:Client", "Unknown SOAPAction '" + action + "'"));
        var doc = SimXml.TryParse(body);
        if (doc is null) return (400, Fault("soap:Client", "The request is not well-formed XML"));
        var ns = new XmlNamespaceManager(doc.NameTable);
        // XPath ignores a document's default namespace, so both namespaces need a prefix here,
        // whatever prefixes the client used.
        ns.AddNamespace("soap", "http://schemas.xmlsoap.org/soap/envelope/");
        ns.AddNamespace("xp", CommandNamespace);
        var login = doc.SelectSingleNode("/soap:Envelope/soap:Body/xp:Login", ns);
        string? instance = login?.SelectSingleNode("xp:instanceId", ns)?.InnerText;
        // The id only has to parse as a GUID; its value is not used further.
        if (login is null || !Guid.TryParse(instance, out _))
            return (500, Fault("soap:Client", "Login needs an instanceId"));

        // Issued even when OmitToken is set, so the token is then listed in Tokens although the
        // client never sees it.
        string token = m_Options.Tokens.Issue();
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?><soap:Envelope xmlns:soap=\"http://schemas.xmlsoap.org/soap/envelope/\" ");
        sb.Append("xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\"><soap:Body>");
        sb.Append("<LoginResponse xmlns=\"").Append(CommandNamespace).Append("\"><LoginResult>");
        sb.Append("<RegistrationTime>").Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture)).Append("</RegistrationTime>");
        // Milliseconds times 1000 gives microseconds. Four hours are 14,400,000 ms, hence
        // 14,400,000,000, which does not fit an int.
        sb.Append("<TimeToLive><MicroSeconds>").Append((long)(m_Options.Tokens.TimeToLive.TotalMilliseconds * 1000)).Append("</MicroSeconds></TimeToLive>");
        sb.Append("<TimeToLiveLimited>false</TimeToLiveLimited>");
        if (!OmitToken) sb.Append("<Token>").Append(SimXml.Escape(token)).Append("</Token>");
        sb.Append("</LoginResult></LoginResponse></soap:Body></soap:Envelope>");
        return (200, sb.ToString());
    }

    /// <summary>
    /// Only the text is escaped, since it can repeat the client's own action; the code must be
    /// valid XML text already.
    /// </summary>
    private static string Fault(string code, string text)
        => "<?xml version=\"1.0\" encoding=\"utf-8\"?><soap:Envelope xmlns:soap=\"http://schemas.xmlsoap.org/soap/envelope/\"><soap:Body><soap:Fault>"
           + "<faultcode>" + code + "</faultcode><faultstring>" + SimXml.Escape(text) + "</faultstring></soap:Fault></soap:Body></soap:Envelope>";
}
