/*
 * Serves one TCP client of the simulated image server. RunAsync cuts the incoming bytes into
 * requests and awaits HandleAsync for one at a time, while live pictures come from a background
 * task and delayed "goto" answers from a timer continuation. These senders, and the server's own
 * pushes, share the stream through m_WriteLock, and m_StateLock guards the two cancellation
 * sources that stop them. A "connect" must succeed before "live" or "goto" is served, because it
 * sets LoggedIn and Camera. Close may come from any thread; it makes the pending read fail, which
 * ends RunAsync.
 */
using System.Net.Sockets;
using System.Text;
using System.Xml;

namespace Pemu.Sim.XProtect;

/// <summary>One client of the simulated image server.</summary>
internal sealed class ImageServerConnection
{
    private const int MaxRequest = 64 * 1024;
    private static readonly byte[] s_Trailer = "\r\n\r\n"u8.ToArray();

    private readonly XProtectImageServer m_Server;
    private readonly TcpClient m_Client;
    private readonly NetworkStream m_Stream;
    /// <summary>
    /// Held for a whole message, so that a status push from another thread cannot land inside a
    /// picture.
    /// </summary>
    private readonly object m_WriteLock = new();
    private readonly object m_StateLock = new();
    private CancellationTokenSource? m_Live;
    private Task m_LiveTask = Task.CompletedTask;
    private CancellationTokenSource? m_PendingGoTo;
    private volatile bool m_Closed;

    public int Id { get; }
    /// <summary>
    /// Volatile because PushStatus reads it from other threads to choose its receivers.
    /// </summary>
    public volatile bool LoggedIn;
    public XProtectSimCamera? Camera { get; private set; }
    public Task Completion { get; set; } = Task.CompletedTask;

    public ImageServerConnection(XProtectImageServer server, int id, TcpClient client)
    {
        m_Server = server;
        Id = id;
        m_Client = client;
        m_Stream = client.GetStream();
    }

    public async Task RunAsync(CancellationToken stop)
    {
        var buf = new byte[MaxRequest];
        int len = 0;
        while (!stop.IsCancellationRequested && !m_Closed)
        {
            int n;
            // Reads behind the bytes kept from the last round, so a request may arrive in several
            // pieces or several requests in one read.
            try { n = await m_Stream.ReadAsync(buf.AsMemory(len), stop).ConfigureAwait(false); }
            catch (Exception) { break; }
            if (n <= 0) break;
            len += n;
            int start = 0;
            while (true)
            {
                // The index is relative to start. With a 100-byte request at start 0, end is 100
                // and the next request begins at 104, behind the four trailer bytes.
                int end = buf.AsSpan(start, len - start).IndexOf(s_Trailer);
                if (end < 0) break;
                string text = Encoding.Latin1.GetString(buf, start, end);
                start += end + 4;
                // Awaited before the next request is cut out, so answers keep the order of the
                // requests, except for a delayed "goto".
                await HandleAsync(text).ConfigureAwait(false);
            }
            if (start > 0)
            {
                // Moves the unfinished rest to the front; without this the buffer would fill up
                // over several requests.
                Buffer.BlockCopy(buf, start, buf, 0, len - start);
                len -= start;
            }
            if (len == buf.Length) break; // a request without end: drop the client
        }
        // Waits for the live task, so that Completion does not finish while pictures are still
        // being sent.
        await StopLiveAsync().ConfigureAwait(false);
    }

    public void Close()
    {
        m_Closed = true;
        // Cancelling under the lock keeps StopLiveAsync from disposing the source meanwhile, as it
        // must first take it out of m_Live here.
        lock (m_StateLock) { m_Live?.Cancel(); m_PendingGoTo?.Cancel(); }
        try { m_Client.Close(); } catch (Exception) { }
    }

    public bool Write(byte[] bytes) => Write(bytes, 0, bytes.Length);

    public bool Write(byte[] bytes, int offset, int count)
    {
        if (m_Closed) return false;
        try
        {
            lock (m_WriteLock) m_Stream.Write(bytes, offset, count);
            return true;
        }
        catch (Exception)
        {
            // A failed write may have left half a message on the wire, so the connection is given
            // up rather than continued.
            Close();
            return false;
        }
    }

    /// <summary>Writes several parts as one message, nothing of another message between them.</summary>
    private bool WriteParts(params ReadOnlyMemory<byte>[] parts)
    {
        if (m_Closed) return false;
        try
        {
            lock (m_WriteLock)
                foreach (var part in parts) m_Stream.Write(part.Span);
            return true;
        }
        catch (Exception)
        {
            Close();
            return false;
        }
    }

    /// <summary>
    /// Text that is not XML or has another root than "methodcall" is dropped without an answer and
    /// without being recorded.
    /// </summary>
    private async Task HandleAsync(string text)
    {
        var doc = SimXml.TryParse(text);
        var root = doc?.DocumentElement;
        if (root is null || root.Name != "methodcall") return;
        string requestId = root["requestid"]?.InnerText ?? "";
        string method = root["methodname"]?.InnerText ?? "";
        var p = new Dictionary<string, string>(StringComparer.Ordinal);
        // The other child elements become parameters; when a name occurs twice, the last value
        // wins.
        foreach (XmlNode n in root.ChildNodes)
            if (n is XmlElement e && e.Name != "requestid" && e.Name != "methodname") p[e.Name] = e.InnerText;
        // Recorded before the NeverAnswer test, so Requests also shows what was left unanswered.
        m_Server.Record(new XProtectImageRequest(Id, requestId, method, p, text));
        if (m_Server.NeverAnswer) return;

        switch (method)
        {
            case "connect":
                Connect(requestId, p);
                break;
            case "live":
                if (!LoggedIn) { Reply(requestId, method, "<error>not connected</error>"); break; }
                // The old task has ended before the reply goes out, so none of its pictures can
                // follow the reply.
                await StopLiveAsync().ConfigureAwait(false);
                Reply(requestId, method, "");
                Write(XProtectImageServer.StatusPackage([
                    new XProtectStatusItem("1", true, "Live feed started"),
                    new XProtectStatusItem("3", m_Server.Options.Recording, "Recording")]));
                StartLive(p.TryGetValue("sendinitialimage", out var initial) && initial == "yes");
                break;
            case "stop":
                await StopLiveAsync().ConfigureAwait(false);
                // A "goto" still waiting for its delay is dropped here and then gets no answer at
                // all.
                lock (m_StateLock) { m_PendingGoTo?.Cancel(); m_PendingGoTo = null; }
                Reply(requestId, method, "");
                break;
            case "goto":
                if (!LoggedIn) { Reply(requestId, method, "<error>not connected</error>"); break; }
                await StopLiveAsync().ConfigureAwait(false);
                // A missing, malformed or overflowing time gives 0, and the search goes on with
                // that.
                long.TryParse(p.GetValueOrDefault("time"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long time);
                GoTo(time);
                break;
            default:
                Reply(requestId, method, "");
                break;
        }
    }

    /// <summary>
    /// The camera is looked up first, so an unknown one is reported whatever the credentials are.
    /// The mere presence of "connectparam" selects the token login, and user name and password are
    /// then ignored.
    /// </summary>
    private void Connect(string requestId, Dictionary<string, string> p)
    {
        var opts = m_Server.Options;
        var cam = m_Server.FindCamera(p.GetValueOrDefault("cameraid"));
        string reason = "";
        bool ok;
        if (cam is null) { ok = false; reason = "Unknown camera"; }
        else if (p.TryGetValue("connectparam", out var cp))
        {
            // "id=GUID&connectiontoken=TOKEN": a login by the management server's token.
            string? id = null, token = null;
            foreach (var part in cp.Split('&'))
            {
                // Only the first '=' separates name and value, so a token that ends in "==" stays
                // whole.
                int eq = part.IndexOf('=');
                if (eq < 0) continue;
                if (part[..eq] == "id") id = part[(eq + 1)..];
                else if (part[..eq] == "connectiontoken") token = part[(eq + 1)..];
            }
            ok = string.Equals(id, cam.Guid, StringComparison.OrdinalIgnoreCase) && opts.Tokens.IsValid(token);
            if (!ok) reason = "Invalid token";
        }
        else
        {
            ok = opts.Account.Check(p.GetValueOrDefault("username"), p.GetValueOrDefault("password"));
            if (!ok) reason = "Invalid user name or password";
        }
        // Both are set together; StartLive relies on Camera being non-null once LoggedIn is true.
        if (ok) { LoggedIn = true; Camera = cam; }
        Reply(requestId, "connect", ok ? "<connected>yes</connected>" : "<connected>no</connected><errorreason>" + SimXml.Escape(reason) + "</errorreason>");
    }

    /// <summary>
    /// The inner text goes in as it is, so callers must pass well-formed, already escaped XML.
    /// </summary>
    private void Reply(string requestId, string method, string inner)
        => Write(Encoding.ASCII.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\"?><methodresponse><requestid>" + SimXml.Escape(requestId)
            + "</requestid><methodname>" + SimXml.Escape(method) + "</methodname>" + inner + "</methodresponse>\r\n\r\n"));

    /// <summary>
    /// Call only after StopLiveAsync, since m_Live and m_LiveTask are overwritten.
    /// </summary>
    private void StartLive(bool initialImage)
    {
        var cam = Camera!;
        var frames = m_Server.LiveFramesFor(cam);
        double fps = m_Server.Options.Fps;
        var cts = new CancellationTokenSource();
        lock (m_StateLock) m_Live = cts;
        m_LiveTask = Task.Run(async () =>
        {
            int i = 0;
            try
            {
                // The index wraps around: with 25 frames, picture 24 is followed by picture 0.
                // After an initial image the timer goes on with frame 1.
                if (initialImage) SendLive(frames[i++ % frames.Count]);
                // A rate of zero or less sends at most the initial image and also avoids the
                // division below.
                if (fps <= 0) return;
                // 25 pictures per second give a period of 0.04 s, and the first tick comes after
                // one full period.
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1 / fps));
                while (await timer.WaitForNextTickAsync(cts.Token).ConfigureAwait(false))
                    SendLive(frames[i++ % frames.Count]);
            }
            catch (OperationCanceledException) { }
        });

        void SendLive(byte[] jpeg)
        {
            if (cts.IsCancellationRequested) return;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (SendPicture(jpeg, now, now, now)) m_Server.CountFrame();
        }
    }

    private async Task StopLiveAsync()
    {
        CancellationTokenSource? live;
        // Taking the source out under the lock leaves one caller to dispose it; a second call
        // finds null and returns.
        lock (m_StateLock) { live = m_Live; m_Live = null; }
        if (live is null) return;
        live.Cancel();
        try { await m_LiveTask.ConfigureAwait(false); } catch (Exception) { }
        live.Dispose();
    }

    private void GoTo(long timeMs)
    {
        int delay = m_Server.GoToDelayMs;
        if (delay <= 0) { AnswerGoTo(timeMs); return; }
        var cts = new CancellationTokenSource();
        // A newer "goto" replaces a waiting one, so only the latest is answered.
        lock (m_StateLock) { m_PendingGoTo?.Cancel(); m_PendingGoTo = cts; }
        // Not awaited, so that the read loop can still receive a "stop" during the delay.
        _ = Task.Delay(delay, cts.Token).ContinueWith(t =>
        {
            // The continuation also runs after a cancel; the comparison keeps it from clearing the
            // entry of a newer "goto".
            lock (m_StateLock) { if (m_PendingGoTo == cts) m_PendingGoTo = null; }
            if (!t.IsCanceled) AnswerGoTo(timeMs);
        }, TaskScheduler.Default);
    }

    private void AnswerGoTo(long timeMs)
    {
        var rec = Camera?.Recordings ?? [];
        if (rec.Count == 0)
        {
            Write(Encoding.ASCII.GetBytes($"ImageResponse\r\nCurrent: {timeMs}\r\nPrev: {timeMs}\r\nNext: {timeMs}\r\n\r\n"));
            return;
        }
        int idx = 0;
        // Finds the last picture at or before the time, or the first one if all are later; the
        // list must be in ascending time order. For pictures at 1000, 2000 and 3000, time 2500
        // gives current 2000, previous 1000 and next 3000.
        for (int i = 0; i < rec.Count; i++) if (rec[i].TimeMs <= timeMs) idx = i; else break;
        long cur = rec[idx].TimeMs;
        // At either end of the recording the missing neighbour is replaced by the current time.
        long prev = idx > 0 ? rec[idx - 1].TimeMs : cur;
        long next = idx < rec.Count - 1 ? rec[idx + 1].TimeMs : cur;
        SendPicture(rec[idx].Jpeg, cur, prev, next);
    }

    /// <summary>Writes one picture message; a pending fault changes it. True when the picture went out whole.</summary>
    private bool SendPicture(byte[] jpeg, long current, long prev, long next)
    {
        // Taking the fault also resets it, so it hits a single picture, on whichever connection
        // sends next.
        var fault = m_Server.TakeFault();
        if (fault == XProtectImageFault.CloseConnection) { Close(); return false; }
        string length = fault switch
        {
            XProtectImageFault.GarbledHeader => "Content-length: twelve\r\n",
            XProtectImageFault.HugeContentLength => "Content-length: 2000000000\r\n",
            XProtectImageFault.MissingContentLength => "",
            _ => "Content-length: " + jpeg.Length + "\r\n",
        };
        string end = fault == XProtectImageFault.SplitTerminator ? "\r\r\n\r\n" : "\r\n\r\n";
        string header = "ImageResponse\r\nContent-type: image/jpeg\r\n" + length + "Current: " + current + "\r\nPrev: " + prev + "\r\nNext: " + next + end;
        byte[] head = Encoding.ASCII.GetBytes(header);
        if (fault == XProtectImageFault.MissingContentLength) { Write(head); return false; }
        int body = fault == XProtectImageFault.DropMidPicture ? jpeg.Length / 2 : jpeg.Length;
        // The trailer behind the picture is not counted in Content-length.
        bool ok = fault == XProtectImageFault.DropMidPicture ? WriteParts(head, jpeg.AsMemory(0, body)) : WriteParts(head, jpeg, s_Trailer);
        if (fault == XProtectImageFault.DropMidPicture) { Close(); return false; }
        // The "or" belongs to the pattern, so ok counts for both values. Pictures with a false
        // length return false even when all bytes went out, and FramesSent leaves them out.
        return ok && fault is XProtectImageFault.None or XProtectImageFault.SplitTerminator;
    }
}
