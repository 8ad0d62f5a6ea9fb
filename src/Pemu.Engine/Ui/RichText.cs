/*
 * Turns a string with simple markup into a flat list of characters that each carry their style.
 * Parse first has FindTags pair opening and closing tags, then walks the paired tags and copies
 * the text between them with the style in force, through AppendRange. The buffers are reused, so
 * each Parse replaces the result of the one before. Read entries from 0 up to Count.
 */
using System.Globalization;

namespace Pemu.Engine.Ui;

/// <summary>
/// Splits rich text into styled characters: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; with their closing
/// tags. A tag without its partner is shown as written, as is everything when rich text is off.
/// </summary>
public sealed class RichText
{
    public struct Char
    {
        /// <summary>
        /// A full Unicode code point: a surrogate pair becomes one entry, so Count can be smaller
        /// than the string's length.
        /// </summary>
        public int Codepoint;
        public bool Bold;
        public bool Italic;
        public Color Color;
        /// <summary>Em size from a size tag, 0 for the text's own.</summary>
        public int Size;
    }

    /// <summary>
    /// Grows by doubling and is kept between calls. Entries from Count on hold old data, and the
    /// indexer does not check for that.
    /// </summary>
    private Char[] m_Chars = new Char[64];
    /// <summary>
    /// start and end bound the tag with its brackets, end excluded. partner is the index of the
    /// matching tag in this list, or -1 while there is none.
    /// </summary>
    private readonly List<(int start, int end, int kind, int partner)> m_Tags = new();
    private readonly Stack<int> m_Open = new();
    private readonly Stack<Color> m_Colors = new();
    private readonly Stack<int> m_Sizes = new();

    public int Count { get; private set; }
    public ref readonly Char this[int i] => ref m_Chars[i];

    /// <summary>
    /// Close is a separate bit above the four kinds, so a closing tag is its kind plus 8, as 9 for
    /// the end of bold, and clearing the bit gives the opening kind.
    /// </summary>
    private const int B = 1, I = 2, ColorTag = 3, SizeTag = 4, Close = 8;

    public void Parse(string text, bool rich, Color color, FontStyle style)
    {
        Count = 0;
        bool baseBold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (!rich || text.IndexOf('<') < 0)
        {
            AppendRange(text, 0, text.Length, baseBold, baseItalic, color, 0);
            return;
        }
        FindTags(text);
        int bold = 0, italic = 0;
        m_Colors.Clear(); m_Sizes.Clear();
        int pos = 0;
        foreach (var (start, end, kind, partner) in m_Tags)
        {
            // pos does not move here, so the next AppendRange copies the tag's own characters
            // along with the text.
            if (partner < 0) continue; // unmatched: stays literal
            AppendRange(text, pos, start, baseBold || bold > 0, baseItalic || italic > 0, m_Colors.Count > 0 ? m_Colors.Peek() : color, m_Sizes.Count > 0 ? m_Sizes.Peek() : 0);
            pos = end;
            switch (kind)
            {
                // Counts rather than flags, so nested tags work: in "<b>a<b>b</b>c</b>" the c is
                // still bold.
                case B: bold++; break;
                case I: italic++; break;
                case B | Close: bold--; break;
                case I | Close: italic--; break;
                // A colour that does not parse pushes the base colour, so the Pop at its closing
                // tag still has an entry to take.
                case ColorTag: m_Colors.Push(TagColor(text, start, end, color)); break;
                case ColorTag | Close: m_Colors.Pop(); break;
                case SizeTag: m_Sizes.Push(TagSize(text, start, end)); break;
                case SizeTag | Close: m_Sizes.Pop(); break;
            }
        }
        AppendRange(text, pos, text.Length, baseBold || bold > 0, baseItalic || italic > 0, m_Colors.Count > 0 ? m_Colors.Peek() : color, m_Sizes.Count > 0 ? m_Sizes.Peek() : 0);
    }

    /// <summary>The text without its markup, as it shows.</summary>
    public static string Strip(string text)
    {
        // Uses the full parser, so unmatched tags stay in the result as they do on screen, and
        // carriage returns are dropped.
        var r = new RichText();
        r.Parse(text, true, Color.White, FontStyle.Normal);
        var sb = new System.Text.StringBuilder(r.Count);
        for (int i = 0; i < r.Count; i++) sb.Append(char.ConvertFromUtf32(r.m_Chars[i].Codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// Pairs tags with a stack of open ones. In "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the
    /// closing b meets an open i, the stack is emptied, and all four tags stay literal. Pairs
    /// completed earlier keep their partners.
    /// </summary>
    private void FindTags(string text)
    {
        m_Tags.Clear();
        m_Open.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            int kind = Kind(text.AsSpan(i + 1, close - i - 1));
            // Resumes right after this '<' and not after the '>', so in "1 < 2 <b>x</b>" the real
            // tag inside the false one is still found.
            if (kind == 0) continue;
            int index = m_Tags.Count;
            m_Tags.Add((i, close + 1, kind, -1));
            if ((kind & Close) == 0) m_Open.Push(index);
            else if (m_Open.Count > 0 && m_Tags[m_Open.Peek()].kind == (kind & ~Close))
            {
                int open = m_Open.Pop();
                m_Tags[open] = m_Tags[open] with { partner = index };
                m_Tags[index] = m_Tags[index] with { partner = open };
            }
            else
            {
                // A closing tag that does not close the innermost open one: everything still open stays literal.
                m_Open.Clear();
            }
            i = close;
        }
    }

    /// <summary>
    /// Names match exactly, in lower case and without spaces. A size must be a whole number above
    /// 0, because 0 in Char.Size means the text's own size.
    /// </summary>
    private static int Kind(ReadOnlySpan<char> tag)
    {
        if (tag.SequenceEqual("b")) return B;
        if (tag.SequenceEqual("i")) return I;
        if (tag.SequenceEqual("/b")) return B | Close;
        if (tag.SequenceEqual("/i")) return I | Close;
        if (tag.SequenceEqual("/color")) return ColorTag | Close;
        if (tag.SequenceEqual("/size")) return SizeTag | Close;
        if (tag.StartsWith("color=") && tag.Length > 6) return ColorTag;
        if (tag.StartsWith("size=") && tag.Length > 5 && int.TryParse(tag[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) return SizeTag;
        return 0;
    }

    private static Color TagColor(string text, int start, int end, Color fallback)
    {
        // Skips the 7 characters of "<color=" and leaves out the final bracket: "<color=red>" has
        // 11, and 11 - 8 gives the 3 of "red". Quotes around the value are trimmed.
        var value = text.Substring(start + 7, end - start - 8).Trim('"', '\'');
        return Color.TryParseHtml(value, out var c) ? c : fallback;
    }

    /// <summary>
    /// Parses without a check because Kind has already accepted the same digits. "&lt;size=24&gt;"
    /// has 9 characters, and 9 - 7 gives the 2 of "24".
    /// </summary>
    private static int TagSize(string text, int start, int end)
        => int.Parse(text.AsSpan(start + 6, end - start - 7), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private void AppendRange(string text, int from, int to, bool bold, bool italic, Color color, int size)
    {
        for (int i = from; i < to; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < to && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // Dropping the carriage return makes "\r\n" count as one line break.
            if (cp == '\r') continue;
            if (Count == m_Chars.Length) Array.Resize(ref m_Chars, m_Chars.Length * 2);
            ref var c = ref m_Chars[Count++];
            // Sets every field, since a reused entry still holds the style of an earlier text.
            c.Codepoint = cp; c.Bold = bold; c.Italic = italic; c.Color = color; c.Size = size;
        }
    }
}
