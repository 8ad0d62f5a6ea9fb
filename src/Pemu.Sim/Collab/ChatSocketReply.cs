using System.Globalization;
using System.Text;

namespace Pemu.Sim.Collab;

/// <summary>The XML replies of the chat service, one document a frame.</summary>
internal static class ChatSocketReply
{
    public static string LoginResponse(int user, int session)
        => "<loginresponse><user>" + N(user) + "</user><session>" + N(session) + "</session></loginresponse>";

    public static string Message(string fromName, int fromId, string content, bool isPrivate)
        => "<message><fromname>" + Text(fromName) + "</fromname><fromid>" + N(fromId) + "</fromid><content>"
           + Text(content) + "</content><private>" + (isPrivate ? "1" : "0") + "</private></message>";

    /// <summary>The group tree: members of the root group at top level, then each group with its members and subgroups.</summary>
    public static string Channels(ChatDirectory.Group root)
    {
        var sb = new StringBuilder("<channels>");
        AppendMembers(sb, root);
        sb.Append("</channels>");
        return sb.ToString();
    }

    private static void AppendMembers(StringBuilder sb, ChatDirectory.Group g)
    {
        foreach (var u in g.Members)
            sb.Append("<user type=\"user\" name=\"").Append(Attr(u.Name)).Append("\" id=\"").Append(N(u.Id)).Append("\"/>");
        foreach (var c in g.Children)
        {
            sb.Append("<channel type=\"channel\" name=\"").Append(Attr(c.Name)).Append("\" id=\"").Append(N(c.Id)).Append("\">");
            AppendMembers(sb, c);
            sb.Append("</channel>");
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(string s) => Escape(s, attribute: false);

    private static string Attr(string s) => Escape(s, attribute: true);

    /// <summary>
    /// Escapes markup; keeps carriage returns (and in attributes tabs and line feeds) as character references so
    /// parsers do not normalise them; characters XML cannot carry at all become U+FFFD.
    /// </summary>
    internal static string Escape(string s, bool attribute)
    {
        var sb = new StringBuilder(s.Length + 16);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '<': sb.Append("&lt;"); continue;
                case '>': sb.Append("&gt;"); continue;
                case '&': sb.Append("&amp;"); continue;
                case '"': sb.Append("&quot;"); continue;
                case '\'': sb.Append("&apos;"); continue;
                case '\r': sb.Append("&#13;"); continue;
                case '\n': sb.Append(attribute ? "&#10;" : "\n"); continue;
                case '\t': sb.Append(attribute ? "&#9;" : "\t"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            bool legal = c >= 0x20 && !char.IsSurrogate(c) && c != '\uFFFE' && c != '\uFFFF';
            sb.Append(legal ? c : '\uFFFD');
        }
        return sb.ToString();
    }
}
