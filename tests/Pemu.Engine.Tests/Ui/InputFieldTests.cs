/*
 * Checks editing in a focused InputField: caret and selection, filters and limits, events,
 * password masking, scrolling and drawing. Each test takes its field from EventTests.Field,
 * focuses it through ActivateInputField or a click, sends text and keys through the host, and
 * compares Text with what is shown. Text holds the full value, while TextComponent holds only the
 * displayed form, which may be masked or cut to fit.
 */
using System.Numerics;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;

namespace Pemu.Engine.Tests.Ui;

public sealed class InputFieldTests : EngineTestBase
{
    /// <summary>
    /// Editing scripts: "t:xyz" types, "k:Key" presses a key, "s:Key" presses it with Shift, "c:Key" with Control.
    /// The field starts with <c>start</c>, focused with the caret at the end (no select-all).
    /// </summary>
    [Theory]
    [InlineData("", "t:abc", "abc", 3)]
    [InlineData("abc", "k:Backspace", "ab", 2)]
    [InlineData("abc", "k:LeftArrow k:LeftArrow k:Delete", "ac", 1)]
    [InlineData("abc", "k:Home t:x", "xabc", 1)]
    [InlineData("abc", "k:Home k:End t:x", "abcx", 4)]
    [InlineData("hello", "s:LeftArrow s:LeftArrow t:p", "help", 4)]        // typing replaces the selection
    [InlineData("hello", "c:A k:Backspace", "", 0)]
    [InlineData("one two", "c:Backspace", "one ", 4)]                      // Ctrl+Backspace deletes a word
    [InlineData("ab", "k:LeftArrow k:LeftArrow k:Backspace", "ab", 0)]    // nothing before the caret
    [InlineData("ab", "t:\t\u0007c", "abc", 3)]                            // control characters are not typed
    public void EditingScripts(string start, string script, string expected, int caret)
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        // With select-all on focus, the first typed character would replace the start text instead
        // of extending it.
        f.OnFocusSelectAll = false;
        f.Text = start;
        f.ActivateInputField();
        Host.Step();
        // Steps are separated by spaces, so a script cannot type a space itself.
        foreach (var step in script.Split(' '))
        {
            // "s:LeftArrow" gives the kind 's' and the argument "LeftArrow"; the slice skips the
            // colon.
            var (kind, arg) = (step[0], step[2..]);
            if (kind == 't') { Host.Type(arg); continue; }
            var key = Enum.Parse<KeyCode>(arg);
            // A kind other than 's' or 'c', such as 'k', presses the key with no modifier.
            var mod = kind switch { 's' => KeyCode.LeftShift, 'c' => KeyCode.LeftControl, _ => KeyCode.None };
            if (mod != KeyCode.None) Host.Input.KeysHeld.Add(mod);
            Host.Press(key);
            // Released after each step so that Shift or Control does not carry over into the next
            // one.
            Host.Input.KeysHeld.Remove(mod);
        }
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretPosition);
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a.3-", "-123")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, "a-b_c 1", "abc1")]
    [InlineData(ContentType.Standard, "a-b_c 1", "a-b_c 1")]
    public void ContentTypesFilterWhatIsTyped(ContentType type, string typed, string expected)
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        f.ContentType = type;
        f.ActivateInputField();
        Host.Type(typed);
        // Unfitting characters are dropped one by one and the rest stays: in "-1.2.3x" the second
        // point and the x go but the 3 is kept, giving "-1.23". A minus counts only at the start,
        // so "-12a.3-" gives "-123".
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void CharacterLimitCapsTypingAndSetting()
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        f.CharacterLimit = 4;
        f.ActivateInputField();
        Host.Type("abcdef");
        Assert.Equal("abcd", f.Text);
        // Setting the text from code goes through the same limit and keeps the first four
        // characters.
        f.Text = "123456789";
        Assert.Equal("1234", f.Text);
    }

    [Fact]
    public void PasswordModeShowsAsterisksAndCopiesNothing()
    {
        var f = EventTests.Field(Canvas().Transform, "Password");
        f.ContentType = ContentType.Password;
        f.ActivateInputField();
        Host.Type("s3cret");
        Assert.Equal("s3cret", f.Text);
        Assert.Equal("******", f.TextComponent!.Value);
        // A known value goes in first, so that anything copied by Control+C would show as a
        // change.
        InputField.SetClipboard("before");
        // Control stays held over both presses, so A selects everything and C then tries to copy
        // that selection.
        Host.Input.KeysHeld.Add(KeyCode.LeftControl);
        Host.Press(KeyCode.A);
        Host.Press(KeyCode.C);
        Host.Input.KeysHeld.Remove(KeyCode.LeftControl);
        Assert.Equal("before", InputField.GetClipboard());
        // The plain text must not reach the draw commands either, only the asterisks.
        Assert.DoesNotContain(Host.Renderer.Commands, c => c.Text?.Contains("s3cret") == true);
    }

    [Fact]
    public void PlaceholderShowsWhileEmptyAndEventsReportEveryChange()
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        var changes = new List<string>();
        string? ended = null, submitted = null;
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(t => ended = t);
        f.OnSubmit.AddListener(t => submitted = t);
        Host.Step();
        Assert.True(f.Placeholder!.Enabled);
        f.ActivateInputField();
        Host.Type("hi");
        Assert.False(f.Placeholder.Enabled);
        Host.Press(KeyCode.Backspace);
        // This one key raises both OnEndEdit and OnSubmit, each with the text left after the
        // Backspace.
        Host.Press(KeyCode.KeypadEnter);
        Assert.Equal(new[] { "h", "hi", "h" }, changes); // typed one character at a time within the frame's text
        Assert.Equal("h", ended);
        Assert.Equal("h", submitted);
    }

    [Fact]
    public void AClickPlacesTheCaretAndAFirstClickSelectsAll()
    {
        var canvas = Canvas();
        var f = EventTests.Field(canvas.Transform, "Field");
        f.Text = "Hello";
        // The field's text starts at x = 640 − 140 = 500; "He" ends 26 px further at em 20.
        Host.Click(new Vector2(520, 360));
        Assert.True(f.IsFocused);
        // The click that gives focus selects the whole text, wherever in the field it lands.
        Assert.Equal("Hello", f.SelectedText);
        // The field now has focus, so this click places the caret: 527 − 500 = 27 is closest to
        // the gap after "He" at 26, which is position 2.
        Host.Click(new Vector2(527, 360));
        Assert.Equal("", f.SelectedText);
        Assert.Equal(2, f.CaretPosition);
    }

    [Fact]
    public void ALongLineScrollsToKeepTheCaretInView()
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        f.ActivateInputField();
        // Forty wide letters do not fit into 280 pixels at font size 20, so the text component
        // gets only a stretch of them.
        Host.Type(new string('M', 40));
        var shown = f.TextComponent!.Value;
        Assert.True(shown.Length < 40, "only the part around the caret shows");
        Assert.True(f.TextComponent.PreferredWidth <= 280);
        Host.Press(KeyCode.Home);
        // Home moves the visible stretch to the start of the line. All letters are equally wide,
        // so the same number fits there.
        Assert.Equal(shown.Length, f.TextComponent.Value.Length);
        Assert.Equal(40, f.Text.Length);
    }

    [Fact]
    public void TheFocusedFieldDrawsItsCaret()
    {
        var f = EventTests.Field(Canvas().Transform, "Field");
        f.OnFocusSelectAll = false;
        f.Text = "Hi";
        f.ActivateInputField();
        Host.Step();
        var caret = Host.Find("Field", "Caret");
        Assert.NotNull(caret);
        // After "Hi" (14 + 5 px) from the text's left edge at 500.
        Assert.Equal(519, caret!.Value.ScreenRect.X, 0);
    }
}
