using ColabClient;
using Pemu.Client.Collab;
using Pemu.Client.Tests.Server;
using Pemu.Sim;
using Pemu.Sim.Collab;
using Pemu.Engine.Net;
using static Pemu.Client.Tests.Collab.HubFixture;

namespace Pemu.Client.Tests.Collab;

/// <summary>The hub against the simulator over loopback: lookup, connection, chat, settings, a lost link, retries.</summary>
public sealed class HubSimTests : SimRig
{
    private CollabConnection m_Hub = null!;
    private int m_Loaded;

    private ChatService Chat => Sim.Services.OfType<ChatSimService>().Single().Chat!;

    protected override void Configure(SimOptions options)
    {
        options.CollabPort = 0;
        options.MumblePort = null;
        options.Services.Add(new ChatSimService());
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        m_Hub = Build();
        EngineObject.DestroyImmediate(Server.CollabUI);
        Server.CollabUI = m_Hub;
        m_Hub.OnUserConfigLoaded += () => m_Loaded++;
    }

    /// <summary>The asset server connects and hands the hub on; the chat user is <paramref name="user"/>.</summary>
    private void ConnectAs(string user)
    {
        Preferences.SetString(CollabConnection.UserPreference, user);
        ConnectAndWait(Address("/s/north"));
        Until(() => m_Hub.Collaber is { IsConnected: true } && m_Hub.ConfigLoaded && m_Loaded > 0, "the chat login and the settings");
    }

    private int OwnUserNumber => Chat.Users.Single(u => u.Name == m_Hub.Username).UserNumber;

    [Fact]
    public void The_hub_finds_the_service_joins_its_default_group_and_chats()
    {
        m_Hub.DefaultGroup = "Operators";
        ConnectAs("ann & co");
        Assert.Same(m_Hub, CollabConnection.Instance);
        Assert.Same(m_Hub, CollabHub.Instance);
        Assert.Equal(("127.0.0.1", Chat.Port - 1), (m_Hub.Server, m_Hub.Port));
        Assert.Empty(m_Hub.UserConfig);
        Assert.True(m_Hub.CollabButton!.SceneObject.ActiveSelf && m_Hub.ScreenShotButton!.SceneObject.ActiveSelf, "the buttons stay hidden");

        // The default group did not exist: it is created, then joined once listed.
        Until(() => m_Hub.ChannelName() == "Operators", "the default group");
        Until(() => Rows(m_Hub.ChannelList, m_Hub.GroupTemplate, m_Hub.ContactTemplate).Select(Label).SequenceEqual(["Operators", "ann & co", "General"]), "the channel list");

        // A sent text shows once the service echoes it.
        var chat = m_Hub.ChatSession!;
        chat.Field!.Text = "hello there";
        chat.Send();
        Assert.Equal("hello there", chat.Field.Text);
        Until(() => chat.ChatObjects.Count == 1, "the echo");
        Assert.Equal(["You"], Lines(m_Hub, "Name"));
        Assert.Equal(["hello there"], Lines(m_Hub));
        Assert.Equal("", chat.Field.Text);
        Assert.Contains(Chat.Messages, m => m.Content == "hello there" && m.FromName == "ann & co");

        // Another user writes privately.
        var bob = new SceneWebSocketCollabClient { Con = new RecordingHub() };
        try
        {
            Assert.True(bob.Connect(m_Hub.Server + ":" + m_Hub.Port, "bob", ""));
            Until(() => bob.IsConnected && GetServerUserIDFromNameIsListed("bob"), "bob's login");
            bob.Update();
            Until(() => { bob.Update(); return bob.Users.Any(u => u.Name == "ann & co"); }, "bob's list");
            bob.SendTextMessageToUser("psst", OwnUserNumber);
            Until(() => chat.ChatObjects.Count == 2, "bob's text");
            Assert.Equal(["You", "bob[Private]"], Lines(m_Hub, "Name"));
            Assert.True(m_Hub.MessageReady, "no unread mark while the window is hidden");
        }
        finally { bob.Disconnect(); }
    }

    private static bool GetServerUserIDFromNameIsListed(string name) => CollabConnection.GetServerUserIDFromName(name) >= 0;

    [Fact]
    public void Settings_are_stored_under_the_user_and_read_back_at_the_next_connection()
    {
        ConnectAs("ann & co");
        Assert.Equal("none", CollabConnection.GetConfigurationItem("PinList", "none"));
        CollabConnection.SetConfigurationItems(new Dictionary<string, string> { ["PinList"] = "a|b & c", ["Zoom"] = "2" });
        Until(() => Logged("Successfully saved user configuration setting."), "the store");
        Assert.Equal("none", CollabConnection.GetConfigurationItem("PinList", "none"));   // the table changes at the next fetch

        var first = m_Hub.Collaber;
        m_Hub.Reconnect();
        Until(() => m_Loaded >= 2 && m_Hub.Collaber != first && m_Hub.Collaber is { IsConnected: true }, "the fetch after reconnecting");
        Assert.Equal(("a|b & c", "2"), (CollabConnection.GetConfigurationItem("PinList", ""), CollabConnection.GetConfigurationItem("Zoom", "")));

        // A new name is kept and used for the next login.
        m_Hub.HandleUserName("cy");
        Until(() => Chat.Users.Any(u => u.Name == "cy") && m_Hub.Collaber is { IsConnected: true }, "the login under the new name: "
            + string.Join(",", Chat.Users.Select(u => u.Name)) + $" running {m_Hub.Running}, thread {m_Hub.ThreadAlive}, winding down {m_Hub.ReconnectAfterDisconnect}");
        Assert.Equal("cy", Preferences.GetString(CollabConnection.UserPreference));
        Until(() => Chat.Users.All(u => u.Name != "ann & co"), "the old login to go");
    }

    [Fact]
    public void A_dropped_link_hides_the_buttons_and_reconnects_with_a_fresh_client()
    {
        ConnectAs("ann");
        var first = m_Hub.Collaber;
        Until(() => Chat.ConnectionCount == 1, "one chat connection (the start-up's second lookup replaces the first client): "
            + string.Join(",", Chat.Users.Select(u => u.Name + "/" + u.SessionNumber)));
        Assert.Equal(1, Chat.DropConnections());
        Until(() => Logged("Connection to server lost, attempting to reconnect"), "the loss");
        Until(() => m_Hub.Collaber != first && m_Hub.Collaber is { IsConnected: true } && m_Loaded == 2, "the new connection");
        Assert.True(m_Hub.CollabButton!.SceneObject.ActiveSelf, "the buttons stay hidden after reconnecting");
        Assert.Single(Chat.Users, u => u.Name == "ann");
    }

    [Fact]
    public void The_screenshot_button_uploads_the_capture_without_the_interface_and_offers_its_link()
    {
        var data = Directory.CreateTempSubdirectory("pemu-screens-").FullName;
        Application.PersistentDataPath = data;
        try
        {
            ConnectAs("ann");
            var ui = new SceneObject("Panel");
            var closed = new SceneObject("Closed panel", active: false);
            var screens = new SceneObject("Screens").AddComponent<SendScreen>();
            screens.UIObjects.Add(ui);
            screens.UIObjects.Add(closed);
            var button = new SceneObject("Shot").AddComponent<SendScreenButton>();
            m_Hub.ButtonIcons!.SetActive(true);
            Host.Step();

            button.SendScreenShot();
            Assert.False(ui.ActiveSelf || m_Hub.ButtonIcons.ActiveSelf, "the interface shows in the capture");
            Host.Step();
            string file = Path.Combine(data, screens.NoUI);
            Assert.True(File.Exists(file), "the capture was not written to " + file);
            Assert.Matches(@"^\d{4}-\d{1,2}-\d{1,2}_\d{1,2}-\d{1,2}-\d{1,2}_NoUI\.jpg$", screens.NoUI);

            Until(() => Chat.Messages.Any(m => m.Content.StartsWith("SHARE^URL^", StringComparison.Ordinal)), "the link share");
            Assert.True(ui.ActiveSelf, "the interface did not come back");
            Assert.False(closed.ActiveSelf, "a closed panel opened after the capture");
            var link = Chat.Messages.Single(m => m.Content.StartsWith("SHARE^URL^", StringComparison.Ordinal)).Content["SHARE^URL^".Length..];
            Assert.StartsWith("http://" + Sim.WebAddress + "/share/files/", link);
            var get = WebRequest.Get(link);
            Assert.True(get.WaitBlocking(TimeSpan.FromSeconds(10)) && get.Error is null, "the stored picture cannot be fetched: " + get.Error);
            Assert.Equal(File.ReadAllBytes(file), get.Bytes);
            Assert.Equal(screens.UploadLocation, Address("/s/north") + "/share/attachfile");

            // A server that is gone: the error is logged, nothing is offered, the interface returns.
            screens.UploadLocation = "127.0.0.1:1/share/attachfile";
            SendScreen.TakeScreenShot(null, false);
            Host.RunFor(0.5f);
            Assert.Contains(Errors, e => e.StartsWith("Unable to upload to server: "));
            Assert.Single(Chat.Messages, m => m.Content.StartsWith("SHARE^URL^", StringComparison.Ordinal));
            Assert.True(ui.ActiveSelf);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_service_that_never_accepts_gets_three_attempts_then_the_thread_gives_up()
    {
        Chat.AnswerLogins = false;
        m_Hub.PollIntervalMs = 1;
        Preferences.SetString(CollabConnection.UserPreference, "ann");
        ConnectAndWait(Address("/s/north"));
        Until(() => m_Hub.ConnectionThread is not null, "the connection thread");
        var thread = m_Hub.ConnectionThread!;
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not end");
        // The start-up's two lookups may each start a thread; the one that remains makes the three attempts.
        var attempts = LogLines.Select(l => l.Text).Where(t => t.StartsWith("Numretries")).ToArray();
        Assert.Equal(["Numretries = 2", "Numretries = 1", "Numretries = 0"], attempts[^3..]);
        Assert.True(attempts.Length <= 4, string.Join(", ", attempts));
        Assert.False(m_Hub.Running || m_Hub.ThreadAlive || m_Hub.Connected);
        Assert.Equal(0, Chat.ConnectionCount);
    }
}
