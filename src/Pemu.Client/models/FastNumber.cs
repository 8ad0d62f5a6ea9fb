using System.Globalization;

namespace Pemu.Client.Models;

/// <summary>
/// Culture-invariant number reading for the text model formats. Plain decimals ("-12.375") take a quick path;
/// anything else (exponents, very long digit runs, "nan") goes to the framework's parser, so results match it.
/// </summary>
internal static class FastNumber
{
    private static readonly double[] s_Pow10 = [1, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18];

    public static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        if (TryDecimal(s, out double d)) { value = (float)d; return true; }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryFloat(ReadOnlySpan<byte> s, out float value)
    {
        if (TryDecimalBytes(s, out double d)) { value = (float)d; return true; }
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

    /// <summary>Skips blanks (space, tab, CR, VT, FF), then reads one token that is a plain decimal; false (with
    /// <paramref name="i"/> anywhere) when the token is missing or anything else. The value is the one
    /// <see cref="TryFloat(ReadOnlySpan{byte}, out float)"/> gives.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool NextPlain(ReadOnlySpan<byte> s, ref int i, out float value) => NextPlain(s, ref i, out value, Blanks);

    /// <summary>The blanks of <see cref="IsBlank(byte)"/> as a bit mask of character codes up to 32.</summary>
    public const ulong Blanks = 0x1_0000_3A00UL;
    /// <summary>Space and tab only.</summary>
    public const ulong SpaceTab = 0x1_0000_0200UL;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool In(byte c, ulong mask) => c <= 32 && ((mask >> c) & 1) != 0;

    /// <summary>The same with the token separators given as a mask (<see cref="Blanks"/>, <see cref="SpaceTab"/>).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool NextPlain(ReadOnlySpan<byte> s, ref int i, out float value, ulong blanks)
    {
        value = 0;
        int n = s.Length;
        while (i < n && In(s[i], blanks)) i++;
        if (i >= n) return false;
        bool neg = false;
        if (s[i] == '-' || s[i] == '+') { neg = s[i] == '-'; i++; }
        long mant = 0;
        int digits = 0, frac = -1;
        for (; i < n; i++)
        {
            int c = s[i];
            int d = c - '0';
            if ((uint)d <= 9)
            {
                if (++digits > 15) return false;
                mant = mant * 10 + d;
                if (frac >= 0) frac++;
            }
            else if (c == '.')
            {
                if (frac >= 0) return false;
                frac = 0;
            }
            else if (In((byte)c, blanks)) break;
            else return false;
        }
        if (digits == 0) return false;
        double v = frac > 0 ? mant / s_Pow10[frac] : mant;
        value = (float)(neg ? -v : v);
        return true;
    }

    /// <summary>Skips separators, then reads one token of an optional sign and one to nine digits, as
    /// <see cref="TryInt(ReadOnlySpan{byte}, out int)"/> reads it; false for anything else.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool NextInt(ReadOnlySpan<byte> s, ref int i, out int value, ulong blanks)
    {
        value = 0;
        int n = s.Length;
        while (i < n && In(s[i], blanks)) i++;
        if (i >= n) return false;
        bool neg = false;
        if (s[i] == '-' || s[i] == '+') { neg = s[i] == '-'; i++; }
        int v = 0, digits = 0;
        for (; i < n; i++)
        {
            int d = s[i] - '0';
            if ((uint)d > 9) { if (In(s[i], blanks)) break; return false; }
            v = v * 10 + d;
            digits++;
        }
        if (digits == 0 || digits > 9) return false;
        value = neg ? -v : v;
        return true;
    }

    /// <summary>Skips separators, then one token of anything; false when there is none.</summary>
    public static bool SkipToken(ReadOnlySpan<byte> s, ref int i, ulong blanks)
    {
        int n = s.Length;
        while (i < n && In(s[i], blanks)) i++;
        if (i >= n) return false;
        while (i < n && !In(s[i], blanks)) i++;
        return true;
    }

    /// <summary>True when only blanks follow position <paramref name="i"/>.</summary>
    public static bool AtEnd(ReadOnlySpan<byte> s, int i) => AtEnd(s, i, Blanks);

    public static bool AtEnd(ReadOnlySpan<byte> s, int i, ulong blanks)
    {
        while (i < s.Length && In(s[i], blanks)) i++;
        return i == s.Length;
    }

    /// <summary>Space, tab, CR, VT or FF.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool IsBlank(byte c) => In(c, Blanks);

    /// <summary><see cref="TryDecimal"/> for bytes, written out: the generic form calls the framework's number
    /// conversions for every character, which the ahead-of-time compiled code cannot inline.</summary>
    private static bool TryDecimalBytes(ReadOnlySpan<byte> s, out double value)
    {
        value = 0;
        int i = 0, n = s.Length;
        if (n == 0) return false;
        bool neg = false;
        if (s[0] == '-' || s[0] == '+') { neg = s[0] == '-'; i = 1; }
        long mant = 0;
        int digits = 0, frac = -1;
        for (; i < n; i++)
        {
            int c = s[i];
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
