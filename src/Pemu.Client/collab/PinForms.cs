namespace Pemu.Client.Collab;

/// <summary>
/// The three text forms of a pin list: the per-server preference records, the per-user setting "PinList" and the
/// payload of a sent pin list. Plain text in, plain text out; nothing here touches the scene.
/// </summary>
public static class PinForms
{
    /// <summary>One pin as the forms carry it.</summary>
    public readonly record struct Entry(string Name, string Prop, string Format, string AssetID, string Code);

    /// <summary>The preference-key prefix of a server: its address without the dots (colon and port kept).</summary>
    public static string ServerKey(string server) => (server ?? "").Replace(".", "");

    /// <summary>A preference record: name, code, format ('|' as '^'), asset number and property, joined by '|'.</summary>
    public static string ToRecord(Entry e) => string.Join('|', e.Name, e.Code, e.Format.Replace('|', '^'), e.AssetID, e.Prop);

    /// <summary>A preference record read back; null when it does not split into exactly five fields.</summary>
    public static Entry? FromRecord(string record)
    {
        var f = (record ?? "").Split('|');
        return f.Length == 5 ? new Entry(f[0], f[4], Unescape(f[2]), f[3], f[1]) : null;
    }

    /// <summary>The setting text: one row per pin (name, property, format with '|' as '~', asset number, code), rows joined by '>'.</summary>
    public static string ToSetting(IEnumerable<Entry> pins)
        => string.Join('>', pins.Select(e => string.Join('|', e.Name, e.Prop, e.Format.Replace('|', '~'), e.AssetID, e.Code)));

    /// <summary>The rows of the setting text that split into exactly five fields, and how many parts it had.</summary>
    public static (List<Entry> Pins, int Parts) FromSetting(string text)
    {
        var pins = new List<Entry>();
        if (string.IsNullOrEmpty(text)) return (pins, 0);
        var parts = text.Split('>');
        foreach (var part in parts)
        {
            var f = part.Split('|');
            if (f.Length == 5) pins.Add(new Entry(f[0], f[1], Unescape(f[2]), f[3], f[4]));
        }
        return (pins, parts.Length);
    }

    /// <summary>The payload of a sent pin list: asset name, property, format, asset number and code joined by ',', pins by ';'.</summary>
    public static string ToShare(IEnumerable<Entry> pins)
        => string.Join(';', pins.Select(e => string.Join(',', e.Name, e.Prop, e.Format, e.AssetID, e.Code)));

    /// <summary>Both stored forms write '|' inside a format as '^' or '~'; reading turns either back.</summary>
    public static string Unescape(string format) => format.Replace('^', '|').Replace('~', '|');

    /// <summary>Longest field a received pin may carry.</summary>
    public const int MaxFieldLength = 200;

    /// <summary>
    /// Whether a pin received from another user can be kept as it is: its fields must survive both stored forms
    /// unchanged, so none may hold a separator of those forms (the format may hold '|', which the forms escape),
    /// a control character, or more than <see cref="MaxFieldLength"/> characters; the asset is a number and there
    /// is a point code. The reason is given when it cannot.
    /// </summary>
    public static bool IsSafe(Entry e, out string reason)
    {
        foreach (var (label, value, allowBar) in new[] { ("name", e.Name, false), ("property", e.Prop, false), ("format", e.Format, true), ("asset", e.AssetID, false), ("code", e.Code, false) })
        {
            if (value.Length > MaxFieldLength) { reason = "its " + label + " is longer than " + MaxFieldLength + " characters"; return false; }
            foreach (char c in value)
            {
                if (char.IsControl(c)) { reason = "its " + label + " holds a control character"; return false; }
                if (c is '>' or '^' or '~' || (c == '|' && !allowBar)) { reason = "its " + label + " holds '" + c + "'"; return false; }
            }
        }
        if (!int.TryParse(e.AssetID, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            reason = "its asset \"" + e.AssetID + "\" is not a number";
            return false;
        }
        if (e.Code.Length == 0) { reason = "it has no point code"; return false; }
        reason = "";
        return true;
    }
}
