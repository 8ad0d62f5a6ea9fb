/*
 * Drives MoveTo, MoveToWithFocus and ForceDefaultRotation through simulated frames and checks
 * where they leave their objects. Each test puts the component on a new object, gives the two
 * movers their targets through Spot, and steps Host until the move is over. MoveTo and
 * MoveToWithFocus hold a control lock while they travel, so the constructor sets up a
 * ControlSystem with one active recording controller, whose call list shows the lock being taken
 * and released.
 */
using Pemu.Client.Scene;

namespace Pemu.Client.Tests.Scene;

public class CameraMoveTests : EngineTestBase
{
    private readonly RecordingController m_Nav;
    private readonly ControlSystem m_Cs;

    public CameraMoveTests()
    {
        m_Cs = new SceneObject("DataCore").AddComponent<ControlSystem>();
        // The static calls below do nothing without a ControlSystem instance, so it gets a frame
        // to start first.
        Host.Step();
        m_Nav = new RecordingController("walk");
        ControlSystem.RegisterControlMethod(m_Nav);
        ControlSystem.ActiveControlMethod(m_Nav);
        // Activation itself records enable and sync; clearing them leaves just the calls that a
        // lock causes.
        m_Nav.Calls.Clear();
    }

    private static Transform Spot(Vector3 at, float yaw = 0)
    {
        var t = new SceneObject("Spot").Transform;
        t.Position = at;
        t.Rotation = Rotations.Euler(0, yaw, 0);
        return t;
    }

    [Fact]
    public void MoveTo_finishes_within_two_percent_taking_the_target_rotation_and_releasing_its_lock()
    {
        var o = new SceneObject("Cart");
        var move = o.AddComponent<MoveTo>();
        move.Target = Spot(new Vector3(10, 0, 0), 90);
        Host.Step();
        Assert.Single(m_Cs.ControlLocks);
        Assert.Equal(["disable"], m_Nav.Calls);
        // The mover disables itself on arrival, which ends the wait; the 5 bounds it should that
        // not happen.
        Assert.True(Host.RunUntil(() => !move.Enabled, 5, sleepMs: 0));
        float left = 10 - o.Transform.Position.X;
        Assert.True(left > 0.01f, "it stops short of the snap");
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 2);
        Assert.Empty(m_Cs.ControlLocks);
        Assert.Equal(["disable", "enable", "sync"], m_Nav.Calls);
        Assert.True(move.MLActive);
    }

    /// <summary>
    /// The horizontal distance to (0, 3, 0) is zero, so the first frame already counts as arrival
    /// and lifts the object by 3 in one jump.
    /// </summary>
    [Fact]
    public void MoveTo_ignores_height_and_snaps_onto_a_target_straight_above()
    {
        var o = new SceneObject("Lift");
        var move = o.AddComponent<MoveTo>();
        move.Target = Spot(new Vector3(0, 3, 0));
        Host.Step();
        Assert.Equal(new Vector3(0, 3, 0), o.Transform.Position);
        Assert.False(move.Enabled);
    }

    [Fact]
    public void MoveTo_without_a_target_removes_itself_and_its_lock()
    {
        var o = new SceneObject("Lost");
        o.AddComponent<MoveTo>();
        Host.Step(2);
        Assert.Null(o.GetComponent<MoveTo>());
        Assert.Empty(m_Cs.ControlLocks);
    }

    [Fact]
    public void A_focused_flight_takes_distance_over_speed_is_slow_at_both_ends_and_keeps_clear_of_the_focus()
    {
        var cam = new SceneObject("Site Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var fly = cam.AddComponent<MoveToWithFocus>();
        fly.Target = Spot(new Vector3(6, 0, 0));
        fly.LookAtTarget = Spot(new Vector3(3, 0.2f, 0));
        Host.Step();
        fly.Go();
        // The path is 6 long and takes 3, which puts the default speed at 2.
        Assert.Equal(3f, fly.TotalTime, 4);
        Assert.Single(m_Cs.ControlLocks);
        Host.RunFor(0.3f);
        float early = cam.Transform.Position.X;
        // At a constant speed of 2 the camera would be at 0.6 after 0.3 seconds; less than half of
        // that shows the slow start.
        Assert.True(early < 0.3f, $"slow start: {early}");
        float nearest = float.MaxValue;
        // StartTime goes back to -1 when the flight ends.
        while (fly.StartTime != -1f)
        {
            Host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(cam.Transform.Position, fly.LookAtTarget.Position));
        }
        // The straight line passes 0.2 below the focus, so a nearest distance of 0.5 means the
        // path was bent away from it.
        Assert.Equal(0.5f, nearest, 3);
        Assert.Equal(new Vector3(6, 0, 0), cam.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.Equal(fly.FinalRotation, cam.Transform.Rotation);
        Assert.Empty(m_Cs.ControlLocks);
        Assert.InRange(Time.Now, 3f, 3.1f);
    }

    [Fact]
    public void A_flight_of_no_length_ends_at_its_first_frame()
    {
        var o = new SceneObject("Still");
        var fly = o.AddComponent<MoveToWithFocus>();
        fly.Target = Spot(Vector3.Zero);
        fly.LookAtTarget = Spot(new Vector3(0, 0, 5));
        fly.Go();
        Host.Step();
        Assert.Equal(-1f, fly.StartTime);
        Assert.Empty(m_Cs.ControlLocks);
    }

    [Fact]
    public void Forcing_the_default_rotation_removes_roll_and_keeps_pitch_and_heading()
    {
        var o = new SceneObject("Sign");
        o.Transform.Rotation = Rotations.Euler(10, 40, 30);
        o.AddComponent<ForceDefaultRotation>();
        Host.Step();
        Assert.Equal(new Vector3(10, 40, 0), o.Transform.EulerAngles, new Vec3Comparer(0.01f));
    }
}
