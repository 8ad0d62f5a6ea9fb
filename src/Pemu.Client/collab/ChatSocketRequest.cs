using System.Globalization;
using System.Text;

namespace ColabClient;

/// <summary>
/// The JSON requests of the chat service, written exactly as the service expects them: one line,
/// a space after "{", after each ":" and ",", and before "}".
/// </summary>
public static class ChatSocketRequest
{
    public static string Login(string name)
        => "{ \"request\": \"login\", \"name\": " + Str(name) + ", \"format\": \"xml\" }";

    public static string Message(string content)
        => "{ \"request\": \"message\", \"content\": " + Str(content) + " }";

    public static string MessageToUser(string content, int user)
        => "{ \"request\": \"message\", \"content\": " + Str(content) + ", \"user\": " + Num(user) + " }";

    public static string Channel(int channel)
        => "{ \"request\": \"channel\", \"channel\": " + Num(channel) + " }";

    public static string AddChannel(string name)
        => "{ \"request\": \"addchannel\", \"channel\": " + Str(name) + " }";

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A JSON string literal: quotation mark, reverse solidus and control characters escaped; other characters kept
    /// as they are (the frame is UTF-8); an unpaired surrogate, which no encoding can carry, becomes U+FFFD.
    /// </summary>
    public static string Str(string? s)
    {
        s ??= "";
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); continue;
                case '\\': sb.Append("\\\\"); continue;
                case '\b': sb.Append("\\b"); continue;
                case '\f': sb.Append("\\f"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            if (c < 0x20)
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
            }
            else
            {
                sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
        }
        sb.Append('"');
        return sb.ToString();
    }
}
