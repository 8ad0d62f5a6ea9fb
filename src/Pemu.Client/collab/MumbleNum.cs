using System.Buffers.Binary;

namespace ColabClient;

/// <summary>
/// The control protocol's variable-length integer: the first byte tells the form, the value bytes that follow are
/// big-endian. Every published form is read, negative ones included (returned as their two's complement).
/// </summary>
public static class MumbleNum
{
    /// <summary>Decodes the number at <paramref name="offset"/>; returns its length in bytes. A number cut short by the end of the buffer is refused.</summary>
    public static int getValue(byte[] buf, int offset, out ulong value)
    {
        if (offset < 0 || offset > buf.Length) throw new ArgumentOutOfRangeException(nameof(offset));
        if (!TryGetValue(buf.AsSpan(offset), out value, out int length))
            throw new FormatException("variable-length integer at offset " + offset + " is cut short or malformed");
        return length;
    }

    /// <summary>Decodes the number at the start of <paramref name="b"/>; false when it is cut short or malformed.</summary>
    public static bool TryGetValue(ReadOnlySpan<byte> b, out ulong value, out int length)
    {
        value = 0;
        length = 0;
        if (b.IsEmpty) return false;
        byte v = b[0];
        if (v < 0x80) { value = v; length = 1; }
        else if (v < 0xC0) length = Read(b, 2, (ulong)(v & 0x3F), ref value);
        else if (v < 0xE0) length = Read(b, 3, (ulong)(v & 0x1F), ref value);
        else if (v < 0xF0) length = Read(b, 4, (ulong)(v & 0x0F), ref value);
        else switch (v & 0xFC)
        {
            case 0xF0:
                if (b.Length < 5) return false;
                value = BinaryPrimitives.ReadUInt32BigEndian(b[1..]);
                length = 5;
                break;
            case 0xF4:
                if (b.Length < 9) return false;
                value = BinaryPrimitives.ReadUInt64BigEndian(b[1..]);
                length = 9;
                break;
            case 0xF8:
                // The negative of the number that follows; that number is never itself negative.
                if (b.Length < 2 || b[1] >= 0xF8 || !TryGetValue(b[1..], out var inner, out var innerLength)) return false;
                value = unchecked((ulong)-(long)inner);
                length = 1 + innerLength;
                break;
            default: // 0xFC: the inverted two low bits, -1 to -4
                value = unchecked((ulong)~(long)(v & 0x03));
                length = 1;
                break;
        }
        return length > 0;
    }

    private static int Read(ReadOnlySpan<byte> b, int length, ulong top, ref ulong value)
    {
        if (b.Length < length) return 0;
        ulong v = top;
        for (int i = 1; i < length; i++) v = v << 8 | b[i];
        value = v;
        return length;
    }

    /// <summary>
    /// Encodes <paramref name="Value"/>: one byte below 128, two below 16,384, the four-byte form (0xF0) below 2^32
    /// and the eight-byte form (0xF4) above. The second argument has no effect.
    /// </summary>
    public static byte[] getBytes(ulong Value, bool IncludeHeaderSpace = false)
    {
        if (Value < 0x80) return new[] { (byte)Value };
        if (Value < 0x4000) return new[] { (byte)(0x80 | (Value >> 8)), (byte)Value };
        if (Value <= uint.MaxValue)
        {
            var b4 = new byte[5];
            b4[0] = 0xF0;
            BinaryPrimitives.WriteUInt32BigEndian(b4.AsSpan(1), (uint)Value);
            return b4;
        }
        var b8 = new byte[9];
        b8[0] = 0xF4;
        BinaryPrimitives.WriteUInt64BigEndian(b8.AsSpan(1), Value);
        return b8;
    }
}
