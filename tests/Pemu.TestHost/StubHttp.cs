using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Pemu.TestHost;

/// <summary>One request a <see cref="StubHttp"/> received.</summary>
public sealed record StubRequest(string Method, string PathAndQuery, string Body, IReadOnlyDictionary<string, string> Headers);

/// <summary>What a <see cref="StubHttp"/> answers: a status, a body and headers (Location for a redirect).</summary>
public sealed record StubReply(int Status, string Body = "", string? Location = null)
{
    public static StubReply Xml(string body) => new(200, body);
    public static StubReply Redirect(string location, int status = 302) => new(status, "", location);
}

/// <summary>
/// A real HTTP listener on a free loopback port that answers through a handler and records every request it got,
/// for a server that behaves in a way the simulator does not (hostile replies, redirects elsewhere).
/// </summary>
public sealed class StubHttp : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly Func<StubRequest, StubReply> m_Handler;

    public int Port { get; }
    /// <summary>host:port, as a server address is typed.</summary>
    public string Address => "127.0.0.1:" + Port;
    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    public StubHttp(Func<StubRequest, StubReply>? handler = null)
    {
        m_Handler = handler ?? (_ => new StubReply(404, "<error>nothing here</error>"));
        for (int attempt = 0; ; attempt++)
        {
            Port = Loopback.FreeTcpPort();
            m_Listener.Prefixes.Clear();
            m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                m_Listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Loop();
    }

    private async Task Loop()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Listener.GetContextAsync(); } catch { return; }
            try
            {
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (string? key in ctx.Request.Headers.AllKeys) if (key is not null) headers[key] = ctx.Request.Headers[key] ?? "";
                var request = new StubRequest(ctx.Request.HttpMethod, ctx.Request.Url!.PathAndQuery, body, headers);
                Requests.Enqueue(request);
                var reply = m_Handler(request);
                ctx.Response.StatusCode = reply.Status;
                if (reply.Location is not null) ctx.Response.RedirectLocation = reply.Location;
                var bytes = Encoding.UTF8.GetBytes(reply.Body);
                ctx.Response.ContentType = "text/xml; charset=utf-8";
                // A fixed length: chunked framing of an empty redirect body let the client read the closing chunk
                // as the next response's status line on the reused connection.
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { try { ctx.Response.Abort(); } catch { } }
        }
    }

    public void Dispose()
    {
        try { m_Listener.Stop(); m_Listener.Close(); } catch (ObjectDisposedException) { }
    }
}
