using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pemu.Engine.Rendering.Pictures;

/// <summary>
/// PNG rows inflated by the platform's zlib and unfiltered one at a time straight into the layout asked for, so
/// only two rows are held besides the result. Interlaced pictures go to the fallback decoder.
/// </summary>
internal static unsafe class PngDecoder
{
    public static bool TryDecode(ReadOnlySpan<byte> d, PictureInfo info, PixelLayout layout, byte[] pixels, out string error)
    {
        byte depth = d[24], colour = d[25];
        if (d[28] == 1) return StbFallback.TryDecode(d, info, layout, pixels, out error);
        int w = info.Width, h = info.Height;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long strideLong = ((long)w * channels * depth + 7) / 8;
        if (strideLong > int.MaxValue / 2) { error = "the PNG is too wide"; return false; }
        int stride = (int)strideLong, bpp = Math.Max(1, channels * depth / 8);

        Span<uint> palette = stackalloc uint[256];
        palette.Fill(0xFF000000u);
        int paletteCount = 0;
        int keyR = -1, keyG = -1, keyB = -1; // a colour-key transparency for grey or RGB pictures
        var chunks = new List<(int offset, int length)>();
        int p = 8;
        bool ended = false;
        while (!ended)
        {
            if (p + 8 > d.Length) break;
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d[p..]);
            var type = d.Slice(p + 4, 4);
            if (len > int.MaxValue || p + 12L + len > d.Length)
            {
                error = "truncated PNG (a chunk runs past the end of the file)";
                return false;
            }
            foreach (byte c in type)
                if (c is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z')))
                {
                    error = "corrupt PNG (a chunk name is not letters)";
                    return false;
                }
            var body = d.Slice(p + 8, (int)len);
            if (type.SequenceEqual("IDAT"u8)) chunks.Add((p + 8, (int)len));
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (len % 3 != 0 || len > 768) { error = "corrupt PNG (the palette has a wrong length)"; return false; }
                paletteCount = (int)len / 3;
                for (int i = 0; i < paletteCount; i++)
                    palette[i] = body[i * 3] | (uint)body[i * 3 + 1] << 8 | (uint)body[i * 3 + 2] << 16 | (palette[i] & 0xFF000000u);
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colour == 3)
                    for (int i = 0; i < body.Length && i < 256; i++) palette[i] = (palette[i] & 0x00FFFFFFu) | (uint)body[i] << 24;
                else if (colour == 0 && len >= 2) keyR = keyG = keyB = BinaryPrimitives.ReadUInt16BigEndian(body);
                else if (colour == 2 && len >= 6)
                {
                    keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                    keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                    keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                }
            }
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if (type[0] <= 'Z' && !type.SequenceEqual("IHDR"u8))
            {
                error = "corrupt PNG (an unknown chunk that must be understood)";
                return false;
            }
            p += 12 + (int)len;
        }
        if (chunks.Count == 0) { error = "truncated PNG (no image data)"; return false; }
        if (colour == 3 && paletteCount == 0) { error = "corrupt PNG (a palette picture without a palette)"; return false; }
        if (depth == 16)
        {
            // Keys are compared on the 8-bit values the rows are reduced to.
            if (keyR >= 0) { keyR >>= 8; keyG >>= 8; keyB >>= 8; }
        }
        else if (depth < 8 && keyR >= 0) keyR = keyG = keyB = keyR * 255 / ((1 << depth) - 1);

        int rowBytes = stride + 1;
        long rawLength = (long)rowBytes * h;
        // Whole-picture inflate by libdeflate where the raw rows fit a modest buffer; streaming zlib otherwise.
        if (rawLength <= Inflate.WholeLimit && Inflate.Available)
        {
            byte[] raw = ArrayPool<byte>.Shared.Rent((int)rawLength + ParallelInflate.OutputSlack);
            byte[] packed = ArrayPool<byte>.Shared.Rent(w * channels + 8);
            byte[] zero = ArrayPool<byte>.Shared.Rent(stride + 16);
            Rows? rows = null;
            try
            {
                Array.Clear(zero);
                rows = new Rows(raw, pixels, packed, zero, w, h, stride, bpp, colour, depth, channels, layout, palette.ToArray(), keyR, keyG, keyB);
                // Rows whose bytes are final are unfiltered while later parts of the stream are still inflating.
                var result = Inflate.Whole(d, chunks, raw, (int)rawLength, rows.Ready, out bool kept);
                if (result == Inflate.Result.Corrupt) { error = "corrupt PNG (the image data does not inflate)"; return false; }
                if (result == Inflate.Result.Short) { error = "truncated PNG (the image data ends early)"; return false; }
                if (result == Inflate.Result.Longer) goto streaming; // more data than the rows: let zlib read just the rows
                if (!kept) rows.Restart();
                rows.Until(h);
                if (rows.Failed) { error = "corrupt PNG (a row has an unknown filter)"; return false; }
                error = "";
                return true;
            }
            finally
            {
                rows?.Wait(); // no row work may touch the buffers once they are back in the pool
                ArrayPool<byte>.Shared.Return(raw);
                ArrayPool<byte>.Shared.Return(packed);
                ArrayPool<byte>.Shared.Return(zero);
            }
        }
        streaming:
        {
            byte[] rows = ArrayPool<byte>.Shared.Rent(2 * rowBytes + 16);
            byte[] packed = ArrayPool<byte>.Shared.Rent(w * channels + 8);
            try
            {
                Array.Clear(rows);
                int curAt = 1, prevAt = rowBytes + 8;
                fixed (byte* data = d)
                {
                    using var idat = new ChunkStream(data, chunks);
                    using var z = new ZLibStream(idat, CompressionMode.Decompress);
                    int outRow = w * (int)layout;
                    for (int y = 0; y < h; y++)
                    {
                        var withFilter = rows.AsSpan(curAt - 1, rowBytes);
                        int got;
                        try
                        {
                            got = z.ReadAtLeast(withFilter, rowBytes, throwOnEndOfStream: false);
                        }
                        catch (InvalidDataException)
                        {
                            error = "corrupt PNG (the image data does not inflate)";
                            return false;
                        }
                        if (got < rowBytes) { error = "truncated PNG (the image data ends early)"; return false; }
                        byte filter = withFilter[0];
                        if (filter > 4) { error = "corrupt PNG (a row has an unknown filter)"; return false; }
                        var cur = rows.AsSpan(curAt, stride);
                        Unfilter(filter, cur, rows.AsSpan(prevAt, stride), bpp);
                        Emit(cur, pixels.AsSpan(y * outRow, outRow), packed, w, colour, depth, channels, layout, palette, keyR, keyG, keyB);
                        (curAt, prevAt) = (prevAt, curAt);
                    }
                }
                error = "";
                return true;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rows);
                ArrayPool<byte>.Shared.Return(packed);
            }
        }
    }

    /// <summary>Undoes one row's filter in place; <paramref name="prev"/> is the row above, unfiltered (zeros for the first).</summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        int n = row.Length;
        ref byte cur = ref MemoryMarshal.GetReference(row);
        ref byte prev = ref MemoryMarshal.GetReference(above);
        switch (filter)
        {
            case 1:
                if (bpp is 3 or 4 && n >= 8) { SubPixels(ref cur, n, bpp); break; }
                for (int i = bpp; i < n; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref cur, i - bpp);
                break;
            case 2:
                {
                    int i = 0;
                    if (Vector.IsHardwareAccelerated)
                        for (; i + Vector<byte>.Count <= n; i += Vector<byte>.Count)
                            (Vector.LoadUnsafe(ref cur, (nuint)i) + Vector.LoadUnsafe(ref prev, (nuint)i)).StoreUnsafe(ref cur, (nuint)i);
                    for (; i < n; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref prev, i);
                    break;
                }
            case 3:
                if (bpp is 3 or 4 && n >= 8) { AveragePixels(ref cur, ref prev, n, bpp); break; }
                for (int i = 0; i < bpp && i < n; i++) Unsafe.Add(ref cur, i) += (byte)(Unsafe.Add(ref prev, i) >> 1);
                for (int i = bpp; i < n; i++)
                    Unsafe.Add(ref cur, i) += (byte)((Unsafe.Add(ref cur, i - bpp) + Unsafe.Add(ref prev, i)) >> 1);
                break;
            case 4:
                for (int i = 0; i < bpp && i < n; i++) Unsafe.Add(ref cur, i) += Unsafe.Add(ref prev, i);
                if (bpp is 3 or 4 && n >= 8 && Vector128.IsHardwareAccelerated) { PaethPixels(ref cur, ref prev, n, bpp); break; }
                for (int i = bpp; i < n; i++)
                {
                    int a = Unsafe.Add(ref cur, i - bpp), b = Unsafe.Add(ref prev, i), c = Unsafe.Add(ref prev, i - bpp);
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    int pred = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    Unsafe.Add(ref cur, i) += (byte)pred;
                }
                break;
        }
    }

    // Bytewise sums and floor means of four bytes at once, no carry crossing from one byte into the next.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F7F7Fu) + (y & 0x7F7F7F7Fu)) ^ ((x ^ y) & 0x80808080u);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint MeanBytes(uint x, uint y) => (x & y) + (((x ^ y) & 0xFEFEFEFEu) >> 1);

    // Pixels of 3 bytes are read and written as 4: the extra byte written is the next pixel's, which was read
    // beforehand and is written again in its own turn; the last pixel is written byte by byte.
    private static void SubPixels(ref byte cur, int n, int bpp)
    {
        uint left = 0;
        int last = n - bpp, i = 0;
        uint x = Unsafe.ReadUnaligned<uint>(ref cur);
        for (; i < last; i += bpp)
        {
            uint next = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref cur, i + bpp));
            left = AddBytes(x, left);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref cur, i), left);
            x = next;
        }
        left = AddBytes(x, left);
        for (int k = 0; k < bpp; k++) Unsafe.Add(ref cur, i + k) = (byte)(left >> (8 * k));
    }

    private static void AveragePixels(ref byte cur, ref byte prev, int n, int bpp)
    {
        uint left = 0;
        int last = n - bpp, i = 0;
        uint x = Unsafe.ReadUnaligned<uint>(ref cur);
        for (; i < last; i += bpp)
        {
            uint next = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref cur, i + bpp));
            left = AddBytes(x, MeanBytes(left, Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref prev, i))));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref cur, i), left);
            x = next;
        }
        uint up = 0;
        for (int k = 0; k < bpp; k++) up |= (uint)Unsafe.Add(ref prev, i + k) << (8 * k);
        left = AddBytes(x, MeanBytes(left, up));
        for (int k = 0; k < bpp; k++) Unsafe.Add(ref cur, i + k) = (byte)(left >> (8 * k));
    }

    /// <summary>The Paeth predictor lane by lane: left, above or upper-left, whichever is nearest a + b - c.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> PaethPredict(Vector128<short> a, Vector128<short> b, Vector128<short> c)
    {
        var pa = Vector128.Abs(b - c);
        var pb = Vector128.Abs(a - c);
        var pc = Vector128.Abs(a + b - c - c);
        var useA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
        var useB = Vector128.LessThanOrEqual(pb, pc);
        return Vector128.ConditionalSelect(useA, a, Vector128.ConditionalSelect(useB, b, c));
    }

    /// <summary>Paeth from the second pixel on (the first is done), one pixel's bytes per 16-bit vector lane set.</summary>
    private static void PaethPixels(ref byte cur, ref byte prev, int n, int bpp)
    {
        var a = Widen(Unsafe.ReadUnaligned<uint>(ref cur));
        var c = Widen(Unsafe.ReadUnaligned<uint>(ref prev));
        int last = n - bpp, i = bpp;
        uint x = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref cur, i));
        for (; i <= last; i += bpp)
        {
            uint next = i + bpp <= last ? Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref cur, i + bpp)) : 0;
            var b = Widen(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref prev, i)));
            var pred = PaethPredict(a, b, c);
            a = (Widen(x) + pred) & Vector128.Create((short)0xFF);
            uint result = Vector128.Narrow(a, a).AsUInt32().ToScalar();
            if (i < last) Unsafe.WriteUnaligned(ref Unsafe.Add(ref cur, i), result);
            else for (int k = 0; k < bpp; k++) Unsafe.Add(ref cur, i + k) = (byte)(result >> (8 * k));
            c = b;
            x = next;
        }
    }

    /// <summary>
    /// Undoes the Paeth filter of a row and the row below it together (pixels of 3 or 4 bytes): the lower lanes work
    /// on pixel k of the upper row while the upper lanes work on pixel k - 1 of the lower row, whose "above" pixel
    /// the lower lanes have just made. The two chains then share each step.
    /// </summary>
    private static void PaethPair(Span<byte> topRow, Span<byte> bottomRow, ReadOnlySpan<byte> aboveRow, int bpp)
    {
        ref byte top = ref MemoryMarshal.GetReference(topRow);
        ref byte bottom = ref MemoryMarshal.GetReference(bottomRow);
        ref byte above = ref MemoryMarshal.GetReference(aboveRow);
        int pixels = topRow.Length / bpp;
        var low = Vector128.Create((short)0xFF);
        // r: the last results (top pixel k - 1, bottom pixel k - 2); bLast: the last step's "above" pixels.
        Vector128<short> r = Vector128<short>.Zero, bLast = Vector128<short>.Zero;
        uint xTop = Unsafe.ReadUnaligned<uint>(ref top), xBottom = 0;
        for (int k = 0; k <= pixels; k++)
        {
            // The raw bytes the stores below would overwrite (pixels of 3 bytes are written 4 at a time) are read first.
            uint nextTop = k + 1 < pixels ? Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref top, (k + 1) * bpp)) : 0;
            uint nextBottom = k < pixels ? Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref bottom, k * bpp)) : 0;
            uint up = k < pixels ? Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref above, k * bpp)) : 0;
            var a = r;
            var b = LowHalves(Vector128.WidenLower(Vector128.CreateScalar(up).AsByte()).AsInt16(), r);
            var c = bLast;
            var pred = PaethPredict(a, b, c);
            var x = Vector128.WidenLower(Vector128.Create(xTop, xBottom, 0u, 0u).AsByte()).AsInt16();
            r = (x + pred) & low;
            var bytes = Vector128.Narrow(r, r).AsUInt32();
            if (k < pixels) Store(ref top, k, bytes.GetElement(0), bpp, last: k == pixels - 1);
            if (k > 0) Store(ref bottom, k - 1, bytes.GetElement(1), bpp, last: k == pixels);
            else r = r.WithUpper(Vector64<short>.Zero); // the bottom row starts with nothing to its left
            bLast = b;
            xTop = nextTop;
            xBottom = nextBottom;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref byte row, int pixel, uint value, int bpp, bool last)
    {
        ref byte at = ref Unsafe.Add(ref row, pixel * bpp);
        if (!last || bpp == 4) Unsafe.WriteUnaligned(ref at, value);
        else for (int i = 0; i < bpp; i++) Unsafe.Add(ref at, i) = (byte)(value >> (8 * i));
    }

    /// <summary>The lower half of each: [x.lower, y.lower].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> LowHalves(Vector128<short> x, Vector128<short> y)
        => System.Runtime.Intrinsics.X86.Sse2.IsSupported
            ? System.Runtime.Intrinsics.X86.Sse2.UnpackLow(x.AsInt64(), y.AsInt64()).AsInt16()
            : Vector128.Create(x.AsInt64().ToScalar(), y.AsInt64().ToScalar()).AsInt16();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Widen(uint fourBytes) => Vector128.WidenLower(Vector128.CreateScalarUnsafe(fourBytes).AsByte()).AsInt16();

    private static void Emit(ReadOnlySpan<byte> row, Span<byte> dst, byte[] packed, int w, byte colour, byte depth, int channels, PixelLayout layout,
        ReadOnlySpan<uint> palette, int keyR, int keyG, int keyB)
    {
        ReadOnlySpan<byte> px = row;
        if (depth == 16)
        {
            int n = w * channels;
            for (int i = 0; i < n; i++) packed[i] = row[i * 2];
            px = packed.AsSpan(0, n);
        }
        else if (depth < 8)
        {
            int perByte = 8 / depth, mask = (1 << depth) - 1;
            int scale = colour == 3 ? 1 : 255 / mask;
            for (int x = 0; x < w; x++)
            {
                int shift = 8 - depth * (x % perByte + 1);
                packed[x] = (byte)(((row[x / perByte] >> shift) & mask) * scale);
            }
            px = packed.AsSpan(0, w);
        }
        bool grey = layout == PixelLayout.Grey;
        ref uint out32 = ref Unsafe.As<byte, uint>(ref MemoryMarshal.GetReference(dst));
        switch (colour)
        {
            case 0:
                if (grey) px[..w].CopyTo(dst);
                else
                {
                    PixelConvert.GreyToRgba(px, dst);
                    if (keyR >= 0)
                        for (int x = 0; x < w; x++)
                            if (px[x] == keyR) Unsafe.Add(ref out32, x) &= 0x00FFFFFFu;
                }
                break;
            case 2:
                if (grey) PixelConvert.RgbToGrey(px, dst);
                else
                {
                    PixelConvert.RgbToRgba(px, dst);
                    if (keyR >= 0)
                        for (int x = 0; x < w; x++)
                            if (px[x * 3] == keyR && px[x * 3 + 1] == keyG && px[x * 3 + 2] == keyB) Unsafe.Add(ref out32, x) &= 0x00FFFFFFu;
                }
                break;
            case 3:
                for (int x = 0; x < w; x++)
                {
                    uint c = palette[px[x]];
                    if (grey) dst[x] = PixelConvert.Luma((int)(c & 0xFF), (int)((c >> 8) & 0xFF), (int)((c >> 16) & 0xFF));
                    else Unsafe.Add(ref out32, x) = c;
                }
                break;
            case 4:
                for (int x = 0; x < w; x++)
                {
                    byte g = px[x * 2];
                    if (grey) dst[x] = g;
                    else Unsafe.Add(ref out32, x) = g * 0x010101u | (uint)px[x * 2 + 1] << 24;
                }
                break;
            default:
                if (grey) PixelConvert.RgbaToGrey(px, dst);
                else px[..(w * 4)].CopyTo(dst);
                break;
        }
    }

    /// <summary>
    /// Unfilters inflated rows in place and converts each into the layout asked for. In a large picture, runs of rows
    /// that begin with a row needing nothing of the row above (no filter, or sub) go to other threads; a run that
    /// begins otherwise follows the run before it.
    /// </summary>
    private sealed class Rows(byte[] raw, byte[] pixels, byte[] packed, byte[] zero, int w, int h, int stride, int bpp, byte colour, byte depth,
        int channels, PixelLayout layout, uint[] palette, int keyR, int keyG, int keyB)
    {
        private const int ParallelBytes = 1 << 20, RunRows = 24;

        private readonly bool m_Parallel = (long)(stride + 1) * h >= ParallelBytes && depth == 8 && Environment.ProcessorCount > 1;
        private readonly List<Segment> m_Segments = new();
        private int m_Next;
        private volatile bool m_Failed;

        /// <summary>A run of rows, done by whichever thread takes it first (the decoding thread at the latest).</summary>
        private sealed class Segment(int from, int end)
        {
            public readonly int From = from, End = end;
            public int Claimed;
            public readonly TaskCompletionSource Done = new();
        }

        public bool Failed => m_Failed;

        public void Restart()
        {
            Wait();
            m_Segments.Clear();
            m_Next = 0;
            m_Failed = false;
        }

        /// <summary>Takes the rows whose bytes all lie before <paramref name="bytes"/>.</summary>
        public void Ready(int bytes) => Take(Math.Min(h, bytes / (stride + 1)));

        /// <summary>Takes the rows up to <paramref name="end"/> and waits until all rows taken are done.</summary>
        public void Until(int end)
        {
            Take(end);
            Wait();
        }

        /// <summary>Does the runs no other thread has begun, in order, and waits for the rest.</summary>
        public void Wait()
        {
            foreach (var segment in m_Segments)
                if (Interlocked.CompareExchange(ref segment.Claimed, 1, 0) == 0) Do(segment);
                else segment.Done.Task.Wait();
        }

        private void Do(Segment segment)
        {
            try { Run(segment.From, segment.End); }
            finally { segment.Done.SetResult(); }
        }

        private void TryDo(Segment segment)
        {
            if (Interlocked.CompareExchange(ref segment.Claimed, 1, 0) == 0) Do(segment);
        }

        private void Take(int end)
        {
            int rowBytes = stride + 1;
            if (!m_Parallel)
            {
                if (end > m_Next) Run(m_Next, end);
                m_Next = Math.Max(m_Next, end);
                return;
            }
            int y = m_Next;
            while (y < end)
            {
                int first = y;
                y = Math.Min(end, first + RunRows);
                while (y < end && raw[y * rowBytes] > 1) y++;
                var segment = new Segment(first, y);
                bool alone = first == 0 || raw[first * rowBytes] <= 1;
                if (alone || m_Segments.Count == 0) ThreadPool.UnsafeQueueUserWorkItem(s => TryDo((Segment)s!), segment);
                else m_Segments[^1].Done.Task.ContinueWith((_, s) => TryDo((Segment)s!), segment, TaskScheduler.Default);
                m_Segments.Add(segment);
            }
            m_Next = Math.Max(m_Next, end);
        }

        private void Run(int from, int end)
        {
            int rowBytes = stride + 1, outRow = w * (int)layout;
            for (int y = from; y < end && !m_Failed; y++)
            {
                int at = y * rowBytes;
                byte filter = raw[at];
                if (filter > 4) { m_Failed = true; break; }
                var cur = raw.AsSpan(at + 1, stride);
                ReadOnlySpan<byte> prev = y == 0 ? zero.AsSpan(0, stride) : raw.AsSpan(at + 1 - rowBytes, stride);
                if (y + 1 < end && bpp is 3 or 4 && w >= 2 && filter == 4 && raw[at + rowBytes] == 4 && Vector128.IsHardwareAccelerated)
                {
                    // Two Paeth rows, each pixel waiting for the one to its left: one vector carries both chains.
                    var below = raw.AsSpan(at + 1 + rowBytes, stride);
                    PaethPair(cur, below, prev, bpp);
                    Emit(cur, pixels.AsSpan(y * outRow, outRow), packed, w, colour, depth, channels, layout, palette, keyR, keyG, keyB);
                    y++;
                    Emit(below, pixels.AsSpan(y * outRow, outRow), packed, w, colour, depth, channels, layout, palette, keyR, keyG, keyB);
                    continue;
                }
                Unfilter(filter, cur, prev, bpp);
                Emit(cur, pixels.AsSpan(y * outRow, outRow), packed, w, colour, depth, channels, layout, palette, keyR, keyG, keyB);
            }
        }
    }

    /// <summary>The image-data chunks read one after the other as one stream, from the pinned file bytes.</summary>
    private sealed class ChunkStream(byte* data, List<(int offset, int length)> chunks) : Stream
    {
        private int m_Chunk, m_At;

        public override int Read(Span<byte> buffer)
        {
            while (m_Chunk < chunks.Count && m_At == chunks[m_Chunk].length) { m_Chunk++; m_At = 0; }
            if (m_Chunk == chunks.Count) return 0;
            var (offset, length) = chunks[m_Chunk];
            int n = Math.Min(buffer.Length, length - m_At);
            new ReadOnlySpan<byte>(data + offset + m_At, n).CopyTo(buffer);
            m_At += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
