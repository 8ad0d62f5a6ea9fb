/*
 * Turns request text into an XmlDocument for the connection handler and escapes text for the
 * replies. TryParse reports unusable input as null, so callers need no exception handling for bad
 * XML.
 */
using System.Xml;

namespace Pemu.Sim.XProtect;

/// <summary>Reads the XML that clients send. The declaration is skipped, not checked: clients write encoding names such as "utf - 8".</summary>
internal static class SimXml
{
    public static XmlDocument? TryParse(string text, int maxChars = 1 << 20)
    {
        if (text.Length > maxChars) return null;
        int start = 0;
        while (start < text.Length && (text[start] == '\uFEFF' || char.IsWhiteSpace(text[start]))) start++;
        // An unclosed declaration gives null; otherwise parsing starts behind "?>", so the reader
        // never sees the encoding name.
        if (string.CompareOrdinal(text, start, "<?xml", 0, 5) == 0)
        {
            int end = text.IndexOf("?>", start, StringComparison.Ordinal);
            if (end < 0) return null;
            start = end + 2;
        }
        // With DTDs prohibited, a DOCTYPE raises XmlException and so also ends as null.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxChars,
            MaxCharactersFromEntities = 0,
        };
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text[start..]), settings);
            doc.Load(reader);
            return doc;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    /// <summary>
    /// Null becomes an empty string, so the result can be concatenated directly.
    /// </summary>
    public static string Escape(string? text) => System.Security.SecurityElement.Escape(text ?? "") ?? "";
}
