using System.Globalization;

namespace Pemu.Client.Models;

/// <summary>
/// Culture-invariant number reading for the text model formats. Plain decimals ("-12.375") take a quick path;
/// anything else (exponents, very long digit runs, "nan") goes to the framework's parser, so results match it.
/// </summary>
internal static class FastNumber
{
    private static readonly double[] s_Pow10 = Enumerable.Range(0, 19).Select(i => Math.Pow(10, i)).ToArray();

    public static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        if (TryDecimal(s, out double d)) { value = (float)d; return true; }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryFloat(ReadOnlySpan<byte> s, out float value)
    {
        if (TryDecimal(s, out double d)) { value = (float)d; return true; }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryInt(ReadOnlySpan<char> s, out int value)
    {
        int i = 0; bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+')) { neg = s[0] == '-'; i = 1; }
        if (i < s.Length && s.Length - i <= 9)
        {
            int v = 0;
            for (; i < s.Length; i++)
            {
                int c = s[i] - '0';
                if ((uint)c > 9) goto Slow;
                v = v * 10 + c;
            }
            value = neg ? -v : v;
            return true;
        }
    Slow:
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryInt(ReadOnlySpan<byte> s, out int value)
    {
        int i = 0; bool neg = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+')) { neg = s[0] == '-'; i = 1; }
        if (i < s.Length && s.Length - i <= 9)
        {
            int v = 0;
            for (; i < s.Length; i++)
            {
                int c = s[i] - '0';
                if ((uint)c > 9) goto Slow;
                v = v * 10 + c;
            }
            value = neg ? -v : v;
            return true;
        }
    Slow:
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Sign, up to 15 digits with at most one '.', nothing else. The mantissa and the power of ten are both
    /// exact in a double, so one division gives the correctly rounded double.</summary>
    private static bool TryDecimal<T>(ReadOnlySpan<T> s, out double value) where T : unmanaged, IBinaryInteger<T>
    {
        value = 0;
        int i = 0, n = s.Length;
        if (n == 0) return false;
        bool neg = false;
        int first = int.CreateTruncating(s[0]);
        if (first == '-' || first == '+') { neg = first == '-'; i = 1; }
        long mant = 0;
        int digits = 0, frac = -1;
        for (; i < n; i++)
        {
            int c = int.CreateTruncating(s[i]);
            if (c == '.') { if (frac >= 0) return false; frac = 0; continue; }
            int d = c - '0';
            if ((uint)d > 9) return false;
            if (++digits > 15) return false;
            mant = mant * 10 + d;
            if (frac >= 0) frac++;
        }
        if (digits == 0) return false;
        double v = frac > 0 ? mant / s_Pow10[frac] : mant;
        value = neg ? -v : v;
        return true;
    }
}
