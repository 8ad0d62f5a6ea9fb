using Pemu.App.Scene;
using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class PinsSceneTests : EngineTestBase
{
    [Fact]
    public void The_pin_panel_has_every_part_it_looks_up_and_the_hub_lists_the_share_kinds()
    {
        AppScene.Build(new ClientOptions());
        Host.Step(2);
        var pins = PinList.Instance!;
        Assert.NotNull(pins);
        Assert.Same(pins, PinThis.Pins);
        Assert.False(pins.SceneObject.ActiveSelf, "the panel shows before its tab is chosen");
        Assert.Contains(ShellScene.TabBar!.Toggles, t => t.Name == PinList.TabName && t.UIElement == pins);
        foreach (var name in new[] { "ScrollList", "Interior" }) Assert.NotNull(AR2DElement.GetTemplateObject(pins.SceneObject, name));
        var row = pins.ToDuplicate!;
        Assert.False(row.ActiveSelf);
        Assert.NotNull(AR2DElement.GetTemplateObject(row, "FieldName")!.GetComponent<Text>());
        Assert.NotNull(AR2DElement.GetTemplateObject(row, "Value")!.GetComponent<Text>());
        Assert.NotNull(AR2DElement.GetTemplateObject(row, "InfoButton")!.GetComponent<PinThis>());
        Assert.NotNull(AR2DElement.GetTemplateObject(row, "RescanButton")!.GetComponent<PerformFakeScan>());
        Assert.NotNull(row.GetComponentInChildren<RemovePin>(includeInactive: true));

        // Pinning opens the panel through its tab.
        PinList.AddPin("Pump P-101", "Flow", "", "101", "101:1:FT101.PV", false);
        Assert.True(pins.IsOpen && pins.SceneObject.ActiveSelf);

        var hub = CollabScene.Hub!;
        Assert.Equal(["JOINGROUP", "SHOWASSET", "SelectAsset", "SENDPINLIST", "URL", "ADDPIN"],
            hub.SceneObject.Components.OfType<IShareHandler>().Select(h => h.ShareCommand));
        Assert.Same(pins, hub.SceneObject.GetComponent<ShareSendPinList>()!.Pins);
        hub.ShareTab!.SetActive(false);
        hub.Share();
        var buttons = hub.ShareList!.Transform.GetChild(0).Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf)
            .Select(o => o.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(["Ask To Join Group", "Share Selected Asset", "Share Selected Information", "Send Pin List", "Send A URL"], buttons);
    }
}
