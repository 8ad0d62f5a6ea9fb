/*
 * Keeps a text, a caret and a selection anchor, and turns pointer events, keys and typed
 * characters into edits of them. One field at a time holds the focus through the shared s_Focused;
 * ActivateInputField takes it and DeactivateInputField gives it up. While focused, ProcessKeys
 * applies a frame's input in a fixed order, then reports it through Changed, which restarts the
 * blink and calls UpdateLabel. UpdateLabel picks the slice of the text that fits and stores its
 * bounds, which IndexAt and ForEachMark need to convert between text indices and layout positions.
 * Code that edits m_Text directly must therefore end in Changed or UpdateLabel.
 */
using System.Numerics;
using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Ui;

/// <summary>
/// Accepts reads this to filter typed and pasted characters; text set from code through SetText is
/// not filtered by it. Password also masks the display and blocks copy and cut, while Pin limits
/// input to digits and shows them.
/// </summary>
public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// SingleLine strips line breaks and commits on Enter. MultiLineSubmit keeps pasted line breaks but
/// still commits on Enter. MultiLineNewline inserts a line break on Enter, unless the field is
/// read-only, when Enter commits.
/// </summary>
public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A one-line (or multi-line) text field: placeholder while empty, password mode, caret and selection, typing,
/// Backspace/Delete, arrows, Home/End, Ctrl+A/C/X/V, Enter to commit. While it has the focus it takes its keys in the
/// events phase and marks them consumed, so code that polls keys in Update does not also react to them.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
{
    /// <summary>
    /// Read it through Focused, which hides a field that is no longer alive; the raw reference may
    /// still point to one.
    /// </summary>
    private static InputField? s_Focused;
    private static string s_MemoryClipboard = "";

    /// <summary>Clipboard access; the window backend installs the desktop clipboard, headless runs keep it in memory.</summary>
    public static Func<string> GetClipboard = () => s_MemoryClipboard;
    public static Action<string> SetClipboard = t => s_MemoryClipboard = t;

    /// <summary>Keys a focused field takes: typing, editing, moving the caret and committing.</summary>
    public static readonly KeyCode[] ConsumedKeys = BuildConsumedKeys();

    /// <summary>
    /// The reset drops the focus and the in-memory text but leaves the two clipboard delegates as
    /// they are, so an installed desktop clipboard stays in use.
    /// </summary>
    static InputField() => StaticResets.Register(() => { s_Focused = null; s_MemoryClipboard = ""; });

    public Text? TextComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>
    /// SetText and the key editing methods both write this. The key methods bypass SetText, so they
    /// keep the caret in range themselves and leave the notification to ProcessKeys.
    /// </summary>
    [SerializeField] private string m_Text = "";
    public ContentType ContentType = ContentType.Standard;
    public LineType LineType = LineType.SingleLine;
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;
    public char AsteriskChar = '*';
    public bool ReadOnly;
    /// <summary>
    /// Blink cycles per second; zero or less keeps the caret lit. At 0.85 a cycle lasts about 1.18
    /// s and the caret shows for the first 0.59 s of it.
    /// </summary>
    public float CaretBlinkRate = 0.85f;
    public int CaretWidth = 1;
    public Color CaretColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1);
    public Color SelectionColor = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);
    /// <summary>Selects the whole text when the field gets the focus.</summary>
    public bool OnFocusSelectAll = true;

    /// <summary>Raised with the text after every change.</summary>
    public UiEvent<string> OnValueChanged = new();
    /// <summary>Raised with the text when editing ends (Enter, focus lost).</summary>
    public UiEvent<string> OnEndEdit = new();
    /// <summary>Raised with the text when Enter commits a one-line field.</summary>
    public UiEvent<string> OnSubmit = new();

    /// <summary>
    /// Anchor and caret are indices from 0 to m_Text.Length. The selection lies between them in
    /// either order, the caret being the end that moves, and equal values mean no selection.
    /// m_DrawStart and m_DrawEnd bound the slice of the display text now in the text component, end
    /// excluded.
    /// </summary>
    private int m_Anchor, m_Caret, m_DrawStart, m_DrawEnd;
    private float m_BlinkStart;
    /// <summary>
    /// For a key pressed while the field has the focus, the real time at which it next repeats.
    /// Cleared when editing ends, so a key still held does not go on repeating in a later session.
    /// </summary>
    private readonly Dictionary<KeyCode, float> m_Repeat = new();
    /// <summary>
    /// Lays out the whole line for UpdateLabel, apart from the text component, whose own layout
    /// covers just the visible slice.
    /// </summary>
    private readonly TextGenerator m_Measure = new();

    /// <summary>The field that has the focus, if any.</summary>
    public static InputField? Focused => s_Focused.IsAlive() && s_Focused!.SceneObject.IsAlive() ? s_Focused : null;

    internal static void ClearFocus(InputField f)
    {
        // Compares the raw field and not Focused, which already reads null once the field or its
        // object is no longer alive. OnEndEdit is not raised on this path.
        if (ReferenceEquals(s_Focused, f)) s_Focused = null;
    }

    public string Text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => ReferenceEquals(Focused, this);
    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>Caret index in the text; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => m_Caret;
        // Works without the focus too. Changed(false) moves the visible slice to suit and raises
        // no event.
        set { m_Caret = m_Anchor = Math.Clamp(value, 0, m_Text.Length); Changed(false); }
    }

    public int SelectionAnchorPosition { get => m_Anchor; set { m_Anchor = Math.Clamp(value, 0, m_Text.Length); Changed(false); } }
    public int SelectionFocusPosition { get => m_Caret; set { m_Caret = Math.Clamp(value, 0, m_Text.Length); Changed(false); } }

    /// <summary>The selected part of the text ("" without a selection).</summary>
    public string SelectedText => m_Text.Substring(Math.Min(m_Anchor, m_Caret), Math.Abs(m_Anchor - m_Caret));

    /// <summary>
    /// The mask has one character for each character of the text, so caret and slice indices are
    /// valid in both strings.
    /// </summary>
    private string DisplayText => ContentType == ContentType.Password ? new string(AsteriskChar, m_Text.Length) : m_Text;

    protected internal override void Start() => UpdateLabel();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Runs before the base call, so a field disabled during editing still raises OnEndEdit
        // with its text.
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => ClearFocus(this);

    /// <summary>
    /// Cleans the value in order: null becomes empty, a one-line field loses its line breaks, then
    /// the limit cuts the end. Breaks go first so they do not use up the limit: with a limit of 3,
    /// "a\nbcd" gives "abc".
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine && (value.Contains('\n') || value.Contains('\r'))) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // The comparison uses the cleaned value, so a handler that assigns the same text again
        // ends here instead of raising OnValueChanged without end.
        if (value == m_Text) return;
        m_Text = value;
        // A shorter text may leave the indices past its end, and UpdateLabel and SelectedText rely
        // on them being in range.
        m_Caret = Math.Min(m_Caret, m_Text.Length);
        m_Anchor = Math.Min(m_Anchor, m_Text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_Text);
    }

    /// <summary>Gives the field the focus for typing (and makes it the selected object).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsFocused) return;
        // The previous field ends its editing first, so its OnEndEdit runs before this field takes
        // the focus.
        Focused?.DeactivateInputField();
        // Set before the object is selected, because selection can lead back here through
        // OnSelect; that second call then stops at the IsFocused check.
        s_Focused = this;
        m_BlinkStart = Time.RealTimeSinceStart;
        m_Caret = m_Text.Length;
        // Anchor 0 with the caret at the end selects everything, so the first typed character
        // replaces the old text.
        m_Anchor = OnFocusSelectAll ? 0 : m_Caret;
        var es = EventSystem.Current;
        if (!es.AlreadySelecting && !ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends editing: the selection clears and <see cref="OnEndEdit"/> runs.</summary>
    public void DeactivateInputField()
    {
        // Enter, deselection, disabling and a change of field can each lead here for the same
        // edit. This check lets the first one through, so OnEndEdit is raised once per edit.
        if (!IsFocused) return;
        // Cleared before UpdateLabel, which then treats the caret as 0 and scrolls a long line
        // back to its start, and before OnEndEdit, whose handlers see the field unfocused.
        s_Focused = null;
        m_Anchor = m_Caret;
        m_Repeat.Clear();
        UpdateLabel();
        OnEndEdit.Invoke(m_Text);
    }

    public override void Select()
    {
        base.Select();
        ActivateInputField();
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    /// <summary>
    /// Implemented explicitly because the class already has a public member named OnSubmit, the
    /// commit event. A submit from the event system starts editing; it does not commit.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData e) => ActivateInputField();

    public override void OnPointerDown(PointerEventData e)
    {
        // Read before the base call and the activation below, either of which may give the field
        // the focus.
        bool hadFocus = IsFocused;
        base.OnPointerDown(e);
        if (e.Button != InputButton.Left || !IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
        // The click that brings the focus keeps the select-all; later clicks place the caret.
        if (!hadFocus && OnFocusSelectAll) return;
        int index = IndexAt(e.Position);
        if (index < 0) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        m_Caret = index;
        // With Shift held the anchor stays, so the click extends the selection to the clicked
        // place.
        if (!shift) m_Anchor = index;
        Changed(false);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Does nothing when OnPointerDown has already given the field the focus.
        if (e.Button == InputButton.Left && IsInteractable()) ActivateInputField();
    }

    /// <summary>
    /// Nothing to prepare: OnPointerDown has set the anchor, and OnDrag moves the caret away from
    /// it.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused || e.Button != InputButton.Left) return;
        int index = IndexAt(e.Position);
        if (index < 0) return;
        m_Caret = index;
        Changed(false);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>
    /// Goes from screen to the rectangle's local space, then to layout pixels, which run right from
    /// the left edge and down from the top. The layout knows just the visible slice, so its index
    /// is shifted by m_DrawStart: slice index 3 with m_DrawStart 12 is text index 15. Returns -1
    /// without a text component or when the rectangle's plane is not hit.
    /// </summary>
    private int IndexAt(Vector2 screen)
    {
        if (TextComponent is null) return -1;
        var rt = TextComponent.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, RectTransformUtility.CameraFor(rt), out var local)) return -1;
        float ppu = TextComponent.LayoutPixelsPerUnit();
        var gen = TextComponent.Layout(ppu);
        var r = rt.Rect;
        int i = gen.CharIndexAt((local.X - r.XMin) * ppu, (r.YMax - local.Y) * ppu);
        return Math.Clamp(m_DrawStart + i, 0, m_Text.Length);
    }

    // ---- keys ---------------------------------------------------------------------------------

    /// <summary>Takes this frame's keys and typed text (the events phase calls it while the field has the focus).</summary>
    internal void ProcessKeys()
    {
        // A field that stopped being interactable during editing gives up the focus here and
        // leaves this frame's keys unconsumed.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // The state at the start of the frame, compared at the end to decide whether to refresh
        // and which events to raise.
        string before = m_Text;
        int caretBefore = m_Caret, anchorBefore = m_Anchor;
        bool commit = false, submit = false, cancel = false;

        if (ctrl && Input.GetKeyDown(KeyCode.A)) { m_Anchor = 0; m_Caret = m_Text.Length; }
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (ContentType != ContentType.Password && m_Anchor != m_Caret) SetClipboard(SelectedText); }
        else if (ctrl && Input.GetKeyDown(KeyCode.X))
        {
            if (ContentType != ContentType.Password && m_Anchor != m_Caret && !ReadOnly) { SetClipboard(SelectedText); DeleteSelection(); }
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.V)) { if (!ReadOnly) Insert(GetClipboard() ?? ""); }

        if (Repeat(KeyCode.Backspace) && !ReadOnly)
        {
            if (m_Anchor != m_Caret) DeleteSelection();
            else if (m_Caret > 0)
            {
                // Ctrl removes back to the start of the word: "foo bar" with the caret at 7
                // becomes "foo ".
                int from = ctrl ? WordStart(m_Caret) : m_Caret - 1;
                m_Text = m_Text.Remove(from, m_Caret - from);
                m_Caret = m_Anchor = from;
            }
        }
        if (Repeat(KeyCode.Delete) && !ReadOnly)
        {
            if (m_Anchor != m_Caret) DeleteSelection();
            else if (m_Caret < m_Text.Length)
            {
                // The caret stays in place while the text after it goes. With Ctrl, "foo bar" with
                // the caret at 0 becomes "bar", as WordEnd takes the spaces too.
                int to = ctrl ? WordEnd(m_Caret) : m_Caret + 1;
                m_Text = m_Text.Remove(m_Caret, to - m_Caret);
            }
        }
        // Without Shift or Ctrl, an arrow first collapses a selection to its edge on that side:
        // for anchor 2 and caret 5, Left goes to 2 and Right to 5. Steps past either end of the
        // text are clamped in Move.
        if (Repeat(KeyCode.LeftArrow)) Move(ctrl ? WordStart(m_Caret) : (m_Anchor != m_Caret && !shift ? Math.Min(m_Anchor, m_Caret) : m_Caret - 1), shift);
        if (Repeat(KeyCode.RightArrow)) Move(ctrl ? WordEnd(m_Caret) : (m_Anchor != m_Caret && !shift ? Math.Max(m_Anchor, m_Caret) : m_Caret + 1), shift);
        // A one-line field has no line above or below, so Up goes to the start and Down to the
        // end.
        if (Repeat(KeyCode.UpArrow)) Move(MultiLine ? LineMove(-1) : 0, shift);
        if (Repeat(KeyCode.DownArrow)) Move(MultiLine ? LineMove(1) : m_Text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(MultiLine && !ctrl ? LineStart(m_Caret) : 0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(MultiLine && !ctrl ? LineEnd(m_Caret) : m_Text.Length, shift);

        if (!ReadOnly && !ctrl && Input.InputString.Length > 0)
        {
            // Each typed character is its own change, as it would be typed one frame at a time.
            if (m_Text != before) { Changed(true); before = m_Text; }
            foreach (char ch in Input.InputString)
            {
                // Enter and Backspace may also arrive as characters; they are handled through
                // their key codes, so taking them here would apply them twice.
                if (ch == '\n' || ch == '\r' || ch == '\b' || char.IsControl(ch)) continue;
                Insert(ch.ToString());
                // The text is read again after the callback, so whatever a handler has put in the
                // field becomes the new base for comparison.
                if (m_Text != before) { Changed(true); before = m_Text; }
            }
        }

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (LineType == LineType.MultiLineNewline && !ReadOnly) Insert("\n");
            else { commit = true; submit = true; }
        }
        // Escape ends editing and keeps the text as it stands: OnEndEdit runs, OnSubmit does not.
        if (Input.GetKeyDown(KeyCode.Escape)) cancel = true;

        // Everything the field may have taken this frame is hidden from polling code.
        foreach (var k in ConsumedKeys) Input.ConsumeKey(k);
        if (ctrl) foreach (var k in new[] { KeyCode.A, KeyCode.C, KeyCode.X, KeyCode.V }) Input.ConsumeKey(k);

        // Typed characters have already been reported and moved the comparison base, so after
        // typing this is true just for a line break from Enter. The caret is still compared with
        // the start of the frame.
        bool textChanged = m_Text != before;
        if (textChanged || m_Caret != caretBefore || m_Anchor != anchorBefore) Changed(textChanged);
        if (commit || cancel)
        {
            // Runs after Changed, so handlers get OnValueChanged, then OnEndEdit, then OnSubmit.
            // The selection is dropped last, and just if this object still holds it, since a
            // handler may have selected something else.
            DeactivateInputField();
            if (submit) OnSubmit.Invoke(m_Text);
            if (EventSystem.Existing is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject) && !es.AlreadySelecting)
                es.SetSelectedGameObject(null);
        }
    }

    /// <summary>
    /// True on the press, again after 0.5 s, then at most every 0.05 s while held: a press at 10.0
    /// fires at 10.0, 10.5 and 10.55 if frames fall there. The next time counts from now, so a slow
    /// frame yields one repeat, not a burst. A key already down when the field got the focus has no
    /// entry and does not repeat.
    /// </summary>
    private bool Repeat(KeyCode k)
    {
        float now = Time.RealTimeSinceStart;
        if (Input.GetKeyDown(k)) { m_Repeat[k] = now + 0.5f; return true; }
        if (!Input.GetKey(k)) { m_Repeat.Remove(k); return false; }
        if (m_Repeat.TryGetValue(k, out var next) && now >= next) { m_Repeat[k] = now + 0.05f; return true; }
        return false;
    }

    /// <summary>
    /// Without extend the anchor follows the caret, which clears the selection.
    /// </summary>
    private void Move(int to, bool extend)
    {
        m_Caret = Math.Clamp(to, 0, m_Text.Length);
        if (!extend) m_Anchor = m_Caret;
    }

    private void DeleteSelection()
    {
        int a = Math.Min(m_Anchor, m_Caret), b = Math.Max(m_Anchor, m_Caret);
        m_Text = m_Text.Remove(a, b - a);
        m_Caret = m_Anchor = a;
    }

    /// <summary>
    /// Replaces the selection with the characters of s that the content type accepts, and puts the
    /// caret after them. The caller reports the change.
    /// </summary>
    private void Insert(string s)
    {
        if (!MultiLine) s = s.Replace("\r", "").Replace("\n", "");
        var sb = new System.Text.StringBuilder(s.Length);
        int a = Math.Min(m_Anchor, m_Caret), b = Math.Max(m_Anchor, m_Caret);
        string rest = m_Text.Remove(a, b - a);
        foreach (char c in s)
        {
            // The selection is already out of rest, so its room can be refilled. With a limit of
            // 5, pasting "xyz" after "abcd" adds just "x".
            if (CharacterLimit > 0 && rest.Length + sb.Length >= CharacterLimit) break;
            if (Accepts(c, rest, a + sb.Length)) sb.Append(c);
        }
        // With a selection the method goes on even when no character was accepted, and the
        // selected text is removed.
        if (sb.Length == 0 && a == b) return;
        m_Text = rest.Insert(a, sb.ToString());
        m_Caret = m_Anchor = a + sb.Length;
    }

    /// <summary>Whether a typed character suits the content type at that place.</summary>
    private bool Accepts(char c, string text, int at)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus is taken at index 0 alone, and not when the remaining text already
                // begins with one.
                return char.IsAsciiDigit(c) || c == '-' && at == 0 && !text.StartsWith('-');
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || c == '-' && at == 0 && !text.StartsWith('-') || c == '.' && !text.Contains('.');
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c is ' ' or '-' or '\'';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                // A carriage return is a control character and is refused, so a pasted "\r\n"
                // leaves a single "\n" in a multi-line field.
                return c == '\n' || !char.IsControl(c);
        }
    }

    /// <summary>
    /// Skips spaces to the left, then the word before them: in "foo bar  " index 9 goes to 4.
    /// </summary>
    private int WordStart(int i)
    {
        while (i > 0 && char.IsWhiteSpace(m_Text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(m_Text[i - 1])) i--;
        return i;
    }

    /// <summary>
    /// Skips the rest of the word, then the spaces after it, so it stops where the next word
    /// begins: in "foo bar" index 0 goes to 4.
    /// </summary>
    private int WordEnd(int i)
    {
        while (i < m_Text.Length && !char.IsWhiteSpace(m_Text[i])) i++;
        while (i < m_Text.Length && char.IsWhiteSpace(m_Text[i])) i++;
        return i;
    }

    /// <summary>
    /// Looks for line breaks in the text, so Home and End span a whole paragraph even where the
    /// layout wraps it, unlike LineMove, which steps through laid-out lines.
    /// </summary>
    private int LineStart(int i) { while (i > 0 && m_Text[i - 1] != '\n') i--; return i; }
    private int LineEnd(int i) { while (i < m_Text.Length && m_Text[i] != '\n') i++; return i; }

    /// <summary>
    /// Keeps the caret's horizontal place and hit-tests halfway down the target line, clear of its
    /// neighbours. Above the first line it returns 0, below the last the text length.
    /// </summary>
    private int LineMove(int lines)
    {
        if (TextComponent is null) return m_Caret;
        var gen = TextComponent.Layout();
        var (x, line) = gen.CaretPosition(m_Caret - m_DrawStart);
        int target = line + lines;
        if (target < 0) return 0;
        if (target >= gen.LineCount) return m_Text.Length;
        var l = gen.Lines[target];
        return m_DrawStart + gen.CharIndexAt(x, l.Top + l.Height / 2);
    }

    private void Changed(bool textChanged)
    {
        // A restarted blink begins in its visible half, so the caret stays in sight while typing
        // or moving.
        m_BlinkStart = Time.RealTimeSinceStart;
        UpdateLabel();
        if (textChanged) OnValueChanged.Invoke(m_Text);
    }

    // ---- showing ------------------------------------------------------------------------------

    /// <summary>Writes what shows into the text component: the placeholder's state, masking, and the part of a long line around the caret.</summary>
    public void UpdateLabel()
    {
        if (Placeholder is not null) Placeholder.Enabled = m_Text.Length == 0;
        if (TextComponent is null) return;
        // Typed markup must show as written; parsed tags would vanish and the indices would no
        // longer match the text.
        TextComponent.SupportRichText = false;
        var display = DisplayText;
        if (MultiLine)
        {
            m_DrawStart = 0; m_DrawEnd = display.Length;
            TextComponent.Value = display;
            return;
        }
        // Without the focus the slice begins at the start of the text, wherever the caret was.
        int caret = IsFocused ? m_Caret : 0;
        float ppu = TextComponent.LayoutPixelsPerUnit();
        var s = TextComponent.Settings(ppu) with
        {
            Text = display,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            BestFit = false,
            RichText = false,
        };
        m_Measure.Populate(s);
        float width = s.Size.X * ppu;
        float X(int i) => m_Measure.CaretPosition(i).x;
        // Half a pixel of tolerance keeps a line that just fits from scrolling through rounding.
        if (X(display.Length) - X(0) <= width + 0.5f) { m_DrawStart = 0; m_DrawEnd = display.Length; }
        else
        {
            // The old start is kept while the caret remains in view, so the text does not shift at
            // every move. A caret left of the slice becomes its new start.
            m_DrawStart = Math.Min(m_DrawStart, display.Length);
            if (caret < m_DrawStart) m_DrawStart = caret;
            m_DrawEnd = m_DrawStart;
            while (m_DrawEnd < display.Length && X(m_DrawEnd + 1) - X(m_DrawStart) <= width + 0.5f) m_DrawEnd++;
            if (caret > m_DrawEnd)
            {
                // A caret past the right edge becomes the end, and the start moves back while the
                // slice fits. With characters 10 wide, a width of 50 and the caret at 12, the
                // slice becomes 7 to 12.
                m_DrawEnd = caret;
                m_DrawStart = caret;
                while (m_DrawStart > 0 && X(m_DrawEnd) - X(m_DrawStart - 1) <= width + 0.5f) m_DrawStart--;
            }
        }
        TextComponent.Value = display.Substring(m_DrawStart, m_DrawEnd - m_DrawStart);
    }

    private bool CaretVisible
    {
        get
        {
            if (CaretBlinkRate <= 0) return true;
            float t = (Time.RealTimeSinceStart - m_BlinkStart) * CaretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    /// <summary>The selection highlight and caret as local rectangles of the text component.</summary>
    private void ForEachMark(float ppu, Action<Rect, Color, string> add)
    {
        if (TextComponent is null || !IsFocused) return;
        var gen = TextComponent.Layout(ppu);
        var r = TextComponent.RectTransform.Rect;
        // Layout pixels count down from the top edge and local units count up, so top and bottom
        // swap; dividing by ppu undoes the layout scale.
        Rect Local(float x0, float top, float x1, float bottom) => Rect.MinMax(r.XMin + x0 / ppu, r.YMax - bottom / ppu, r.XMin + x1 / ppu, r.YMax - top / ppu);
        if (m_Anchor != m_Caret)
        {
            // Text indices become slice indices, and the clamp cuts off the parts of a selection
            // scrolled out of view.
            int a = Math.Clamp(Math.Min(m_Anchor, m_Caret) - m_DrawStart, 0, m_DrawEnd - m_DrawStart);
            int b = Math.Clamp(Math.Max(m_Anchor, m_Caret) - m_DrawStart, 0, m_DrawEnd - m_DrawStart);
            var lines = gen.Lines;
            for (int l = 0; l < lines.Length; l++)
            {
                int ls = lines[l].FirstChar, le = lines[l].FirstChar + lines[l].CharCount;
                int s0 = Math.Max(a, ls), s1 = Math.Min(b, le);
                if (s1 <= s0) continue;
                float x0 = gen.CaretPosition(s0).x, x1 = gen.CaretPosition(s1).x;
                // Where the selection runs on into the next line, the highlight ends at this
                // line's right edge, since the caret position at that index may belong to the next
                // line.
                if (s1 == le && b > le) x1 = lines[l].X + lines[l].Width;
                add(Local(x0, lines[l].Top, x1, lines[l].Top + lines[l].Height), SelectionColor, "Selection");
            }
        }
        else if (CaretVisible && gen.LineCount > 0)
        {
            var (x, line) = gen.CaretPosition(m_Caret - m_DrawStart);
            var ln = gen.Lines[line];
            add(Local(x, ln.Top, x + MathF.Max(1, CaretWidth), ln.Top + ln.Height), CaretColor, "Caret");
        }
    }

    internal void PopulateCaret(UiMesh mesh)
        => ForEachMark(mesh.PixelsPerUnit, (rect, colour, _) => mesh.AddQuad(rect, new Rect(0, 0, 1, 1), null, colour));

    internal void RecordCaret(List<DrawCommand> record)
    {
        if (TextComponent is null) return;
        var rt = TextComponent.RectTransform;
        var mapping = RectTransformUtility.CanvasMapping(rt);
        var m = rt.LocalToWorldMatrix;
        // The length of the transformed unit vector is the rectangle's vertical scale on screen: a
        // scale of 2 gives 2 pixels per unit. Through a camera, world units are not pixels, so 1
        // is used.
        float ppu = Vector3.TransformNormal(Vector3.UnitY, m).Length();
        if (mapping.ThroughCamera) ppu = 1;
        // A zero scale falls back to 1, because ForEachMark divides by this value.
        ForEachMark(ppu > 0 ? ppu : 1, (rect, colour, kind) =>
        {
            var a = mapping.ToScreen(Vector3.Transform(new Vector3(rect.Min, 0), m), out _);
            var b = mapping.ToScreen(Vector3.Transform(new Vector3(rect.Max, 0), m), out _);
            // The transform can swap the corners, so minimum and maximum are taken again on
            // screen.
            record.Add(new DrawCommand(kind, Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)), colour, null, SceneObject.Name));
        });
    }

    private static KeyCode[] BuildConsumedKeys()
    {
        var list = new List<KeyCode>
        {
            KeyCode.Backspace, KeyCode.Delete, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space,
            KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
            KeyCode.Minus, KeyCode.Equals, KeyCode.Plus, KeyCode.Comma, KeyCode.Period, KeyCode.Slash,
            KeyCode.KeypadPlus, KeyCode.KeypadMinus,
        };
        // Relies on the letters, and below them the digits, having consecutive values in KeyCode.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) list.Add(k);
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) list.Add(k);
        return list.ToArray();
    }
}
