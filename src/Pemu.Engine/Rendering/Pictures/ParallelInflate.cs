using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.Intrinsics;

namespace Pemu.Engine.Rendering.Pictures;

/// <summary>
/// Inflates one large zlib stream on several threads. The compressed bytes are cut into pieces; near each cut a
/// start is looked for (a run of fixed-code symbols that reads cleanly, a dynamic block header whose codes are
/// complete, or a stored block whose length checks and whose next block starts soundly), each piece is decoded on
/// its own with references before it kept as markers, and the pieces are joined in order once the one before is
/// known. A piece counts only when the piece before it ended exactly at its start, which makes the joined output
/// what decoding in one go gives; a start the piece before passes is dropped and that piece decoded again past it.
/// Anything else (and a wrong Adler-32) returns false, and the caller inflates the usual way.
/// </summary>
public static unsafe class ParallelInflate
{
    /// <summary>Smallest compressed stream split into pieces.</summary>
    public const int MinInput = 256 << 10;

    /// <summary>Room the output needs past the decoded length.</summary>
    public const int OutputSlack = DeflateDecoder.Slack + 16;

    private const int PieceBytes = 128 << 10, MaxPieces = 12, Window = 32768;
    private const int FixedRunSymbols = 4096, DynamicScanBytes = 64 << 10;

    [ThreadStatic] private static DeflateDecoder? t_Decoder, t_Finder;

    private static DeflateDecoder Decoder => t_Decoder ??= new DeflateDecoder();

    // Looking for a start happens in the middle of decoding, so it has a decoder of its own.
    private static DeflateDecoder Finder => t_Finder ??= new DeflateDecoder();

    private static readonly ushort[] s_Markers = MakeMarkers();

    private static ushort[] MakeMarkers()
    {
        var m = new ushort[Window];
        for (int i = 0; i < Window; i++) m[i] = (ushort)(256 + i);
        return m;
    }

    /// <summary>Pieces decoded on more threads than this machine has gain nothing.</summary>
    public static int MaxThreads { get; set; } = Environment.ProcessorCount;

    private const long Unknown = long.MinValue;

    private sealed class Piece
    {
        public int Claimed;
        public readonly ManualResetEventSlim Done = new(false);
        public ushort[]? Buffer;
        public long Length;
        public DeflateDecoder.Status Status = DeflateDecoder.Status.None;
        public int Next;
        public long EndBit, FirstEndBit, FirstEndOutput;
        public bool FinalKnown, Final;
    }

    /// <summary>One stream being inflated: where its pieces begin (found by whoever needs one first) and their results.</summary>
    private sealed class Job(byte* deflate, int n, int pieces, int length)
    {
        public readonly byte* Deflate = deflate;
        public readonly int N = n, Count = pieces, Length = length;
        public readonly long[] Starts = MakeStarts(pieces);
        public readonly DeflateDecoder.StartKind[] Kinds = new DeflateDecoder.StartKind[pieces];
        public readonly Piece[] Pieces = MakePieces(pieces);
        public readonly DeflateDecoder.Flag Cancel = new();

        private static long[] MakeStarts(int pieces)
        {
            var s = new long[pieces];
            s.AsSpan().Fill(Unknown);
            s[0] = 0;
            return s;
        }

        private static Piece[] MakePieces(int pieces)
        {
            var p = new Piece[pieces];
            for (int i = 0; i < pieces; i++) p[i] = new Piece();
            return p;
        }

        /// <summary>The nominal first bit of piece <paramref name="k"/>: its start lies at or after it.</summary>
        public long From(int k) => k >= Count ? 8L * N : 8L * (k * (long)N / Count);

        public long Start(int k, out DeflateDecoder.StartKind kind)
        {
            long s = Volatile.Read(ref Starts[k]);
            if (s == Unknown)
            {
                // Finding is deterministic: two threads that both look write the same answer.
                var (found, foundKind) = Find(Deflate, N, From(k), From(k + 1));
                Kinds[k] = foundKind;
                Volatile.Write(ref Starts[k], found);
                s = found;
            }
            kind = Kinds[k];
            return s;
        }

        /// <summary>
        /// Decodes piece <paramref name="k"/> (whose start is known) up to the start of the next piece that has one,
        /// or to the stream's end; it pauses at each next piece's nominal first bit to learn where that piece starts.
        /// </summary>
        public DeflateDecoder.Status Decode<T>(DeflateDecoder d, int k, T* output, ref long at, long capacity, ref int next, bool resume) where T : unmanaged
        {
            if (!resume)
            {
                d.Reset(Deflate, N, Start(k, out var kind), kind, Cancel);
                next = k + 1;
                d.PauseAt(next < Count ? From(next) : long.MaxValue);
            }
            while (true)
            {
                var status = d.Run(output, ref at, capacity);
                if (status != DeflateDecoder.Status.Paused) return status;
                long s = Start(next, out var kind);
                if (s >= 0)
                {
                    d.PauseAt(long.MaxValue);
                    d.StopAt(s, kind);
                    continue;
                }
                // Half the stream without a start: one decoder in one go does better.
                if (k == 0 && next >= Count / 2) return DeflateDecoder.Status.None;
                next++;
                d.PauseAt(next < Count ? From(next) : long.MaxValue);
            }
        }
    }

    /// <summary>
    /// Inflates <paramref name="zlib"/> into exactly the first <paramref name="length"/> bytes of
    /// <paramref name="output"/> (which has <see cref="OutputSlack"/> more) and checks the Adler-32. Each time the
    /// bytes before some offset are final and no longer read, <paramref name="ready"/> is told that offset (the
    /// caller may then change them). False when the stream could not be inflated this way for certain.
    /// </summary>
    public static bool TryWhole(ReadOnlySpan<byte> zlib, byte[] output, int length, Action<int>? ready = null, int pieceBytes = PieceBytes, int minInput = MinInput)
    {
        if (zlib.Length < Math.Max(minInput, 64) || output.Length < (long)length + OutputSlack) return false;
        byte cmf = zlib[0], flg = zlib[1];
        if ((cmf & 15) != 8 || cmf >> 4 > 7 || (cmf << 8 | flg) % 31 != 0 || (flg & 0x20) != 0) return false;
        int n = zlib.Length - 6; // the deflate data lies between the two header bytes and the four check bytes
        // Data that does not shrink is mostly stored blocks, which one decoder copies about as fast as memory does.
        if (n >= length) return false;
        int pieces = Math.Min(Math.Min(MaxPieces, MaxThreads), n / pieceBytes);
        if (pieces < 2) return false;

        fixed (byte* z = zlib)
        fixed (byte* o = output)
        {
            var job = new Job(z + 2, n, pieces, length);
            for (int k = 1; k < pieces; k++)
            {
                var piece = job.Pieces[k];
                int index = k;
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    if (Interlocked.CompareExchange(ref piece.Claimed, 1, 0) != 0) return;
                    try { DecodePiece(job, index); }
                    catch (Exception) { piece.Status = DeflateDecoder.Status.Corrupt; } // never a wrong picture: the caller inflates again
                    finally { piece.Done.Set(); }
                }, null);
            }
            try
            {
                return Join(job, o, ready);
            }
            finally
            {
                job.Cancel.Set = true;
                // Workers read the caller's bytes: none may outlive this call.
                for (int k = 1; k < pieces; k++)
                {
                    var piece = job.Pieces[k];
                    if (Interlocked.CompareExchange(ref piece.Claimed, 1, 0) != 0) piece.Done.Wait();
                    if (piece.Buffer is { } b) ArrayPool<ushort>.Shared.Return(b);
                }
            }
        }
    }

    /// <summary>A start for the piece beginning near bit <paramref name="from"/>, before bit <paramref name="to"/>; -1 when none is found.</summary>
    private static (long, DeflateDecoder.StartKind) Find(byte* deflate, int n, long from, long to)
    {
        var d = Finder;
        // A clean run of this many fixed-code symbols is next to impossible in other data.
        int symbols = (int)Math.Clamp((to - from) / 32, 256, FixedRunSymbols);
        for (int k = 0; k < 8; k++)
            if (d.TryFixedRun(deflate, n, from + k, symbols, to, out long start, out var kind)) return (start, kind);
        long end = Math.Min(to, from + 8L * DynamicScanBytes);
        long stored = d.FindStored(deflate, n, from, end);
        long dynamic = d.FindDynamicHeader(deflate, n, from, stored >= 0 ? stored - 10 : end);
        if (dynamic >= 0 || stored < 0) return (dynamic, DeflateDecoder.StartKind.Header);
        return (stored, DeflateDecoder.StartKind.Stored);
    }

    /// <summary>A worker's piece: decoded with an unknown window before it, references into that window kept as markers.</summary>
    private static void DecodePiece(Job job, int k)
    {
        var piece = job.Pieces[k];
        if (job.Start(k, out _) < 0) return;
        var d = Decoder;
        long most = Window + (long)job.Length + DeflateDecoder.Slack + 16;
        long guess = Window + Math.Min(job.Length, 3L * (job.From(k + 1) - job.From(k)) / 8 + 4096) + DeflateDecoder.Slack + 16;
        var buffer = ArrayPool<ushort>.Shared.Rent((int)Math.Min(most, guess));
        s_Markers.CopyTo(buffer, 0);
        long at = Window;
        int next = 0;
        bool resume = false;
        DeflateDecoder.Status status;
        while (true)
        {
            fixed (ushort* p = buffer) status = job.Decode(d, k, p, ref at, buffer.Length - 16, ref next, resume);
            resume = true;
            if (status != DeflateDecoder.Status.NeedRoom || buffer.Length >= most) break;
            var bigger = ArrayPool<ushort>.Shared.Rent((int)Math.Min(most, 2L * buffer.Length));
            buffer.AsSpan(0, (int)at).CopyTo(bigger);
            ArrayPool<ushort>.Shared.Return(buffer);
            buffer = bigger;
        }
        piece.Buffer = buffer;
        Finish(piece, d, status, next, at - Window, Window);
    }

    private static void Finish(Piece piece, DeflateDecoder d, DeflateDecoder.Status status, int next, long length, long origin)
    {
        piece.Length = length;
        piece.Next = next;
        piece.EndBit = d.Position;
        piece.FinalKnown = d.FinalKnown;
        piece.Final = d.Final;
        piece.FirstEndBit = d.FirstEndBit;
        piece.FirstEndOutput = d.FirstEndOutput < 0 ? -1 : d.FirstEndOutput - origin;
        piece.Status = status;
    }

    private static bool Join(Job job, byte* o, Action<int>? ready)
    {
        long produced = 0, told = 0;
        int length = job.Length;
        uint adler = 1;
        bool blockFinal = false;
        long endBit = -1;
        bool again = false;
        for (int k = 0; k < job.Count;)
        {
            var piece = job.Pieces[k];
            long start = produced;
            if (again || k == 0 || Interlocked.CompareExchange(ref piece.Claimed, 1, 0) == 0)
            {
                // The first piece, one no worker has begun, or one to decode past a false start: decoded here,
                // straight after the bytes before it.
                if (again)
                {
                    if (piece.Buffer is { } old) ArrayPool<ushort>.Shared.Return(old);
                    piece.Buffer = null;
                    again = false;
                }
                var d = Decoder;
                long at = produced;
                int next = 0;
                var status = job.Decode(d, k, o, ref at, (long)length + 258, ref next, resume: false);
                Finish(piece, d, status, next, at - produced, produced);
                if (k > 0) piece.Done.Set();
            }
            else
            {
                piece.Done.Wait();
                if (piece.Buffer is null) return false;
            }

            long pieceLength = piece.Length;
            var reached = piece.Status;
            if (reached == DeflateDecoder.Status.Missed && piece.Next < job.Count)
            {
                // This piece's start holds (the one before ended on it), so the start it passed is not one.
                Volatile.Write(ref job.Starts[piece.Next], -1);
                again = true;
                continue;
            }
            bool last = reached != DeflateDecoder.Status.Reached;
            if (job.Starts[k] > 0 && job.Kinds[k] == DeflateDecoder.StartKind.InsideFixed && blockFinal && piece.FirstEndBit >= 0)
            {
                // Begun inside the last block: the stream ends where that block does.
                pieceLength = piece.FirstEndOutput;
                reached = DeflateDecoder.Status.End;
                piece.EndBit = piece.FirstEndBit;
                last = true;
            }
            if (reached is not (DeflateDecoder.Status.Reached or DeflateDecoder.Status.End)) return false;
            if (produced + pieceLength > length) return false;
            if (piece.Buffer is { } buffer)
                fixed (ushort* src = buffer)
                    if (!Resolve(src + Window, pieceLength, o, produced)) return false;
            produced += pieceLength;
            blockFinal = piece.FinalKnown ? piece.Final : blockFinal;
            endBit = piece.EndBit;

            adler = Inflate.Adler32(adler, o + start, (nuint)(produced - start));
            if (last) break;
            long free = produced - Window;
            if (ready is not null && free > told)
            {
                told = free;
                ready((int)free);
            }
            k = piece.Next;
        }
        if (produced != length || endBit < 0) return false;
        long checkAt = (endBit + 7) / 8;
        if (checkAt + 4 > job.N + 4) return false;
        return BinaryPrimitives.ReadUInt32BigEndian(new ReadOnlySpan<byte>(job.Deflate + checkAt, 4)) == adler;
    }

    [ThreadStatic] private static byte[]? t_Lookup;

    /// <summary>Writes a piece's symbols as bytes after <paramref name="at"/>, markers taking the byte they stand for.</summary>
    private static bool Resolve(ushort* src, long count, byte* o, long at)
    {
        byte* dst = o + at;
        if (at < Window)
        {
            // Near the stream's start a marker may point before it: each is checked.
            for (long j = 0; j < count; j++)
                if (!Put(src, j, dst, at)) return false;
            return true;
        }
        // One table for literals and markers alike: the byte values, then the 32 KB before the piece.
        var lookup = t_Lookup ??= MakeLookup();
        new ReadOnlySpan<byte>(dst - Window, Window).CopyTo(lookup.AsSpan(256));
        fixed (byte* table = lookup)
        {
            long i = 0;
            if (Vector128.IsHardwareAccelerated)
            {
                var high = Vector128.Create((ushort)0xFF00);
                for (; i + 16 <= count; i += 16)
                {
                    var a = Vector128.Load(src + i);
                    var b = Vector128.Load(src + i + 8);
                    if (((a | b) & high) == Vector128<ushort>.Zero)
                    {
                        Vector128.Narrow(a, b).Store(dst + i);
                        continue;
                    }
                    for (long j = i; j < i + 16; j++) dst[j] = table[src[j]];
                }
            }
            for (; i < count; i++) dst[i] = table[src[i]];
        }
        return true;
    }

    private static byte[] MakeLookup()
    {
        var t = new byte[256 + Window];
        for (int i = 0; i < 256; i++) t[i] = (byte)i;
        return t;
    }

    private static bool Put(ushort* src, long i, byte* dst, long at)
    {
        int v = src[i];
        if (v < 256) { dst[i] = (byte)v; return true; }
        long from = v - 256 - Window;
        if (at + from < 0) return false; // a reference before the stream began
        dst[i] = dst[from];
        return true;
    }
}
