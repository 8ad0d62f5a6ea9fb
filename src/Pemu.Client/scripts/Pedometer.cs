using Pemu.Client.Shell;

namespace Pemu.Client.Scripts;

/// <summary>
/// Walking detection from the accelerometer: a fast and a slow low-pass filter of the acceleration's magnitude,
/// a step counted each time their difference rises through the upper limit, and Next pressed for a walking wait
/// once steps show up at enough evaluations within one window.
/// </summary>
public sealed class Pedometer : Behaviour
{
    /// <summary>A display label; nothing writes it.</summary>
    public Pemu.Engine.Ui.Text? acc;
    public float loLim = 0.005f;
    public float hiLim = 0.1f;
    public int steps;
    private bool stateH;
    public float fHigh = 10f;
    public float curAcc;
    public float fLow = 0.1f;
    private float avgAcc;
    /// <summary>Frames skipped between two evaluations.</summary>
    public int wait_time = 30;
    private int old_steps;
    private int counter = 30;
    /// <summary>Length of the step window, in accumulated frame time of the evaluated frames.</summary>
    public float MaxThresholdTime = 1f;
    public float ThresholdTime = 1f;
    /// <summary>Evaluations with new steps still needed in the current window.</summary>
    public int StepsPerThresholdTrigger = 3;
    public int MaxStepsThreshold = 3;

    /// <summary>The slow filter's value (for display and tests).</summary>
    public float AverageAcceleration => avgAcc;

    protected override void Awake()
    {
        avgAcc = Input.Motion.Acceleration.Length();
        old_steps = steps;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        float a = Input.Motion.Acceleration.Length();
        curAcc += (a - curAcc) * Mathf.Clamp01(dt * fHigh);
        avgAcc += (a - avgAcc) * Mathf.Clamp01(dt * fLow);
        float d = curAcc - avgAcc;
        if (stateH && d < loLim) stateH = false;
        else if (!stateH && d > hiLim)
        {
            stateH = true;
            steps++;
        }
    }

    protected override void Update()
    {
        if (counter > 0)
        {
            counter--;
            return;
        }
        counter = wait_time;
        if (steps != old_steps)
        {
            Log.Info("Stepped");
            StepsPerThresholdTrigger--;
        }
        old_steps = steps;
        if (StepsPerThresholdTrigger >= MaxStepsThreshold) return;
        ThresholdTime -= Time.DeltaTime;
        if (ThresholdTime <= 0)
        {
            ResetWindow();
            return;
        }
        if (StepsPerThresholdTrigger > 0) return;
        ResetWindow();
        Log.Info("MOVE TRIGGER!");
        var panel = DataCore.Get<ScriptSystemNewUI>();
        if (panel is not null && panel.WaitForMovement)
        {
            panel.NextButtonPressed();
            panel.WaitForMovement = false;
            Enabled = false;
        }
    }

    private void ResetWindow()
    {
        ThresholdTime = MaxThresholdTime;
        StepsPerThresholdTrigger = MaxStepsThreshold;
    }
}
