/*
 * Pins down how ControlSystem decides which controller may move the user, and defines the
 * recording controller that other tests use to watch it. Tests call the static ControlSystem
 * methods and compare the ordered call lists of the controllers. Control locks, UI locks and dead
 * zones are checked separately, because each is counted or expires by its own rule. The last class
 * runs the same static calls with no ControlSystem in the scene.
 */
using Pemu.Client.Scene;

namespace Pemu.Client.Tests.Scene;

/// <summary>A controller that records what the arbitration asked of it, in order.</summary>
public sealed class RecordingController(string name) : IControlMethod
{
    public readonly List<string> Calls = new();
    public readonly SceneObject Obj = new(name);
    public bool Enabled = true;
    public Vector3? LookedAt;
    public Quaternion? Rotation;

    public void DisableController() { Enabled = false; Calls.Add("disable"); }
    public void EnableController() { Enabled = true; Calls.Add("enable"); }
    public void Sync() => Calls.Add("sync");
    public void LookAt(Vector3 V) { LookedAt = V; Calls.Add("look"); }
    public void SetRotation(Quaternion V) { Rotation = V; Calls.Add("rotate"); }
    public SceneObject GetObject() => Obj;
}

public class ControlSystemTests : EngineTestBase
{
    private readonly ControlSystem m_Cs;

    public ControlSystemTests()
    {
        m_Cs = new SceneObject("DataCore").AddComponent<ControlSystem>();
        Host.Step();
    }

    /// <summary>
    /// Registers and activates a controller, then forgets the calls this caused, so a test sees
    /// just what its own steps trigger.
    /// </summary>
    private static RecordingController Active(string name = "walk")
    {
        var c = new RecordingController(name);
        ControlSystem.RegisterControlMethod(c);
        ControlSystem.ActiveControlMethod(c);
        c.Calls.Clear();
        return c;
    }

    [Fact]
    public void Making_a_controller_active_disables_the_others_and_enables_and_syncs_it()
    {
        var a = new RecordingController("a");
        var b = new RecordingController("b");
        ControlSystem.RegisterControlMethod(a);
        // Registering the same controller again adds no second entry, as the list of two below
        // shows.
        ControlSystem.RegisterControlMethod(a);
        // The return value is the controller that was active before, so the first activation gives
        // null.
        Assert.Null(ControlSystem.ActiveControlMethod(a));
        Assert.Same(a, ControlSystem.ActiveControlMethod(b));
        // b was never registered explicitly; activating it added it.
        Assert.Equal(new IControlMethod[] { a, b }, m_Cs.Controllers);
        Assert.Equal(["enable", "sync", "disable"], a.Calls);
        Assert.Equal(["enable", "sync"], b.Calls);
        Assert.Same(b, ControlSystem.GetActiveControlMethod());

        ControlSystem.UnregisterControlMethod(b);
        // Unregistering does not end the active role: b still answers as the active controller.
        Assert.Same(b, ControlSystem.GetActiveControlMethod());
        Assert.Null(ControlSystem.ActiveControlMethod(null));
    }

    [Fact]
    public void Activating_under_a_UI_lock_syncs_without_enabling()
    {
        var other = Active("other");
        var ui = new SceneObject("menu");
        ControlSystem.LockUI(ui);
        var c = new RecordingController("c");
        ControlSystem.ActiveControlMethod(c);
        Assert.Equal(["disable"], other.Calls);
        // The new controller is brought up to date but not switched on while the menu holds its
        // lock.
        Assert.Equal(["sync"], c.Calls);
    }

    [Fact]
    public void Two_control_locks_disable_once_and_enable_only_after_both_release()
    {
        var c = Active();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        ControlSystem.LockControl(first);
        ControlSystem.LockControl(second);
        // Control locks are kept once per object, so locking second again leaves the count at 2
        // and a single unlock is enough to free it.
        ControlSystem.LockControl(second);
        Assert.Equal(2, m_Cs.ControlLocks.Count);
        Assert.Equal(["disable"], c.Calls);
        Assert.True(ControlSystem.isLocked);

        ControlSystem.UnlockControl(first);
        // Each release syncs, even while another lock remains; enable comes with the last one.
        Assert.Equal(["disable", "sync"], c.Calls);
        ControlSystem.UnlockControl(second);
        Assert.Equal(["disable", "sync", "enable", "sync"], c.Calls);
        Assert.False(ControlSystem.isLocked);
        Assert.True(Logged("second Is Locking Control."));
        Assert.True(Logged("There are now 2 Active Control Locks"));
        Assert.True(Logged("Unlocking!"));
    }

    [Fact]
    public void Unlocking_resyncs_the_last_registered_controller_not_the_active_one()
    {
        var active = Active("active");
        var later = new RecordingController("later");
        ControlSystem.RegisterControlMethod(later);
        // Releasing an object that holds no lock still runs the whole release: with no locks left,
        // the active controller is enabled, while the sync goes to the controller registered last.
        ControlSystem.UnlockControl(new SceneObject("never locked"));
        Assert.Equal(["enable"], active.Calls);
        Assert.Equal(["sync"], later.Calls);
    }

    /// <summary>
    /// Unlike control locks, UI locks are not merged per object: two LockUI calls with the same
    /// menu need two UnlockUI calls.
    /// </summary>
    [Fact]
    public void UI_locks_count_every_entry()
    {
        var menu = new SceneObject("menu");
        ControlSystem.LockUI(menu);
        ControlSystem.LockUI(menu);
        ControlSystem.UnlockUI(menu);
        Assert.True(ControlSystem.isUIActive());
        Assert.True(ControlSystem.isLocked);
        ControlSystem.UnlockUI(menu);
        Assert.False(ControlSystem.isUIActive());
    }

    /// <summary>
    /// Zones are collected during one frame and tested during the next, so whoever wants a lasting
    /// zone must register it again every frame. BlockoutTest answers true when the point is free.
    /// </summary>
    [Fact]
    public void A_dead_zone_is_tested_from_the_swap_that_adopts_it_until_the_next()
    {
        var inside = new Vector2(15, 25);
        ControlSystem.BlockoutRect(new Rect(10, 20, 30, 40));
        Assert.True(ControlSystem.BlockoutTest(inside), "a zone collected this frame is not tested before the swap");
        Host.Step();
        Assert.False(ControlSystem.BlockoutTest(inside));
        Host.Step();
        Assert.True(ControlSystem.BlockoutTest(inside), "a zone not registered again is gone after the next swap");
    }

    /// <summary>
    /// The zone starts at (10, 20) and is 30 wide and 40 high, so it covers x from 10 up to but not
    /// including 40 and y from 20 up to but not including 60. Half-open edges keep two adjoining
    /// zones from both claiming the shared border.
    /// </summary>
    [Theory]
    [InlineData(10, 20, false)]
    [InlineData(39.9f, 59.9f, false)]
    [InlineData(40, 30, true)]
    [InlineData(20, 60, true)]
    [InlineData(9.9f, 30, true)]
    public void Left_and_bottom_edges_are_inside_right_and_top_edges_outside(float x, float y, bool free)
    {
        ControlSystem.BlockoutRect(new Rect(10, 20, 30, 40));
        Host.Step();
        Assert.Equal(free, ControlSystem.BlockoutTest(new Vector2(x, y)));
    }

    [Fact]
    public void Look_rotate_and_tare_reach_the_active_controller_and_the_control_calls_change_nothing()
    {
        var c = Active();
        ControlSystem.LookAt(new Vector3(1, 2, 3));
        ControlSystem.SetRotation(Quaternion.Identity);
        // Tare reaches the controller as a sync.
        ControlSystem.Tare();
        // StartControl and EndControl answer fixed values here: they take no lock and reach no
        // controller.
        Assert.True(ControlSystem.StartControl());
        Assert.False(ControlSystem.EndControl());
        Assert.Equal(["look", "rotate", "sync"], c.Calls);
        Assert.Equal(new Vector3(1, 2, 3), c.LookedAt);
        Assert.False(ControlSystem.isLocked);
    }
}

/// <summary>
/// Kept apart from ControlSystemTests because that constructor adds a ControlSystem before each
/// test.
/// </summary>
public class ControlSystemWithoutInstanceTests : EngineTestBase
{
    [Fact]
    public void Without_an_instance_everything_answers_the_harmless_default()
    {
        var c = new RecordingController("c");
        var g = new SceneObject("g");
        ControlSystem.RegisterControlMethod(c);
        ControlSystem.LockControl(g);
        ControlSystem.UnlockControl(g);
        ControlSystem.LockUI(g);
        ControlSystem.LookAt(Vector3.One);
        ControlSystem.Tare();
        ControlSystem.BlockoutRect(new Rect(0, 0, 100, 100));
        // The point lies inside the rectangle just passed in, yet it is free: there is no instance
        // to collect the zone.
        Assert.True(ControlSystem.BlockoutTest(new Vector2(5, 5)));
        Assert.False(ControlSystem.isUIActive());
        Assert.False(ControlSystem.isLocked);
        Assert.Null(ControlSystem.GetActiveControlMethod());
        Assert.Null(ControlSystem.ActiveControlMethod(c));
        Assert.Empty(c.Calls);
    }
}
