using System.Text;
using System.Xml;

namespace Pemu.Engine.Text;

/// <summary>The one parser for XML from outside: no DTDs, no resolver, a size cap, a leading byte-order mark tolerated.</summary>
public static class SafeXml
{
    /// <summary>Largest document accepted, in characters.</summary>
    public static int MaxChars { get; set; } = 16 * 1024 * 1024;

    /// <summary>
    /// Parses a document; null with <paramref name="error"/> set when it cannot. A document type declaration is
    /// refused unless <paramref name="ignoreDtd"/> is set, which skips it unread (its entities stay undefined).
    /// </summary>
    public static XmlDocument? TryParse(string? text, out string error, bool ignoreDtd = false)
    {
        error = "";
        if (text is null) { error = "empty document"; return null; }
        if (text.Length > MaxChars) { error = $"document too large ({text.Length} characters, at most {MaxChars})"; return null; }
        int start = 0;
        while (start < text.Length && (text[start] == '\uFEFF' || char.IsWhiteSpace(text[start]))) start++;
        if (start == text.Length) { error = "empty document"; return null; }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = ignoreDtd ? DtdProcessing.Ignore : DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxChars,
            MaxCharactersFromEntities = 0,
            IgnoreProcessingInstructions = true,
            CheckCharacters = true,
        };
        try
        {
            var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
            using var sr = new StringReader(start == 0 ? text : text[start..]);
            using var reader = XmlReader.Create(sr, settings);
            doc.Load(reader);
            return doc;
        }
        catch (Exception ex) when (ex is XmlException or ArgumentException)
        {
            // A malformed declaration (a version such as "1.0TF-8") surfaces as ArgumentException, not XmlException.
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// A forward-only reader over a document with the same protections as <see cref="TryParse(string?, out string)"/>,
    /// for large replies read once and dropped (no tree is built). Malformed text surfaces as <see cref="XmlException"/>
    /// while reading.
    /// </summary>
    public static XmlReader CreateReader(string text, XmlNameTable? nameTable = null)
    {
        if (text.Length > MaxChars) throw new XmlException($"document too large ({text.Length} characters, at most {MaxChars})");
        int start = 0;
        while (start < text.Length && (text[start] == '\uFEFF' || char.IsWhiteSpace(text[start]))) start++;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxChars,
            MaxCharactersFromEntities = 0,
            IgnoreProcessingInstructions = true,
            IgnoreComments = true,
            IgnoreWhitespace = true,
            CheckCharacters = true,
            NameTable = nameTable,
        };
        return XmlReader.Create(new StringReader(start == 0 ? text : text[start..]), settings);
    }

    public static XmlDocument? TryParse(byte[] bytes, out string error)
    {
        if (bytes.Length > MaxChars * 4L) { error = "document too large"; return null; }
        return TryParse(Encoding.UTF8.GetString(bytes), out error);
    }

    /// <summary>Parses or throws <see cref="XmlException"/>.</summary>
    public static XmlDocument Parse(string text)
        => TryParse(text, out var error) ?? throw new XmlException(error);

    /// <summary>The first element of the document (the root), or null.</summary>
    public static XmlElement? Root(XmlDocument? doc) => doc?.DocumentElement;

    /// <summary>Escapes text for an XML element or attribute value.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                case '"': sb.Append("&quot;"); break;
                case '\'': sb.Append("&apos;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }
}
