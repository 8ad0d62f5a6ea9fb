using System.Collections;
using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Core;

public class RoutineTests : EngineTestBase
{
    private readonly List<string> m_Log = new();
    private sealed class Host_ : Behaviour { }

    private Host_ Owner() { var b = new SceneObject("owner").AddComponent<Host_>(); Host.Step(); return b; }

    private IEnumerator Steps(string id, int n)
    {
        for (int i = 0; i < n; i++) { m_Log.Add($"{id}{i}@{Time.FrameCount}"); yield return null; }
        m_Log.Add($"{id}end@{Time.FrameCount}");
    }

    [Fact]
    public void First_step_runs_inside_the_call_and_later_steps_once_a_frame()
    {
        var b = Owner();
        int f = Time.FrameCount;
        b.StartRoutine(Steps("a", 2));
        Assert.Equal(new[] { $"a0@{f}" }, m_Log);
        Host.Step(3);
        Assert.Equal(new[] { $"a0@{f}", $"a1@{f + 1}", $"aend@{f + 2}" }, m_Log);
    }

    [Fact]
    public void Routines_resume_in_start_order()
    {
        var b = Owner();
        b.StartRoutine(Steps("a", 2));
        b.StartRoutine(Steps("b", 2));
        m_Log.Clear();
        Host.Step();
        Assert.Equal(new[] { "a1", "b1" }, m_Log.Select(s => s[..2]));
    }

    [Fact]
    public void Nested_enumerators_and_routines_run_to_their_end_before_the_parent_resumes()
    {
        var b = Owner();
        IEnumerator Parent()
        {
            m_Log.Add("p-start");
            yield return Steps("n", 1);
            m_Log.Add("p-after-nested");
            yield return b.StartRoutine(Steps("r", 2));
            m_Log.Add("p-end");
        }
        var r = b.StartRoutine(Parent());
        Host.Step(8);
        var order = m_Log.Select(s => s.Split('@')[0]).ToList();
        Assert.Equal(new[] { "p-start", "n0", "nend", "p-after-nested", "r0", "r1", "rend", "p-end" }, order);
        Assert.True(r.Done);
    }

    [Fact]
    public void Waits_for_seconds_and_conditions()
    {
        var b = Owner();
        bool flag = false;
        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            m_Log.Add("after-seconds");
            yield return Wait.Until(() => flag);
            m_Log.Add("after-until");
        }
        b.StartRoutine(Body());
        Host.RunFor(0.4f, 0.1f);
        Assert.Empty(m_Log);
        Host.RunFor(0.2f, 0.1f);
        Assert.Equal(new[] { "after-seconds" }, m_Log);
        Host.Step(3);
        flag = true;
        Host.Step();
        Assert.Equal(new[] { "after-seconds", "after-until" }, m_Log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Routines_stop_with_their_owner(string how)
    {
        var b = Owner();
        var r = b.StartRoutine(Steps("a", 100));
        switch (how)
        {
            case "destroy": EngineObject.Destroy(b.SceneObject); break;
            case "deactivate": b.SceneObject.SetActive(false); break;
            case "stop": b.StopRoutine(r); break;
        }
        Host.Step(2);
        int n = m_Log.Count;
        Host.Step(3);
        Assert.Equal(n, m_Log.Count);
        Assert.True(r.Done);
    }

    [Fact]
    public void A_throwing_routine_ends_with_a_log_line_and_the_frame_goes_on()
    {
        var b = Owner();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine failed"); }
        var r = b.StartRoutine(Bad());
        b.StartRoutine(Steps("ok", 3));
        Host.Step(5);
        Assert.True(r.Done);
        Assert.Contains(m_Log, s => s.StartsWith("okend"));
        Assert.Contains(Errors, e => e.Contains("routine failed") && e.Contains(" / "));
    }
}
