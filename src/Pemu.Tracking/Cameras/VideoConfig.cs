using System.Globalization;
using System.Text;

namespace Pemu.Tracking.Cameras;

/// <summary>The video configuration text: tokens such as "-device=Folder -path=DIR -fps=N -loop". Values may be
/// double-quoted to hold blanks. Unknown tokens are kept so the caller can log them.</summary>
public sealed class VideoConfig
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _unknown = new();

    /// <summary>Tokens this tracker reads; others are reported as unknown.</summary>
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "device", "path", "fps", "loop", "devnum", "width", "height", "scenario",
        // Accepted for the client's other platforms; frames are always delivered as RGBA.
        "format", "pixelformat", "cachedir",
    };

    public string? Device => Get("device");
    public IReadOnlyList<string> UnknownTokens => _unknown;
    public bool IsEmpty { get; private set; }

    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>An integer option; false with a reason when present but not a number in range.</summary>
    public bool TryGetInt(string key, int min, int max, out int value, out string error)
    {
        value = 0; error = "";
        var text = Get(key);
        if (text is null) return true;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"-{key}={text} is not a whole number from {min} to {max}";
            return false;
        }
        return true;
    }

    public bool TryGetDouble(string key, double min, double max, out double value, out string error)
    {
        value = 0; error = "";
        var text = Get(key);
        if (text is null) return true;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !(value >= min && value <= max))
        {
            error = $"-{key}={text} is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        return true;
    }

    /// <summary>The command line's camera shorthand as a configuration text: "folder:DIR", "file:PATH", "webcam:N",
    /// "synthetic" or "synthetic:FILE"; any other text is taken to be a configuration text already.</summary>
    public static string FromShorthand(string? camera)
    {
        if (string.IsNullOrWhiteSpace(camera)) return "";
        int colon = camera.IndexOf(':');
        string kind = (colon < 0 ? camera : camera[..colon]).Trim().ToLowerInvariant(), rest = colon < 0 ? "" : camera[(colon + 1)..];
        static string Quote(string v) => "\"" + v + "\"";
        return kind switch
        {
            "folder" => "-device=Folder -path=" + Quote(rest),
            "file" => "-device=File -path=" + Quote(rest),
            "webcam" => rest.Length == 0 ? "-device=V4L2" : "-device=V4L2 -devNum=" + rest.Trim(),
            "synthetic" => rest.Length == 0 ? "-device=Synthetic" : "-device=Synthetic -scenario=" + Quote(rest),
            _ => camera,
        };
    }

    public static VideoConfig Parse(string? text)
    {
        var config = new VideoConfig { IsEmpty = string.IsNullOrWhiteSpace(text) };
        foreach (var token in Tokens(text ?? ""))
        {
            if (!token.StartsWith('-') || token.Length < 2) { config._unknown.Add(token); continue; }
            int eq = token.IndexOf('=');
            string key = eq < 0 ? token[1..] : token[1..eq];
            string value = eq < 0 ? "" : token[(eq + 1)..];
            if (Known.Contains(key)) config._values[key] = value;
            else config._unknown.Add(token);
        }
        return config;
    }

    /// <summary>Splits at blanks outside double quotes and removes the quotes.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char ch in text)
        {
            if (ch == '"') { quoted = !quoted; any = true; continue; }
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any) yield return sb.ToString();
                sb.Clear(); any = false;
                continue;
            }
            sb.Append(ch); any = true;
        }
        if (any) yield return sb.ToString();
    }
}
