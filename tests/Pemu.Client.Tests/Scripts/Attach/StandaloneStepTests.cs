using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts.Attach;

/// <summary>One step run outside any procedure, and the run-a-procedure interaction of scene objects.</summary>
public sealed class StandaloneStepTests : EngineTestBase
{
    [Fact]
    public void A_stand_alone_step_runs_until_it_ends_and_takes_its_object_with_it()
    {
        tracestep.Trace.Clear();
        var step = new tracestep { Id = "a", Mode = "run", Frames = 2 };
        var point = StandaloneScriptPoint.RunScriptStep(step);
        Assert.Null(step.Parent);
        Assert.Equal(new[] { "a.Begin" }, tracestep.Trace);
        Host.Step();
        Assert.True(point.IsAlive());
        Host.Step(2);
        Assert.False(point.IsAlive());
        Assert.Equal(new[] { "a.Begin", "a.Update", "a.Update", "a.Finish" }, tracestep.Trace);
    }

    [Fact]
    public void A_step_that_needs_its_procedure_fails_alone_with_a_clear_error_and_leaves_nothing()
    {
        var point = StandaloneScriptPoint.RunScriptStep(new cleanup());
        var needsEngine = StandaloneScriptPoint.RunScriptStep(new scriptaddmesh { File = "pump.fbx" });
        Host.Step();
        Assert.False(point.IsAlive());
        Assert.False(needsEngine.IsAlive());
        Assert.Contains(Errors, e => e.StartsWith("The step scriptaddmesh cannot run on its own", StringComparison.Ordinal));
    }

    [Fact]
    public void Choosing_a_run_script_interaction_changes_nothing_and_its_flag_follows_its_procedure()
    {
        var o = new SceneObject("Valve");
        var interaction = o.AddComponent<RunScriptInteraction>();
        interaction.ScriptName = "startup.script";
        Host.Step();
        interaction.Interact(null!);
        Assert.False(interaction.Running);
        Assert.Empty(World.FindObjectsOfType<ScriptSystem2>());

        interaction.Current = o.AddComponent<ScriptSystem2>();
        interaction.Running = true;
        Host.Step();
        Assert.False(interaction.Running);
    }
}
