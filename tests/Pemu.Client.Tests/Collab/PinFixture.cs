using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Collab;

/// <summary>A pin panel on a small UI tree: "ScrollList" and "Interior" below it, the row template inside.</summary>
internal static class PinFixture
{
    public const float TemplateY = -5;

    public static PinList Build(string name = "PinList", CollabConnection? hub = null)
    {
        var canvas = new SceneObject(name + " Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var panel = Node(name, canvas, 300, 400);
        var pins = panel.AddComponent<PinList>();
        pins.Collab = hub;
        var scroll = Node("ScrollList", panel, 300, 300);
        var interior = Node("Interior", scroll, 300, 0);
        var row = Node("PinRow", interior, 280, 50);
        row.RectTransform!.AnchoredPosition = new Vector2(0, TemplateY);
        Node("FieldName", row).AddComponent<Text>();
        Node("Value", row).AddComponent<Text>();
        Node("InfoButton", row).AddComponent<PinThis>();
        Node("RescanButton", row).AddComponent<PerformFakeScan>();
        Node("Remove", row).AddComponent<RemovePin>();
        pins.ToDuplicate = row;
        return pins;
    }

    private static SceneObject Node(string name, SceneObject parent, float w = 100, float h = 30) => HubFixture.Node(name, parent, w, h);

    public static string Caption(PinList.PinData p) => AR2DElement.GetTemplateObject(p.Base, "FieldName")!.GetComponent<Text>()!.Value;

    public static string Value(PinList.PinData p) => AR2DElement.GetTemplateObject(p.Base, "Value")!.GetComponent<Text>()!.Value;

    public static float Y(PinList.PinData p) => p.Base!.Transform.LocalPosition.Y;
}
