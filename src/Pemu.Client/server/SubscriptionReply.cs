using System.Xml;

namespace Pemu.Client.Server;

/// <summary>
/// A reply of the live-data service read in one pass: the first `id`, every `point` (code, value) and every
/// `message` (code, value), in document order. Values stay in a reused character buffer, so reading a reply
/// allocates nothing per point; callers compare them with what they show and make text only for changes.
/// A `point` or `message` without both attributes is noted and reading of that kind stops there.
/// </summary>
public sealed class SubscriptionReply
{
    private readonly struct Span(int start, int length)
    {
        public readonly int Start = start, Length = length;
    }

    private readonly NameTable m_Names = new();
    private readonly string m_Id, m_Point, m_Message, m_Code, m_Value;
    private char[] m_Chars = new char[16 * 1024];
    private int m_Used;
    private (Span Code, Span Value)[] m_Points = new (Span, Span)[256];
    private readonly List<(string Type, string Code)> m_Messages = new();
    private readonly System.Text.StringBuilder m_IdText = new();

    public SubscriptionReply()
    {
        m_Id = m_Names.Add("id");
        m_Point = m_Names.Add("point");
        m_Message = m_Names.Add("message");
        m_Code = m_Names.Add("code");
        m_Value = m_Names.Add("value");
    }

    /// <summary>The first `id` element was present.</summary>
    public bool HasId { get; private set; }
    /// <summary>The text of the first `id` element.</summary>
    public string Id => m_IdText.ToString();
    public int PointCount { get; private set; }
    /// <summary>A `point` without both attributes followed the points read.</summary>
    public bool BadPoint { get; private set; }
    public IReadOnlyList<(string Type, string Code)> Messages => m_Messages;
    /// <summary>A `message` without both attributes followed the messages read.</summary>
    public bool BadMessage { get; private set; }

    public ReadOnlySpan<char> Code(int i) => m_Chars.AsSpan(m_Points[i].Code.Start, m_Points[i].Code.Length);
    public ReadOnlySpan<char> Value(int i) => m_Chars.AsSpan(m_Points[i].Value.Start, m_Points[i].Value.Length);

    /// <summary>True when the held id text equals <paramref name="id"/>.</summary>
    public bool IdEquals(string id)
    {
        if (m_IdText.Length != id.Length) return false;
        for (int i = 0; i < id.Length; i++) if (m_IdText[i] != id[i]) return false;
        return true;
    }

    /// <summary>Reads a whole reply; false with the parser's message when it is not well-formed XML.</summary>
    public bool Read(string body, out string error)
    {
        error = "";
        HasId = BadPoint = BadMessage = false;
        PointCount = 0;
        m_Used = 0;
        m_Messages.Clear();
        m_IdText.Clear();
        int idDepth = -1;
        try
        {
            using var reader = SafeXml.CreateReader(body, m_Names);
            while (reader.Read())
            {
                if (idDepth >= 0)
                {
                    if (reader.Depth <= idDepth) idDepth = -1;
                    else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
                        m_IdText.Append(reader.Value);
                }
                if (reader.NodeType != XmlNodeType.Element) continue;
                var name = reader.Name;
                if (ReferenceEquals(name, m_Point)) ReadPoint(reader);
                else if (ReferenceEquals(name, m_Message)) ReadMessage(reader);
                else if (ReferenceEquals(name, m_Id) && !HasId)
                {
                    HasId = true;
                    if (!reader.IsEmptyElement) idDepth = reader.Depth;
                }
            }
            return true;
        }
        catch (XmlException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private void ReadPoint(XmlReader reader)
    {
        if (BadPoint) return;
        int mark = m_Used;
        if (!Take(reader, m_Code, out var code) || !Take(reader, m_Value, out var value))
        {
            m_Used = mark;
            BadPoint = true;
            return;
        }
        if (PointCount == m_Points.Length) Array.Resize(ref m_Points, m_Points.Length * 2);
        m_Points[PointCount++] = (code, value);
    }

    private void ReadMessage(XmlReader reader)
    {
        if (BadMessage) return;
        var code = reader.GetAttribute(m_Code);
        var value = reader.GetAttribute(m_Value);
        if (code is null || value is null) BadMessage = true;
        else m_Messages.Add((code, value));
    }

    /// <summary>Copies an attribute's value into the buffer without making a string.</summary>
    private bool Take(XmlReader reader, string attribute, out Span span)
    {
        span = default;
        if (!reader.MoveToAttribute(attribute)) return false;
        int start = m_Used;
        while (true)
        {
            if (m_Used == m_Chars.Length) Array.Resize(ref m_Chars, m_Chars.Length * 2);
            int n = reader.ReadValueChunk(m_Chars, m_Used, m_Chars.Length - m_Used);
            if (n == 0) break;
            m_Used += n;
        }
        reader.MoveToElement();
        span = new Span(start, m_Used - start);
        return true;
    }
}
