using Pemu.App.Scene;
using Pemu.Client.Collab;
using Pemu.Engine;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class VoiceSceneTests : EngineTestBase
{
    [Fact]
    public void The_talk_button_talks_while_it_is_held_and_stops_when_let_go_or_left()
    {
        AppScene.Build(new ClientOptions());
        Host.Step();
        var hub = CollabScene.Hub!;
        Assert.NotNull(hub.SceneObject.FindDeep(VoiceScene.VoiceTabName)!.FindDeep(VoiceScene.ButtonName));
        Assert.IsType<ColabClient.SceneMumbleCollabClient>(CollabConnection.CreateMumbleClient!());
        var button = hub.SceneObject.FindDeep(VoiceScene.ButtonName)!;
        Assert.NotNull(button);
        var trigger = button.GetComponent<EventTrigger>()!;
        var data = new PointerEventData(null);
        trigger.OnPointerDown(data);
        Assert.True(hub.PTT);
        trigger.OnPointerUp(data);
        Assert.False(hub.PTT);
        trigger.OnPointerDown(data);
        trigger.OnPointerExit(data);
        Assert.False(hub.PTT);
    }
}
