/*
 * Compares zlib inflation done in pieces with the same stream decoded by one sequential decoder,
 * first on raw streams, then on damaged ones, then through whole PNG pictures. Stream and Mixed
 * supply the inputs, and Sequential gives the expected bytes and outcome. TryWhole may return
 * false to decline a stream, which the tests accept except for the names in s_Split at the
 * smallest piece size. The PNG tests switch splitting on and off through the static
 * Inflate.Parallel, which has to be put back afterwards because it is shared by the whole process.
 */
using System.IO.Compression;
using Pemu.Engine.Rendering;
using Pemu.Engine.Rendering.Pictures;
using Pemu.TestHost;
using StbImageSharp;

namespace Pemu.Engine.Tests.Rendering;

public class ParallelInflateTests
{
    /// <summary>
    /// Small enough that the test streams of a few hundred kilobytes hold many pieces; minInput: 0
    /// goes with it so that short streams are not left out.
    /// </summary>
    private const int SmallPieces = 2048;

    /// <summary>Noisy stretches, runs, patterns and copies from near the far edge of the window.</summary>
    private static byte[] Mixed(int length, int seed)
    {
        // The seed fixes the bytes, so a failure can be repeated.
        var rng = new Random(seed);
        var data = new byte[length];
        int at = 0;
        while (at < length)
        {
            double k = rng.NextDouble();
            // Stretches are 3 to 499 bytes long; the last is cut to what is left.
            int n = Math.Min(length - at, rng.Next(3, 500));
            if (k < 0.45) rng.NextBytes(data.AsSpan(at, n));
            else if (k < 0.6) data.AsSpan(at, n).Fill((byte)rng.Next(256));
            else if (at > 33000)
            {
                // Distances run from 30000 to 32768, the furthest deflate can refer back. A
                // decoder that starts mid-stream therefore meets copies of output it does not have
                // yet. The test at > 33000 keeps the source index from going below zero.
                int d = rng.Next(30000, 32769);
                for (int i = 0; i < n; i++) data[at + i] = data[at + i - d];
            }
            else for (int i = 0; i < n; i++) data[at + i] = (byte)(i * 7);
            at += n;
        }
        return data;
    }

    private static byte[] Compress(byte[] data, CompressionLevel level)
    {
        var z = new MemoryStream();
        // The stream must be disposed before the bytes are taken, as the last block and the
        // checksum are written only then.
        using (var s = new ZLibStream(z, level, leaveOpen: true)) s.Write(data);
        return z.ToArray();
    }

    /// <summary>
    /// Hands back the outcome without asserting it, since damaged streams are expected to fail
    /// here.
    /// </summary>
    private static byte[] Sequential(byte[] stream, int length, out Inflate.Result result)
    {
        var output = new byte[length];
        result = Inflate.Zlib(stream, output);
        return output;
    }

    // Fixed-code, dynamic and stored starts, and a stored start that is not one (huffman), all appear among these.
    private static readonly string[] s_Split = ["dotnet-Fastest", "dotnet-Optimal", "dotnet-SmallestSize", "zlib-fixed.zz", "zlib-huffman.zz", "zlib-rle.zz", "zlib-window512.zz", "zlib-flushes.zz", "zlib-smallblocks.zz"];

    public static TheoryData<string> Streams()
    {
        var names = new TheoryData<string>();
        foreach (var level in new[] { "Fastest", "Optimal", "SmallestSize", "NoCompression" }) names.Add("dotnet-" + level);
        // A file added to the fixtures folder under this pattern becomes a case by itself; sorting
        // keeps the order the same on every machine.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures"), "zlib-*.zz").Order())
            names.Add(Path.GetFileName(f));
        names.Add("dotnet-flat");
        return names;
    }

    private static byte[] Stream(string name, out int length)
    {
        if (name == "dotnet-flat")
        {
            // 3 MB that shrink to very little, so a short piece of input expands into a lot of
            // output. The marks count 0 to 767 and wrap in the cast, so mark 256 is written as 0.
            var flat = new byte[3 << 20];
            for (int i = 0; i < flat.Length; i += 4096) flat[i] = (byte)(i >> 12); // long runs, a few changes
            length = flat.Length;
            return Compress(flat, CompressionLevel.Optimal);
        }
        if (name.StartsWith("dotnet-", StringComparison.Ordinal))
        {
            var data = Mixed(200_000, 7);
            length = data.Length;
            // The rest of the name is the enum member, so "dotnet-Fastest" gives
            // CompressionLevel.Fastest.
            return Compress(data, Enum.Parse<CompressionLevel>(name["dotnet-".Length..]));
        }
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name));
        // The fixtures do not state their output size, so the platform's own inflater measures it,
        // independently of the decoder under test.
        length = InflatedLength(bytes);
        return bytes;
    }

    private static int InflatedLength(byte[] stream)
    {
        using var z = new ZLibStream(new MemoryStream(stream), CompressionMode.Decompress);
        var sink = new MemoryStream();
        z.CopyTo(sink);
        return (int)sink.Length;
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Pieces_decoded_apart_join_into_what_one_decoder_gives(string name)
    {
        var stream = Stream(name, out int length);
        var expected = Sequential(stream, length, out var result);
        Assert.Equal(Inflate.Result.Done, result);
        // The sizes move the borders between pieces to different places in the same stream; the
        // last one cuts it into about three.
        foreach (int pieces in new[] { SmallPieces, 5000, stream.Length / 3 })
        {
            // The decoder is given OutputSlack bytes beyond the real length; what ends up there is
            // not compared.
            var output = new byte[length + ParallelInflate.OutputSlack];
            long lastReady = 0;
            // The callback receives how many bytes from the start are final. Its checks count even
            // when the call returns false in the end, because a reader may already have used those
            // bytes.
            bool ok = ParallelInflate.TryWhole(stream, output, length, n =>
            {
                Assert.True(n > lastReady && n <= length, $"{name}: ready offsets go forward within the output ({lastReady} then {n})");
                // What is declared final must already be what the stream holds.
                Assert.True(output.AsSpan(0, n).SequenceEqual(expected.AsSpan(0, n)), $"{name}: bytes before {n} were not final");
                lastReady = n;
            }, pieceBytes: pieces, minInput: 0);
            // False means the stream was not decoded this way, so the buffer is compared only
            // after success.
            if (ok) Assert.True(output.AsSpan(0, length).SequenceEqual(expected), $"{name} in pieces of {pieces} bytes: the output differs");
            // Streams of many blocks or of fixed codes are split (the others may fall back to one decoder).
            if (pieces == SmallPieces && s_Split.Contains(name)) Assert.True(ok, $"{name}: no start found to split at");
        }
    }

    [Fact]
    public void Damaged_streams_fail_as_they_do_in_one_piece()
    {
        var data = Mixed(120_000, 3);
        foreach (var level in new[] { CompressionLevel.Optimal, CompressionLevel.Fastest })
        {
            var good = Compress(data, level);
            var rng = new Random(5);
            var cases = new List<byte[]>();
            // The cuts range from almost nothing left to a lost last byte. A zlib stream ends in a
            // four-byte checksum, so cutting one byte harms only that, and cutting five also takes
            // the last byte of the compressed data.
            foreach (int cut in new[] { 10, good.Length / 3, good.Length / 2, good.Length - 5, good.Length - 1 }) cases.Add(good[..cut]);
            for (int i = 0; i < 60; i++)
            {
                var bad = (byte[])good.Clone();
                // Starting at 2 spares the zlib header, so the flipped bit falls in the compressed
                // data or the checksum.
                int at = rng.Next(2, bad.Length);
                bad[at] ^= (byte)(1 << rng.Next(8));
                cases.Add(bad);
            }
            var longer = new byte[data.Length + 1000];
            data.CopyTo(longer, 0);
            cases.Add(Compress(longer, level)); // more data than the output asks for
            foreach (var stream in cases)
            {
                var expected = Sequential(stream, data.Length, out var result);
                var output = new byte[data.Length + ParallelInflate.OutputSlack];
                bool ok = ParallelInflate.TryWhole(stream, output, data.Length, pieceBytes: SmallPieces, minInput: 0);
                // Declining is a valid answer to any of these streams. Decoding in pieces may be
                // stricter than the sequential decoder but must not accept what that one rejects.
                if (!ok) continue;
                Assert.Equal(Inflate.Result.Done, result);
                Assert.True(output.AsSpan(0, data.Length).SequenceEqual(expected), "a damaged stream decoded in pieces gave other bytes");
            }
        }
    }

    /// <summary>
    /// Colour 2 is RGB and 6 is RGBA. Filter 1 predicts from the left pixel, 4 is Paeth, and -1
    /// takes the filters in turn.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(6, 4)]
    [InlineData(2, -1)]
    public void Large_pngs_decode_the_same_whether_split_or_not(byte colour, int filter)
    {
        // Noise compresses little, so the image data is large enough to be split.
        const int w = 700, h = 400;
        int channels = colour == 2 ? 3 : 4;
        var raw = new byte[w * h * channels];
        var rng = new Random(colour * 10 + filter);
        rng.NextBytes(raw);
        // Every third byte repeats the same channel of the pixel before it, which mixes some
        // matches into the noise; Math.Max covers the first pixel.
        for (int i = 0; i < raw.Length; i += 3) raw[i] = raw[Math.Max(0, i - channels)];
        var png = TestPictures.Png(w, h, colour, 8, raw, filter, idatSplit: 8192);
        var reference = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        try
        {
            foreach (bool split in new[] { true, false })
            {
                Inflate.Parallel = split;
                Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Rgba, out var rgba, out string error), error);
                // The pixel buffer may be longer than the picture, so only the first w * h * 4
                // bytes are compared.
                Assert.True(reference.Data.AsSpan().SequenceEqual(rgba!.Pixels.AsSpan(0, w * h * 4)), $"RGBA differs from the reference (split: {split})");
                Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Grey, out var grey, out error), error);
                // A sample is enough here. As 97 shares no factor with the width of 700, the
                // samples wander over the columns instead of staying in a few.
                for (int i = 0; i < w * h; i += 97)
                    Assert.Equal(PixelConvert.Luma(reference.Data[i * 4], reference.Data[i * 4 + 1], reference.Data[i * 4 + 2]), grey!.Pixels[i]);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so later tests do not inherit the sequential
            // setting.
            Inflate.Parallel = true;
        }
    }

    [Fact]
    public void A_large_png_with_damaged_image_data_gives_the_usual_errors()
    {
        const int w = 700, h = 400;
        var raw = new byte[w * h * 3];
        new Random(9).NextBytes(raw);
        var png = TestPictures.Png(w, h, 2, 8, raw, 1);
        // The image data starts after the signature (8), IHDR (25) and the IDAT length and name (8).
        var damaged = (byte[])png.Clone();
        // XOR with a non-zero value changes all 64 bytes. The chunk checksum is not updated, yet
        // the error expected is the one from inflating.
        for (int i = 0; i < 64; i++) damaged[png.Length / 2 + i] ^= 0x5A;
        var cut = png[..(png.Length * 2 / 3)];
        // The third picture inflates without error but names filter 7, while PNG defines only 0 to
        // 4, so it must be reported as a filter error and not as damaged data.
        foreach (var (picture, expected) in new[] { (damaged, "corrupt PNG (the image data does not inflate)"), (cut, "truncated PNG (a chunk runs past the end of the file)"),
            (TestPictures.Png(w, h, 2, 8, raw, rowFilters: [1, 1, 1, 7]), "corrupt PNG (a row has an unknown filter)") })
        {
            Assert.False(PictureDecoder.TryDecode(picture, PixelLayout.Grey, out _, out string error));
            Assert.Equal(expected, error);
        }
    }
}
