using Pemu.App.Scene;
using Pemu.Client.Scripts;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests;

public class ScriptsSceneTests : EngineTestBase
{
    private readonly SceneObject m_Core;
    private readonly ScriptSystemNewUI m_Panel;

    public ScriptsSceneTests()
    {
        m_Core = new SceneObject("DataCore");
        m_Panel = ScriptsScene.Build(m_Core);
        Host.Step();
    }

    [Fact]
    public void Every_part_the_procedures_use_is_in_place()
    {
        Assert.Same(m_Panel, m_Core.GetComponent<ScriptSystemNewUI>());
        Assert.False(m_Core.GetComponent<Pedometer>()!.Enabled);
        Assert.Equal(ScriptsScene.PanelName, m_Panel.UI?.Name);
        Assert.False(m_Panel.UI!.ActiveSelf);
        foreach (var (part, name) in new (Component? c, string n)[] { (m_Panel.Caption, ScriptsScene.CaptionName), (m_Panel.BigCaption, ScriptsScene.BigCaptionName), (m_Panel.FadeTo, ScriptsScene.FadeName) })
            Assert.Equal(name, part?.Name);
        Assert.Equal(ScriptsScene.FadeCanvasName, m_Panel.FadeTo!.Transform.Parent!.SceneObject.Name);
        Assert.Equal(ScriptsScene.NextName, m_Panel.Next?.Name);
        Assert.Equal(ScriptsScene.CancelName, m_Panel.Cancel?.Name);
        Assert.Equal(ScriptsScene.MediaName, m_Panel.ScriptImagePanel?.Name);
        Assert.Equal(1, m_Panel.Next!.GetComponent<Button>()!.OnClick.PersistentListenerCount);
        Assert.Equal(1, m_Panel.Cancel!.GetComponent<Button>()!.OnClick.PersistentListenerCount);
    }

    [Fact]
    public void A_waiting_procedure_shows_its_caption_and_a_click_on_Next_goes_on()
    {
        var e = ScriptSystem2.Run(null, "<procedure><comment Text=\"Pump start-up\"/><waitforclick Caption=\"Open the valve\" Big=\"true\"/><pause time=\"0.2\"/></procedure>", "", "", -1)!;
        Host.Step(2);
        var texts = Host.Renderer.Commands.Where(c => c.Text is not null).Select(c => c.Text).ToList();
        Assert.Contains("Open the valve", texts);
        Assert.Contains("Pump start-up", texts);
        Assert.Contains("Next", texts);

        Click(m_Panel.Next!);
        Assert.True(LogLines.Any(l => l.Text == "NextPressed"), "the click did not reach Next");
        Host.RunFor(0.5f);
        Assert.False(e.IsAlive());
        Assert.False(m_Panel.UI!.ActiveSelf);
    }

    [Fact]
    public void Next_shows_only_while_a_wait_can_take_the_press()
    {
        // The opening shows the panel with its caption; a press there would be cleared by the wait and lost.
        var e = ScriptSystem2.Run(null, "<procedure><comment Text=\"Filter change\"/><pause time=\"0.5\"/><waitforclick Caption=\"Isolate it\"/><pause time=\"0.5\"/><waitforclick Caption=\"Fit the new one\"/></procedure>", "", "", -1)!;
        Host.Step(2);
        Assert.True(m_Panel.UI!.ActiveSelf);
        Assert.False(m_Panel.Next!.ActiveInHierarchy, "Next shows before the first wait");
        Host.RunFor(0.7f);
        Assert.True(m_Panel.Next!.ActiveInHierarchy, "the first wait shows no Next");
        Click(m_Panel.Next!);
        Host.Step(2);
        Assert.False(m_Panel.Next!.ActiveInHierarchy, "Next stays between the waits");
        Host.RunFor(0.7f);
        Click(m_Panel.Next!);
        Host.RunFor(0.3f);
        Assert.Equal(2, LogLines.Count(l => l.Text == "NextPressed"));
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void Cancel_asks_in_the_pop_up_and_Yes_ends_the_procedure()
    {
        var e = ScriptSystem2.Run(null, "<procedure><waitforclick Caption=\"Open the valve\"/></procedure>", "", "", -1)!;
        Host.Step();
        Click(m_Panel.Cancel!);
        var dialog = m_Panel.POC!.SceneObject;
        Assert.Equal(ScriptsScene.ConfirmName, dialog.Name);
        Assert.True(dialog.ActiveSelf);
        Assert.Contains("Are you sure you wish to cancel?", Host.Renderer.Commands.Select(c => c.Text));
        Assert.True(e.Playing);
        Click(dialog.FindDeep("Yes")!);
        Assert.False(dialog.ActiveSelf);
        Assert.False(e.IsAlive());
        Assert.False(m_Panel.UI!.ActiveSelf);
    }

    /// <summary>Presses and releases the left button over the middle of a UI object.</summary>
    private void Click(SceneObject target)
    {
        var corners = new System.Numerics.Vector3[4];
        target.RectTransform!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        Host.Input.MousePosition = new System.Numerics.Vector2(centre.X, centre.Y);
        Host.Step();
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        Host.Input.MouseButtons[0] = false;
        Host.Step(2);
    }
}
