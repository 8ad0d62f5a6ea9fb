using ColabClient;
using Pemu.Client.Collab;
using Pemu.Engine;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// The push-to-talk button: held down it talks through the collaboration hub, as the Space key does. It sits in the
/// hub's voice tab when the panel has one, else at the bottom right of the main canvas.
/// </summary>
public static class VoiceScene
{
    public const string ButtonName = "PushToTalk", VoiceTabName = CollabScene.VoiceName;

    /// <summary>Builds the button for the scene's hub (after the shell and the collaboration panel); null when the scene has no hub.</summary>
    public static UiNode? Build(SceneObject core)
    {
        // The hub makes this client whenever its transport setting asks for the control link.
        CollabConnection.CreateMumbleClient = () => new SceneMumbleCollabClient();
        var hub = FindHub(core);
        if (hub is null) return null;
        var tab = hub.VoiceTab ?? hub.SceneObject.FindDeep(VoiceTabName);
        var parent = tab is { RectTransform: not null } ? UiNode.Of(tab) : ShellScene.MainCanvas;
        if (parent is null) return null;

        var button = tab is not null
            ? parent.Child(ButtonName).Row(110, 56, 10, 10)
            : parent.Child(ButtonName).BottomRight(-16, 16, 150, 56);
        button.Image(UiNode.AccentColor).With<Button>(b => b.TargetGraphic = b.GetComponent<Image>());
        button.Child("Label").Fill().Text("Hold to talk (Space)", 15, TextAnchor.MiddleCenter);
        var trigger = button.Obj.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, hub, nameof(CollabConnection.PTTDown));
        trigger.Add(EventTriggerType.PointerUp, hub, nameof(CollabConnection.PTTUp));
        trigger.Add(EventTriggerType.PointerExit, hub, nameof(CollabConnection.PTTUp));
        return button;
    }

    private static CollabConnection? FindHub(SceneObject core) =>
        CollabScene.Hub ?? World.FindObjectOfType<CollabConnection>(includeInactive: true) ?? core.GetComponent<CollabConnection>();
}
