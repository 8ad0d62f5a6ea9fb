using ColabClient;
using Pemu.Client.Collab;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Collab;

/// <summary>
/// A hub on a small UI tree: the chat window with its line templates and field, the channel list and the share
/// list, each holder as the first child of its list, templates beside the rows they make.
/// </summary>
internal static class HubFixture
{
    public static CollabConnection Build()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Collaboration", canvas.Transform, ui: true);
        var hub = root.AddComponent<CollabConnection>();
        hub.Enabled = false;
        hub.RetryDelayMs = 20;
        hub.PollIntervalMs = 5;
        hub.ConnectedCheckMs = 20;
        hub.MaxReconnectDelay = hub.ReconnectDelay = 0.2f;

        hub.CollabButton = Node("CollabButton", root).AddComponent<Button>();
        hub.ScreenShotButton = Node("ScreenShotButton", root).AddComponent<Button>();
        hub.MessageButton = Node("MessageButton", root).AddComponent<Button>();
        hub.ButtonIcons = Node("Icons", root);

        var chatObj = Node("ChatWindow", root);
        var chat = chatObj.AddComponent<TextChatSession>();
        chat.Connection = hub;
        chat.GroupID = 0;
        var log = Node("Log", chatObj, 300, 300);
        log.AddComponent<ScrollRect>();
        var content = Node("Content", log, 300, 100);
        chat.LogList = log;
        chat.IncomingTemplate = Line("IncomingTemplate", content, "Message");
        chat.OutgoingTemplate = Line("OutgoingTemplate", content, "Message");
        chat.IncomingShareTemplate = Line("IncomingShareTemplate", content, "Action");
        chat.IncomingShareTemplate.AddComponent<MessageShareData>().TextChatUI = chat;
        var field = Node("Field", chatObj, 200, 30);
        chat.Field = field.AddComponent<InputField>();
        chat.MessagePlaceholder = Node("Placeholder", field).AddComponent<Text>();
        hub.MessageTab = chatObj;
        hub.ChatSession = chat;
        chatObj.SetActive(false);

        var channels = Node("ChannelList", root, 300, 300);
        hub.ChannelList = channels;
        var rows = Node("Rows", channels, 300, 300);
        hub.GroupTemplate = Row("GroupTemplate", rows, "JoinIcon");
        hub.GroupTemplate.FindDeep("JoinIcon")!.AddComponent<UICollabJoinGroup>();
        hub.ContactTemplate = Row("ContactTemplate", rows, "MessageIcon", "ShareIcon");
        var contact = hub.ContactTemplate.AddComponent<CollabContactUI>();
        contact.MessageIcon = hub.ContactTemplate.FindDeep("MessageIcon");
        contact.ShareIcon = hub.ContactTemplate.FindDeep("ShareIcon");

        var shares = Node("ShareList", root, 300, 300);
        hub.ShareList = shares;
        var buttons = Node("Buttons", shares, 300, 300);
        hub.ShareTemplate = Row("ShareTemplate", buttons);
        hub.ShareTemplate.AddComponent<UIShareAction>();

        hub.UsernameIndicators.Add(Node("Username", root).AddComponent<Text>());
        hub.VoiceChatSpecial = Node("VoiceNotice", root).AddComponent<Text>();
        return hub;
    }

    /// <summary>A UI object hung from its parent's top-left corner.</summary>
    internal static SceneObject Node(string name, SceneObject parent, float w = 100, float h = 30)
    {
        var o = new SceneObject(name, parent.Transform, ui: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>A line template: "Name", "Time" and the text named <paramref name="text"/>.</summary>
    private static SceneObject Line(string name, SceneObject parent, string text)
    {
        var row = Node(name, parent, 280, 45);
        foreach (var n in new[] { "Name", "Time", text })
            Node(n, row, 260, 15).AddComponent<Text>().FontSize = 14;
        row.SetActive(false);
        return row;
    }

    /// <summary>A row template: a label text first, then the named children.</summary>
    private static SceneObject Row(string name, SceneObject parent, params string[] children)
    {
        var row = Node(name, parent, 280, 30);
        Node("Label", row).AddComponent<Text>();
        foreach (var c in children) Node(c, row);
        row.SetActive(false);
        return row;
    }

    /// <summary>The rows the hub has made under a list holder (its templates left out).</summary>
    public static SceneObject[] Rows(SceneObject? list, params SceneObject?[] templates)
        => list!.Transform.GetChild(0).Children.Select(c => c.SceneObject).Where(o => !templates.Contains(o) && o.ActiveSelf).ToArray();

    public static string Label(SceneObject row) => row.GetComponentInChildren<Text>()!.Value;

    /// <summary>The chat rows' texts named <paramref name="name"/>, in display order.</summary>
    public static string[] Lines(CollabConnection hub, string name = "Message")
        => hub.ChatSession!.ChatObjects.Select(c => c.Object.FindDeep(name)?.GetComponent<Text>()?.Value ?? "").ToArray();
}

/// <summary>A client that keeps its lists and records what the hub sends; no network.</summary>
internal class StubClient : CollabClient
{
    public readonly List<string> Sent = new();
    public int Own = -1;
    public int Current;
    public bool Up;

    public override int OwnUserID => Own;
    public override int ChannelID => Current;
    public override bool IsConnected => Up;
    public override void SendTextMessage(string S) => Sent.Add("group:" + S);
    public override void SendTextMessageToUser(string S, int ID) => Sent.Add("user " + ID + ":" + S);
    public override void MoveToChannel(int ID) => Sent.Add("move:" + ID);
    public override void AddRoom(string Name) => Sent.Add("add:" + Name);

    public StubClient WithUser(int id, string name, int channel = 0)
    {
        Users.Add(new User(id, name, channel, id));
        return this;
    }

    public StubClient WithChannel(int id, string name, int parent)
    {
        var c = new Channel(id, name, parent);
        RootChannel ??= c;
        Channels.Add(c);
        return this;
    }
}

/// <summary>A share kind beside the hub that records what it is asked to apply.</summary>
public sealed class RecordingShare : Behaviour, IShareHandler
{
    public string Command = "URL";
    public string Label = "Send A URL";
    public IShareType Kind = IShareType.URL;
    public string Payload = "URL^http://example.invalid/doc";
    public bool Close;
    public readonly List<string> Applied = new();

    public string ShareCommand => Command;
    public void HandleShare(string p) => Applied.Add(p);
    public string ActionName(string User, string p) => User + " offers " + p;
    public string ShareName() => Label;
    public string GetPayload() => Payload;
    public IShareType GetShareType() => Kind;
    public bool CloseOnAccept() => Close;
    public bool RemoveOnAccept() => Close;
}
