using System.Globalization;
using Pemu.Engine;
using static ColabClient.PEMUChatWebSocket;

namespace ColabClient;

/// <summary>
/// The collaboration client over the chat WebSocket: one chat object, its group list turned into
/// <see cref="CollabClient.Users"/> and <see cref="CollabClient.Channels"/>, and its texts and share offers
/// handed from the receive thread to the main thread through two locked queues.
/// </summary>
public class WebSocketCollabClient : CollabClient
{
    /// <summary>Port of the chat service when the collaboration address names none.</summary>
    public const int DefaultChatPort = 451;

    private PEMUChatWebSocket? m_Connection;

    /// <summary>Chat texts received on the socket thread and not yet handed on; guarded by the queue lock.</summary>
    protected readonly List<ChatMessageArgs> MessageQueue = new();

    /// <summary>Share offers received on the socket thread and not yet handed on; guarded by the queue lock.</summary>
    protected readonly List<ShareMessageArgs> ShareQueue = new();

    /// <summary>The one lock of both queues.</summary>
    protected readonly object m_QueueLock = new();
    private int? m_PendingLogin;
    private volatile int m_OwnChannel;

    /// <summary>The chat object of the current attempt, or null.</summary>
    public PEMUChatWebSocket? Connection => Volatile.Read(ref m_Connection);

    /// <summary>The group that held the own user in the latest group list; 0 (General) before one arrives.</summary>
    public override int ChannelID => m_OwnChannel;

    /// <summary>
    /// The chat service's address for a collaboration address: one port above "host:port", or port 451 for a bare
    /// host; null when the port is not a number or has no port above it.
    /// </summary>
    public static string? ChatAddress(string server)
    {
        if (string.IsNullOrEmpty(server)) return null;
        string host, rest;
        if (server.StartsWith('['))
        {
            // A bracketed IPv6 literal keeps its colons.
            int close = server.IndexOf(']');
            if (close < 0) return null;
            host = server[..(close + 1)];
            rest = server[(close + 1)..];
            if (rest.Length == 0) return host + ":" + DefaultChatPort;
            if (rest[0] != ':') return null;
            rest = rest[1..];
        }
        else
        {
            var parts = server.Split(':');
            if (parts.Length == 1) return server + ":" + DefaultChatPort;
            host = parts[0];
            rest = parts[1];
        }
        if (host.Length == 0 || rest.Length == 0 || !rest.All(char.IsAsciiDigit)) return null;
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65534) return null;
        return host + ":" + (port + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a connection to the chat service beside "host:port"; the password is not used on this link.</summary>
    public override bool Connect(string server, string username, string password)
    {
        var address = ChatAddress(server);
        if (address is null)
        {
            Log.Error("Cannot connect to the chat service: \"" + server + "\" is not a host with an optional port. Check the collaboration service's address.");
            return false;
        }
        var chat = Connection;
        if (chat is not null)
        {
            if (chat.Connected) chat.Close();
        }
        else
        {
            chat = new PEMUChatWebSocket();
            Attach(chat);
            Volatile.Write(ref m_Connection, chat);
        }
        chat.Username = username;
        Log.Info("Establishing WEBSOCKET connection to " + address);
        bool started = chat.Connect(address);
        if (!ReferenceEquals(Connection, chat))
        {
            // Disconnected from another thread while this attempt was opening: close what it opened.
            chat.Close();
            return false;
        }
        return started;
    }

    public override bool IsConnected => Connection is { Connected: true };

    /// <summary>The user number of this login (the chat link lists users by it).</summary>
    public override int OwnUserID => Connection is { } chat && chat.UserID >= 0 ? chat.UserID : -1;

    public override void Disconnect()
    {
        var chat = Interlocked.Exchange(ref m_Connection, null);
        if (chat is null) return;
        Log.Info("Closing WebSocket Collaboration Connection");
        chat.Close();
    }

    public override void Close()
    {
        VCC?.Disconnect();
        Disconnect();
    }

    public override void MoveToChannel(int ID)
    {
        var chat = Connection;
        if (chat is null) return;
        bool listed;
        lock (ListsLock) listed = m_Channels.Any(c => c.ID == ID);
        if (listed) chat.ChangeChannel(ID);
        else Log.Warning("Cannot join chat group " + ID + ": the service does not list it.");
    }

    public override void AddRoom(string Name) => Connection?.AddChannel(Name);

    public override void SendTextMessage(string S)
    {
        var chat = Connection;
        if (chat is not null && Listed(chat)) chat.SendMessageToChannel(S);
    }

    public override void SendTextMessageToUser(string S, int ID)
    {
        var chat = Connection;
        if (chat is not null && Listed(chat)) chat.SendMessageToUser(S, ID);
    }

    /// <summary>
    /// Texts go out only once the group list shows this user. The service lists users by their user number,
    /// which need not equal the login's session number, so either identifies the own entry.
    /// </summary>
    private bool Listed(PEMUChatWebSocket chat)
    {
        int user = chat.UserID, session = chat.SessionID;
        bool listed;
        lock (ListsLock) listed = m_Users.Any(u => u.ID == session || (user >= 0 && u.ID == user));
        if (!listed) Log.Warning("Chat text not sent: the chat service has not listed this user yet.");
        return listed;
    }

    /// <summary>Hands what the receive thread queued to the callbacks, on the main thread, in arrival order.</summary>
    public override void Update()
    {
        ChatMessageArgs[] texts;
        ShareMessageArgs[] shares;
        int? login;
        lock (m_QueueLock)
        {
            if (MessageQueue.Count == 0 && ShareQueue.Count == 0 && m_PendingLogin is null) return;
            texts = MessageQueue.ToArray();
            shares = ShareQueue.ToArray();
            login = m_PendingLogin;
            MessageQueue.Clear();
            ShareQueue.Clear();
            m_PendingLogin = null;
        }
        if (login is int session) Deliver(() => Connected(session));
        int t = 0, s = 0;
        while (t < texts.Length || s < shares.Length)
        {
            if (s >= shares.Length || (t < texts.Length && texts[t].Arrival < shares[s].Arrival))
            {
                var m = texts[t++];
                Deliver(() => NewTextMessage(m.Content, unchecked((uint)m.FromID), m.Private));
            }
            else
            {
                var sh = shares[s++];
                Deliver(() => NewTextMessage("SHARE^" + sh.Name + "^" + sh.Payload, unchecked((uint)sh.FromID), sh.Private));
            }
        }
    }

    private static void Deliver(Action callback)
    {
        // One failing receiver must not lose the texts behind it.
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "Collaboration text"); }
    }

    public override IncomingVoice? CreateIVoice() => new IncomingVoice();

    private void Attach(PEMUChatWebSocket chat)
    {
        chat.onConnected += (sender, _) =>
        {
            Log.Info("Websocket Server Connection Established.");
            lock (m_QueueLock) m_PendingLogin = ((PEMUChatWebSocket)sender!).SessionID;
        };
        chat.onDisconnected += (sender, _) =>
        {
            Log.Warning("Websocket Connection Lost");
            Interlocked.CompareExchange(ref m_Connection, null, (PEMUChatWebSocket)sender!);
        };
        chat.onGroupsUpdated += (sender, _) => RebuildLists((PEMUChatWebSocket)sender!);
        chat.onIncomingMessage += (_, e) => { lock (m_QueueLock) MessageQueue.Add(e); };
        chat.onSelfMessage += (_, e) => { lock (m_QueueLock) MessageQueue.Add(e); };
        chat.onIncomingShare += (_, e) => { lock (m_QueueLock) ShareQueue.Add(e); };
    }

    /// <summary>Rebuilds both lists whole from the chat object's latest group list (receive thread).</summary>
    private void RebuildLists(PEMUChatWebSocket chat)
    {
        lock (ListsLock)
        {
            Log.Info("Group List Updated!");
            m_Channels.Clear();
            m_Users.Clear();
            RootChannel = null;
            try
            {
                foreach (var g in chat.Groups)
                {
                    var c = new Channel(g.ID, g.Name, g.Parent?.ID ?? -1);
                    RootChannel ??= c;
                    m_Channels.Add(c);
                }
            }
            catch (Exception ex)
            {
                Log.Warning("Error Processing Groups: " + ex.Message);
            }
            try
            {
                foreach (var u in chat.Users) m_Users.Add(new User(u.ID, u.Name, u.Group.ID, u.ID));
            }
            catch (Exception ex)
            {
                Log.Warning("Error Processing Users: " + ex.Message);
            }
            m_OwnChannel = chat.Channel?.ID ?? 0;
        }
        try { UsersChanged(); } catch (Exception ex) { Log.Exception(ex, "Collaboration user list"); }
        try { ChannelsChanged(); } catch (Exception ex) { Log.Exception(ex, "Collaboration channel list"); }
    }
}
