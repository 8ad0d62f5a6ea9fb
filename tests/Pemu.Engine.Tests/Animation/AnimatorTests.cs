/*
 * Checks animators and the sliding panel controller by advancing a test host frame by frame. A
 * counting controller records what each step sees, which covers parameters, triggers and frame
 * order. The panel tests get a canvas, an image and its controller from BuildPanel, set the In and
 * Out flags, run time forward and then read position, visibility and completion counts. Flags are
 * set before frames run because a controller reads its parameters in its step.
 */
using System.Numerics;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;

namespace Pemu.Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// Declares just Go and Speed, so a test can set other names and count the warnings. Step
    /// leaves its findings in public fields because the assertions run after the frames.
    /// </summary>
    [Serializable]
    private sealed class CountingController : AnimatorController
    {
        public int Steps;
        public float Seen;
        public int Fired;
        private static readonly (string, AnimatorParameterType)[] s_P = [("Go", AnimatorParameterType.Trigger), ("Speed", AnimatorParameterType.Float)];
        public override IReadOnlyList<(string Name, AnimatorParameterType Type)> Parameters => s_P;
        protected override void Step(Animator a, float dt)
        {
            Steps++;
            Seen = a.GetFloat("Speed");
            // Consuming the trigger also clears it, so one SetTrigger followed by three steps
            // leaves Fired at 1.
            if (a.ConsumeTrigger("Go")) Fired++;
        }
    }

    [Fact]
    public void ParametersKeepTheirValuesAndTriggersFireOnce()
    {
        var a = new SceneObject("A").AddComponent<Animator>();
        var c = new CountingController();
        a.Controller = c;
        a.SetBool("Open", true);
        a.SetInteger("Level", 3);
        a.SetFloat("Speed", 0.5f);
        a.SetTrigger("Go");
        Host.Step(3);
        Assert.True(a.GetBool("Open"));
        Assert.Equal(3, a.GetInteger("Level"));
        Assert.Equal(0.5f, c.Seen);
        Assert.Equal(1, c.Fired);
        Assert.Equal(3, c.Steps);
        // Names the controller does not declare are kept but warned about once each.
        Assert.Equal(2, LogLines.Count(l => l.Text.Contains("does not exist")));
    }

    [Fact]
    public void AnimatorsStepAfterUpdateAndNotWhileDisabled()
    {
        var o = new SceneObject("A");
        var order = new List<string>();
        // Update, Ping and the event handler all write to this one list, so comparing it checks
        // their relative order and not just that each ran.
        o.AddComponent<Probe>().Order = order;
        var a = o.AddComponent<Animator>();
        var c = new CountingController();
        a.Controller = c;
        a.AnimationEvent += (_, m) => order.Add("event " + m);
        Host.Step();
        // No frame runs between this call and the check, so both the method named Ping and the
        // AnimationEvent handler must be reached inside SendEvent, the method first.
        a.SendEvent("Ping");
        Assert.Equal(new[] { "update", "ping", "event Ping" }, order);
        a.Enabled = false;
        Host.Step(2);
        Assert.Equal(1, c.Steps);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Order = null!;
        protected override void Update() => Order.Add("update");
        public void Ping() => Order.Add("ping");
    }

    private sealed class Panel : Behaviour
    {
        public int Completed;
        /// <summary>
        /// Found by name when a slide ends, as Ping is for its event; renaming it would leave
        /// Completed at 0.
        /// </summary>
        public void TransitionComplete() => Completed++;
    }

    /// <summary>
    /// The image's starting place is the open place. With a width of 200, closed is 100 - 1.1 × 200
    /// = -120 and overridden is 100 - 0.75 × 200 = -50, so the expected positions in the tests
    /// depend on these sizes.
    /// </summary>
    private (Animator a, AnimatorPanelController c, Panel p, RectTransform rt) BuildPanel()
    {
        var canvas = Canvas();
        var img = Image(canvas.Transform, "Panel", new Vector2(100, 0), new Vector2(200, 300));
        var p = img.SceneObject.AddComponent<Panel>();
        var a = img.SceneObject.AddComponent<Animator>();
        var c = new AnimatorPanelController { Duration = 0.25f };
        a.Controller = c;
        return (a, c, p, img.RectTransform);
    }

    // Open at (100, 0); closed 1.1 widths to the left; overridden 0.75 widths to the left.
    [Theory]
    [InlineData(true, false, AnimatorPanelController.PanelState.Open, 100f, false)]
    [InlineData(true, true, AnimatorPanelController.PanelState.Overridden, -50f, false)]
    [InlineData(false, false, AnimatorPanelController.PanelState.Closed, -120f, true)]
    [InlineData(false, true, AnimatorPanelController.PanelState.Closed, -120f, true)]
    public void FlagsChooseWhereThePanelGoes(bool inFlag, bool outFlag, AnimatorPanelController.PanelState state, float x, bool hidden)
    {
        var (a, c, p, rt) = BuildPanel();
        // The panel is opened first, and 0.5 s outlasts the 0.25 s slide, so each row starts from
        // a settled open panel with one completion already counted.
        a.SetBool("In", true);
        Host.RunFor(0.5f);
        a.SetBool("In", inFlag);
        a.SetBool("Out", outFlag);
        Host.RunFor(0.5f);
        Assert.Equal(state, c.State);
        Assert.Equal(x, rt.AnchoredPosition.X, 2);
        Assert.Equal(hidden, c.Hidden);
        var group = rt.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(hidden ? 0 : 1, group.Alpha);
        Assert.Equal(!hidden, group.BlocksRaycasts);
        Assert.True(rt.SceneObject.ActiveSelf, "a closed panel stays active");
        Assert.Equal(state == AnimatorPanelController.PanelState.Open ? 1 : 2, p.Completed); // one completion per slide
    }

    [Fact]
    public void ANewPanelStartsClosedAndHiddenThenSlidesIn()
    {
        var (a, c, p, rt) = BuildPanel();
        Host.Step();
        Assert.True(c.Hidden);
        Assert.Equal(-120, rt.AnchoredPosition.X, 2);
        // The point is the closed panel's centre, 120 left of x = 640; a hidden panel must not
        // catch the pointer there.
        Assert.Null(UiSystem.Raycast(new Vector2(640 - 120, 360)).SceneObject);
        a.SetBool("In", true);
        Host.Step(6); // 0.1 s of 0.25: under way and visible
        Assert.True(c.IsInTransition);
        Assert.False(c.Hidden);
        Assert.InRange(rt.AnchoredPosition.X, -119f, 99f);
        Host.RunFor(0.3f);
        Assert.Equal(100, rt.AnchoredPosition.X, 2);
        Assert.Equal(1, p.Completed);
    }

    [Fact]
    public void ClosingHalfwayTurnsBackFromWhereThePanelIs()
    {
        var (a, c, p, rt) = BuildPanel();
        var states = new List<AnimatorPanelController.PanelState>();
        c.TransitionCompleted += (_, s) => states.Add(s);
        a.SetBool("In", true);
        // Eight frames are about 0.13 s of the 0.25 s slide, so the panel is still moving when In
        // is cleared.
        Host.Step(8);
        float mid = rt.AnchoredPosition.X;
        a.SetBool("In", false);
        Host.Step();
        Assert.True(rt.AnchoredPosition.X <= mid, "turns round without a jump to the open place");
        Host.RunFor(0.5f);
        // The interrupted opening reports no completion; only the slide that reached its end does.
        Assert.Equal(new[] { AnimatorPanelController.PanelState.Closed }, states);
        Assert.True(c.Hidden);
        Assert.Equal(1, p.Completed);
    }
}
