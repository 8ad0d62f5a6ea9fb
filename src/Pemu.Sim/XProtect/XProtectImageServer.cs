using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pemu.Sim.XProtect;

/// <summary>
/// The simulated XProtect image server: the XML method-call protocol over TCP ("connect" by password or by token,
/// "live", "stop", "goto"), live test pictures at a fixed rate, recorded pictures by time, status pushes, and faults
/// that tests inject.
/// </summary>
public sealed class XProtectImageServer : IAsyncDisposable
{
    private readonly XProtectImageOptions m_Options;
    private readonly ConcurrentDictionary<int, ImageServerConnection> m_Connections = new();
    private readonly ConcurrentQueue<XProtectImageRequest> m_Requests = new();
    private readonly ConcurrentDictionary<string, IReadOnlyList<byte[]>> m_LiveFrames = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource m_Stop = new();
    private TcpListener? m_Listener;
    private Task? m_Accept;
    private int m_NextId;
    private int m_Fault;
    private long m_FramesSent;
    private int m_Accepted;

    public XProtectImageServer(XProtectImageOptions? options = null) => m_Options = options ?? new XProtectImageOptions();

    public XProtectImageOptions Options => m_Options;
    /// <summary>The port actually bound, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Reads requests and answers none of them.</summary>
    public volatile bool NeverAnswer;
    /// <summary>Time a "goto" takes to answer; a "stop" that arrives meanwhile cancels it, as a busy server may.</summary>
    public volatile int GoToDelayMs;

    /// <summary>Live pictures written whole to a client.</summary>
    public long FramesSent => Interlocked.Read(ref m_FramesSent);
    public int ConnectionsAccepted => Volatile.Read(ref m_Accepted);
    public int OpenConnections => m_Connections.Count;
    public IReadOnlyList<XProtectImageRequest> Requests => m_Requests.ToArray();

    public void Start()
    {
        if (m_Listener is not null) throw new InvalidOperationException("already started");
        var listener = new TcpListener(m_Options.Address, m_Options.Port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        m_Listener = listener;
        foreach (var cam in m_Options.Cameras) LiveFramesFor(cam);
        m_Accept = Task.Run(AcceptLoopAsync);
    }

    public async Task StopAsync()
    {
        var listener = m_Listener;
        if (listener is null) return;
        m_Listener = null;
        m_Stop.Cancel();
        listener.Stop();
        var tasks = new List<Task>();
        if (m_Accept is not null) tasks.Add(m_Accept);
        foreach (var c in m_Connections.Values) { c.Close(); tasks.Add(c.Completion); }
        try { await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception) { /* stopping: connections end on their own */ }
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Puts a fault into the next picture sent on any connection.</summary>
    public void InjectFault(XProtectImageFault fault) => Interlocked.Exchange(ref m_Fault, (int)fault);

    internal XProtectImageFault TakeFault() => (XProtectImageFault)Interlocked.Exchange(ref m_Fault, 0);

    /// <summary>Sends a status push to every logged-in connection.</summary>
    public void PushStatus(params XProtectStatusItem[] items)
    {
        byte[] msg = StatusPackage(items);
        foreach (var c in m_Connections.Values) if (c.LoggedIn) c.Write(msg);
    }

    /// <summary>Sends bytes as they are to every connection.</summary>
    public void SendRaw(byte[] bytes)
    {
        foreach (var c in m_Connections.Values) c.Write(bytes);
    }

    public void SendRaw(string text) => SendRaw(Encoding.ASCII.GetBytes(text));

    /// <summary>Closes every open connection from the server side.</summary>
    public void DropConnections()
    {
        foreach (var c in m_Connections.Values) c.Close();
    }

    internal static byte[] StatusPackage(IEnumerable<XProtectStatusItem> items)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?><livepackage><status><statustime>");
        sb.Append(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Append("</statustime>");
        foreach (var it in items)
        {
            sb.Append("<statusitem id=\"").Append(SimXml.Escape(it.Id)).Append("\" value=\"").Append(it.Active ? "1" : "0").Append('"');
            if (it.Description is not null) sb.Append(" description=\"").Append(SimXml.Escape(it.Description)).Append('"');
            sb.Append("/>");
        }
        sb.Append("</status></livepackage>\r\n\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    internal void Record(XProtectImageRequest r) => m_Requests.Enqueue(r);
    internal void CountFrame() => Interlocked.Increment(ref m_FramesSent);

    internal XProtectSimCamera? FindCamera(string? guid)
        => guid is null ? null : m_Options.Cameras.FirstOrDefault(c => string.Equals(c.Guid, guid.Trim(), StringComparison.OrdinalIgnoreCase));

    internal IReadOnlyList<byte[]> LiveFramesFor(XProtectSimCamera cam)
    {
        if (cam.LiveFrames is { Count: > 0 } own) return own;
        return m_LiveFrames.GetOrAdd(cam.Guid, _ =>
        {
            int n = Math.Max(1, m_Options.DistinctFrames);
            var frames = new byte[n][];
            Parallel.For(0, n, i => frames[i] = TestPattern.Jpeg(m_Options.FrameWidth, m_Options.FrameHeight, i, cam.Tint));
            return frames;
        });
    }

    private async Task AcceptLoopAsync()
    {
        var listener = m_Listener!;
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(m_Stop.Token).ConfigureAwait(false); }
            catch (Exception) { break; }
            client.NoDelay = true;
            int id = Interlocked.Increment(ref m_NextId);
            Interlocked.Increment(ref m_Accepted);
            var conn = new ImageServerConnection(this, id, client);
            m_Connections[id] = conn;
            conn.Completion = Task.Run(async () =>
            {
                try { await conn.RunAsync(m_Stop.Token).ConfigureAwait(false); }
                finally { m_Connections.TryRemove(id, out _); conn.Close(); }
            });
        }
    }
}
