using Pemu.App.Scene;
using Pemu.Client.Collab;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class CollabSceneTests : EngineTestBase
{
    [Fact]
    public void The_hub_carries_every_control_it_looks_up_and_waits_for_the_connection()
    {
        var core = AppScene.Build(new ClientOptions());
        Host.Step(2);
        var hub = CollabScene.Hub!;
        Assert.Same(hub, core.GetComponent<PEMUServer>()!.CollabUI);
        Assert.Single(World.FindObjectsOfType<CollabConnection>(includeInactive: true));
        Assert.False(hub.Enabled);
        Assert.Null(CollabConnection.Instance);

        Assert.Contains(hub.SceneObject.Transform.Children, c => c.SceneObject.Name == "Icons");
        foreach (var (what, o) in new (string, object?)[]
        {
            ("CollabButton", hub.CollabButton), ("ScreenShotButton", hub.ScreenShotButton), ("MessageButton", hub.MessageButton),
            ("ButtonIcons", hub.ButtonIcons), ("PopupText", hub.PopupText), ("GroupTab", hub.GroupTab), ("MessageTab", hub.MessageTab),
            ("VoiceTab", hub.VoiceTab), ("ShareTab", hub.ShareTab), ("ShareNoticeTab", hub.ShareNoticeTab), ("ChatSession", hub.ChatSession),
            ("ChannelList", hub.ChannelList), ("GroupTemplate", hub.GroupTemplate), ("ContactTemplate", hub.ContactTemplate),
            ("ShareList", hub.ShareList), ("ShareTemplate", hub.ShareTemplate), ("VoiceChatSpecial", hub.VoiceChatSpecial),
        })
            Assert.True(o is not null, what + " is not set");
        Assert.NotEmpty(hub.UsernameIndicators);
        Assert.NotNull(hub.GroupTemplate!.FindDeep("JoinIcon")!.GetComponent<UICollabJoinGroup>());
        var chat = hub.ChatSession!;
        Assert.All(new[] { chat.IncomingTemplate, chat.OutgoingTemplate, chat.IncomingShareTemplate }, t => Assert.False(t!.ActiveSelf));
        Assert.NotNull(chat.IncomingShareTemplate!.GetComponent<MessageShareData>());
        Assert.Same(chat.IncomingTemplate!.Transform.Parent, chat.LogList!.Transform.GetChild(0));
        Assert.False(hub.CollabButton!.SceneObject.ActiveSelf, "the collaboration button shows before a service is found");
        var screens = hub.GetComponent<SendScreen>()!;
        Assert.DoesNotContain(hub.SceneObject, screens.UIObjects);   // hiding the hub would stop it
        Assert.Contains(World.FindObjectOfType<ToggleSet>()!.SceneObject, screens.UIObjects);
        Assert.NotNull(hub.ScreenShotButton!.GetComponent<SendScreenButton>());
        var broadcast = hub.GetComponent<BroadcastHandler>()!;
        Assert.False(broadcast.StopControl!.ActiveSelf);
        Assert.NotNull(broadcast.StopControl.GetComponent<StopBroadcasting>());
    }
}
