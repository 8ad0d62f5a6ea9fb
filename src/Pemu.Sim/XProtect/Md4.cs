/*
 * Computes the 16-byte MD4 digest of a complete input in one call, which NtlmServerContext needs
 * for the password key. Hash pads a copy of the input and feeds it through three rounds per
 * 64-byte block, where R1, R2 and R3 each mix one message word into one of four registers. Nothing
 * is kept between calls.
 */
using System.Buffers.Binary;

namespace Pemu.Sim.XProtect;

/// <summary>MD4 (RFC 1320). NTLM keys passwords with it and .NET no longer ships it.</summary>
public static class Md4
{
    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
        // Padding: 0x80, zeros to 56 mod 64, then the bit length as 64-bit little-endian.
        long total = data.Length;
        // Leaves room for the 0x80 byte and the 8 length bytes: 55 input bytes still fit in 64,
        // while 56 need 128.
        int padded = (int)((total + 8) / 64 + 1) * 64;
        var msg = new byte[padded];
        data.CopyTo(msg);
        msg[total] = 0x80;
        BinaryPrimitives.WriteUInt64LittleEndian(msg.AsSpan(padded - 8), (ulong)total * 8);

        Span<uint> x = stackalloc uint[16];
        for (int block = 0; block < padded; block += 64)
        {
            for (int i = 0; i < 16; i++) x[i] = BinaryPrimitives.ReadUInt32LittleEndian(msg.AsSpan(block + i * 4));
            // The values before the block are added back after the rounds, which chains the
            // blocks.
            uint aa = a, bb = b, cc = c, dd = d;

            // Round 1: F(x,y,z) = xy | ~x z
            foreach (int i in new[] { 0, 4, 8, 12 })
            {
                // The steps depend on each other: d already uses the new a, c the new d, so their
                // order must stay.
                a = R1(a, b, c, d, x[i], 3); d = R1(d, a, b, c, x[i + 1], 7);
                c = R1(c, d, a, b, x[i + 2], 11); b = R1(b, c, d, a, x[i + 3], 19);
            }
            // Round 2: G(x,y,z) = xy | xz | yz, constant 0x5A827999
            for (int i = 0; i < 4; i++)
            {
                a = R2(a, b, c, d, x[i], 3); d = R2(d, a, b, c, x[i + 4], 5);
                c = R2(c, d, a, b, x[i + 8], 9); b = R2(b, c, d, a, x[i + 12], 13);
            }
            // Round 3: H(x,y,z) = x ^ y ^ z, constant 0x6ED9EBA1, bit-reversed word order
            foreach (int i in new[] { 0, 2, 1, 3 })
            {
                // Takes the words in the order 0, 8, 4, 12, then 2, 10, 6, 14, and so on.
                a = R3(a, b, c, d, x[i], 3); d = R3(d, a, b, c, x[i + 8], 9);
                c = R3(c, d, a, b, x[i + 4], 11); b = R3(b, c, d, a, x[i + 12], 15);
            }
            a += aa; b += bb; c += cc; d += dd;
        }

        var result = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(0), a);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), c);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), d);
        return result;
    }

    /// <summary>
    /// Valid for shifts of 1 to 31; the rounds use 3 to 19. The sums passed in rely on uint
    /// wrapping modulo 2^32.
    /// </summary>
    private static uint Rol(uint v, int s) => (v << s) | (v >> (32 - s));
    private static uint R1(uint a, uint b, uint c, uint d, uint x, int s) => Rol(a + ((b & c) | (~b & d)) + x, s);
    private static uint R2(uint a, uint b, uint c, uint d, uint x, int s) => Rol(a + ((b & c) | (b & d) | (c & d)) + x + 0x5A827999, s);
    private static uint R3(uint a, uint b, uint c, uint d, uint x, int s) => Rol(a + (b ^ c ^ d) + x + 0x6ED9EBA1, s);
}
