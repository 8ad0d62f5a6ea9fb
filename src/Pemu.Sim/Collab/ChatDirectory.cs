/*
 * Keeps the state of a chat service and turns incoming JSON requests into queued XML frames. A
 * socket is added as a peer, becomes a member by its first accepted login, and leaves through
 * Remove. Handle records and parses a frame, then passes it to Login, Message, ChangeChannel or
 * AddChannel. Changes to members or groups end in SendChannelsToAll, so logged-in clients see the
 * current tree. The public methods take one lock around the shared lists, and the private handlers
 * rely on the caller holding it.
 */
using System.Text.Json;

namespace Pemu.Sim.Collab;

/// <summary>
/// The chat service's memory: users, the group tree under the implicit root "General", and the texts passed on.
/// Handles one JSON request at a time under its lock and queues the XML replies on the peers it concerns.
/// </summary>
internal sealed class ChatDirectory
{
    /// <summary>
    /// A node of the group tree. Only the root has no parent; Members holds the users directly in
    /// this group, not those of its children.
    /// </summary>
    internal sealed class Group(string name, int id, Group? parent)
    {
        public string Name { get; } = name;
        public int Id { get; } = id;
        public Group? Parent { get; } = parent;
        public List<Group> Children { get; } = new();
        public List<Member> Members { get; } = new();
    }

    /// <summary>
    /// A logged-in user on one socket. Id and session stay fixed, while name and group may change.
    /// A member is referenced from its peer, from m_Members and from its group's Members, and these
    /// must be kept in step.
    /// </summary>
    internal sealed class Member(ChatPeer peer, string name, int id, int session, Group group)
    {
        public ChatPeer Peer { get; } = peer;
        public string Name { get; set; } = name;
        public int Id { get; } = id;
        public int Session { get; } = session;
        public Group Group { get; set; } = group;
    }

    /// <summary>
    /// Guards the lists, the counters and the members' changeable fields. Frames are queued while
    /// it is held, so their order matches the order of the changes. The Log callback also runs
    /// under it, so a slow one delays other requests.
    /// </summary>
    private readonly object m_Lock = new();
    private readonly ChatServiceOptions m_Options;
    private readonly Group m_Root = new("General", 0, null);
    private readonly List<Group> m_Groups = new();
    private readonly List<Member> m_Members = new();
    private readonly List<ChatPeer> m_Peers = new();
    private readonly List<ChatMessageRecord> m_Messages = new();
    private readonly List<ChatRequestRecord> m_Requests = new();
    /// <summary>
    /// Numbers only count up, so one freed by a leaving user is not handed out again. Groups start
    /// at 1 because the root has 0.
    /// </summary>
    private int m_NextUser, m_NextSession, m_NextGroup = 1;

    public ChatDirectory(ChatServiceOptions options)
    {
        m_Options = options;
        m_NextUser = options.FirstUserNumber;
        m_NextSession = options.FirstSessionNumber;
        // The root is also in the flat list, so that a channel request for id 0 finds it and
        // Groups() reports it.
        m_Groups.Add(m_Root);
    }

    /// <summary>When false, login requests are recorded but never answered.</summary>
    public bool AnswerLogins { get; set; } = true;

    private void Log(string line) => m_Options.Log?.Invoke("Chat service: " + line);

    /// <summary>
    /// From here on the peer can receive raw frames, but it gets no group lists or messages until
    /// it has logged in.
    /// </summary>
    public void Add(ChatPeer peer)
    {
        lock (m_Lock) m_Peers.Add(peer);
    }

    /// <summary>A socket went away: its user leaves and everyone gets the new group list.</summary>
    public void Remove(ChatPeer peer)
    {
        lock (m_Lock)
        {
            m_Peers.Remove(peer);
            // A peer that never logged in goes quietly, with no new list. The member is taken out
            // before the list is sent, so it neither appears in it nor receives it. Clearing
            // peer.Member makes a repeated call harmless.
            if (peer.Member is { } m)
            {
                m.Group.Members.Remove(m);
                m_Members.Remove(m);
                peer.Member = null;
                Log($"{m.Name} (user {m.Id}) left");
                SendChannelsToAll();
            }
        }
    }

    public ChatPeer[] Peers()
    {
        // Returns a copy, so the caller can walk it without the lock while peers come and go; the
        // other snapshot methods do the same.
        lock (m_Lock) return m_Peers.ToArray();
    }

    public ChatUserInfo[] Users()
    {
        lock (m_Lock) return m_Members.Select(m => new ChatUserInfo(m.Name, m.Id, m.Session, m.Group.Id)).ToArray();
    }

    public ChatGroupInfo[] Groups()
    {
        // The root has no parent and reports -1 in its place.
        lock (m_Lock) return m_Groups.Select(g => new ChatGroupInfo(g.Name, g.Id, g.Parent?.Id ?? -1)).ToArray();
    }

    public ChatMessageRecord[] Messages()
    {
        lock (m_Lock) return m_Messages.ToArray();
    }

    public ChatRequestRecord[] Requests()
    {
        lock (m_Lock) return m_Requests.ToArray();
    }

    /// <summary>Queues a frame as it is, to the named user's sockets or to every socket.</summary>
    public int SendRaw(string frame, string? userName)
    {
        lock (m_Lock)
        {
            // Names need not be unique, so one name may reach several sockets. Null also includes
            // sockets that have not logged in. An unknown name queues nothing and returns 0.
            var targets = userName is null ? m_Peers : m_Peers.Where(p => p.Member?.Name == userName).ToList();
            foreach (var p in targets) p.Enqueue(frame);
            return targets.Count;
        }
    }

    /// <summary>Handles one text frame from a peer.</summary>
    public void Handle(ChatPeer peer, string text)
    {
        lock (m_Lock)
        {
            // Recorded before parsing, so malformed frames are kept too. The name is the one held
            // before the request, hence null for a first login.
            m_Requests.Add(new ChatRequestRecord(peer.Member?.Name, text));
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(text);
            }
            catch (JsonException ex)
            {
                Log($"request from {peer.Describe()} dropped: not JSON ({ex.Message})");
                return;
            }
            using var owned = doc;
            try
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !TryString(root, "request", out var request))
                {
                    Log($"request from {peer.Describe()} dropped: no \"request\" member");
                    return;
                }
                // Handled ahead of the member test below, since a login is the one request allowed
                // from a socket without a member.
                if (request == "login")
                {
                    Login(peer, root);
                    return;
                }
                if (peer.Member is not { } me)
                {
                    Log($"\"{request}\" request from {peer.Describe()} dropped: not logged in");
                    return;
                }
                switch (request)
                {
                    case "message": Message(me, root); break;
                    case "channel": ChangeChannel(me, root); break;
                    case "addchannel": AddChannel(me, root); break;
                    default: Log($"request from {peer.Describe()} dropped: unknown request \"{request}\""); break;
                }
            }
            catch (InvalidOperationException ex)
            {
                // A string with an unpaired surrogate escape cannot be read back as text.
                Log($"request from {peer.Describe()} dropped: {ex.Message}");
            }
        }
    }

    private void Login(ChatPeer peer, JsonElement root)
    {
        // This test comes before the one on AnswerLogins, so a bad name is answered with -1 for
        // both user and session in either setting.
        if (!TryString(root, "name", out var name) || string.IsNullOrWhiteSpace(name) || name.Length > m_Options.MaxNameLength)
        {
            Log($"login from {peer.Describe()} refused: missing, blank or over-long name");
            peer.Enqueue(ChatSocketReply.LoginResponse(-1, -1));
            return;
        }
        if (TryString(root, "format", out var format) && format != "xml")
            Log($"login from {peer.Describe()} asks for format \"{format}\"; answering in xml");
        if (!AnswerLogins)
        {
            Log($"login of {name} from {peer.Describe()} left unanswered");
            return;
        }
        // A second login on the same socket only renames the user; id, session and group stay. New
        // numbers are drawn only for a new member: if FirstUserNumber is 100, the first two users
        // get 100 and 101.
        if (peer.Member is { } existing)
        {
            existing.Name = name;
        }
        else
        {
            var m = new Member(peer, name, m_NextUser++, m_NextSession++, m_Root);
            peer.Member = m;
            m_Members.Add(m);
            m_Root.Members.Add(m);
        }
        var me = peer.Member!;
        Log($"{me.Name} logged in as user {me.Id}, session {me.Session}");
        // Queued before the group list, so the client learns its own id before it sees itself in
        // the list.
        peer.Enqueue(ChatSocketReply.LoginResponse(me.Id, me.Session));
        SendChannelsToAll();
    }

    private void Message(Member me, JsonElement root)
    {
        if (!TryString(root, "content", out var content))
        {
            Log($"message from {me.Name} dropped: no \"content\" string");
            return;
        }
        if (root.TryGetProperty("user", out var userElement))
        {
            // A number that is no whole 32-bit value, such as 1.5, or an id nobody holds is logged
            // and dropped. A value of another kind, such as "5" or null, makes TryGetInt32 throw,
            // and Handle drops the request. A bad "user" thus never turns a private text into a
            // group text.
            if (!userElement.TryGetInt32(out var to) || m_Members.FirstOrDefault(m => m.Id == to) is not { } target)
            {
                Log($"private message from {me.Name} dropped: no user {userElement}");
                return;
            }
            m_Messages.Add(new ChatMessageRecord(me.Name, me.Id, content, me.Group.Id, to));
            var frame = ChatSocketReply.Message(me.Name, me.Id, content, isPrivate: true);
            target.Peer.Enqueue(frame);
            // The sender gets its own text back, as it does for group texts.
            if (target != me) me.Peer.Enqueue(frame);
            return;
        }
        m_Messages.Add(new ChatMessageRecord(me.Name, me.Id, content, me.Group.Id, null));
        var groupFrame = ChatSocketReply.Message(me.Name, me.Id, content, isPrivate: false);
        // Reaches the sender's own group only, including the sender, and not its child groups.
        foreach (var m in me.Group.Members) m.Peer.Enqueue(groupFrame);
    }

    private void ChangeChannel(Member me, JsonElement root)
    {
        if (!root.TryGetProperty("channel", out var idElement) || !idElement.TryGetInt32(out var id)
            || m_Groups.FirstOrDefault(g => g.Id == id) is not { } group)
        {
            Log($"channel request from {me.Name} dropped: no such group");
            return;
        }
        // Leaving before joining keeps the user in exactly one group. A move to the current group
        // is allowed: it puts the user last in the member list and resends the list.
        me.Group.Members.Remove(me);
        me.Group = group;
        group.Members.Add(me);
        Log($"{me.Name} moved to {group.Name} ({group.Id})");
        SendChannelsToAll();
    }

    private void AddChannel(Member me, JsonElement root)
    {
        if (!TryString(root, "channel", out var name) || string.IsNullOrWhiteSpace(name) || name.Length > m_Options.MaxNameLength)
        {
            Log($"addchannel request from {me.Name} dropped: missing, blank or over-long name");
            return;
        }
        // New groups hang below the root; asking again for an existing name only resends the list.
        if (!m_Root.Children.Any(g => g.Name == name))
        {
            var g = new Group(name, m_NextGroup++, m_Root);
            // Both lists need the new group: the tree feeds the channel list sent to clients, and
            // the flat list serves lookup by id. The creator is not moved into it.
            m_Root.Children.Add(g);
            m_Groups.Add(g);
            Log($"{me.Name} created group {g.Name} ({g.Id})");
        }
        SendChannelsToAll();
    }

    /// <summary>
    /// Builds the frame once for all logged-in members, so callers must finish their changes to
    /// groups and members first.
    /// </summary>
    private void SendChannelsToAll()
    {
        var frame = ChatSocketReply.Channels(m_Root);
        foreach (var m in m_Members) m.Peer.Enqueue(frame);
    }

    /// <summary>
    /// False with an empty value covers both a missing member and one that is not a string. The
    /// element must be a JSON object, which Handle checks first, because TryGetProperty throws on
    /// other kinds.
    /// </summary>
    private static bool TryString(JsonElement obj, string name, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString() ?? "";
        return true;
    }
}
