using System.Runtime.CompilerServices;

namespace Pemu.Engine.Rendering.Pictures;

/// <summary>
/// A deflate decoder that can start at any block header (or inside a fixed-code block) and stop where another
/// piece of the stream begins, so pieces of one stream can be decoded side by side. It is strict: anything unusual
/// (incomplete codes, more length or distance codes than the format names, a distance before the data) stops it,
/// and the caller then inflates the usual way.
/// </summary>
[SkipLocalsInit]
internal sealed unsafe class DeflateDecoder
{
    public enum Status { End, Reached, Missed, NeedRoom, Corrupt, Truncated, Cancelled, Paused, None }

    /// <summary>
    /// What a piece of the stream starts with: a block header, a fixed-code symbol inside a block, or the length of a
    /// stored block (at a byte; the header bits and padding before it are for the piece before to confirm).
    /// </summary>
    public enum StartKind { Header, InsideFixed, Stored }

    private const int LitBits = 11, DistBits = 8;
    private const uint Literal = 1u << 13, EndOfBlock = 1u << 14, Subtable = 1u << 15, Invalid = 1u << 12;

    /// <summary>Room left past the end of the output for copies done eight bytes at a time.</summary>
    public const int Slack = 258 + 32;

    private static readonly uint[] s_FixedLit = new uint[1 << 9], s_FixedDist = new uint[1 << 5];

    private readonly uint[] m_Lit = new uint[(1 << LitBits) + 1024];
    private readonly uint[] m_Dist = new uint[(1 << DistBits) + 512];
    private readonly uint[] m_Pre = new uint[1 << 7];
    private readonly byte[] m_Lengths = new byte[288 + 32];
    private readonly ushort[] m_Sorted = new ushort[288];

    private byte* m_In;
    private int m_InLength, m_InPos, m_Count;
    private ulong m_Bits;
    private bool m_InBlock, m_Final, m_Fixed, m_FinalKnown;
    private int m_StoredLeft = -1;
    private long m_Target = long.MaxValue, m_Pause = long.MaxValue;
    private StartKind m_TargetKind;
    private Flag? m_Cancel;

    /// <summary>Where the first block end lies when decoding began inside a block of unknown finality (bit, output).</summary>
    public long FirstEndBit { get; private set; } = -1;
    public long FirstEndOutput { get; private set; } = -1;

    static DeflateDecoder()
    {
        var lengths = new byte[288];
        for (int i = 0; i < 288; i++) lengths[i] = (byte)(i < 144 ? 8 : i < 256 ? 9 : i < 280 ? 7 : 8);
        var sorted = new ushort[288];
        if (!Build(lengths, 288, 9, s_FixedLit, sorted, Code.LitLen)) throw new InvalidOperationException();
        var d = new byte[32];
        d.AsSpan().Fill(5);
        if (!Build(d, 32, 5, s_FixedDist, sorted, Code.Distance)) throw new InvalidOperationException();
    }

    /// <summary>Bit position in the input of the next bit to read.</summary>
    public long Position => (long)m_InPos * 8 - m_Count;

    public bool Final => m_Final;

    /// <summary>False while decoding that began inside a block has not yet seen that block end.</summary>
    public bool FinalKnown => m_FinalKnown;

    /// <summary>Set to stop every decoder given it at its next block boundary.</summary>
    public sealed class Flag { public volatile bool Set; }

    /// <summary>Starts reading <paramref name="length"/> bytes at <paramref name="input"/> from bit <paramref name="bit"/>.</summary>
    public void Reset(byte* input, int length, long bit, StartKind kind, Flag? cancel = null)
    {
        m_In = input;
        m_InLength = length;
        m_InPos = (int)(bit >> 3);
        m_Bits = 0;
        m_Count = 0;
        m_InBlock = kind == StartKind.InsideFixed;
        m_Fixed = m_InBlock;
        m_Final = false;
        m_FinalKnown = !m_InBlock;
        m_StoredLeft = -1;
        m_Target = m_Pause = long.MaxValue;
        m_Cancel = cancel;
        FirstEndBit = FirstEndOutput = -1;
        if (kind == StartKind.Stored)
        {
            // A non-final stored block (the piece before confirms that): its length, then its bytes.
            int p = m_InPos;
            m_InBlock = true;
            m_StoredLeft = p + 4 <= length ? m_In[p] | m_In[p + 1] << 8 : 0;
            m_InPos = p + 4 <= length ? p + 4 : length + 1;
            return;
        }
        Refill();
        Drop((int)(bit & 7));
    }

    /// <summary>Decoding stops at the first block boundary (or, for an inside target, fixed-code symbol) at or past this bit.</summary>
    public void StopAt(long bit, StartKind kind)
    {
        m_Target = bit;
        m_TargetKind = kind;
    }

    /// <summary>Decoding pauses (and can go on) at the first symbol or block boundary at or past this bit.</summary>
    public void PauseAt(long bit) => m_Pause = bit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refill()
    {
        if (m_InPos <= m_InLength - 8)
        {
            m_Bits |= Unsafe.ReadUnaligned<ulong>(m_In + m_InPos) << m_Count;
            m_InPos += (63 - m_Count) >> 3;
            m_Count |= 56;
        }
        else RefillSlow();
    }

    // Past the end the stream reads as zero bits; Position then passes the input's end and the caller sees that.
    private void RefillSlow()
    {
        while (m_Count <= 56)
        {
            ulong b = m_InPos < m_InLength ? m_In[m_InPos] : 0UL;
            m_Bits |= b << m_Count;
            m_InPos++;
            m_Count += 8;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Drop(int n)
    {
        m_Bits >>= n;
        m_Count -= n;
    }

    private uint Take(int n)
    {
        if (m_Count < n) Refill();
        uint v = (uint)(m_Bits & ((1UL << n) - 1));
        Drop(n);
        return v;
    }

    private bool Overrun => Position > 8L * m_InLength;

    /// <summary>
    /// Decodes into <paramref name="output"/> from element <paramref name="at"/> until the stream ends, the stop is
    /// reached or passed, or the output nears <paramref name="capacity"/> (then more room is asked for; decoding can
    /// go on from where it stopped). Back-references may reach down to element 0 of the output.
    /// </summary>
    public Status Run<T>(T* output, ref long at, long capacity) where T : unmanaged
    {
        while (true)
        {
            if (m_Cancel is { Set: true }) return Status.Cancelled;
            if (!m_InBlock)
            {
                if (Overrun) return Status.Truncated;
                long pos = Position;
                if (m_TargetKind == StartKind.Stored)
                {
                    // A stored block's three header bits (all clear: not the last block) lie 3 to 10 bits before its length.
                    if (pos >= m_Target - 10)
                    {
                        if (m_Count < 3) Refill();
                        return pos <= m_Target - 3 && (m_Bits & 7) == 0 ? Status.Reached : Status.Missed;
                    }
                }
                else if (pos >= m_Target) return pos == m_Target && m_TargetKind == StartKind.Header ? Status.Reached : Status.Missed;
                if (pos >= m_Pause) return Status.Paused;
                var header = ReadHeader();
                if (header != Status.Reached) return header;
                m_InBlock = true;
            }
            Status s;
            if (m_StoredLeft >= 0) s = Stored(output, ref at, capacity);
            else s = m_Fixed ? Symbols(output, ref at, capacity, s_FixedLit, 9, s_FixedDist, 5) : Symbols(output, ref at, capacity, m_Lit, LitBits, m_Dist, DistBits);
            if (s != Status.End) return s;
            m_InBlock = false;
            if (!m_FinalKnown)
            {
                // Begun inside a block: whether it was the last one is known only to whoever decoded its header.
                m_FinalKnown = true;
                FirstEndBit = Position;
                FirstEndOutput = at;
                m_Final = false;
                continue;
            }
            if (m_Final) return Overrun ? Status.Truncated : Status.End;
        }
    }

    private Status ReadHeader()
    {
        uint head = Take(3);
        m_Final = (head & 1) != 0;
        m_StoredLeft = -1;
        switch (head >> 1)
        {
            case 0:
                {
                    Drop(m_Count & 7);
                    // Byte aligned now: re-read from the byte the bit buffer starts at.
                    int p = m_InPos - m_Count / 8;
                    if (p + 4 > m_InLength) return Status.Truncated;
                    int len = m_In[p] | m_In[p + 1] << 8, nlen = m_In[p + 2] | m_In[p + 3] << 8;
                    if ((len ^ 0xFFFF) != nlen) return Status.Corrupt;
                    m_InPos = p + 4;
                    m_Bits = 0;
                    m_Count = 0;
                    m_StoredLeft = len;
                    m_Fixed = false;
                    return Status.Reached;
                }
            case 1:
                m_Fixed = true;
                return Status.Reached;
            case 2:
                m_Fixed = false;
                return ReadTables() ? Status.Reached : Overrun ? Status.Truncated : Status.Corrupt;
            default:
                return Status.Corrupt;
        }
    }

    private static readonly byte[] s_PreOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    /// <summary>Reads a dynamic block's code tables (after its three header bits); false when they are not a sound pair of complete codes.</summary>
    private bool ReadTables()
    {
        int nlen = (int)Take(5) + 257, ndist = (int)Take(5) + 1, npre = (int)Take(4) + 4;
        if (nlen > 286 || ndist > 30) return false;
        var pre = m_Lengths.AsSpan(0, 19);
        pre.Clear();
        for (int i = 0; i < npre; i++) m_Lengths[s_PreOrder[i]] = (byte)Take(3);
        if (!Build(m_Lengths, 19, 7, m_Pre, m_Sorted, Code.Plain)) return false;
        int total = nlen + ndist, n = 0;
        var lengths = new Span<byte>(m_Lengths, 0, total);
        // Over-full codes are refused as soon as they are (most wrong starts are caught here).
        int litKraft = 0, distKraft = 0;
        while (n < total)
        {
            if (m_Count < 16) Refill();
            uint e = m_Pre[m_Bits & 127];
            Drop((int)(e & 0xFF));
            int sym = (int)(e >> 16);
            if (sym < 16)
            {
                if (sym != 0)
                {
                    if (n < nlen) { if ((litKraft += 32768 >> sym) > 32768) return false; }
                    else if ((distKraft += 32768 >> sym) > 32768) return false;
                }
                lengths[n++] = (byte)sym;
                continue;
            }
            int repeat;
            byte value = 0;
            if (sym == 16)
            {
                if (n == 0) return false;
                value = lengths[n - 1];
                repeat = 3 + (int)Take(2);
            }
            else if (sym == 17) repeat = 3 + (int)Take(3);
            else repeat = 11 + (int)Take(7);
            if (n + repeat > total) return false;
            if (value != 0)
                for (int i = n; i < n + repeat; i++)
                    if (i < nlen) { if ((litKraft += 32768 >> value) > 32768) return false; }
                    else if ((distKraft += 32768 >> value) > 32768) return false;
            lengths.Slice(n, repeat).Fill(value);
            n += repeat;
        }
        if (lengths[256] == 0) return false;
        if (Overrun) return false;
        return Build(lengths, nlen, LitBits, m_Lit, m_Sorted, Code.LitLen) && Build(lengths[nlen..], ndist, DistBits, m_Dist, m_Sorted, Code.Distance);
    }

    /// <summary>
    /// A lookup table for a canonical code (bits read least significant first, so indexes are bit-reversed codes),
    /// with second-level tables for codes longer than <paramref name="bits"/>. False unless the code is complete.
    /// Entries: bits 0-7 the bits to take, 8-11 extra bits, flags, and the value (literal, base or subtable start) in 16-31.
    /// </summary>
    private static bool Build(ReadOnlySpan<byte> lengths, int n, int bits, uint[] table, ushort[] sorted, Code kind)
    {
        Span<int> count = stackalloc int[16];
        Span<int> offset = stackalloc int[17];
        count.Clear();
        for (int i = 0; i < n; i++) count[lengths[i]]++;
        count[0] = 0;
        int left = 1;
        for (int len = 1; len <= 15; len++)
        {
            left = (left << 1) - count[len];
            if (left < 0) return false;
        }
        if (left != 0) return false;
        offset[1] = 0;
        for (int len = 1; len < 16; len++) offset[len + 1] = offset[len] + count[len];
        for (int i = 0; i < n; i++)
            if (lengths[i] != 0) sorted[offset[lengths[i]]++] = (ushort)i;

        // Canonical codes in order, reversed to the order bits are read in.
        int used = 0;
        Span<uint> revs = stackalloc uint[288];
        Span<byte> lens = stackalloc byte[288];
        uint code = 0;
        for (int len = 1; len <= 15; len++, code <<= 1)
            for (int c = 0; c < count[len]; c++, code++, used++)
            {
                revs[used] = Reverse(code, len);
                lens[used] = (byte)len;
            }

        int size = 1 << bits, next = size;
        int prefix = -1, subBits = 0, subStart = 0;
        for (int k = 0; k < used; k++)
        {
            int sym = sorted[k], len = lens[k];
            uint rev = revs[k];
            if (len <= bits)
            {
                uint e = Entry(sym, len, kind);
                for (uint j = rev; j < size; j += 1u << len) table[j] = e;
                continue;
            }
            int p = (int)(rev & (uint)(size - 1));
            if (p != prefix)
            {
                // Codes sharing a first-level prefix are consecutive; the table is as wide as the longest of them.
                prefix = p;
                int last = k;
                while (last + 1 < used && (revs[last + 1] & (uint)(size - 1)) == (uint)p) last++;
                subBits = lens[last] - bits;
                subStart = next;
                next += 1 << subBits;
                if (next > table.Length) return false;
                table[p] = (uint)bits | (uint)subBits << 8 | Subtable | (uint)subStart << 16;
            }
            uint se = Entry(sym, len - bits, kind);
            for (uint j = rev >> bits; j < 1u << subBits; j += 1u << (len - bits)) table[subStart + j] = se;
        }
        return true;
    }

    private static uint Reverse(uint code, int len)
    {
        uint r = 0;
        for (int i = 0; i < len; i++) { r = (r << 1) | (code & 1); code >>= 1; }
        return r;
    }

    private enum Code { Plain, LitLen, Distance }

    private static uint Entry(int sym, int len, Code kind)
    {
        uint l = (uint)len;
        if (kind == Code.Plain) return l | (uint)sym << 16;
        if (kind == Code.Distance)
        {
            if (sym >= 30) return l | Invalid;
            return l | (uint)(sym < 4 ? 0 : sym / 2 - 1) << 8 | (uint)DistBase(sym) << 16;
        }
        if (sym < 256) return l | Literal | (uint)sym << 16;
        if (sym == 256) return l | EndOfBlock;
        if (sym >= 286) return l | Invalid;
        var (b, extra) = LengthBase(sym);
        return l | (uint)extra << 8 | (uint)b << 16;
    }

    private static int DistBase(int sym) => sym < 4 ? sym + 1 : ((2 + (sym & 1)) << (sym / 2 - 1)) + 1;

    private static (int, int) LengthBase(int sym)
    {
        if (sym == 285) return (258, 0);
        int i = sym - 257;
        if (i < 8) return (i + 3, 0);
        int extra = i / 4 - 1;
        return (((4 + (i & 3)) << extra) + 3, extra);
    }

    private Status Stored<T>(T* output, ref long at, long capacity) where T : unmanaged
    {
        int n = (int)Math.Min(m_StoredLeft, capacity - at);
        if (m_InPos + n > m_InLength) return Status.Truncated;
        byte* src = m_In + m_InPos;
        T* dst = output + at;
        if (typeof(T) == typeof(byte)) new ReadOnlySpan<byte>(src, n).CopyTo(new Span<byte>(dst, n));
        else for (int i = 0; i < n; i++) ((ushort*)dst)[i] = src[i];
        m_InPos += n;
        at += n;
        m_StoredLeft -= n;
        if (m_StoredLeft > 0) return Status.NeedRoom;
        m_StoredLeft = -1;
        return Status.End;
    }

    /// <summary>The symbols of one Huffman block up to its end (or the stop, or the output's room).</summary>
    private Status Symbols<T>(T* output, ref long at, long capacity, uint[] litTable, int litBits, uint[] distTable, int distBits) where T : unmanaged
    {
        ulong bits = m_Bits;
        int count = m_Count, inPos = m_InPos, fastEnd = m_InLength - 8;
        byte* input = m_In;
        long o = at;
        uint litMask = (1u << litBits) - 1, distMask = (1u << distBits) - 1;
        // A stop inside a fixed block (or a pause) is looked for at each symbol; a header stop only at block ends.
        // Far from it two literals are taken at a time.
        long symbolStop = Math.Min(m_Pause, m_Fixed && m_TargetKind == StartKind.InsideFixed ? m_Target : long.MaxValue);
        long guard = symbolStop == long.MaxValue ? long.MaxValue : symbolStop - 64;
        if (litBits > 11) throw new InvalidOperationException(); // the run of literals below counts on short first-level codes
        long limit = capacity - 258;
        Status result;
        fixed (uint* lit = litTable)
        fixed (uint* dist = distTable)
        {
            while (true)
            {
                if (o > limit) { result = Status.NeedRoom; break; }
                if (count < 48)
                {
                    if (inPos <= fastEnd)
                    {
                        bits |= Unsafe.ReadUnaligned<ulong>(input + inPos) << count;
                        inPos += (63 - count) >> 3;
                        count |= 56;
                    }
                    else
                    {
                        m_Bits = bits; m_Count = count; m_InPos = inPos;
                        RefillSlow();
                        bits = m_Bits; count = m_Count; inPos = m_InPos;
                    }
                }
                bool single = false;
                if (guard != long.MaxValue)
                {
                    long pos = (long)inPos * 8 - count;
                    if (pos >= guard)
                    {
                        if (pos >= symbolStop)
                        {
                            result = pos >= m_Pause ? Status.Paused : pos == symbolStop ? Status.Reached : Status.Missed;
                            break;
                        }
                        single = true;
                    }
                }
                uint e = lit[bits & litMask];
                if ((e & Literal) != 0 && !single)
                {
                    // At least 48 bits are at hand and a first-level literal takes at most 11: up to four in a row.
                    int used = (int)(e & 15);
                    bits >>= used;
                    Put(output + o, (int)(e >> 16));
                    e = lit[bits & litMask];
                    if ((e & Literal) == 0) { o++; count -= used; continue; }
                    used += (int)(e & 15);
                    bits >>= (int)(e & 15);
                    Put(output + o + 1, (int)(e >> 16));
                    e = lit[bits & litMask];
                    if ((e & Literal) == 0) { o += 2; count -= used; continue; }
                    used += (int)(e & 15);
                    bits >>= (int)(e & 15);
                    Put(output + o + 2, (int)(e >> 16));
                    e = lit[bits & litMask];
                    if ((e & Literal) == 0) { o += 3; count -= used; continue; }
                    used += (int)(e & 15);
                    bits >>= (int)(e & 15);
                    Put(output + o + 3, (int)(e >> 16));
                    o += 4;
                    count -= used;
                    continue;
                }
                if ((e & Subtable) != 0)
                {
                    bits >>= litBits; count -= litBits;
                    e = lit[(e >> 16) + (uint)(bits & ((1u << (int)((e >> 8) & 0xF)) - 1))];
                }
                int take = (int)(e & 0xFF);
                bits >>= take; count -= take;
                if ((e & Literal) != 0)
                {
                    Put(output + o, (int)(e >> 16));
                    o++;
                    continue;
                }
                if ((e & EndOfBlock) != 0) { result = Status.End; break; }
                if ((e & Invalid) != 0) { result = Status.Corrupt; break; }
                int extra = (int)((e >> 8) & 0xF);
                int length = (int)(e >> 16) + (int)(bits & ((1u << extra) - 1));
                bits >>= extra; count -= extra;
                uint d = dist[bits & distMask];
                if ((d & Subtable) != 0)
                {
                    bits >>= distBits; count -= distBits;
                    d = dist[(d >> 16) + (uint)(bits & ((1u << (int)((d >> 8) & 0xF)) - 1))];
                }
                if ((d & Invalid) != 0) { result = Status.Corrupt; break; }
                take = (int)(d & 0xFF);
                bits >>= take; count -= take;
                extra = (int)((d >> 8) & 0xF);
                int distance = (int)(d >> 16) + (int)(bits & ((1u << extra) - 1));
                bits >>= extra; count -= extra;
                if (distance > o) { result = Status.Corrupt; break; }
                Copy(output + o, distance, length);
                o += length;
            }
        }
        m_Bits = bits;
        m_Count = count;
        m_InPos = inPos;
        at = o;
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put<T>(T* p, int v) where T : unmanaged
    {
        if (typeof(T) == typeof(byte)) *(byte*)p = (byte)v;
        else *(ushort*)p = (ushort)v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy<T>(T* dst, int distance, int length) where T : unmanaged
    {
        T* src = dst - distance;
        int bytes = length * sizeof(T);
        if (distance * sizeof(T) >= 8)
        {
            // Eight bytes at a time; the last word may run past the match into the slack, rewritten later.
            byte* s = (byte*)src, t = (byte*)dst;
            for (int i = 0; i < bytes; i += 8) Unsafe.WriteUnaligned(t + i, Unsafe.ReadUnaligned<ulong>(s + i));
        }
        else for (int i = 0; i < length; i++) dst[i] = src[i];
    }

    // For four 3-bit code-length-code lengths at once, the sum of 2^(7 - length) over those that are used.
    private static readonly byte[] s_Kraft4 = MakeKraft4();

    private static byte[] MakeKraft4()
    {
        var t = new byte[4096];
        for (int i = 0; i < 4096; i++)
        {
            int sum = 0;
            for (int f = 0; f < 4; f++)
            {
                int l = (i >> (3 * f)) & 7;
                if (l != 0) sum += 128 >> l;
            }
            t[i] = (byte)Math.Min(sum, 255);
        }
        return t;
    }

    /// <summary>
    /// The first bit from <paramref name="from"/> (before <paramref name="to"/>) where a dynamic block's header reads
    /// as a sound set of complete codes, or -1.
    /// </summary>
    public long FindDynamicHeader(byte* input, int length, long from, long to)
    {
        m_In = input;
        m_InLength = length;
        long end = Math.Min(to, 8L * (length - 16));
        for (long b = from; b < end; b += 48)
        {
            ulong w = Unsafe.ReadUnaligned<ulong>(m_In + (b >> 3)) >> (int)(b & 7);
            // Block type 2 is bit 1 clear and bit 2 set.
            ulong candidates = ~(w >> 1) & (w >> 2) & ((1UL << 48) - 1);
            while (candidates != 0)
            {
                long c = b + System.Numerics.BitOperations.TrailingZeroCount(candidates);
                candidates &= candidates - 1;
                if (c >= end) return -1;
                if (IsDynamicHeader(c)) return c;
            }
        }
        return -1;
    }

    /// <summary>
    /// The first byte (as a bit) from <paramref name="from"/> where a stored block's length and its complement match
    /// and the block after it starts soundly too (another stored block, a dynamic one, or the stream's end); -1 if none.
    /// </summary>
    public long FindStored(byte* input, int length, long from, long to)
    {
        m_In = input;
        m_InLength = length;
        long first = (from + 17) / 8, end = Math.Min(to / 8, length - 4L);
        for (long l = first; l < end; l++)
        {
            uint v = Unsafe.ReadUnaligned<uint>(m_In + l);
            if (((v ^ (v >> 16)) & 0xFFFF) != 0xFFFF) continue;
            // The header's three clear bits and the clear padding after them end the byte before.
            if ((m_In[l - 1] & 0xE0) != 0) continue;
            long after = l + 4 + (v & 0xFFFF);
            if (after > length) continue;
            if (after == length) return 8 * l;
            int head = m_In[after] & 7;
            if ((head & 6) == 0)
            {
                if (after + 5 > length) continue;
                uint w = Unsafe.ReadUnaligned<uint>(m_In + after + 1);
                if (((w ^ (w >> 16)) & 0xFFFF) == 0xFFFF) return 8 * l;
            }
            else if ((head & 6) == 4 && after + 16 <= length && IsDynamicHeader(8 * after)) return 8 * l;
        }
        return -1;
    }

    private bool IsDynamicHeader(long bit)
    {
        ulong w = Unsafe.ReadUnaligned<ulong>(m_In + (bit >> 3)) >> (int)(bit & 7);
        if (((w >> 3) & 31) > 29 || ((w >> 8) & 31) > 29) return false;
        int npre = (int)((w >> 13) & 15) + 4;
        long at = bit + 17;
        ulong p = Unsafe.ReadUnaligned<ulong>(m_In + (at >> 3)) >> (int)(at & 7);
        p &= (1UL << (3 * npre)) - 1;
        // The code-length code must be complete: the sum of 2^(7 - length) over used lengths is 2^7.
        int kraft = s_Kraft4[p & 4095] + s_Kraft4[(p >> 12) & 4095] + s_Kraft4[(p >> 24) & 4095] + s_Kraft4[(p >> 36) & 4095] + s_Kraft4[(p >> 48) & 4095];
        if (kraft != 128) return false;
        Reset(m_In, m_InLength, bit, StartKind.Header);
        return ReadHeader() == Status.Reached && !m_Fixed && m_StoredLeft < 0;
    }

    /// <summary>
    /// Decodes fixed-code symbols from <paramref name="bit"/> without output; true when <paramref name="symbols"/> of
    /// them read cleanly (a start that lands out of step falls into step within a few symbols). The bit reached is
    /// then a likely symbol start inside a fixed block; a block end on the way gives a likely block header instead.
    /// </summary>
    public bool TryFixedRun(byte* input, int length, long bit, int symbols, long limit, out long start, out StartKind kind)
    {
        Reset(input, length, bit, StartKind.InsideFixed);
        start = -1;
        kind = StartKind.InsideFixed;
        for (int n = 0; n < symbols; n++)
        {
            if (Position >= limit || Overrun) return false;
            Refill();
            uint e = s_FixedLit[m_Bits & 511];
            Drop((int)(e & 0xFF));
            if ((e & Literal) != 0) continue;
            if ((e & Invalid) != 0) return false;
            if ((e & EndOfBlock) != 0)
            {
                // Only another fixed block goes on the run; a start in front of other blocks is the header scan's to find.
                if (Overrun) return false;
                if ((Take(3) >> 1) != 1) return false;
                continue;
            }
            Drop((int)((e >> 8) & 0xF));
            uint d = s_FixedDist[m_Bits & 31];
            if ((d & Invalid) != 0) return false;
            Drop((int)(d & 0xFF));
            Drop((int)((d >> 8) & 0xF));
        }
        start = Position;
        return start < limit && !Overrun;
    }
}
