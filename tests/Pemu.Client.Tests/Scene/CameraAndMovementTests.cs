/*
 * Tests the controller that turns and walks the site camera, under its pad, mouse and touch
 * schemes. The constructor builds a control system and a camera and steps once, which starts the
 * controller and puts it in the pad scheme, so tests of another scheme set Mode afterwards. Each
 * test then places pointer, key or touch state in Host.Input and steps the host, because the
 * controller reads input frame by frame. Results are read from the transform's angles and position
 * and from the controller's own pitch and intent.
 */
using Pemu.Client.Scene;
using Pemu.Engine.Hosting;
using static Pemu.Client.Scene.CameraAndMovement;

namespace Pemu.Client.Tests.Scene;

public class CameraAndMovementTests : EngineTestBase
{
    private readonly ControlSystem m_Cs;
    private readonly CameraAndMovement m_Ctl;

    /// <summary>
    /// The control system is created before the controller that registers with it. Mode is set to
    /// MouseClick ahead of the first step so that a test can see starting replace it.
    /// </summary>
    public CameraAndMovementTests()
    {
        Screen.SetSize(1920, 1080);
        m_Cs = new SceneObject("DataCore").AddComponent<ControlSystem>();
        var cam = new SceneObject("Site Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        m_Ctl = cam.AddComponent<CameraAndMovement>();
        m_Ctl.Mode = ControlMethod.MouseClick;
        Host.Step();
    }

    private Vector3 Angles => m_Ctl.Transform.LocalEulerAngles;

    /// <summary>
    /// Euler angles can come back as 0 to 360, so a turn to the left reads as a large number: 320
    /// becomes -40, while 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    /// <summary>
    /// The press gets a step of its own at the starting point, so the controller sees where it
    /// began before anything moves. The moves are equal parts that end exactly on the target: 40
    /// pixels in 4 steps are 10 a frame.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.Input.MousePosition = from;
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            Host.Step();
        }
        Host.Input.MouseButtons[0] = false;
        Host.Step();
    }

    [Fact]
    public void Starting_registers_activates_and_switches_to_the_pad_scheme_whatever_the_scene_set()
    {
        Assert.Equal(ControlMethod.Touchscreen2, m_Ctl.Mode);
        Assert.Same(m_Ctl, ControlSystem.GetActiveControlMethod());
        Assert.Contains(m_Ctl, m_Cs.Controllers);
        Assert.Same(m_Ctl, GetInstance());
    }

    [Fact]
    public void Enabling_again_takes_the_controls_back_and_destroying_unregisters()
    {
        var other = new RecordingController("other");
        ControlSystem.ActiveControlMethod(other);
        // Enabling the controller, not just creating it, must make it the active one, and the
        // controller it displaces is told to disable.
        m_Ctl.Enabled = false;
        m_Ctl.Enabled = true;
        Assert.Same(m_Ctl, ControlSystem.GetActiveControlMethod());
        Assert.Contains("disable", other.Calls);
        EngineObject.DestroyImmediate(m_Ctl.SceneObject);
        Assert.DoesNotContain(m_Cs.Controllers, c => ReferenceEquals(c, m_Ctl));
    }

    /// <summary>
    /// 330 is read as -30 and fits the limits. 280 means -80, which is below them, yet it gives the
    /// maximum of 60 and not the minimum.
    /// </summary>
    [Theory]
    [InlineData(330, -30)]
    [InlineData(45, 45)]
    [InlineData(80, 60)]
    [InlineData(280, 60)]
    public void Tare_folds_the_pitch_into_the_limits_or_takes_the_maximum(float x, float pitch)
    {
        m_Ctl.Transform.LocalEulerAngles = new Vector3(x, 0, 0);
        m_Ctl.Tare();
        Assert.Equal(pitch, m_Ctl.rotationY, 3);
    }

    [Fact]
    public void A_drag_outside_the_pad_turns_the_view_like_grabbing_the_scene()
    {
        Drag(new Vector2(900, 500), new Vector2(940, 520));
        // The view turns against the drag, one degree per pixel sideways and half a degree per
        // pixel vertically: 40 pixels right give -40, 20 pixels up give 10.
        Assert.Equal(-40f, Signed(Angles.Y), 2);
        Assert.Equal(10f, m_Ctl.rotationY, 2);
        Assert.Equal(10f, Signed(Angles.X), 2); // dragging upwards tilts the view downwards
        Assert.Equal(Vector3.Zero, m_Ctl.Transform.Position);
    }

    [Fact]
    public void A_press_on_the_pad_walks_without_turning_and_a_lift_on_it_changes_nothing()
    {
        Host.Step();
        var up = m_Ctl.UpRegion.Center;
        // Pad regions measure y from the top of the screen and the mouse from the bottom, hence
        // the flip.
        Host.Input.MousePosition = new Vector2(up.X, Screen.Height - up.Y);
        Host.Input.MouseButtons[0] = true;
        Host.Step(30);
        Assert.Equal(new Vector3(0, 0, 0.64f), m_Ctl.MovementIntent, new Vec3Comparer(1e-5f));
        Assert.Equal(0f, Signed(Angles.Y), 3);
        Assert.True(m_Ctl.Transform.Position.Z > 0.5f, "a held arrow walks forward");
        Host.Input.MouseButtons[0] = false;
        // Read before the release has been stepped, so even one more frame of walking would show
        // as a difference.
        var at = m_Ctl.Transform.Position;
        Host.Step(2);
        Assert.Equal(at, m_Ctl.Transform.Position);
        Assert.Equal(-1, m_Ctl.MovementTouchID);
    }

    [Fact]
    public void Keys_walk_level_with_the_ground_at_most_at_full_intent()
    {
        // The downward pitch of 30 must not push the walk into the ground, so the height is
        // expected to stay at 0.
        m_Ctl.Transform.LocalEulerAngles = new Vector3(30, 90, 0);
        Host.Input.KeysHeld.Add(KeyCode.W);
        Host.Input.KeysHeld.Add(KeyCode.D);
        Host.RunFor(1f);
        // Two keys at right angles would add up to a length of about 1.41; the intent is held to 1
        // so that diagonal walking is no faster.
        Assert.Equal(1f, m_Ctl.MovementIntent.Length(), 3);
        var p = m_Ctl.Transform.Position;
        Assert.Equal(0f, p.Y, 3);
        Assert.Equal(m_Ctl.WalkSpeed, new Vector2(p.X, p.Z).Length(), 1);
        Assert.True(p.X > 0 && p.Z < 0, "facing +x, forward-right goes toward +x and −z");
    }

    [Fact]
    public void A_control_lock_stops_walking_but_not_turning()
    {
        var mover = new SceneObject("mover");
        ControlSystem.LockControl(mover);
        Host.Input.KeysHeld.Add(KeyCode.W);
        Host.Step(10);
        Assert.Equal(Vector3.Zero, m_Ctl.Transform.Position);
        Host.Input.KeysHeld.Clear();
        Drag(new Vector2(900, 500), new Vector2(920, 500));
        Assert.Equal(-20f, Signed(Angles.Y), 2);
    }

    [Fact]
    public void Tab_switches_every_controller_and_the_cursor_but_not_in_click_mode()
    {
        Host.Input.KeysHeld.Add(KeyCode.Tab);
        Host.Step();
        Assert.False(CameraAndMovement.Active);
        Assert.True(Cursor.Visible);
        // The switch happens when Tab goes down, so the key is released for a frame before it can
        // count as a second press.
        Host.Input.KeysHeld.Clear();
        Host.Step();
        Host.Input.KeysHeld.Add(KeyCode.Tab);
        Host.Step();
        Assert.True(CameraAndMovement.Active);
        Assert.False(Cursor.Visible);

        m_Ctl.Mode = ControlMethod.MouseClick;
        Host.Input.KeysHeld.Clear();
        Host.Step();
        Host.Input.KeysHeld.Add(KeyCode.Tab);
        Host.Step();
        Assert.True(CameraAndMovement.Active);
    }

    [Fact]
    public void Mouse_look_turns_by_the_mouse_axes()
    {
        Host.Input.MousePosition = new Vector2(500, 500);
        // This step takes in the starting position before mouse look is switched on, so the next
        // frame sees a movement of 10 by 5 and not a jump from wherever the pointer was.
        Host.Step();
        m_Ctl.Mode = ControlMethod.MouseMove;
        Host.Input.MousePosition = new Vector2(510, 505);
        Host.Step();
        // Mouse look turns 0.8 degrees per pixel and follows the mouse, the opposite sense to the
        // drag on the scene: right is positive, and up lowers the pitch angle.
        Assert.Equal(8f, Signed(Angles.Y), 2);
        Assert.Equal(-4f, Signed(Angles.X), 2);
    }

    [Fact]
    public void Mouse_click_mode_turns_only_while_a_press_that_began_outside_dead_zones_is_held()
    {
        m_Ctl.Mode = ControlMethod.MouseClick;
        m_Ctl.Turning = false;
        Host.Input.MousePosition = new Vector2(500, 500);
        Host.Step();
        Host.Input.MousePosition = new Vector2(520, 500);
        Host.Step();
        Assert.Equal(0f, Signed(Angles.Y), 3);

        ControlSystem.BlockoutRect(new Rect(0, 0, 100, 100));
        Host.Step();
        // The rectangle is handed in again right before the press, so that it is in force on the
        // step that handles it.
        ControlSystem.BlockoutRect(new Rect(0, 0, 100, 100));
        Host.Input.MousePosition = new Vector2(50, 50);
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        Assert.False(m_Ctl.Turning, "a press on on-screen interface does not turn");
        Host.Input.MouseButtons[0] = false;
        Host.Step();

        Host.Input.MousePosition = new Vector2(500, 500);
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        Assert.True(m_Ctl.Turning);
        Assert.False(Cursor.Visible);
        // The press itself turned nothing; only the 10 pixels moved since then count, at 0.8
        // degrees each.
        Host.Input.MousePosition = new Vector2(510, 500);
        Host.Step();
        Assert.Equal(8f, Signed(Angles.Y), 2);
        Host.Input.MouseButtons[0] = false;
        Host.Step();
        Assert.False(m_Ctl.Turning);
        Assert.True(Cursor.Visible);
    }

    [Fact]
    public void One_finger_turns_and_walks_a_second_pitches_and_a_third_is_ignored()
    {
        m_Ctl.Mode = ControlMethod.Touchscreen1;
        var touches = Host.Input.Touches;
        touches.Add(new Touch(1, new Vector2(500, 300), Vector2.Zero, TouchPhase.Began));
        Host.Step();
        touches[0] = touches[0] with { Position = new Vector2(520, 330), Phase = TouchPhase.Moved };
        Host.Step();
        Assert.Equal(20f, Signed(Angles.Y), 2);
        Assert.Equal(Vector3.Zero, m_Ctl.MovementVector); // 30 px × 0.5 = 15, inside the 20 of slack
        // Now 100 pixels above where the finger landed: 100 × 0.5 = 50, less the slack of 20
        // leaves 30, and the speed is its square root.
        touches[0] = touches[0] with { Position = new Vector2(520, 400) };
        Host.Step();
        Assert.Equal(new Vector3(0, 0, MathF.Sqrt(30)), m_Ctl.MovementVector);

        // The first finger rests from here on, so any change in pitch has to come from the second.
        touches[0] = touches[0] with { Phase = TouchPhase.Stationary };
        touches.Add(new Touch(2, new Vector2(800, 300), Vector2.Zero, TouchPhase.Began));
        touches.Add(new Touch(3, new Vector2(900, 300), Vector2.Zero, TouchPhase.Began));
        Host.Step();
        Assert.Equal(1, m_Ctl.MovementTouchID);
        Assert.Equal(2, m_Ctl.RotationTouchID);
        // 40 pixels up at half a degree each give a pitch of 20.
        touches[1] = touches[1] with { Position = new Vector2(800, 340), Phase = TouchPhase.Moved };
        touches[2] = touches[2] with { Phase = TouchPhase.Stationary };
        Host.Step();
        Assert.Equal(20f, m_Ctl.rotationY, 2);

        touches[0] = touches[0] with { Phase = TouchPhase.Ended };
        Host.Step();
        Assert.Equal(-1, m_Ctl.MovementTouchID);
        Assert.Equal(Vector3.Zero, m_Ctl.MovementVector);
    }

    /// <summary>
    /// The pad's size is a third of the screen height, and its height is that size times the
    /// whole-number quotient of width by height. 1920 / 1080 counts as 1 and gives 360, 2160 / 1080
    /// gives 720, and a portrait screen gives 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 360, 360, 235)]
    [InlineData(2160, 1080, 360, 720, 460)]
    [InlineData(1080, 1920, 640, 0, 10)]
    public void The_pad_is_laid_out_from_the_screen_size(int w, int h, float size, float height, float rightX)
    {
        m_Ctl.LayoutPad(w, h);
        Assert.Equal(new Rect(10, h - size - 10, size, height), m_Ctl.ClipRegion);
        Assert.Equal(rightX, m_Ctl.RightRegion.X, 3);
        // The product is zero as soon as either region has no width.
        if (height == 0) Assert.Equal(0f, m_Ctl.UpRegion.Width * m_Ctl.LeftRegion.Width);
    }

    [Fact]
    public void The_pad_is_drawn_half_transparent_and_leaves_the_tint_white_for_later_drawers()
    {
        var tex = new Texture2D(4, 4) { Name = "pad" };
        m_Ctl.MoveOverlayTexture = tex;
        Host.Step();
        var pad = Assert.Single(Host.Renderer.Commands, c => c.Kind == "Gui.Texture" && c.Source == "pad");
        Assert.Equal(0.5f, pad.Color.A, 2);
        // The tint is static and shared by whatever draws next, so the half transparency used for
        // the pad must not stay in it.
        Assert.Equal(Color.White, Pemu.Engine.Gui.Gui.Color);
    }

    [Fact]
    public void Looking_at_a_point_turns_the_controller_to_face_it()
    {
        m_Ctl.LookAt(new Vector3(5, 0, 0));
        Assert.Equal(90f, Angles.Y, 2);
        Assert.Equal(0f, m_Ctl.rotationY, 2);
        // This goes through the control system and not the controller, which shows that the
        // request is passed on to the active one.
        ControlSystem.SetRotation(Rotations.Euler(0, 180, 0));
        Assert.Equal(180f, Angles.Y, 2);
    }

    [Fact]
    public void Setting_a_rotation_with_a_redirected_pitch_keeps_the_heading_on_the_body_and_the_look_on_the_head()
    {
        // The head is a child of the controller, so its world direction includes the body's
        // rotation as well as its own.
        var head = new SceneObject("Head", m_Ctl.Transform);
        m_Ctl.RedirectY = head.Transform;
        CameraAndMovement.SetGlobalRotation(Rotations.Euler(20, 90, 15));
        // The roll of 15 is dropped from the body.
        Assert.Equal(new Vector3(20, 90, 0), Angles, new Vec3Comparer(0.05f));
        var forward = head.Transform.Forward;
        // Roll turns about the line of sight and leaves it where it is, so comparing forward
        // vectors checks heading and pitch only.
        var wanted = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(20, 90, 15));
        Assert.True(Vector3.Distance(forward, wanted) < 1e-3f, $"the head looks along {forward}, not {wanted}");
    }
}

/// <summary>
/// Treats two vectors as equal when they lie within a distance of each other, so the tolerance
/// covers the whole vector and not each component.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
