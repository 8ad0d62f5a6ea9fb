using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts;

public class ScriptRunnerTests : EngineTestBase
{
    private readonly PanelFixture m_Fx;

    public ScriptRunnerTests()
    {
        TestSteps.Ensure();
        m_Fx = new PanelFixture();
        Host.Step();
    }

    private static List<string> Trace => tracestep.Trace;

    private static string Doc(params string[] steps) => "<procedure>" + string.Concat(steps) + "</procedure>";

    private static string T(string id, string mode = "finish", int frames = 0) => $"<tracestep Id=\"{id}\" Mode=\"{mode}\" Frames=\"{frames}\"/>";

    private ScriptSystem2 Run(string xml) => ScriptSystem2.Run(null, xml, "", "", -1)!;

    [Fact]
    public void Steps_that_finish_in_their_begin_complete_within_one_frame_and_the_engine_goes_a_frame_later()
    {
        var e = Run(Doc(T("a"), T("b"), T("c")));
        Assert.Same(m_Fx.Core, e.SceneObject);
        Assert.Equal(new[] { "a.Begin", "a.Finish", "b.Begin", "b.Finish", "c.Begin", "c.Finish" }, Trace);
        Assert.True(e.Playing);
        Assert.IsType<block>(e.Steps[^1]);
        Assert.Same(e, e.Steps[^1].Parent);

        Host.Step();
        Assert.False(e.Playing);
        Assert.Equal(new[] { "c.Cleanup", "b.Cleanup", "a.Cleanup" }, Trace.Where(t => t.EndsWith("Cleanup")));
        Assert.True(Logged("Cleaning Up Persistent Scripts..."));
        Assert.True(Logged("Closing UI..."));
        Assert.True(e.IsAlive());

        Host.Step();
        Assert.False(e.IsAlive());
        Assert.True(m_Fx.Core.IsAlive());
        Assert.Null(ScriptSystem2.Current);
    }

    [Fact]
    public void Run_keeps_defaults_for_an_empty_asset_and_marker_minus_one()
    {
        var e = ScriptSystem2.Run(null, Doc(T("a")), "http://h/f/", "", -1)!;
        Assert.Equal(("", 1, "http://h/f/", true), (e.PEMUID, e.MarkerID, e.Folder, e.SelfDestruct));
        var f = ScriptSystem2.Run(new SceneObject("host"), Doc(T("a")), null, "42", 5)!;
        Assert.Equal(("42", 5, ""), (f.PEMUID, f.MarkerID, f.Folder));
        Assert.Equal("host", f.SceneObject.Name);
    }

    [Fact]
    public void The_engine_publishes_itself_when_it_starts_after_Run_returned()
    {
        var first = Run(Doc(T("a", "block")));
        Assert.Null(ScriptSystem2.Instance);
        Host.Step();
        Assert.Same(first, ScriptSystem2.Instance);
        Assert.Same(m_Fx.Panel, first.UI);
        var second = Run(Doc(T("b", "block")));
        Assert.Same(first, ScriptSystem2.Instance);
        Host.Step();
        Assert.Same(second, ScriptSystem2.Instance);
    }

    [Fact]
    public void A_running_step_does_not_hold_the_runner_but_holds_the_closing_block()
    {
        var e = Run(Doc(T("a", "run", frames: 3), T("b")));
        Assert.Equal(new[] { "a.Begin", "b.Begin", "b.Finish" }, Trace);
        Host.Step(2);
        Assert.True(e.Playing);
        Assert.True(e.AnyWaiting());
        Host.Step();
        Assert.Equal(3, Trace.Count(t => t == "a.Update"));
        Host.Step();
        Assert.False(e.Playing);
    }

    [Fact]
    public void A_blocking_step_holds_the_runner_until_Next_skips_it()
    {
        var e = Run(Doc(T("a", "block"), T("b")));
        Host.Step(5);
        Assert.Equal(5, Trace.Count(t => t == "a.Update"));
        Assert.DoesNotContain("b.Begin", Trace);

        ScriptSystem2.SkipAll();
        Assert.Contains("a.Skip", Trace);
        Assert.DoesNotContain("b.Begin", Trace);
        Host.Step();
        Assert.Contains("b.Begin", Trace);
        Assert.Equal(5, Trace.Count(t => t == "a.Update"));
        Host.Step();
        Assert.False(e.Playing);
    }

    [Fact]
    public void A_step_whose_begin_fails_is_skipped_finished_and_never_updated()
    {
        var e = Run(Doc(T("a", "failbegin"), T("b", "run", frames: 1)));
        Assert.Equal(new[] { "a.Begin", "a.Skip", "a.Finish", "b.Begin" }, Trace);
        Assert.Equal(ScriptStep.StepStyle.finished, e.Steps[0].State);
        Assert.DoesNotContain(e.Steps[0], e.WaitingOn);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Trouble Running Script: tracestep: boom in a @ ", StringComparison.Ordinal));
        Host.Step(3);
        Assert.DoesNotContain("a.Update", Trace);
        Assert.False(e.Playing);
        Assert.Contains("a.Cleanup", Trace);
    }

    [Fact]
    public void One_failing_update_is_logged_and_abandoned_while_the_other_steps_still_update()
    {
        var e = Run(Doc(T("a", "failupdate"), T("b", "run", frames: 3)));
        Host.Step();
        Assert.Equal(new[] { "a.Update", "b.Update" }, Trace.Where(t => t.EndsWith("Update")));
        Assert.Equal(ScriptStep.StepStyle.finished, e.Steps[0].State);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Trouble Running Script: tracestep: update failed in a", StringComparison.Ordinal));
        Host.Step(3);
        Assert.Equal(1, Trace.Count(t => t == "a.Update"));
        Assert.Equal(3, Trace.Count(t => t == "b.Update"));
        Assert.False(e.Playing);
    }

    [Fact]
    public void Persistent_steps_update_until_the_end_then_are_skipped_finished_and_cleaned()
    {
        var e = Run(Doc(T("p", "persist"), T("a", "block", frames: 4), T("z")));
        Host.Step(6);
        Assert.False(e.Playing);
        Assert.Equal(5, Trace.Count(t => t == "p.Update"));
        var end = Trace.SkipWhile(t => t != "z.Finish").Skip(1).ToArray();
        Assert.Equal(new[] { "p.Update", "p.Skip", "p.Finish", "z.Cleanup", "a.Cleanup", "p.Cleanup" }, end);
    }

    [Fact]
    public void A_persistent_step_that_cannot_finish_is_logged_and_the_clean_up_goes_on()
    {
        var e = Run(Doc(T("p", "failfinish"), T("q", "persist")));
        e.Steps[0].State = ScriptStep.StepStyle.persistent;
        Host.Step(2);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text == "Trouble Finishing Script: cannot finish p");
        Assert.Contains("q.Finish", Trace);
        Assert.Contains("p.Cleanup", Trace);
    }

    [Fact]
    public void False_groups_skip_their_sub_steps_and_a_nested_false_condition_frees_the_rest()
    {
        var e = m_Fx.Core.AddComponent<ScriptSystem2>();
        e.Properties["mode"] = "Auto";
        e.StartScript(Doc(
            "<if Property=\"mode\" Value=\"manual|AUTO\">", T("yes1"), "</if>",
            "<if Property=\"mode\" Value=\"manual\">", T("no1"), "<if Property=\"missing\"/>", T("no2"), "</if>",
            "<if Property=\"missing\" Value=\"\">", T("no3"), "</if>",
            T("after")));
        Assert.Equal(new[] { "yes1.Begin", "yes1.Finish", "no1.Skip", "no1.Finish", "no2.Begin", "no2.Finish", "no3.Skip", "no3.Finish", "after.Begin", "after.Finish" }, Trace);
        Assert.All(e.Steps.OfType<scriptif>(), s => Assert.Equal(ScriptStep.StepStyle.stopped, s.State));
        Host.Step();
        Assert.Contains("no1.Cleanup", Trace);
    }

    [Fact]
    public void Stop_finishes_running_and_persistent_steps_cleans_up_and_ends_the_runner()
    {
        var e = Run(Doc(T("p", "persist"), T("r", "run"), T("f", "failfinish"), T("b", "block"), T("later")));
        e.Steps[2].State = ScriptStep.StepStyle.running;
        Trace.Clear();
        e.Stop();
        Assert.Equal(new[] { "p.Finish", "r.Finish", "f.Finish", "later.Cleanup", "b.Cleanup", "f.Cleanup", "r.Cleanup", "p.Cleanup" }, Trace);
        Assert.Empty(e.Steps);
        Assert.False(e.Playing);
        Assert.True(Logged("Trouble Finishing Script: tracestep: cannot finish f"));
        Host.Step(3);
        Assert.DoesNotContain("later.Begin", Trace);
        Assert.True(e.IsAlive());
    }

    [Fact]
    public void The_cleanup_command_cleans_every_step_but_the_persistent_ones_early()
    {
        var e = Run(Doc(T("p", "persist"), T("a"), "<cleanup/>", T("b")));
        Assert.Equal(new[] { "b.Cleanup", "a.Cleanup" }, Trace.Where(t => t.EndsWith("Cleanup")));
        Assert.Equal("b.Begin", Trace.SkipWhile(t => t != "a.Cleanup").ElementAt(1));
        Host.Step(2);
        Assert.Equal(new[] { "b.Cleanup", "a.Cleanup", "b.Cleanup", "a.Cleanup", "p.Cleanup" }, Trace.Where(t => t.EndsWith("Cleanup")));
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void Empty_documents_leave_an_idle_engine()
    {
        var e = Run("<?xml version=\"1.0\"?><p/>");
        Host.Step(3);
        Assert.True(e.IsAlive());
        Assert.False(e.Playing);
        Assert.Empty(e.Steps);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_document_that_cannot_be_read_shows_its_error_on_the_panel_and_leaves_no_engine()
    {
        var e = Run("<procedure><pause/><marker name=\"a\"/><marker name=\"a\"/></procedure>");
        Assert.Contains(Errors, l => l == "Error: The marker name \"a\" is used twice.");
        Assert.True(m_Fx.PanelShown);
        Assert.True(m_Fx.NextShown);
        Assert.True(m_Fx.Panel.ShowingProblem);
        Assert.Contains("could not be read (The marker name \"a\" is used twice.)", m_Fx.Panel.CaptionText);
        Host.Step();
        Assert.False(e.IsAlive());
        Assert.Empty(m_Fx.Core.GetComponents<ScriptSystem2>());

        m_Fx.Panel.NextButtonPressed();
        Assert.False(m_Fx.PanelShown);
        Assert.False(m_Fx.Panel.ShowingProblem);
    }

    [Fact]
    public void Without_a_DataCore_object_there_is_nothing_to_run_on()
    {
        EngineObject.DestroyImmediate(m_Fx.Core);
        Assert.Null(ScriptSystem2.Run(null, Doc(T("a")), "", "", -1));
        Assert.Contains(Errors, e => e.StartsWith("Cannot run the procedure", StringComparison.Ordinal));
    }

    [Fact]
    public void Steps_are_numbered_from_zero()
    {
        var e = Run(Doc(T("a"), T("b")));
        Assert.Equal(3, e.NumSteps());
        Assert.Equal("b", ((tracestep)e.GetStep(1)!).Id);
        Assert.Null(e.GetStep(3));
        Assert.Null(e.GetStep(-1));
    }
}
