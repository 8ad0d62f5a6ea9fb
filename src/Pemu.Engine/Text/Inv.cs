using System.Globalization;

namespace Pemu.Engine.Text;

/// <summary>Numbers to and from text in the invariant culture, whatever the user's locale.</summary>
public static class Inv
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Single-precision text as the system writes it ("G7").</summary>
    public static string F(float v) => v.ToString("G7", Culture);
    public static string D(double v) => v.ToString("R", Culture);
    public static string I(int v) => v.ToString(Culture);
    public static string I(long v) => v.ToString(Culture);
    public static string Format(string format, params object?[] args) => string.Format(Culture, format, args);

    public static bool TryFloat(string? s, out float v)
        => float.TryParse(s?.Trim(), NumberStyles.Float, Culture, out v);

    public static bool TryDouble(string? s, out double v)
        => double.TryParse(s?.Trim(), NumberStyles.Float, Culture, out v);

    public static bool TryInt(string? s, out int v)
        => int.TryParse(s?.Trim(), NumberStyles.Integer, Culture, out v);

    public static bool TryLong(string? s, out long v)
        => long.TryParse(s?.Trim(), NumberStyles.Integer, Culture, out v);

    public static float Float(string? s, float fallback = 0f) => TryFloat(s, out var v) ? v : fallback;
    public static double Double(string? s, double fallback = 0) => TryDouble(s, out var v) ? v : fallback;
    public static int Int(string? s, int fallback = 0) => TryInt(s, out var v) ? v : fallback;
}
