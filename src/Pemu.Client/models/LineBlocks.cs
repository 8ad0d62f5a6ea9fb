using System.Runtime.ExceptionServices;

namespace Pemu.Client.Models;

/// <summary>
/// Reads a text stream in blocks of whole lines, lets worker threads read the blocks' lines at the same time, and
/// hands the results back on the calling thread in file order. The text readers use it for large files: reading
/// numbers is the costly part, and each block's lines can be read without knowing the rest of the file, while
/// everything that depends on what came before is done in order by <c>merge</c>.
/// </summary>
internal static class LineBlocks
{
    /// <summary>One block of whole lines (the last block also holds the piece after the last line break).</summary>
    internal sealed class Block
    {
        public byte[] Text = [];
        /// <summary>Bytes of <see cref="Text"/> in use.</summary>
        public int Length;
        /// <summary>The 1-based number of the block's first line.</summary>
        public int FirstLine;
        /// <summary>Lines in the block: its line breaks, and one more in the last block.</summary>
        public int Lines;
        public bool Last;
        /// <summary>Bytes of the stream after this block (0 when its length is unknown).</summary>
        public long Remaining;
        /// <summary>What the reader's worker made of the block; kept from block to block so its buffers are reused.</summary>
        public object? State;
        internal Exception? Failure;
        internal bool Busy;
        /// <summary>1 once a thread has taken the block to read it.</summary>
        internal int Taken;
        internal readonly ManualResetEventSlim Done = new(false);
    }

    /// <summary>Files smaller than this are read on the calling thread alone: a few milliseconds of reading do not
    /// pay for starting workers. (A 19 MB OBJ reads in 40-48 ms with workers, 77-85 ms alone, for 4 MB more.)</summary>
    public const int MinParallelBytes = 4 << 20;

    /// <summary>Four workers read as fast as eight here (the calling thread's adding in order is the limit), with less memory.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Whether a stream is worth reading in parallel: long enough, and more than one core to read it on.</summary>
    public static bool Worthwhile(Stream s)
    {
        try { return Workers > 1 && s.CanSeek && s.Length - s.Position >= MinParallelBytes; }
        catch (NotSupportedException) { return false; }
    }

    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 on the workers and this thread, and
    /// returns when every call has; the first failure is then thrown. For independent pieces of one large job.</summary>
    public static void ForEach(int count, Action<int> body)
    {
        if (count <= 0) return;
        int helpers = Math.Min(Workers, count - 1), next = -1, completed = 0;
        Exception? failure = null;
        using var done = new ManualResetEventSlim(false);
        void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                try { if (Volatile.Read(ref failure) is null) body(i); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
                if (Interlocked.Increment(ref completed) == count) done.Set();
            }
        }
        // Helpers that start late find nothing left; this thread never waits for one that has not started.
        for (int h = 0; h < helpers; h++) ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
        Work();
        done.Wait();
        if (failure is not null) ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Reads <paramref name="s"/> to its end. <paramref name="parse"/> runs on worker threads, one block at a
    /// time each; <paramref name="merge"/> runs on this thread for every block in order. A failure of either ends
    /// the run (after the workers have stopped) with that failure; the first block's byte-order mark is skipped.</summary>
    /// <param name="prefix">Bytes already read from the stream that come before its rest (a header reader's look-ahead).</param>
    /// <param name="firstLine">The number of the first line read here.</param>
    public static void Run(Stream s, Action<Block> parse, Action<Block> merge, int blockSize = 64 << 10,
        ReadOnlySpan<byte> prefix = default, int firstLine = 1, bool skipByteOrderMark = true)
    {
        int workers = Workers;
        var ring = new Block[workers + 2];
        for (int i = 0; i < ring.Length; i++) ring[i] = new Block { Text = new byte[blockSize] };
        var carry = new byte[Math.Max(blockSize, prefix.Length)];
        prefix.CopyTo(carry);
        int carried = prefix.Length, line = firstLine;
        bool eof = false, first = skipByteOrderMark;

        void Fill(Block b)
        {
            // A block that once grew (for the look-ahead or a long line) is filled to the usual size only: the
            // blocks are merged in order, so one large block in the ring would hold the others up.
            int limit = carried + blockSize;
            if (b.Text.Length < limit) b.Text = new byte[limit];
            carry.AsSpan(0, carried).CopyTo(b.Text);
            int filled = carried, scanned = 0;
            while (true)
            {
                int n = s.Read(b.Text, filled, limit - filled);
                if (n == 0) { eof = true; break; }
                filled += n;
                if (filled < limit) continue;
                // Full: keep the block if it holds a line break, else grow it to hold the long line.
                if (b.Text.AsSpan(scanned, filled - scanned).LastIndexOf((byte)'\n') >= 0) break;
                scanned = filled;
                limit *= 2;
                if (b.Text.Length < limit) Array.Resize(ref b.Text, limit);
            }
            int start = 0;
            if (first)
            {
                first = false;
                if (filled >= 3 && b.Text.AsSpan(0, 3).SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) start = 3;
            }
            int end = filled;
            if (!eof)
            {
                end = b.Text.AsSpan(0, filled).LastIndexOf((byte)'\n') + 1;
                carried = filled - end;
                if (carry.Length < carried) carry = new byte[carried];
                b.Text.AsSpan(end, carried).CopyTo(carry);
            }
            else carried = 0;
            b.Remaining = s.CanSeek ? Math.Max(0, s.Length - s.Position + carried) : 0;
            if (start > 0) { b.Text.AsSpan(start, end - start).CopyTo(b.Text); end -= start; }
            b.Length = end;
            b.Last = eof;
            b.Lines = b.Text.AsSpan(0, end).Count((byte)'\n') + (eof ? 1 : 0);
            b.FirstLine = line;
            line += b.Lines;
        }

        void Start(Block b)
        {
            b.Busy = true;
            b.Failure = null;
            b.Taken = 0;
            b.Done.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(static x => ReadOne(x.Item1, x.Item2), (b, parse), preferLocal: false);
        }

        static void ReadOne(Block blk, Action<Block> work)
        {
            // Whoever comes first reads the block: a worker, or this thread when it needs the block before any worker
            // has got to it (so a busy thread pool only slows the reading down).
            if (Interlocked.Exchange(ref blk.Taken, 1) != 0) return;
            try { work(blk); }
            catch (Exception ex) { blk.Failure = ex; }
            finally { blk.Done.Set(); }
        }

        try
        {
            for (int i = 0; i < ring.Length && !eof; i++) { Fill(ring[i]); Start(ring[i]); }
            for (int head = 0; ring[head].Busy; head = (head + 1) % ring.Length)
            {
                var b = ring[head];
                ReadOne(b, parse);
                b.Done.Wait();
                b.Busy = false;
                if (b.Failure is { } failure) ExceptionDispatchInfo.Throw(failure);
                merge(b);
                if (!eof) { Fill(b); Start(b); }
            }
        }
        finally
        {
            // Nothing may still be reading when the caller gets control back; blocks nobody has taken yet are dropped.
            foreach (var b in ring)
            {
                if (!b.Busy) continue;
                if (Interlocked.Exchange(ref b.Taken, 1) == 0) b.Done.Set();
                b.Done.Wait();
            }
            foreach (var b in ring) b.Done.Dispose();
        }
    }
}
