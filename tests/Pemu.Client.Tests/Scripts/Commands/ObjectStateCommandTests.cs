using Pemu.Client.Scripts;
using Pemu.Client.Server;

namespace Pemu.Client.Tests.Scripts.Commands;

public class ObjectStateCommandTests : CommandTestBase
{
    [Theory]
    [InlineData("activate", "/Pump/Valve", false, true)]
    [InlineData("activate", "pump/valve", false, true)]
    [InlineData("deactivate", "/Pump/Valve", true, false)]
    [InlineData("enable", "Pump/Valve", false, true)]
    [InlineData("disable", "Valve", true, false)]
    public void Switching_reaches_the_object_by_path_or_by_name(string command, string target, bool before, bool after)
    {
        var pump = Add("Pump");
        var valve = Add("Valve", pump, active: before);
        var e = Run($"<{command} Target=\"{target}\"/><tracestep Id=\"after\"/>");
        Assert.Equal(after, valve.ActiveSelf);
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps[0].State);
        SecondsUntilEnd(e);
        Assert.Equal(after, valve.ActiveSelf);
    }

    [Theory]
    [InlineData("activate", null)]
    [InlineData("deactivate", null)]
    [InlineData("scripthide", null)]
    [InlineData("unhide", null)]
    [InlineData("rulesystem", null)]
    [InlineData("duplicateobject", null)]
    [InlineData("enable", "Could Not Find Target Object")]
    [InlineData("disable", "Could Not Find Target Object")]
    [InlineData("hideobject", "Could Not Find Target Object")]
    [InlineData("showobject", "Could Not Find Target Object")]
    [InlineData("behaviour", "Could Not Find Target Object")]
    [InlineData("enablevision", "UNABLE TO FIND TARGET: /Nothing")]
    [InlineData("disablevision", "UNABLE TO FIND TARGET: /Nothing")]
    public void A_missing_target_is_reported_as_described_and_the_procedure_goes_on(string command, string? error)
    {
        var e = Run($"<{command} Target=\"/Nothing\"/><tracestep Id=\"after\"/>");
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps[0].State);
        if (error is null) Assert.Empty(Errors);
        else Assert.Equal([error], Errors);
    }

    [Fact]
    public void A_one_part_name_is_found_below_the_focused_object_before_elsewhere()
    {
        var elsewhere = new SceneObject("Lamp", active: true);
        var pump = Add("Pump");
        var own = Add("Lamp", Add("Body", pump), active: false);
        Run("<focus Target=\"/Pump\"/><enable Target=\"Lamp\"/>");
        Assert.True(own.ActiveSelf);
        Assert.True(elsewhere.ActiveSelf);
        own.SetActive(false);
        var e = Run("<focus Target=\"none\"/><disable Target=\"Lamp\"/>");
        Assert.Null(e.FocusedObject);
        Assert.False(elsewhere.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("none")]
    [InlineData("/Missing")]
    public void Focus_clears_on_empty_or_none_and_warns_when_the_path_names_nothing(string target)
    {
        var e = Run($"<focus Target=\"/Pump\"/><focus Target=\"{target}\"/>");
        Add("Pump");
        Assert.Null(e.FocusedObject);
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps[1].State);
        Assert.Equal(target == "/Missing", Logged("Instruction System: Focus Object '/Missing' Not Found"));
    }

    [Theory]
    [InlineData("ProbeBehaviour", "true", false, true)]
    [InlineData("ProbeBehaviour", "yes", false, true)]
    [InlineData("ProbeBehaviour", "True", true, false)]
    [InlineData("ProbeBehaviour", "on", true, false)]
    [InlineData("probebehaviour", "true", false, false)]
    public void Behaviour_switches_components_by_exact_type_name_on_the_object_itself(string script, string enable, bool before, bool after)
    {
        var pump = Add("Pump");
        var own = pump.AddComponent<ProbeBehaviour>();
        var child = Add("Child", pump).AddComponent<ProbeBehaviour>();
        own.Enabled = before;
        child.Enabled = before;
        Run($"<behaviour Target=\"Pump\" Script=\"{script}\" Enable=\"{enable}\"/>");
        Assert.Equal(after, own.Enabled);
        Assert.Equal(before, child.Enabled);
    }

    [Fact]
    public void The_rule_system_switched_off_is_not_found_again_to_be_switched_on()
    {
        var rules = new SceneObject("Plant Rules");
        Run("<rulesystem On=\"no\"/>");
        Assert.False(rules.ActiveSelf);
        Run("<rulesystem On=\"yes\"/>");
        Assert.False(rules.ActiveSelf);
        rules.SetActive(true);
        Run("<rulesystem On=\"Yes\"/>");
        Assert.False(rules.ActiveSelf);
    }

    [Fact]
    public void Vision_reaches_the_live_values_of_grandchildren_and_stays_after_the_procedure()
    {
        var pump = Add("Pump");
        var values = new[]
        {
            pump.AddComponent<SharedVariable>(),
            Add("Gauge", pump).AddComponent<SharedVariable>(),
            Add("Needle", Add("Dial", pump)).AddComponent<SharedVariable>(),
        };
        var e = Run("<disablevision Target=\"Pump\"/>");
        Assert.All(values, v => Assert.False(v.Visible));
        SecondsUntilEnd(e);
        Assert.All(values, v => Assert.False(v.Visible));
        Run("<enablevision Target=\"/Pump\"/>");
        Assert.All(values, v => Assert.True(v.Visible));
    }

    [Fact]
    public void Emit_starts_the_system_and_finishes_after_it_has_played_and_stopped_Next_does_not_end_it()
    {
        var smoke = Add("Smoke").AddComponent<ParticleSystem>();
        smoke.Main.PlayOnAwake = false;
        smoke.Main.Loop = false;
        smoke.Main.Duration = 0.5f;
        smoke.Main.StartLifetime = 0.3f;
        smoke.Emission.Enabled = false;
        var e = Run("<emit Target=\"Smoke\"/><block/><tracestep Id=\"after\"/>");
        Assert.True(smoke.IsPlaying);
        Assert.True(smoke.Emission.Enabled);
        Host.Step(2);
        Fx.Panel.NextButtonPressed();
        Host.Step();
        Assert.DoesNotContain("after.Begin", tracestep.Trace);
        Host.RunFor(1.2f);
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.True(Logged("Emission Complete!"));
        SecondsUntilEnd(e);
    }

    [Fact]
    public void Emit_on_a_looping_system_holds_a_later_block_until_the_procedure_is_cancelled()
    {
        var smoke = Add("Smoke").AddComponent<ParticleSystem>();
        smoke.Main.Loop = true;
        var e = Run("<emit Target=\"Smoke\"/><block/><tracestep Id=\"after\"/>");
        Host.RunFor(3f);
        Assert.DoesNotContain("after.Begin", tracestep.Trace);
        Assert.Equal(ScriptStep.StepStyle.running, e.Steps[0].State);
        e.Stop();
        Assert.False(e.Playing);
    }

    [Fact]
    public void Pulse_switches_emission_on_without_starting_and_both_fail_without_a_particle_system()
    {
        var smoke = Add("Smoke").AddComponent<ParticleSystem>();
        smoke.Stop();
        smoke.Emission.Enabled = false;
        Run("<pulseemitter Target=\"Smoke\"/>");
        Assert.True(smoke.Emission.Enabled);
        Assert.False(smoke.IsPlaying);

        Add("Plain");
        var e = Run("<emit Target=\"Plain\"/><pulseemitter Target=\"Nothing\"/><tracestep Id=\"after\"/>");
        Assert.True(Failed("emit"));
        Assert.True(Failed("pulseemitter"));
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.All(e.Steps.Take(2), s => Assert.Equal(ScriptStep.StepStyle.finished, s.State));
    }

    [Theory]
    [InlineData("Position=\"1,2,3\"", 1f, 3f, 2f)]
    [InlineData("Position=\"1,2\"", 0f, 0f, 0f)]
    [InlineData("AttachTo=\"/Stand\"", 5f, 6f, 7f)]
    [InlineData("AttachTo=\"/Stand\" Position=\"1,2,3\"", 1f, 3f, 2f)]
    [InlineData("AttachTo=\"/Nowhere\" Position=\"1,2,3\"", 9f, 9f, 9f)]
    public void A_duplicate_is_a_top_level_scripted_copy_placed_with_the_height_second(string placing, float x, float y, float z)
    {
        var bay = Add("Bay");
        bay.Transform.Position = new Vector3(4, 0, 0);
        var source = Add("Pump", bay);
        source.Transform.Position = new Vector3(9, 9, 9);
        Add("Inlet", source);
        var stand = Add("Stand");
        stand.Transform.Position = new Vector3(5, 6, 7);
        stand.Transform.Rotation = Rotations.Euler(0, 90, 0);
        var e = Run($"<duplicateobject Target=\"/Bay/Pump\" Name=\"Pump 2\" {placing}/>");
        var copy = SceneObject.Find("Pump 2");
        Assert.NotNull(copy);
        Assert.Null(copy!.Transform.Parent);
        Assert.NotNull(copy.GetComponent<ScriptedObject>());
        Assert.NotNull(copy.FindDeep("Inlet"));
        Assert.True(Vector3.Distance(new Vector3(x, y, z), copy.Transform.Position) < 1e-4f, $"copy at {copy.Transform.Position}");
        if (placing.StartsWith("AttachTo=\"/Stand\"", StringComparison.Ordinal))
            Assert.True(Rotations.Angle(stand.Transform.Rotation, copy.Transform.Rotation) < 0.01f);
        SecondsUntilEnd(e);
        Assert.True(copy.IsAlive(), "the copy went with the procedure");
    }
}

/// <summary>A behaviour the behaviour command can switch.</summary>
public sealed class ProbeBehaviour : Behaviour { }
