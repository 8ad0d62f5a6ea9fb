namespace Pemu.Client.Scripts;

/// <summary>Runs one step outside any procedure, on an object of its own that goes when the step ends.</summary>
public sealed class StandaloneScriptPoint : Behaviour
{
    public ScriptStep? Step;

    /// <summary>Begins <paramref name="SS"/> (without an engine) on a new object and returns that object.</summary>
    public static SceneObject RunScriptStep(ScriptStep SS)
    {
        var o = new SceneObject("Standalone Script Point");
        var point = o.AddComponent<StandaloneScriptPoint>();
        point.Step = SS;
        SS.State = ScriptStep.StepStyle.running;
        try
        {
            SS.Begin();
        }
        catch (Exception ex)
        {
            // A step that needs a procedure around it cannot run alone: say which and drop the point.
            Log.Error("The step " + SS.GetType().Name + " cannot run on its own: " + ex.Message);
            Destroy(o);
        }
        return o;
    }

    protected override void Update()
    {
        var step = Step;
        if (step is null) return;
        try
        {
            step.OnUpdate();
        }
        catch (Exception ex)
        {
            Log.Error("The step " + step.GetType().Name + " failed on its own: " + ex.Message);
            step.State = ScriptStep.StepStyle.finished;
        }
        if (step.State is ScriptStep.StepStyle.stopped or ScriptStep.StepStyle.finished) Destroy(SceneObject);
    }
}
