using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Core;

public class FrameCycleTests : EngineTestBase
{
    public FrameCycleTests() => Probe.Journal.Clear();

    private static Probe Add(SceneObject o, string id)
    {
        // Id is set after Awake/OnEnable have run, so the first two lines carry an empty id.
        var p = o.AddComponent<Probe>();
        p.Id = id;
        return p;
    }

    [Fact]
    public void One_frame_runs_callbacks_in_the_documented_order()
    {
        var o = new SceneObject("a");
        Add(o, "a");
        Probe.Journal.Clear();
        Host.Step(1, 0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGui" }, Probe.Journal);
    }

    [Fact]
    public void Objects_run_in_creation_order_and_components_in_added_order()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        Add(second, "s1");
        Add(first, "f1");
        Add(first, "f2");
        Host.Step();
        Probe.Journal.Clear();
        Host.Step(1, 0.001f);
        Assert.Equal(new[] { "f1.Update", "f2.Update", "s1.Update", "f1.LateUpdate", "f2.LateUpdate", "s1.LateUpdate", "f1.OnGui", "f2.OnGui", "s1.OnGui" }, Probe.Journal);
    }

    [Fact]
    public void Start_waits_while_inactive_and_runs_once_before_the_first_update()
    {
        var o = new SceneObject("o", active: false);
        var p = Add(o, "p");
        Host.Step(3);
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        Host.Step(2, 0.001f);
        Assert.Equal(1, Probe.Journal.Count(j => j == "p.Start"));
        Assert.True(Probe.Journal.IndexOf("p.Start") < Probe.Journal.IndexOf("p.Update"));
    }

    [Fact]
    public void A_disabled_component_is_awoken_but_not_enabled_or_started()
    {
        var o = new SceneObject("o", active: false);
        var p = Add(o, "p");
        p.Enabled = false;
        o.SetActive(true);
        Host.Step(2);
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);
        p.Enabled = true;
        Host.Step(1, 0.001f);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnGui" }, Probe.Journal);
    }

    [Fact]
    public void Components_added_during_update_start_later_in_the_same_rules_never_twice()
    {
        var o = new SceneObject("o");
        var spawner = Add(o, "spawner");
        Host.Step();
        SceneObject? spawned = null;
        spawner.OnUpdate = _ =>
        {
            if (spawned is not null) return;
            spawned = new SceneObject("child");
            Add(spawned, "child");
        };
        Probe.Journal.Clear();
        Host.Step(1, 0.001f);
        Host.Step(1, 0.001f);
        var child = Probe.Journal.Where(j => j.StartsWith("child.")).ToList();
        Assert.Equal(1, child.Count(j => j == "child.Start"));
        // Added during Update: no Update that frame, Start before LateUpdate, Update from the next frame on.
        Assert.Equal(new[] { "child.Start", "child.LateUpdate", "child.OnGui", "child.Update", "child.LateUpdate", "child.OnGui" }, child);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ActiveInHierarchy_follows_self_and_parent(bool parentActive, bool childActive)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var grand = new SceneObject("grand", child.Transform);
        parent.SetActive(parentActive);
        child.SetActive(childActive);
        Assert.Equal(parentActive && childActive, child.ActiveInHierarchy);
        Assert.Equal(parentActive && childActive, grand.ActiveInHierarchy);
        Assert.True(grand.ActiveSelf);
    }

    [Fact]
    public void SetActive_calls_OnEnable_and_OnDisable_through_the_tree_and_stops_routines()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = Add(child, "c");
        Host.Step();
        int steps = 0;
        var r = p.StartRoutine(Counter(() => steps++));
        Probe.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Probe.Journal);
        Assert.True(r.Done);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Journal);
        Host.Step();
        Assert.DoesNotContain("c.Start", Probe.Journal);
    }

    private static System.Collections.IEnumerator Counter(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_frame_end_and_then_reports_dead()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var p = Add(child, "c");
        Host.Step();
        Probe.Journal.Clear();
        p.OnUpdate = self => EngineObject.Destroy(parent);
        Host.Step(1, 0.001f);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Equal(new[] { "c.Update", "c.LateUpdate", "c.OnGui", "c.OnDisable", "c.OnDestroy" }, Probe.Journal);
        Assert.DoesNotContain(parent, World.Roots);
        Host.Step();
        Assert.Equal(5, Probe.Journal.Count);
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_long()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.5f);
        Host.RunFor(0.4f, 0.1f);
        Assert.True(o.IsAlive());
        Host.RunFor(0.2f, 0.1f);
        Assert.False(o.IsAlive());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var a = Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        Host.Step();
        Assert.Contains("b.Update", Probe.Journal);
        Assert.Contains("b.LateUpdate", Probe.Journal);
        var line = Assert.Single(Errors, e => e.Contains("boom"));
        Assert.Contains(" / ", line);
    }

    [Fact]
    public void Destroying_and_creating_objects_while_the_frame_iterates_is_safe()
    {
        var objects = Enumerable.Range(0, 20).Select(i => new SceneObject("o" + i)).ToList();
        foreach (var o in objects) Add(o, o.Name).OnUpdate = self =>
        {
            var n = int.Parse(self.Id[1..]);
            if (n % 2 == 0) EngineObject.DestroyImmediate(objects[(n + 1) % objects.Count]);
            Add(new SceneObject("x"), "x");
        };
        Host.Step(3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scene_loading_destroys_what_is_not_kept_alive()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var gone = new SceneObject("gone");
        World.LoadScene(() => _ = new SceneObject("new"));
        Assert.True(kept.IsAlive());
        Assert.False(gone.IsAlive());
        Assert.NotNull(SceneObject.Find("new"));
    }
}
