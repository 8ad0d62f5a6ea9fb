using System.Globalization;
using System.Text;

namespace Pemu.Client.Models;

/// <summary>
/// Indented JSON as <see cref="System.Text.Json.Utf8JsonWriter"/> writes it (two spaces, "name": value, relaxed
/// escaping, shortest round-trip numbers), for text that needs no escaping and finite numbers only, without the
/// JSON library: loading and starting it cost a one-shot command such as `model-info` about 10 ms. Anything else
/// (text of other scripts or to escape, a number JSON cannot hold, a very deep tree) sets <see cref="Failed"/>, and the caller writes
/// the whole text with the library instead, so its output and its errors stay the library's.
/// </summary>
internal sealed class PlainJson : IJsonOut
{
    /// <summary>Far below the library's depth limit, so a tree it would refuse is always handed to it.</summary>
    private const int MaxDepth = 256;

    private readonly StringBuilder m_Text = new(1024);
    private readonly bool[] m_HasItems = new bool[MaxDepth + 1];
    private int m_Depth;
    private bool m_AfterName;

    public bool Failed { get; private set; }

    public override string ToString() => m_Text.ToString();

    public void StartObject(string? name = null) => Start(name, '{');
    public void StartArray(string? name = null) => Start(name, '[');
    public void EndObject() => End('}');
    public void EndArray() => End(']');

    public void String(string name, string value)
    {
        Name(name);
        BeforeValue();
        Quoted(value);
    }

    public void Number(string name, int value)
    {
        Name(name);
        Number(value);
    }

    public void Number(string name, float value)
    {
        Name(name);
        if (!float.IsFinite(value)) { Failed = true; return; }
        BeforeValue();
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        m_Text.Append(digits[..n]);
    }

    public void Number(int value)
    {
        BeforeValue();
        Span<char> digits = stackalloc char[16];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        m_Text.Append(digits[..n]);
    }

    public void Number(double value)
    {
        if (!double.IsFinite(value)) { Failed = true; return; }
        BeforeValue();
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        m_Text.Append(digits[..n]);
    }

    private void Start(string? name, char bracket)
    {
        if (name is not null) Name(name);
        BeforeValue();
        if (m_Depth == MaxDepth) { Failed = true; return; }
        m_Text.Append(bracket);
        m_HasItems[++m_Depth] = false;
    }

    private void End(char bracket)
    {
        if (m_Depth == 0) { Failed = true; return; }
        if (m_HasItems[m_Depth]) NewLine(m_Depth - 1);
        m_Depth--;
        m_Text.Append(bracket);
    }

    private void Name(string name)
    {
        BeforeValue();
        Quoted(name);
        m_Text.Append(": ");
        m_AfterName = true;
    }

    /// <summary>The separator and line break before an item of the open object or array.</summary>
    private void BeforeValue()
    {
        if (m_AfterName) { m_AfterName = false; return; }
        if (m_Depth == 0) return;
        if (m_HasItems[m_Depth]) m_Text.Append(',');
        m_HasItems[m_Depth] = true;
        NewLine(m_Depth);
    }

    private void NewLine(int depth)
    {
        m_Text.Append(Environment.NewLine);
        // From a string of spaces: appending a repeated character is framework code compiled afresh at each start.
        for (int n = depth * 2; n > 0; n -= Spaces.Length) m_Text.Append(Spaces, 0, Math.Min(n, Spaces.Length));
    }

    private const string Spaces = "                                                                ";

    /// <summary>Printable ASCII and the Latin letters up to U+024F (European names) as they are; quotes,
    /// backslashes, tabs and line breaks with the short escapes the library writes for them; anything else is the
    /// library's to write.</summary>
    private void Quoted(string text)
    {
        int plain = 0;
        foreach (char c in text)
        {
            if (c is (>= ' ' and <= '~' and not ('"' or '\\')) or (>= '\u00a1' and <= '\u024f')) plain++;
            else if (Escape(c) is null) { Failed = true; return; }
        }
        m_Text.Append('"');
        if (plain == text.Length) m_Text.Append(text);
        else
            foreach (char c in text)
            {
                if (Escape(c) is { } escaped) m_Text.Append(escaped);
                else m_Text.Append(c);
            }
        m_Text.Append('"');
    }

    private static string? Escape(char c) => c switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        '"' => "\\\"",
        '\\' => "\\\\",
        _ => null,
    };
}

/// <summary>What the model description writes, so one walk of the tree serves both writers.</summary>
internal interface IJsonOut
{
    bool Failed { get; }
    void StartObject(string? name = null);
    void StartArray(string? name = null);
    void EndObject();
    void EndArray();
    void String(string name, string value);
    void Number(string name, int value);
    void Number(string name, float value);
    void Number(double value);
}

/// <summary>The same calls on <see cref="System.Text.Json.Utf8JsonWriter"/>, which writes anything; only this type
/// loads the JSON library.</summary>
internal sealed class LibraryJson(System.Text.Json.Utf8JsonWriter w) : IJsonOut
{
    public bool Failed => false;

    public void StartObject(string? name = null) { if (name is null) w.WriteStartObject(); else w.WriteStartObject(name); }
    public void StartArray(string? name = null) { if (name is null) w.WriteStartArray(); else w.WriteStartArray(name); }
    public void EndObject() => w.WriteEndObject();
    public void EndArray() => w.WriteEndArray();
    public void String(string name, string value) => w.WriteString(name, value);
    public void Number(string name, int value) => w.WriteNumber(name, value);
    public void Number(string name, float value) => w.WriteNumber(name, value);
    public void Number(double value) => w.WriteNumberValue(value);
}
