using System.Globalization;
using Pemu.Engine.Audio;
using Pemu.Engine.Ui;

namespace Pemu.Client.Collab;

/// <summary>
/// The chat window: received lines, own lines (shown once the service has echoed them) and share offers, stacked
/// top-down in a scrolling list, and the field where the user types.
/// </summary>
public sealed class TextChatSession : Behaviour
{
    /// <summary>One line as logged.</summary>
    public sealed class LoggedMessage
    {
        public string SourceName = "";
        /// <summary>-1 for this user.</summary>
        public int SourceID;
        public DateTime Stamp;
        public string Content = "";
        public bool IsPrivate;
    }

    /// <summary>One row of the window.</summary>
    public sealed class ChatObject
    {
        public SceneObject Object = null!;
        public float height;
        public RectTransform? RT;
    }

    public CollabConnection? Connection;
    /// <summary>The scrolling list; its first child holds the rows.</summary>
    public SceneObject? LogList;
    public SceneObject? IncomingTemplate, OutgoingTemplate, IncomingShareTemplate;
    public InputField? Field;
    /// <summary>Where typed text goes: a user number for private text, 0 or more for the group.</summary>
    public int UserID = -1, GroupID = -1;
    public AudioClip? MessageNotification, MessageSent;
    public Text? MessagePlaceholder;
    public List<ChatObject> ChatObjects = new();
    public float ypos = 5;
    public AudioSource? Src;

    private RectTransform? Content => LogList.IsAlive() && LogList!.Transform.ChildCount > 0 ? LogList.Transform.GetChild(0) as RectTransform : null;

    protected override void OnEnable()
    {
        if (Connection.IsAlive()) Connection!.UpdateUsername(Connection.Username);
    }

    protected override void Start()
    {
        if (Content is { } content) content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(content.SizeDelta.Y, ypos + 40));
        ScrollToEnd();
    }

    /// <summary>A line from another user.</summary>
    public void NewMessageFromUser(string S, string Name, int ID, bool IsPrivate)
    {
        AddLine(new LoggedMessage { SourceName = Name, SourceID = ID, Content = S, Stamp = DateTime.Now, IsPrivate = IsPrivate }, true);
        Play(MessageNotification);
    }

    /// <summary>
    /// The send control (false): sends the field's text to the user and/or the group; the field keeps its text
    /// until the service echoes it. With true: shows the field's text as an own line and empties the field.
    /// </summary>
    public void SendTextMessage(bool DummyMessage)
    {
        if (Field is null) return;
        string text = Field.Text;
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!DummyMessage)
        {
            if (!Connection.IsAlive()) return;
            if (UserID >= 0) Connection!.SendTextMessageToUser(text, UserID);
            if (GroupID >= 0) Connection!.SendTextMessageToGroup(text, Connection.ChannelID);
            return;
        }
        Field.Text = "";
        AddLine(new LoggedMessage { SourceName = "You", SourceID = -1, Content = text, Stamp = DateTime.Now }, true);
        Play(MessageSent);
    }

    /// <summary>The send control's binding: a real send.</summary>
    public void Send() => SendTextMessage(false);

    /// <summary>The user's own text come back from the service.</summary>
    public void SendDummyMessage(string Message)
    {
        if (Field is null) return;
        Field.Text = Message;
        SendTextMessage(true);
    }

    /// <summary>
    /// The row's texts that are switched on within the row. Judged inside the row, not the scene, so lines that
    /// arrive while the window is hidden still get their texts.
    /// </summary>
    private static Text[] ActiveTexts(SceneObject row) => row.GetComponentsInChildren<Text>(includeInactive: true).Where(t => ActiveWithin(t.SceneObject, row)).ToArray();

    private static bool ActiveWithin(SceneObject o, SceneObject row)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (t.SceneObject == row) return true;
        }
        return true;
    }

    private SceneObject? PlaceClone(SceneObject? template)
    {
        if (!template.IsAlive() || !IncomingTemplate.IsAlive()) return null;
        var row = Instantiate(template!, IncomingTemplate!.Transform.Parent);
        row.SetActive(true);
        if (row.RectTransform is { } rt && IncomingTemplate.RectTransform is { } at)
            rt.AnchoredPosition = new Vector2(at.AnchoredPosition.X, at.AnchoredPosition.Y - ypos);
        return row;
    }

    private static void SetHeight(RectTransform? rt, float h)
    {
        if (rt is not null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
    }

    /// <summary>Adds one line and scrolls to it.</summary>
    public void AddLine(LoggedMessage LM, bool AutoSize)
    {
        var row = PlaceClone(LM.SourceID < 0 ? OutgoingTemplate : IncomingTemplate);
        if (row is null) return;
        float h = 15;
        bool measured = false;
        foreach (var t in ActiveTexts(row))
        {
            if (t.SceneObject.Name == "Name") t.Value = LM.SourceID >= 0 && LM.IsPrivate ? LM.SourceName + "[Private]" : LM.SourceName;
            else if (t.SceneObject.Name == "Time") t.Value = LM.Stamp.ToString("g", CultureInfo.CurrentCulture);
            else
            {
                t.Value = LM.Content;
                float ph = t.PreferredHeight;
                SetHeight(t.RectTransform, ph);
                if (!measured) { h = ph; measured = true; }
            }
        }
        SetHeight(row.RectTransform, h + 30);
        ChatObjects.Add(new ChatObject { Object = row, height = h, RT = row.RectTransform });
        ypos += h + 30;
        Finish(AutoSize);
    }

    /// <summary>Adds a share offer line.</summary>
    public void AddShareLine(CollabConnection.ShareQueueItem sqi, bool AutoSize)
    {
        var row = PlaceClone(IncomingShareTemplate);
        if (row is null) return;
        float d = 20;
        foreach (var t in ActiveTexts(row))
        {
            switch (t.SceneObject.Name)
            {
                case "Name": t.Value = sqi.IsPrivate ? sqi.Username + "[Private]" : sqi.Username; break;
                case "Time": t.Value = DateTime.Now.ToString("g", CultureInfo.CurrentCulture); break;
                case "Action":
                    t.Value = sqi.Action;
                    d += t.PreferredHeight;
                    SetHeight(t.RectTransform, d);
                    break;
                case "Confirm": d += t.PreferredHeight; break;
            }
        }
        SetHeight(row.RectTransform, d + 30);
        ChatObjects.Add(new ChatObject { Object = row, height = d + 30, RT = row.RectTransform });
        ypos += d + 30;
        if (row.GetComponent<MessageShareData>() is { } data)
        {
            data.ShareData = sqi;
            data.CloseOnAccept = sqi.CloseOnAccept;
        }
        Finish(AutoSize);
    }

    private void Finish(bool AutoSize)
    {
        if (AutoSize && Content is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(content.SizeDelta.Y, ypos + 40));
        ScrollToEnd();
        UpdateChanges();
    }

    private void ScrollToEnd()
    {
        if (LogList.IsAlive() && LogList!.GetComponent<ScrollRect>() is { } scroll) scroll.NormalizedPosition = new Vector2(1, 0);
    }

    /// <summary>Forgets a row (the row destroys itself).</summary>
    public void RemoveChatObject(SceneObject ChatOb)
    {
        int i = ChatObjects.FindIndex(c => c.Object == ChatOb);
        if (i >= 0) ChatObjects.RemoveAt(i);
    }

    /// <summary>Lays every row out again from the top.</summary>
    public void UpdateChatObjects()
    {
        ypos = 0;
        if (!IncomingTemplate.IsAlive() || IncomingTemplate!.RectTransform is not { } at) return;
        foreach (var c in ChatObjects)
        {
            if (c.RT is { } rt) rt.AnchoredPosition = new Vector2(at.AnchoredPosition.X, at.AnchoredPosition.Y - ypos);
            ypos += c.height + 30;
        }
    }

    /// <summary>The placeholder names where a text goes.</summary>
    public void UpdateChanges()
    {
        if (!MessagePlaceholder.IsAlive() || !Connection.IsAlive()) return;
        MessagePlaceholder!.Value = "Message To " + (Connection!.ChannelID == CollabConnection.AnnouncementsChannel ? "Everyone" : Connection.ChannelName()) + "...";
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null) return;
        var src = Src;
        if (!src.IsAlive() && Camera.Main is { } cam)
            src = cam.GetComponent<AudioSource>() ?? cam.AddComponent<AudioSource>();
        if (!src.IsAlive() || src!.IsPlaying) return;
        src.Clip = clip;
        src.Play();
    }
}
