/*
 * Each test builds a small canvas with the UiFixture helpers, feeds mouse or key state to the
 * host, lets frames run and then checks counters, recorded events, focus or tints. An exception
 * thrown by a listener does not reach the test: it ends up in Errors, which the tests search by
 * message. Widgets placed at zero sit in the middle of the 1280 × 720 screen, so an offset of
 * (100, 0) is found at pixel (740, 360). The Field helper at the end also serves InputFieldTests,
 * whose pixel positions depend on its sizes.
 */
using System.Numerics;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;

namespace Pemu.Engine.Tests.Ui;

/// <summary>Pointer events, buttons, selection and the key router, driven through the headless host's input.</summary>
public sealed class EventTests : EngineTestBase
{
    /// <summary>
    /// Centre hits whatever is placed at zero. A 100 × 50 button there covers 590..690 × 335..385,
    /// and even the 400 × 400 panel starts at x = 440, so Outside misses them all.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360), Outside = new(100, 100);

    [Theory]
    [InlineData(640, 360, 650, 365, 1)]   // press and release inside
    [InlineData(640, 360, 100, 100, 0)]   // released outside
    [InlineData(100, 100, 640, 360, 0)]   // pressed outside
    public void AButtonClicksWhenPressAndReleaseFallOnIt(float px, float py, float rx, float ry, int clicks)
    {
        int n = 0;
        Button(Canvas().Transform, "OK", Vector2.Zero, new Vector2(100, 50), () => n++);
        // The first point is where the button goes down, the second where it is released; a click
        // needs both on the same button.
        Host.Click(new Vector2(px, py), new Vector2(rx, ry));
        Assert.Equal(clicks, n);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NonInteractableButtonsAndGroupsTakeNoClicks(bool buttonOff, bool groupOff)
    {
        int n = 0;
        var canvas = Canvas();
        var b = Button(canvas.Transform, "OK", Vector2.Zero, new Vector2(100, 50), () => n++);
        if (buttonOff) b.Interactable = false;
        // The group sits on the canvas, not on the button, so its setting has to reach the button
        // from an ancestor.
        if (groupOff) canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Host.Click(Centre);
        Assert.Equal(0, n);
        // The state must read Disabled in both cases, also when the button's own Interactable is
        // still true and only the group is off.
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
    }

    [Fact]
    public void EachListenerRunsInItsOwnGuard()
    {
        int after = 0;
        var b = Button(Canvas().Transform, "OK", Vector2.Zero, new Vector2(100, 50), () => throw new InvalidOperationException("broken listener"));
        // Added after the listener that throws, so it runs only if the event carries on past the
        // exception.
        b.OnClick.AddListener(() => after++);
        Host.Click(Centre);
        Assert.Equal(1, after);
        Assert.Contains(Errors, e => e.Contains("broken listener"));
    }

    /// <summary>
    /// Its methods are bound by name below. Clicked and Named each add one to Calls, while Fail
    /// throws and counts nothing, so a full click leaves Calls at 2.
    /// </summary>
    private sealed class Target : Behaviour
    {
        public int Calls;
        public string Last = "";
        public void Clicked() => Calls++;
        public void Named(string name) { Calls++; Last = name; }
        public void Fail() => throw new InvalidOperationException("bound method failed");
    }

    [Fact]
    public void PersistentBindingsCallByNameAndFollowTheCopy()
    {
        var canvas = Canvas();
        // The template is inactive, so it takes no clicks itself, and the copy has to be activated
        // before the click.
        var template = new SceneObject("Row", canvas.Transform, ui: true, active: false);
        var target = template.AddComponent<Target>();
        var button = new SceneObject("Go", template.Transform, ui: true);
        button.AddComponent<Image>().RectTransform.SizeDelta = new Vector2(100, 50);
        var b = button.AddComponent<Button>();
        // The bound target lives inside the template. When the template is copied, the binding
        // must point to the copy's own Target, or the click would count on the template.
        b.OnClick.AddPersistentListener(target, nameof(Target.Clicked));
        b.OnClick.AddPersistentListener(target, nameof(Target.Named), "Pins");
        b.OnClick.AddPersistentListener(target, nameof(Target.Fail));
        // If this listener were copied too, its message would turn up in Errors, which the last
        // assertion rules out.
        b.OnClick.AddListener(() => throw new Exception("run-time listeners are not copied"));

        var copy = EngineObject.Instantiate(template, canvas.Transform);
        copy.SetActive(true);
        Host.Click(Centre);

        var copied = copy.GetComponent<Target>()!;
        Assert.Equal(2, copied.Calls);
        Assert.Equal("Pins", copied.Last);
        // Zero here proves that the bindings were redirected and not merely duplicated with the
        // old target.
        Assert.Equal(0, target.Calls);
        Assert.Contains(Errors, e => e.Contains("bound method failed"));
        Assert.DoesNotContain(Errors, e => e.Contains("not copied"));
    }

    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Shared by all recorders, so that events from Panel and Item land in one list in the
        /// order they happen. Being static it outlives a test, which is why the test clears it
        /// first.
        /// </summary>
        public static readonly List<string> Events = new();
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Events.Add("exit " + Name);
        public void OnPointerDown(PointerEventData e) => Events.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Events.Add("up " + Name);
        public void OnPointerClick(PointerEventData e) => Events.Add("click " + Name);
    }

    [Fact]
    public void EnterAndExitFollowTheHierarchyAndPressBubblesUp()
    {
        Recorder.Events.Clear();
        var canvas = Canvas();
        var panel = Image(canvas.Transform, "Panel", Vector2.Zero, new Vector2(400, 400));
        panel.SceneObject.AddComponent<Recorder>();
        // Item covers 690..790 × 310..410 inside Panel's 440..840 × 160..560, so x = 540 touches
        // Panel alone and x = 740 lies over both.
        var item = Image(panel.Transform, "Item", new Vector2(100, 0), new Vector2(100, 100));
        item.SceneObject.AddComponent<Recorder>();
        var label = Image(item.Transform, "Label", Vector2.Zero, new Vector2(50, 50)); // no handlers of its own

        Host.MoveTo(new Vector2(540, 360)); // Panel only
        Host.MoveTo(new Vector2(740, 360)); // Label inside Item inside Panel
        // Label is on top here but handles nothing, so the press goes up to the nearest ancestor
        // that does, Item. It stops there: Panel records no down, up or click.
        Host.Click(new Vector2(740, 360));
        Host.MoveTo(Outside);
        // Going from Panel to Item gives no "exit Panel", because the pointer is still within
        // Panel's hierarchy. On leaving, the inner object exits before the outer one.
        Assert.Equal(new[]
        {
            "enter Panel", "enter Item", "down Item", "up Item", "click Item", "exit Item", "exit Panel",
        }, Recorder.Events);
        Assert.NotNull(label);
    }

    [Fact]
    public void DraggingAScrollViewCancelsTheClickOnItsButton()
    {
        int clicks = 0;
        var canvas = Canvas();
        var view = Image(canvas.Transform, "View", Vector2.Zero, new Vector2(300, 300));
        view.SceneObject.AddComponent<Mask>();
        // Anchor and pivot are both at the top edge, so AnchoredPosition.Y is 0 at the start of
        // the list and grows as the content moves up. The 900 high content can travel 600 in the
        // 300 high view.
        var content = Rect(view.Transform, "Content", Vector2.Zero, new Vector2(300, 900), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // Without inertia the content moves only with the pointer, so the result does not depend
        // on frames after the release.
        scroll.Inertia = false;
        Button(content, "Row", new Vector2(0, -50), new Vector2(300, 80), () => clicks++).RectTransform.AnchorMin = new Vector2(0.5f, 1);

        Host.Input.MousePosition = new Vector2(640, 450);
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        // Five frames of 20 pixels take the pointer from 450 to 550 with the button held. Moving
        // in steps gives the scroll view a drag to follow rather than one jump.
        for (int i = 1; i <= 5; i++) { Host.Input.MousePosition = new Vector2(640, 450 + 20 * i); Host.Step(); }
        Host.Input.MouseButtons[0] = false;
        Host.Step();
        Assert.Equal(0, clicks);
        // The pointer travelled 100 up; asking for more than 50 leaves room for movement used up
        // before the drag begins.
        Assert.True(content.AnchoredPosition.Y > 50, $"content should have moved up, at {content.AnchoredPosition}");
    }

    [Fact]
    public void AFocusedFieldTakesItsKeysFromPollingCode()
    {
        var field = Field(Canvas().Transform, "Name");
        var poll = new SceneObject("Shell").AddComponent<KeyPoller>();
        field.ActivateInputField();
        // Characters and key presses are separate inputs: the field takes its text from Typed,
        // while the A and B presses serve only to show that the poller does not see them.
        Host.Input.Typed.Append("ab");
        Host.Press(KeyCode.A, KeyCode.B);
        Host.Press(KeyCode.Backspace);
        Host.Press(KeyCode.Return);
        Assert.Equal("a", field.Text);
        Assert.False(field.IsFocused, "Enter commits and ends editing");
        // The poller ran in every one of those frames, so an empty list means the focused field
        // had consumed the keys before polling code asked.
        Assert.Empty(poll.Seen);
        // Without a focused field the same keys reach polling code.
        Host.Press(KeyCode.Backspace);
        Host.Press(KeyCode.Return);
        Assert.Equal(new[] { KeyCode.Backspace, KeyCode.Return }, poll.Seen);
        // No field was focused for the last press, so nothing marked the key as consumed.
        Assert.False(Input.IsConsumed(KeyCode.Return));
    }

    /// <summary>
    /// Plays the part of code that polls keys every frame. Keys pressed in the same frame are
    /// recorded in the order of the array, not of the presses.
    /// </summary>
    private sealed class KeyPoller : Behaviour
    {
        public readonly List<KeyCode> Seen = new();
        protected override void Update()
        {
            foreach (var k in new[] { KeyCode.Backspace, KeyCode.Return, KeyCode.A, KeyCode.B })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    [Fact]
    public void SelectionMovesToTheSelectableBelowAndClickingElsewhereEndsEditing()
    {
        var canvas = Canvas();
        var first = Field(canvas.Transform, "First", new Vector2(0, 100));
        var second = Field(canvas.Transform, "Second", new Vector2(0, 0));
        // Level with First and to its right, so it must not be chosen as the selectable below
        // First.
        Field(canvas.Transform, "Beside", new Vector2(400, 100));
        string? ended = null;
        first.OnEndEdit.AddListener(t => ended = t);

        // First is centred 100 above the middle of the screen, at y = 460.
        Host.Click(new Vector2(640, 460));
        Assert.True(first.IsFocused);
        Assert.Same(first.SceneObject, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Same(second, first.FindSelectableOnDown());
        Assert.Null(second.FindSelectableOnDown());

        Host.Click(Outside);
        Assert.False(first.IsFocused);
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
        // The variable starts as null, so the empty string shows that the event ran with the
        // field's empty text.
        Assert.Equal("", ended);
    }

    [Fact]
    public void ColourTintFollowsTheButtonsState()
    {
        var b = Button(Canvas().Transform, "OK", Vector2.Zero, new Vector2(100, 50));
        // With no fade the tint reaches its target at once; otherwise the checks below could read
        // a colour half way between two states.
        b.Colors = ColorBlock.Default with { NormalColor = Color.White, HighlightedColor = Color.Yellow, PressedColor = Color.Red, SelectedColor = Color.Green, FadeDuration = 0 };
        // Applied by hand because the first check comes before any frame has run.
        b.RefreshVisual();
        var img = b.GetComponent<Image>()!;
        Assert.Equal(Color.White, img.CanvasTint);
        Host.MoveTo(Centre);
        Assert.Equal(Color.Yellow, img.CanvasTint);
        // The button is held over a whole frame so that the pressed colour can be read; Host.Click
        // would already have released it.
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        Assert.Equal(Color.Red, img.CanvasTint);
        Host.Input.MouseButtons[0] = false;
        Host.Step();
        Host.MoveTo(Outside);
        Assert.Equal(Color.Green, img.CanvasTint); // still selected after the click
        Assert.Equal(Color.White, img.Color);       // the user's colour is untouched
    }

    [Fact]
    public void ChangingTheColourBlockShowsAtOnce()
    {
        var b = Button(Canvas().Transform, "Collab", Vector2.Zero, new Vector2(100, 50));
        Host.Step();
        // The unread flash rewrites the normal colour every frame.
        b.Colors.NormalColor = new Color(1, 0.4f, 0.4f, 1);
        // The block was changed in place and not assigned anew, so the frame has to pick up the
        // new colour without being told.
        Host.Step();
        Assert.Equal(new Color(1, 0.4f, 0.4f, 1), b.GetComponent<Image>()!.CanvasTint);
    }

    /// <summary>
    /// Builds a 300 × 40 field with text and placeholder rectangles of 280 × 30, centred on the
    /// screen when no position is given. The text then starts at x = 640 − 140 = 500.
    /// InputFieldTests counts on that edge, on the width of 280 and on the font size of 20, so
    /// changing them breaks its caret and scrolling tests.
    /// </summary>
    internal static InputField Field(Transform parent, string name, Vector2? pos = null)
    {
        var bg = Image(parent, name, pos ?? Vector2.Zero, new Vector2(300, 40));
        var textRt = Rect(bg.Transform, "Text", Vector2.Zero, new Vector2(280, 30));
        var text = textRt.SceneObject.AddComponent<Pemu.Engine.Ui.Text>();
        text.FontSize = 20;
        var phRt = Rect(bg.Transform, "Placeholder", Vector2.Zero, new Vector2(280, 30));
        var ph = phRt.SceneObject.AddComponent<Pemu.Engine.Ui.Text>();
        ph.Value = "Enter text...";
        var f = bg.SceneObject.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
