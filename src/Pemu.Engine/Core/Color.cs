/*
 * Holds colours as floats for arithmetic and as bytes for pixels, with implicit conversions both
 * ways. The float operators do not clamp, so values may leave 0..1 until a conversion to Color32
 * rounds and limits them. Parsing hex text builds a Color32 first and converts it back.
 */
using System.Globalization;

namespace Pemu.Engine;

/// <summary>Colour as four floats in 0..1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping means t outside 0..1 gives one of the end colours instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// The operators act on alpha as well: halving White with a factor of 0.5 also makes it half
    /// transparent, and White + White has an alpha of 2.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or a few names; false when it cannot.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // A failed parse leaves White in the result.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = Blue; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "yellow": color = Yellow; return true;
            case "grey": case "gray": color = Grey; return true;
            case "cyan": color = Cyan; return true;
            case "magenta": color = Magenta; return true;
        }
        if (t.StartsWith('#')) t = t[1..];
        // Eight digits are the most a uint can hold; the short three-digit form is refused.
        if (t.Length != 6 && t.Length != 8) return false;
        if (!uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha appended, so FF8000 becomes FF8000FF and both lengths
        // unpack the same way.
        if (t.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}

/// <summary>Colour as four bytes, the layout of texture pixels.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Scales, rounds, then clamps before the narrowing cast, which would otherwise wrap: 1.2 gives
    /// 306 and ends as 255, not 50.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
