using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using System.Xml;
using Pemu.Engine;
using Pemu.Engine.Text;

namespace ColabClient;

/// <summary>
/// Client side of the collaboration service's chat protocol: one WebSocket, JSON requests up, XML replies down.
/// Logs in, keeps the service's tree of groups and users, sends texts, changes and creates groups, and raises
/// its events on the socket's own receive thread.
/// </summary>
public class PEMUChatWebSocket
{
    /// <summary>A chat group; the root "General" (number 0) has no parent.</summary>
    public sealed class ChatGroup(string name, int id, ChatGroup? parent)
    {
        public string Name { get; } = name;
        public int ID { get; } = id;
        public ChatGroup? Parent { get; } = parent;
        public List<ChatGroup> Children { get; } = new();
        public List<ChatUser> Users { get; } = new();
    }

    public sealed class ChatUser(string name, int id, ChatGroup group)
    {
        public string Name { get; } = name;
        public int ID { get; } = id;
        public ChatGroup Group { get; } = group;
    }

    public sealed class ChatMessageArgs(string content, int fromId, string fromName, string privateText) : EventArgs
    {
        public int FromID { get; } = fromId;
        public string FromName { get; } = fromName;
        public bool Private { get; } = privateText == "1";
        public string Content { get; } = content;

        /// <summary>Arrival order among all texts and shares of this chat object.</summary>
        internal long Arrival { get; set; }
    }

    public sealed class ShareMessageArgs(string name, string payload, int fromId, string fromName, string privateText) : EventArgs
    {
        public int FromID { get; } = fromId;
        public string FromName { get; } = fromName;
        public bool Private { get; } = privateText == "1";

        /// <summary>The share kind.</summary>
        public string Name { get; } = name;
        public string Payload { get; } = payload;
        public bool FromSelf { get; } = false;

        /// <summary>Arrival order among all texts and shares of this chat object.</summary>
        internal long Arrival { get; set; }
    }

    public delegate void IncomingChatMessageEvent(object sender, ChatMessageArgs e);
    public delegate void IncomingShareMessageEvent(object sender, ShareMessageArgs e);

    /// <summary>One socket, from one <see cref="Connect"/> to its loss or close.</summary>
    private sealed class Link(Uri address)
    {
        public readonly Uri Address = address;
        public readonly ClientWebSocket Socket = new();
        public readonly CancellationTokenSource Cts = new();
        public readonly Channel<string> Outbox = System.Threading.Channels.Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
        public volatile bool Open;
        public volatile bool Closing;
    }

    private const int MaxGroupDepth = 64;

    private readonly object m_Lock = new();
    private volatile Link? m_Socket;
    private long m_Arrivals;

    /// <summary>Not used by the protocol.</summary>
    public string? ServerName;

    /// <summary>Name sent in the login request.</summary>
    public string Username = "Temp";

    private volatile bool m_ConnectedStatus;
    private volatile int m_SessionID = -1;
    private volatile int m_UserID = -1;
    private volatile ChatGroup? m_CurrentGroup;

    /// <summary>Every group of the latest group list, the root first; written on the receive thread.</summary>
    public List<ChatGroup> Groups = new();

    /// <summary>Every user of the latest group list; written on the receive thread.</summary>
    public List<ChatUser> Users = new();

    /// <summary>The root group of the latest group list.</summary>
    public ChatGroup? General;

    private EventHandler? m_Connected, m_GroupsUpdated, m_Disconnected;
    private IncomingChatMessageEvent? m_IncomingMessage, m_SelfMessage;
    private IncomingShareMessageEvent? m_IncomingShare;

    /// <summary>Interval of the automatic keep-alive ping.</summary>
    public TimeSpan PingInterval = TimeSpan.FromSeconds(10);

    /// <summary>A ping unanswered this long counts as a lost link.</summary>
    public TimeSpan PingTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Longest wait for the socket to open.</summary>
    public TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Largest reply accepted, in bytes; a larger one is dropped with a warning.</summary>
    public int MaxReplyBytes = 4 * 1024 * 1024;

    public event EventHandler? onConnected { add { lock (m_Lock) m_Connected += value; } remove { lock (m_Lock) m_Connected -= value; } }
    public event EventHandler? onGroupsUpdated { add { lock (m_Lock) m_GroupsUpdated += value; } remove { lock (m_Lock) m_GroupsUpdated -= value; } }
    public event EventHandler? onDisconnected { add { lock (m_Lock) m_Disconnected += value; } remove { lock (m_Lock) m_Disconnected -= value; } }
    public event IncomingChatMessageEvent? onIncomingMessage { add { lock (m_Lock) m_IncomingMessage += value; } remove { lock (m_Lock) m_IncomingMessage -= value; } }
    public event IncomingChatMessageEvent? onSelfMessage { add { lock (m_Lock) m_SelfMessage += value; } remove { lock (m_Lock) m_SelfMessage -= value; } }
    public event IncomingShareMessageEvent? onIncomingShare { add { lock (m_Lock) m_IncomingShare += value; } remove { lock (m_Lock) m_IncomingShare -= value; } }

    /// <summary>A socket exists and the service accepted the login.</summary>
    public bool Connected => m_Socket is not null && m_ConnectedStatus;

    public int SessionID => m_SessionID;
    public int UserID => m_UserID;

    /// <summary>The group that holds the own user in the latest group list.</summary>
    public ChatGroup? Channel => m_CurrentGroup;

    /// <summary>
    /// Opens "ws://" + <paramref name="ServerName"/> + "/ws" (a host and port joined by a colon), closing the socket
    /// of an earlier call. Returns at once; the outcome arrives as <see cref="onConnected"/> or <see cref="onDisconnected"/>.
    /// False only when the text makes no address.
    /// </summary>
    public bool Connect(string ServerName)
    {
        if (!Uri.TryCreate("ws://" + ServerName + "/ws", UriKind.Absolute, out var address))
        {
            Log.Error("Cannot open the chat WebSocket: \"" + ServerName + "\" is not a host and port. Check the collaboration service's address.");
            return false;
        }
        var link = new Link(address);
        link.Socket.Options.KeepAliveInterval = PingInterval;
        link.Socket.Options.KeepAliveTimeout = PingTimeout;
        Link? old;
        lock (m_Lock)
        {
            old = m_Socket;
            m_Socket = link;
            m_ConnectedStatus = false;
            m_UserID = -1;
            m_SessionID = -1;
        }
        if (old is not null) Shutdown(old);
        new Thread(() => Run(link)) { IsBackground = true, Name = "Chat WebSocket " + address.Authority }.Start();
        return true;
    }

    public void SendMessageToChannel(string S) => Send(ChatSocketRequest.Message(S));

    public void SendMessageToUser(string S, int ID) => Send(ChatSocketRequest.MessageToUser(S, ID));

    public void ChangeChannel(int ID) => Send(ChatSocketRequest.Channel(ID));

    public void AddChannel(string Name) => Send(ChatSocketRequest.AddChannel(Name));

    /// <summary>Closes the socket, if any, after the requests already queued have gone out; raises no event.</summary>
    public void Close()
    {
        Link? link;
        lock (m_Lock)
        {
            link = m_Socket;
            m_Socket = null;
            m_ConnectedStatus = false;
        }
        if (link is not null)
        {
            try { Shutdown(link); }
            catch (Exception) { /* closing a broken socket may fail; it is gone either way */ }
        }
    }

    private void Send(string request)
    {
        var link = m_Socket;
        if (link is null) return;
        if (!link.Open)
        {
            Log.Warning("Chat request not sent: the chat WebSocket is not open yet.");
            return;
        }
        link.Outbox.Writer.TryWrite(request);
    }

    private bool IsCurrent(Link link) => ReferenceEquals(m_Socket, link);

    private static void Shutdown(Link link)
    {
        link.Closing = true;
        // The send pump drains what is queued, then says goodbye; a socket that never opened just stops.
        link.Outbox.Writer.TryComplete();
        if (!link.Open) link.Cts.Cancel();
        else link.Cts.CancelAfter(TimeSpan.FromSeconds(2));
    }

    private void Run(Link link)
    {
        try
        {
            using (var opening = CancellationTokenSource.CreateLinkedTokenSource(link.Cts.Token))
            {
                opening.CancelAfter(ConnectTimeout);
                link.Socket.ConnectAsync(link.Address, opening.Token).GetAwaiter().GetResult();
            }
            if (!IsCurrent(link) || link.Closing) return;
            // The login is queued before the socket counts as open, so it is always the first request.
            link.Outbox.Writer.TryWrite(ChatSocketRequest.Login(Username));
            link.Open = true;
            _ = Task.Run(() => PumpAsync(link));
            Receive(link);
        }
        catch (Exception ex)
        {
            if (IsCurrent(link) && !link.Closing)
                Log.Warning("Chat WebSocket " + link.Address + " failed: " + ex.Message);
        }
        finally
        {
            link.Open = false;
            link.Cts.Cancel();
            link.Socket.Abort();
            link.Socket.Dispose();
            LinkLost(link);
        }
    }

    private void LinkLost(Link link)
    {
        EventHandler? handlers;
        lock (m_Lock)
        {
            if (!ReferenceEquals(m_Socket, link)) return;
            m_Socket = null;
            m_ConnectedStatus = false;
            handlers = m_Disconnected;
        }
        try { handlers?.Invoke(this, EventArgs.Empty); }
        catch (Exception ex) { Log.Exception(ex, "Chat WebSocket disconnect handler"); }
    }

    private async Task PumpAsync(Link link)
    {
        try
        {
            await foreach (var request in link.Outbox.Reader.ReadAllAsync(link.Cts.Token))
                await link.Socket.SendAsync(Encoding.UTF8.GetBytes(request), WebSocketMessageType.Text, true, link.Cts.Token);
            if (link.Closing && link.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await link.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", link.Cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            if (!link.Closing) Log.Warning("Chat WebSocket send failed: " + ex.Message);
            link.Socket.Abort();
        }
    }

    private void Receive(Link link)
    {
        var socket = link.Socket;
        var buffer = new byte[16 * 1024];
        using var frame = new MemoryStream();
        bool oversized = false;
        while (true)
        {
            var r = socket.ReceiveAsync(buffer, link.Cts.Token).GetAwaiter().GetResult();
            if (r.MessageType == WebSocketMessageType.Close)
            {
                if (IsCurrent(link) && !link.Closing)
                    Log.Warning("Chat WebSocket closed by the service" + (string.IsNullOrEmpty(r.CloseStatusDescription) ? "." : ": " + r.CloseStatusDescription));
                return;
            }
            if (!oversized) frame.Write(buffer, 0, r.Count);
            if (frame.Length > MaxReplyBytes)
            {
                oversized = true;
                frame.SetLength(0);
            }
            if (!r.EndOfMessage) continue;
            if (oversized)
                Log.Warning("Chat reply dropped: larger than " + MaxReplyBytes + " bytes.");
            else if (r.MessageType != WebSocketMessageType.Text)
                Log.Warning("Chat reply dropped: a binary frame.");
            else if (IsCurrent(link))
                HandleReply(Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length));
            frame.SetLength(0);
            oversized = false;
        }
    }

    /// <summary>Handles one reply frame; anything it cannot read is dropped with a warning.</summary>
    internal void HandleReply(string text)
    {
        var root = SafeXml.TryParse(text, out var error)?.DocumentElement;
        if (root is null)
        {
            Log.Warning("Chat reply dropped: not XML (" + error + "): " + Preview(text));
            return;
        }
        try
        {
            switch (root.Name)
            {
                case "loginresponse": LoginResponse(root); break;
                case "message": Message(root); break;
                case "channels": Channels(root); break;
                default: Log.Warning("Chat reply dropped: unknown reply <" + Preview(root.Name) + ">."); break;
            }
        }
        catch (Exception ex)
        {
            Log.Warning("Chat reply <" + root.Name + "> dropped: " + ex.Message);
        }
    }

    private void LoginResponse(XmlElement root)
    {
        if (root["user"] is { } user) m_UserID = Number(user.InnerText, "user");
        if (root["session"] is { } session) m_SessionID = Number(session.InnerText, "session");
        if (m_UserID < 0)
        {
            Log.Warning("Chat login refused by the service (user number " + m_UserID + "). Check the chat user name.");
            return;
        }
        m_ConnectedStatus = true;
        EventHandler? handlers;
        lock (m_Lock) handlers = m_Connected;
        handlers?.Invoke(this, EventArgs.Empty);
    }

    private void Message(XmlElement root)
    {
        string fromName = root["fromname"]?.InnerText ?? "";
        int fromId = root["fromid"] is { } id ? Number(id.InnerText, "fromid") : 0;
        string content = root["content"]?.InnerText ?? "";
        string privateText = root["private"]?.InnerText ?? "";

        if (content.Length > 6 && content.StartsWith("SHARE^", StringComparison.Ordinal))
        {
            var rest = content[6..];
            int sep = rest.IndexOf('^');
            if (sep >= 0)
            {
                var share = new ShareMessageArgs(rest[..sep], rest[(sep + 1)..], fromId, fromName, privateText)
                {
                    Arrival = Interlocked.Increment(ref m_Arrivals),
                };
                IncomingShareMessageEvent? handlers;
                lock (m_Lock) handlers = m_IncomingShare;
                handlers?.Invoke(this, share);
                return;
            }
        }
        // Every other text goes on as a text, control texts with "^" included: the hub sorts them.
        var args = new ChatMessageArgs(content, fromId, fromName, privateText) { Arrival = Interlocked.Increment(ref m_Arrivals) };
        IncomingChatMessageEvent? chat;
        lock (m_Lock) chat = fromId == m_UserID ? m_SelfMessage : m_IncomingMessage;
        chat?.Invoke(this, args);
    }

    private void Channels(XmlElement root)
    {
        Groups.Clear();
        Users.Clear();
        m_CurrentGroup = null;
        General = new ChatGroup("General", 0, null);
        Groups.Add(General);
        ParseMembers(root, General, 1);
        EventHandler? handlers;
        lock (m_Lock) handlers = m_GroupsUpdated;
        handlers?.Invoke(this, EventArgs.Empty);
    }

    private void ParseMembers(XmlElement node, ChatGroup parent, int depth)
    {
        if (depth > MaxGroupDepth) throw new FormatException("groups nested deeper than " + MaxGroupDepth);
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is not XmlElement e) continue;
            string type = Attribute(e, "type"), name = Attribute(e, "name");
            int id = Number(Attribute(e, "id"), "id");
            if (type == "channel")
            {
                var group = new ChatGroup(name, id, parent);
                parent.Children.Add(group);
                Groups.Add(group);
                ParseMembers(e, group, depth + 1);
            }
            else
            {
                var user = new ChatUser(name, id, parent);
                parent.Users.Add(user);
                Users.Add(user);
                if (id == m_UserID) m_CurrentGroup = parent;
            }
        }
    }

    private static string Attribute(XmlElement e, string name)
        => e.GetAttributeNode(name)?.Value ?? throw new FormatException("<" + e.Name + "> has no \"" + name + "\" attribute");

    private static int Number(string text, string what)
        => Inv.TryInt(text, out var v) ? v : throw new FormatException("\"" + what + "\" is not a whole number: \"" + Preview(text) + "\"");

    private static string Preview(string text)
    {
        var s = text.Length > 80 ? text[..80] + "..." : text;
        return string.Create(s.Length, s, (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? ' ' : src[i];
        });
    }
}
