using Pemu.Client.Scripts;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Shell;

public class PanelMinimizeTests : EngineTestBase
{
    [Fact]
    public void A_running_procedure_minimises_the_panel_a_click_restores_it_and_the_end_brings_it_back()
    {
        var panel = new SceneObject("MainPanel", ui: true);
        panel.RectTransform!.SizeDelta = new Vector2(200, 100);
        var button = new SceneObject("Minimise", ui: true);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var icon = new SceneObject("Icon", button.Transform, ui: true).AddComponent<Image>();
        var pm = button.AddComponent<PanelMinimize>();
        pm.Panel = panel;
        pm.ButtonImage = icon;
        Host.Step();
        Assert.False(pm.ButtonShown);
        Assert.False(button.GetComponent<Button>()!.Enabled);
        Assert.Equal(new Vector2(100, 50), pm.Rect!.AnchoredPosition);

        var script = new SceneObject("Procedure").AddComponent<ScriptSystem2>();
        ScriptSystem2.Instance = script;
        Host.Step();
        Assert.True(pm.Minimized);
        Assert.False(panel.ActiveSelf);
        Assert.True(button.GetComponent<Button>()!.Enabled);
        Assert.False(icon.Enabled);

        pm.OnClick();
        Host.Step(3);
        Assert.False(pm.Minimized);
        Assert.True(panel.ActiveSelf);

        EngineObject.Destroy(script.SceneObject);
        Host.Step(2);
        Assert.False(pm.Minimized);
        Assert.True(panel.ActiveSelf);
        Assert.False(button.GetComponent<Button>()!.Enabled);
    }
}
