using Pemu.Client.Scripts;
using Pemu.Engine.Platform;

namespace Pemu.Client.Tests.Scripts;

public class FlowCommandTests : EngineTestBase
{
    private readonly PanelFixture m_Fx;

    public FlowCommandTests()
    {
        TestSteps.Ensure();
        m_Fx = new PanelFixture();
        Host.FrameSeconds = 0.05f;
        Host.Step();
    }

    private ScriptSystem2 Run(string body) => ScriptSystem2.Run(null, "<procedure>" + body + "</procedure>", "", "", -1)!;

    /// <summary>Frames until the engine has ended (stopped playing), at most ten seconds of clock.</summary>
    private float SecondsUntilEnd(ScriptSystem2 e, Action<float>? each = null)
    {
        float start = Time.Now;
        while (e.Playing && Time.Now - start < 10f)
        {
            Host.Step();
            each?.Invoke(Time.Now - start);
        }
        Assert.False(e.Playing, "the procedure did not end");
        return Time.Now - start;
    }

    [Fact]
    public void A_pause_waits_its_time_and_Next_does_not_shorten_it()
    {
        var e = Run("<pause time=\"2\"/>");
        float took = SecondsUntilEnd(e, t => { if (t is > 0.5f and < 0.6f) m_Fx.Panel.NextButtonPressed(); });
        Assert.InRange(took, 2f, 2.15f);
    }

    [Fact]
    public void A_pause_whose_time_is_not_a_number_is_passed_over_with_a_warning()
    {
        var e = Run("<pause time=\"soon\"/><tracestep Id=\"after\"/>");
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Trouble Running Script: pause: ", StringComparison.Ordinal));
        Assert.True(SecondsUntilEnd(e) < 0.2f);
    }

    [Fact]
    public void A_delay_ends_on_Next_or_while_Space_is_held_and_defaults_to_a_tenth_of_a_second()
    {
        var e = Run("<delay Duration=\"5\"/>");
        Host.Step(3);
        m_Fx.Panel.NextButtonPressed();
        Assert.True(SecondsUntilEnd(e) < 0.2f);

        e = Run("<delay Duration=\"5\"/>");
        Host.Step(3);
        Host.Input.KeysHeld.Add(KeyCode.Space);
        Assert.True(SecondsUntilEnd(e) < 0.2f);
        Host.Input.KeysHeld.Clear();

        e = Run("<delay Duration=\"a while\"/>");
        Assert.InRange(SecondsUntilEnd(e), 0.1f, 0.25f);
    }

    [Fact]
    public void A_block_waits_for_running_steps_but_not_for_persistent_ones()
    {
        var e = Run("<tracestep Id=\"move\" Mode=\"run\" Frames=\"10\"/><block/><tracestep Id=\"after\"/>");
        Host.Step(5);
        Assert.DoesNotContain("after.Begin", tracestep.Trace);
        Host.Step(6);
        Assert.Contains("after.Begin", tracestep.Trace);
        SecondsUntilEnd(e);

        e = Run("<comment Text=\"standing\"/><block/><tracestep Id=\"after2\"/>");
        Host.Step();
        Assert.Contains("after2.Begin", tracestep.Trace);
    }

    [Fact]
    public void A_comment_stands_for_the_rest_of_the_procedure_and_a_later_cleanup_leaves_it()
    {
        var e = Run("<comment Text=\"Pump start-up\"/><cleanup/><pause time=\"1\"/>");
        Assert.True(m_Fx.PanelShown);
        Assert.Equal("Pump start-up", m_Fx.Panel.CaptionText);
        Assert.Equal(ScriptStep.StepStyle.persistent, e.Steps[0].State);
        Host.RunFor(0.6f);
        Assert.True(m_Fx.PanelShown);
        Assert.Equal(1f, m_Fx.Panel.CaptionAlpha);
        SecondsUntilEnd(e);
        Assert.False(m_Fx.PanelShown);
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps[0].State);
    }

    [Fact]
    public void Repeat_and_cancel_end_at_once()
    {
        var e = Run("<repeat/><cancel/><tracestep Id=\"x\"/>");
        Assert.Contains("x.Begin", tracestep.Trace);
        Assert.All(e.Steps.Take(2), s => Assert.Equal(ScriptStep.StepStyle.stopped, s.State));
    }

    [Theory]
    [InlineData("b", true)]
    [InlineData("A", true)]
    [InlineData("c", false)]
    [InlineData(null, false)]
    public void An_if_holds_when_the_property_equals_any_listed_value_in_any_case(string? property, bool holds)
    {
        var e = m_Fx.Core.AddComponent<ScriptSystem2>();
        if (property is not null) e.Properties["state"] = property;
        e.StartScript("<procedure><if Property=\"state\" Value=\"a|B\"><tracestep Id=\"inside\"/></if></procedure>");
        Assert.Equal(holds, tracestep.Trace.Contains("inside.Begin"));
    }

    [Theory]
    [InlineData("true", "yes", true, true)]
    [InlineData("nope", "false", false, false)]
    [InlineData("On", "Y", true, true)]
    public void Waiting_for_a_click_shows_the_caption_and_Next_as_asked(string allowNext, string big, bool nextShown, bool isBig)
    {
        var e = Run($"<waitforclick Caption=\"Open the valve\" AllowNext=\"{allowNext}\" Big=\"{big}\"/><tracestep Id=\"after\"/>");
        Assert.True(m_Fx.PanelShown);
        Assert.Equal(nextShown, m_Fx.NextShown);
        Assert.Equal(isBig ? "Open the valve" : "", m_Fx.Panel.BigCaptionText);
        Assert.Equal(isBig ? "" : "Open the valve", m_Fx.Panel.CaptionText);
        Assert.Same(e, m_Fx.Panel.ActiveScript);
        Assert.Same(m_Fx.Panel, e.UI);
        Host.Step(10);
        Assert.DoesNotContain("after.Begin", tracestep.Trace);

        m_Fx.Panel.NextButtonPressed();
        Host.Step();
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.False(m_Fx.NextShown);
        Assert.Equal(Time.Now, m_Fx.Panel.LittleTextTimer);
        Assert.NotEqual(-1f, m_Fx.Panel.BigTextTimer);
        Host.Step(12);
        Assert.Equal((-1f, -1f, 0f, 0f), (m_Fx.Panel.LittleTextTimer, m_Fx.Panel.BigTextTimer, m_Fx.Panel.CaptionAlpha, m_Fx.Panel.BigCaptionAlpha));
        Assert.False(e.Playing);
        Assert.False(m_Fx.PanelShown);
    }

    [Fact]
    public void Next_skips_a_running_movement_and_the_wait_finishes_the_frame_after()
    {
        var e = Run("<tracestep Id=\"move\" Mode=\"run\"/><waitforclick Caption=\"c\"/><tracestep Id=\"after\"/>");
        Host.Step(3);
        m_Fx.Panel.NextButtonPressed();
        Assert.Contains("move.Skip", tracestep.Trace);
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps[0].State);
        Assert.DoesNotContain("after.Begin", tracestep.Trace);
        Host.Step();
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.True(Logged("NextPressed"));
    }

    [Fact]
    public void Next_with_no_wait_active_skips_the_running_steps_and_sets_the_flag_until_the_next_wait()
    {
        Run("<tracestep Id=\"move\" Mode=\"run\"/>");
        Host.Step();
        m_Fx.Panel.NextButtonPressed();
        Assert.Contains("move.Skip", tracestep.Trace);
        Assert.True(m_Fx.Panel.NextPressed);
        Run("<waitforclick Caption=\"c\"/>");
        Assert.False(m_Fx.Panel.NextPressed);
    }

    [Fact]
    public void A_wait_without_a_caption_panel_fails_its_step_and_the_procedure_goes_on()
    {
        EngineObject.DestroyImmediate(m_Fx.Panel);
        var e = Run("<waitforclick Caption=\"c\"/><waitformovement/><comment Text=\"x\"/><tracestep Id=\"after\"/>");
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Equal(3, LogLines.Count(l => l.Text.Contains("There is no caption panel (ScriptSystemNewUI) on the DataCore object.")));
        SecondsUntilEnd(e);
    }

    [Fact]
    public void Waiting_for_movement_arms_walking_detection_and_Next_by_hand_disarms_it()
    {
        var e = Run("<waitformovement Caption=\"Walk to the pump\"/><waitforclick Caption=\"Then press Next\"/>");
        Assert.True(m_Fx.Pedometer.Enabled);
        Assert.True(m_Fx.Panel.WaitForMovement);
        Assert.Equal("Walk to the pump", m_Fx.Panel.CaptionText);

        m_Fx.Panel.NextButtonPressed();
        Host.Step();
        Assert.False(m_Fx.Panel.WaitForMovement);
        Assert.False(m_Fx.Pedometer.Enabled);
        Assert.Equal("Then press Next", m_Fx.Panel.CaptionText);
        Assert.True(e.Playing);
    }

    [Fact]
    public void HideBigText_then_ShowBigText_soon_after_leaves_the_timer_cleared()
    {
        m_Fx.Panel.HideBigText();
        Host.RunFor(0.3f);
        m_Fx.Panel.ShowBigText("again");
        Host.RunFor(0.5f);
        Assert.Equal(-1f, m_Fx.Panel.BigTextTimer);
        Assert.Equal(1f, m_Fx.Panel.BigCaptionAlpha);
        Assert.Equal(1f, m_Fx.Panel.BigCaption!.Color.A);
    }
}
