using System.Collections;
using Pemu.App.Scene;
using Pemu.Client.AR;
using Pemu.Client.Collab;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Media.Capture;
using static Pemu.App.Tests.Scene.PanelWindow;

namespace Pemu.App.Tests.Scene;

/// <summary>The hold-to-talk button in the real window under Xvfb: shown in the voice tab, talking while held.</summary>
[Trait("Category", "Window")]
public sealed class VoiceWindowTests : ChatSimTestBase
{
    [Fact]
    public void Holding_the_talk_button_records_and_letting_go_stops()
    {
        var faults = new List<string>();
        CollabConnection hub = null!;
        Run(() =>
        {
            Microphone.Use(SignalMicrophone.Tone(440, name: "Tone"));
            Preferences.SetString(CollabConnection.UserPreference, "ann");
            AppScene.Build(new ClientOptions { Server = m_Sim.WebAddress + "/s/north" });
            World.FindObjectOfType<ARController>()!.SceneObject.SetActive(false);
            hub = CollabScene.Hub!;
        }, Script);
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        IEnumerator Script()
        {
            yield return Until(() => hub.Collaber is { IsConnected: true } && hub.CollabButton!.SceneObject.ActiveInHierarchy, "the chat login");
            yield return Click(hub.CollabButton!.RectTransform);
            yield return Until(() => hub.ButtonIcons!.ActiveSelf, "the collaboration menu");
            yield return Click(hub.ButtonIcons!.FindDeep("Voice")!.RectTransform!);
            yield return Until(() => hub.VoiceTab!.ActiveInHierarchy, "the voice tab");
            var button = hub.VoiceTab!.FindDeep(VoiceScene.ButtonName)!.RectTransform!;
            var shot = Capture("voice-tab");
            int accent = Count(shot, button, c => c.B > 150 && c.R < 90);
            var (x0, y0, x1, y1) = Pixels(button);
            if (accent < (x1 - x0) * (y1 - y0) / 3) faults.Add($"the talk button shows {accent} accent pixels");
            if (Count(shot, button, c => c.R > 200 && c.G > 200 && c.B > 200) < 40) faults.Add("the talk button shows no label");

            yield return Press(button);
            yield return Until(() => hub.PTT && hub.Buffering, "recording while the button is held");
            yield return Release();
            yield return Until(() => !hub.PTT && !hub.Buffering, "recording to stop when the button is let go");
        }
    }
}
