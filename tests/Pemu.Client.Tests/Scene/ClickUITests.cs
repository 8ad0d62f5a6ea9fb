/*
 * Tests the on-screen interaction menu from raw input to drawn commands. Tap feeds touches and
 * Click feeds the mouse, each over several Host frames; ClickUI then finds the object under the
 * finger or in front of the camera and either runs its one interaction or opens a menu. Results
 * are read back from the run counters of the offered interactions, from the renderer's command
 * list and from the calls recorded by the active controller, which show the menu's control lock.
 */
using Pemu.Client.Scene;
using Pemu.Client.Server;
using Pemu.Engine.Physics;

namespace Pemu.Client.Tests.Scene;

public class ClickUITests : EngineTestBase
{
    private readonly ClickUI m_Ui;
    private readonly RecordingController m_Nav;
    private readonly SceneObject m_Valve;

    public ClickUITests()
    {
        // The pixel positions expected of the menu buttons depend on this size.
        Screen.SetSize(1920, 1080);
        var core = new SceneObject("DataCore");
        core.AddComponent<InteractionSystem>();
        core.AddComponent<ControlSystem>();
        var cam = new SceneObject("Site Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        m_Ui = cam.AddComponent<ClickUI>();
        m_Ui.Black = new Texture2D(2, 2) { Name = "black" };
        m_Valve = Target("Valve", new Vector3(0, 0, 5));
        Host.Step();
        m_Nav = new RecordingController("walk");
        // Activating is enough here: a controller that was not registered before is added to the
        // system's list on the way.
        ControlSystem.ActiveControlMethod(m_Nav);
        m_Nav.Calls.Clear();
    }

    private static SceneObject Target(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>
    /// ToArray makes the components now and once; a lazy sequence would add them again each time it
    /// was enumerated.
    /// </summary>
    private static PlainInteraction[] Offer(SceneObject o, params string[] names) => names.Select(n =>
    {
        var i = o.AddComponent<PlainInteraction>();
        i.Name = n;
        return i;
    }).ToArray();

    private static Vector2 ScreenOf(SceneObject o)
    {
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Plays a whole touch in three frames: began, held or moved, ended. A sliding finger moves 3
    /// pixels in the middle frame but lifts where it began, so a slide can be told from a tap by
    /// that middle frame and not by comparing the two ends.
    /// </summary>
    private void Tap(params (int finger, Vector2 at, bool slide)[] fingers)
    {
        var touches = Host.Input.Touches;
        foreach (var f in fingers) touches.Add(new Touch(f.finger, f.at, Vector2.Zero, TouchPhase.Began));
        Host.Step();
        touches.Clear();
        foreach (var f in fingers)
            touches.Add(new Touch(f.finger, f.at + (f.slide ? new Vector2(3, 0) : Vector2.Zero), Vector2.Zero, f.slide ? TouchPhase.Moved : TouchPhase.Stationary));
        Host.Step();
        touches.Clear();
        foreach (var f in fingers) touches.Add(new Touch(f.finger, f.at, Vector2.Zero, TouchPhase.Ended));
        Host.Step();
    }

    private void Click(string button)
    {
        // The button is looked up among the commands already drawn, so a frame with the menu open
        // must have passed; Single fails the test if the caption is missing or drawn twice.
        var at = Host.Renderer.Commands.Single(c => c.Kind == "Gui.Button" && c.Text == button).ScreenRect.Center;
        // Keeps the mouse press from also arriving as a touch, which could count as a tap on the
        // scene.
        Host.Input.SimulateTouchWithMouse = false;
        Host.Input.MousePosition = at;
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        Host.Input.MouseButtons[0] = false;
        Host.Step();
    }

    [Fact]
    public void A_tap_on_an_object_with_one_interaction_runs_it_at_once()
    {
        var open = Offer(m_Valve, "Open")[0];
        Tap((0, ScreenOf(m_Valve), false));
        Assert.Equal(1, open.Runs);
        Assert.False(m_Ui.Interacting);
        Assert.Empty(m_Nav.Calls);
    }

    [Fact]
    public void A_tap_that_slides_before_lifting_runs_nothing()
    {
        var open = Offer(m_Valve, "Open")[0];
        Tap((0, ScreenOf(m_Valve), true));
        Assert.Equal(0, open.Runs);
    }

    [Fact]
    public void Several_interactions_open_a_menu_that_holds_a_control_lock_until_a_button_closes_it()
    {
        var offers = Offer(m_Valve, "Open", "Close", "Inspect");
        Tap((0, ScreenOf(m_Valve), false));
        Assert.True(m_Ui.Interacting);
        Assert.Equal(["disable"], m_Nav.Calls);
        // The menu opened during the last frame of the tap; one more frame draws its buttons.
        Host.Step();
        var buttons = Host.Renderer.Commands.Where(c => c.Kind == "Gui.Button").ToList();
        // The captions come sorted by name, not in the order they were added, with Cancel after
        // them.
        Assert.Equal(["Close", "Inspect", "Open", "Cancel"], buttons.Select(b => b.Text));
        // ScreenRect measures up from the bottom edge while the menu is laid out from the top: a
        // top of 460 and a height of 30 give 1080 - 460 - 30 = 590. Four rows 40 apart put Cancel
        // at a top of 580, which is 470 here.
        Assert.Equal(1080 - 460 - 30, buttons[0].ScreenRect.Y, 1);
        Assert.Equal(1080 - 580 - 30, buttons[3].ScreenRect.Y, 1);
        Assert.Equal(1280 + 10, buttons[0].ScreenRect.X, 1);
        Assert.Contains(Host.Renderer.Commands, c => c.Kind == "Gui.Label" && c.Text == "Use Valve");

        Click("Inspect");
        Assert.Equal([0, 0, 1], offers.Select(o => o.Runs));
        Assert.False(m_Ui.Interacting);
        Assert.Equal(["disable", "enable", "sync"], m_Nav.Calls);
    }

    [Fact]
    public void The_menu_fades_in_over_a_second_while_the_panel_reaches_a_fifth_opacity()
    {
        Offer(m_Valve, "Open", "Close");
        Tap((0, ScreenOf(m_Valve), false));
        Host.RunFor(0.5f);
        float t = Time.Now - m_Ui.Timing;
        // Halfway through the second, t = 0.5 gives f = 0.5, so the buttons stand at 0.5 and the
        // panel at 0.2 * 0.5 = 0.1.
        float f = Mathf.SmoothStep(0, 1, t);
        Assert.Equal(f, Host.Renderer.Commands.First(c => c.Kind == "Gui.Button").Color.A, 2);
        Assert.Equal(0.2f * f, Host.Renderer.Commands.Single(c => c.Source == "black").Color.A, 2);
        Host.RunFor(0.6f);
        // After 1.1 seconds the fade is over, which Timing marks with -1, and the panel rests at
        // 0.2.
        Assert.Equal(-1f, m_Ui.Timing);
        Assert.Equal(0.2f, Host.Renderer.Commands.Single(c => c.Source == "black").Color.A, 3);
    }

    [Fact]
    public void Of_two_fingers_tapping_together_a_single_run_does_not_stop_the_second_from_opening_the_menu()
    {
        var pump = Target("Pump", new Vector3(2, 0, 5));
        var open = Offer(m_Valve, "Open")[0];
        Offer(pump, "Start", "Stop");
        Tap((0, ScreenOf(m_Valve), false), (1, ScreenOf(pump), false));
        Assert.Equal(1, open.Runs);
        Assert.True(m_Ui.Interacting);
        Assert.Same(pump, m_Ui.Target);
    }

    [Fact]
    public void The_prompt_names_the_looked_at_object_or_its_single_interaction_and_E_uses_it()
    {
        Offer(m_Valve, "Open", "Close");
        m_Valve.AddComponent<InteractionNamer>().Name = "Big Valve";
        Host.Step(2);
        Assert.Contains(Host.Renderer.Commands, c => c.Text == "Use Big Valve");

        // The pump stands at depth 3 on the same line of sight as the valve at depth 5, so it is
        // now the object looked at.
        var pump = Target("Pump", new Vector3(0, 0, 3));
        var start = Offer(pump, "Start")[0];
        Host.Step(2);
        Assert.Contains(Host.Renderer.Commands, c => c.Text == "Start");
        Host.Input.KeysHeld.Add(KeyCode.E);
        Host.Step();
        Assert.Equal(1, start.Runs);
        Assert.False(m_Ui.Interacting);
        Host.Input.KeysHeld.Clear();

        // With the pump gone the view reaches the valve again, whose two interactions make E open
        // the menu instead of running one.
        pump.SetActive(false);
        Host.Step(2);
        Host.Input.KeysHeld.Add(KeyCode.E);
        Host.Step(2);
        Assert.True(m_Ui.Interacting);
        Assert.Contains(Host.Renderer.Commands, c => c.Text == "Use Big Valve");
    }
}
