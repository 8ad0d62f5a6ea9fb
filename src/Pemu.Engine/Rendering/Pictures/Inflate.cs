using System.Buffers;
using System.Runtime.InteropServices;

namespace Pemu.Engine.Rendering.Pictures;

/// <summary>
/// Whole-buffer zlib inflate by Debian's libdeflate (about twice zlib's speed), for pictures whose rows are known
/// in size beforehand. Absent library: callers stream through System.IO.Compression instead.
/// </summary>
public static unsafe partial class Inflate
{
    private const string Library = "libdeflate.so.0";

    /// <summary>Largest raw size inflated in one piece (beyond it rows are streamed, holding two at a time).</summary>
    public const long WholeLimit = 96L << 20;

    public enum Result { Done, Corrupt, Short, Longer }

    [LibraryImport(Library)] private static partial IntPtr libdeflate_alloc_decompressor();
    [LibraryImport(Library)] private static partial int libdeflate_zlib_decompress(IntPtr d, byte* input, nuint inputLength, byte* output, nuint outputLength, out nuint written);
    [LibraryImport(Library)] private static partial uint libdeflate_adler32(uint adler, byte* data, nuint length);

    public static uint Adler32(uint adler, byte* data, nuint length) => libdeflate_adler32(adler, data, length);

    /// <summary>Whether large streams are split over several threads (always the same output; off only to compare).</summary>
    public static bool Parallel { get; set; } = true;

    private static readonly Lazy<bool> s_Available = new(() =>
    {
        try
        {
            t_Decompressor = libdeflate_alloc_decompressor(); // kept as the asking thread's own
            return t_Decompressor != IntPtr.Zero;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    });

    [ThreadStatic] private static IntPtr t_Decompressor;

    public static bool Available => s_Available.Value;

    /// <summary>
    /// Inflates the image-data chunks into exactly the first <paramref name="length"/> bytes of
    /// <paramref name="output"/> (which has <see cref="ParallelInflate.OutputSlack"/> bytes more). A large stream is
    /// split over several threads; then <paramref name="ready"/> hears of each offset before which the bytes are
    /// final and <paramref name="kept"/> is true. Otherwise <paramref name="ready"/> may have been told offsets that
    /// no longer hold, and <paramref name="kept"/> is false.
    /// </summary>
    internal static Result Whole(ReadOnlySpan<byte> file, List<(int offset, int length)> chunks, byte[] output, int length, Action<int>? ready, out bool kept)
    {
        kept = false;
        if (t_Decompressor == IntPtr.Zero) t_Decompressor = libdeflate_alloc_decompressor();
        byte[]? joined = null;
        try
        {
            ReadOnlySpan<byte> input;
            if (chunks.Count == 1) input = file.Slice(chunks[0].offset, chunks[0].length);
            else
            {
                int total = 0;
                foreach (var c in chunks) total += c.length;
                joined = ArrayPool<byte>.Shared.Rent(total);
                int at = 0;
                foreach (var c in chunks)
                {
                    file.Slice(c.offset, c.length).CopyTo(joined.AsSpan(at));
                    at += c.length;
                }
                input = joined.AsSpan(0, total);
            }
            if (Parallel && input.Length >= ParallelInflate.MinInput && ParallelInflate.TryWhole(input, output, length, ready))
            {
                kept = true;
                return Result.Done;
            }
            return Zlib(input, output.AsSpan(0, length));
        }
        finally
        {
            if (joined is not null) ArrayPool<byte>.Shared.Return(joined);
        }
    }

    /// <summary>Inflates one zlib stream into exactly <paramref name="output"/>, in one go.</summary>
    public static Result Zlib(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (t_Decompressor == IntPtr.Zero) t_Decompressor = libdeflate_alloc_decompressor();
        int r;
        nuint written;
        fixed (byte* i = input)
        fixed (byte* o = output)
            r = libdeflate_zlib_decompress(t_Decompressor, i, (nuint)input.Length, o, (nuint)output.Length, out written);
        // 0 success, 1 bad data, 2 short output (written tells how much), 3 more output than room
        return r switch
        {
            0 => (int)written == output.Length ? Result.Done : Result.Short,
            2 => Result.Short,
            3 => Result.Longer,
            _ => Result.Corrupt,
        };
    }
}
