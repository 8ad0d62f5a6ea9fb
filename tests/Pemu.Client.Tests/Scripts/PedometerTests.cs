using Pemu.Client.Scripts;
using Pemu.Engine.Platform;

namespace Pemu.Client.Tests.Scripts;

/// <summary>Walking detection fed with a simulated accelerometer trace at 30 frames per second.</summary>
public class PedometerTests : EngineTestBase
{
    private readonly PanelFixture m_Fx;
    private readonly SimulatedMotion m_Motion = new();
    private readonly Pedometer m_P;

    public PedometerTests()
    {
        Input.Motion = m_Motion;
        m_Motion.Acceleration = new Vector3(0, -1, 0);
        m_Fx = new PanelFixture();
        m_P = m_Fx.Pedometer;
        m_P.Enabled = true;
        Host.FrameSeconds = 1f / 30f;
        TestSteps.Ensure();
        // The fast filter starts at zero: let it settle on the resting device first.
        Trace(1f);
    }

    /// <summary>
    /// Runs frames for <paramref name="seconds"/>; a footfall (1.6 g for 0.1 s) every <paramref name="stepEvery"/>
    /// seconds from the start, or none when it is 0; the device rests at 1 g otherwise.
    /// </summary>
    private void Trace(float seconds, float stepEvery = 0f, int footfalls = int.MaxValue)
    {
        int frames = (int)MathF.Round(seconds * 30f);
        for (int i = 0; i < frames; i++)
        {
            float t = i / 30f;
            bool down = stepEvery > 0 && t % stepEvery < 0.1f && (int)(t / stepEvery) < footfalls;
            m_Motion.Acceleration = new Vector3(0.1f, down ? -1.6f : -1f, 0f);
            Host.Step();
        }
    }

    private int Triggers => LogLines.Count(l => l.Text == "MOVE TRIGGER!");

    [Fact]
    public void A_device_lying_still_counts_no_step()
    {
        Trace(10f);
        Assert.Equal(0, m_P.steps);
        Assert.InRange(m_P.curAcc - m_P.AverageAcceleration, -m_P.hiLim, m_P.hiLim);
        Assert.Equal(0, Triggers);
    }

    [Fact]
    public void One_shake_counts_one_step_and_its_window_expires_without_a_trigger()
    {
        Trace(1.5f, stepEvery: 10f, footfalls: 1);
        Assert.Equal(1, m_P.steps);
        Assert.Equal(2, m_P.StepsPerThresholdTrigger);
        Assert.True(m_P.ThresholdTime < 1f);
        Trace(35f);
        Assert.Equal(1, m_P.steps);
        Assert.Equal((3, 1f), (m_P.StepsPerThresholdTrigger, m_P.ThresholdTime));
        Assert.Equal(0, Triggers);
        Assert.Single(LogLines, l => l.Text == "Stepped");
    }

    [Fact]
    public void Walking_during_a_walking_wait_presses_Next_exactly_once()
    {
        m_Fx.Panel.WaitForMovement = true;
        Trace(5f, stepEvery: 0.5f);
        Assert.Equal(1, Triggers);
        Assert.True(m_Fx.Panel.NextPressed);
        Assert.True(Logged("NextPressed"));
        Assert.False(m_Fx.Panel.WaitForMovement);
        Assert.False(m_P.Enabled);
        int counted = m_P.steps;
        Trace(5f, stepEvery: 0.5f);
        Assert.Equal(counted, m_P.steps);
        Assert.Equal(1, Triggers);
    }

    [Fact]
    public void A_trigger_without_a_walking_wait_resets_the_window_and_stays_enabled()
    {
        Trace(5f, stepEvery: 0.5f);
        Assert.True(Triggers >= 1);
        Assert.True(m_P.Enabled);
        Assert.False(m_Fx.Panel.NextPressed);
    }

    [Fact]
    public void Many_steps_between_two_evaluations_count_as_one()
    {
        m_P.wait_time = 200;
        Trace(1.1f); // the next evaluation starts the long wait
        Trace(3f, stepEvery: 0.5f);
        Assert.Equal(3, m_P.StepsPerThresholdTrigger);
        Trace(4f);
        Assert.True(m_P.steps >= 5, $"{m_P.steps} steps");
        Assert.Equal(2, m_P.StepsPerThresholdTrigger);
    }

    [Fact]
    public void With_wait_time_zero_every_frame_is_evaluated()
    {
        m_P.wait_time = 0;
        Trace(1.2f, stepEvery: 10f, footfalls: 1);
        Assert.Equal(1, m_P.steps);
        // 30 frames of evaluation use up the one-second window, which a 30-frame wait would not.
        Assert.Equal((3, 1f), (m_P.StepsPerThresholdTrigger, m_P.ThresholdTime));
    }

    [Fact]
    public void A_walking_procedure_goes_on_when_the_user_walks()
    {
        Host.Step();
        var e = ScriptSystem2.Run(null, "<procedure><waitformovement Caption=\"Walk to the next pump\"/><tracestep Id=\"there\"/></procedure>", "", "", -1)!;
        Trace(2f);
        Assert.DoesNotContain("there.Begin", tracestep.Trace);
        Trace(5f, stepEvery: 0.5f);
        Assert.Contains("there.Begin", tracestep.Trace);
        Assert.False(m_P.Enabled);
        Assert.False(e.IsAlive());
    }
}
