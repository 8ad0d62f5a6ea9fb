/*
 * Serves canned replies over real HTTP, so client code under test goes through its normal request
 * path. A background thread blocks for one request at a time, records its raw address, removes the
 * authentication parameter and looks up the rest. The test thread fills the reply table and reads
 * the record meanwhile, so both collections are only touched under their own lock. Disposing stops
 * the listener, which also ends the thread.
 */
using System.Net;
using System.Text;

namespace Pemu.Client.Tests.Overlay;

/// <summary>
/// A loopback HTTP server that answers every request with the reply set for its path and query (status and body
/// bytes), and records the requests it saw.
/// </summary>
public sealed class FixtureServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> m_Replies = new(StringComparer.Ordinal);
    private readonly List<string> m_Seen = new();
    private readonly Thread m_Thread;

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;

    public FixtureServer()
    {
        Port = Loopback.FreeTcpPort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Must precede the thread start: Serve leaves its loop at once if the listener is not yet
        // listening.
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true, Name = "fixture server" };
        m_Thread.Start();
    }

    /// <summary>
    /// A copy taken under the lock, so a test can enumerate it while requests still arrive.
    /// </summary>
    public IReadOnlyList<string> Seen { get { lock (m_Seen) return m_Seen.ToArray(); } }

    /// <summary>The reply to a path with its query, e.g. "/api/getardetails?artag=7" (the apicode parameter is ignored).</summary>
    public void Reply(string pathAndQuery, string body, int status = 200, bool byteOrderMark = false)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        if (byteOrderMark) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        // A second reply for the same path and query replaces the first, so a test can change an
        // answer midway.
        lock (m_Replies) m_Replies[pathAndQuery] = (status, bytes);
    }

    public void Reply(string pathAndQuery, byte[] body, int status = 200)
    {
        lock (m_Replies) m_Replies[pathAndQuery] = (status, body);
    }

    private void Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this blocking call throw, which is how the thread ends.
            try { ctx = m_Listener.GetContext(); }
            catch (Exception) { return; }
            var raw = ctx.Request.RawUrl ?? "";
            lock (m_Seen) m_Seen.Add(raw);
            var key = StripApiCode(raw);
            (int Status, byte[] Body) reply;
            // A path without a reply gets a 404, so a forgotten fixture shows up as a transfer
            // error, not a hang.
            lock (m_Replies) reply = m_Replies.TryGetValue(key, out var r) ? r : (404, Encoding.UTF8.GetBytes("not here"));
            try
            {
                ctx.Response.StatusCode = reply.Status;
                ctx.Response.ContentLength64 = reply.Body.Length;
                ctx.Response.OutputStream.Write(reply.Body);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    private static string StripApiCode(string raw)
    {
        int i = raw.IndexOf("apicode=", StringComparison.Ordinal);
        if (i < 0) return raw;
        // Cuts from the separator before the parameter to the end:
        // "/api/getardetails?artag=7&apicode=ab" becomes "/api/getardetails?artag=7". Parameters
        // after apicode would be lost too.
        return raw[..(i - 1)];
    }

    public void Dispose()
    {
        try { m_Listener.Stop(); m_Listener.Close(); } catch (Exception) { }
    }
}
