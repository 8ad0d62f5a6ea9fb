/*
 * Decodes generated PNG and JPEG pictures to RGBA and grey and compares them with StbImageSharp,
 * exactly for PNG and within a few levels for JPEG. Expected grey values come from applying
 * PixelConvert.Luma to the reference colours, and a separate test holds the row conversions to
 * that same formula. The remaining tests feed in broken or oversized pictures and check that they
 * are refused with a readable reason and without a huge allocation. Cut, Damage and Bmp make those
 * inputs.
 */
using Pemu.Engine.Rendering;
using Pemu.Engine.Rendering.Pictures;
using Pemu.TestHost;
using StbImageSharp;

namespace Pemu.Engine.Tests.Rendering;

public class PictureDecoderTests
{
    // colour type, bit depth, filter (-1: every filter in turn), with a palette, with a transparency chunk
    public static TheoryData<byte, byte, int, bool> Layouts => new()
    {
        { 0, 8, -1, false }, { 0, 1, -1, false }, { 0, 2, 4, false }, { 0, 4, 3, false }, { 0, 16, -1, false },
        { 2, 8, -1, false }, { 2, 8, 4, true }, { 2, 16, -1, false },
        { 3, 8, -1, true }, { 3, 4, 1, true }, { 3, 1, 2, false },
        { 4, 8, -1, false }, { 4, 16, 3, false },
        { 6, 8, -1, false }, { 6, 8, 0, false }, { 6, 16, 4, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Png_layouts_and_filters_decode_as_the_reference_decoder_does(byte colour, byte depth, int filter, bool extra)
    {
        // An odd width makes rows of 1, 2 or 4 bit samples end in the middle of a byte.
        const int w = 37, h = 11;
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are rounded up to whole bytes: 37 one-bit pixels take (37 + 7) / 8 = 5 bytes, with
        // three bits unused.
        int stride = (w * channels * depth + 7) / 8;
        var rng = new Random(colour * 100 + depth + filter);
        var raw = new byte[stride * h];
        rng.NextBytes(raw);
        for (int i = 0; i < raw.Length; i += 7) raw[i] = raw[Math.Max(0, i - 1)]; // some runs, so every filter path sees both
        // For RGB the transparency chunk names a single colour as three 16-bit samples, high byte
        // first, hence the zero before each value. The first pixel's colour is taken, so at least
        // one pixel matches it.
        byte[]? palette = null, trns = null;
        if (colour == 3)
        {
            // Three bytes for each of the 2^depth entries, 48 at depth 4, so no random index can
            // point past the palette.
            palette = new byte[3 << depth];
            rng.NextBytes(palette);
            // Only the first four entries get an alpha value; PNG treats the rest as opaque.
            if (extra) trns = [0, 128, 255, 7];
        }
        else if (extra && colour == 2) trns = [0, raw[0], 0, raw[1], 0, raw[2]];
        var png = TestPictures.Png(w, h, colour, depth, raw, filter, palette, trns, idatSplit: 50);

        var reference = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Rgba, out var rgba, out string error), error);
        Assert.Equal((w, h), (rgba!.Width, rgba.Height));
        Assert.Equal(reference.Data, rgba.Pixels.AsSpan(0, w * h * 4).ToArray());

        // A header one row shorter than the data: the rows it names are read and the rest is left.
        var shorter = (byte[])png.Clone();
        // Byte 23 is the low byte of the height: 8 bytes of signature, 8 of chunk length and name,
        // 4 of width, then the height. The header checksum is left unchanged, so this also relies
        // on the decoder not refusing it for that.
        shorter[23] = h - 1;
        Assert.True(PictureDecoder.TryDecode(shorter, PixelLayout.Rgba, out var cut, out error), error);
        Assert.Equal(reference.Data.AsSpan(0, w * (h - 1) * 4).ToArray(), cut!.Pixels.AsSpan(0, w * (h - 1) * 4).ToArray());

        Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Grey, out var grey, out error), error);
        var expected = new byte[w * h];
        // Alpha plays no part: a transparent pixel gets the luma of the colour beneath it.
        for (int i = 0; i < expected.Length; i++)
            expected[i] = PixelConvert.Luma(reference.Data[i * 4], reference.Data[i * 4 + 1], reference.Data[i * 4 + 2]);
        Assert.Equal(expected, grey!.Pixels.AsSpan(0, w * h).ToArray());
    }

    /// <summary>
    /// At width 1 no pixel has a left neighbour, so the filters work from zeros there; 37 gives
    /// rows long enough for a steady run.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    [InlineData(2, 37)]
    [InlineData(6, 1)]
    [InlineData(6, 2)]
    [InlineData(6, 37)]
    public void Every_filter_after_every_filter_decodes_as_the_reference_decoder_does(byte colour, int w)
    {
        // The picture is as tall as the filter list, so each entry filters one row. The order
        // matters, because a row is predicted from the decoded row above it and an error carries
        // downwards.
        int h = TestPictures.EveryFilterPair.Length, channels = colour == 2 ? 3 : 4;
        var raw = new byte[w * channels * h];
        new Random(w * 10 + colour).NextBytes(raw);
        for (int i = 0; i < raw.Length; i += 5) raw[i] = raw[Math.Max(0, i - channels)]; // some equal neighbours, for the predictors' ties
        var png = TestPictures.Png(w, h, colour, 8, raw, rowFilters: TestPictures.EveryFilterPair);

        var reference = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Rgba, out var rgba, out string error), error);
        Assert.Equal(reference.Data, rgba!.Pixels.AsSpan(0, w * h * 4).ToArray());
        Assert.True(PictureDecoder.TryDecode(png, PixelLayout.Grey, out var grey, out error), error);
        for (int i = 0; i < w * h; i++)
            Assert.Equal(PixelConvert.Luma(reference.Data[i * 4], reference.Data[i * 4 + 1], reference.Data[i * 4 + 2]), grey!.Pixels[i]);
    }

    [Fact]
    public void Jpeg_decodes_close_to_the_reference_decoder_in_colour_and_grey()
    {
        var jpeg = TestPictures.Jpeg(64, 48);
        var reference = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
        Assert.True(PictureDecoder.TryDecode(jpeg, PixelLayout.Rgba, out var rgba, out string error), error);
        Assert.True(PictureDecoder.TryDecode(jpeg, PixelLayout.Grey, out var grey, out error), error);
        // Decoders may round the inverse transform differently; a few levels apart is the same picture.
        for (int i = 0; i < 64 * 48; i++)
        {
            // Subtracting bytes gives an int, so differences below zero are seen as such.
            Assert.InRange(rgba!.Pixels[i * 4] - reference.Data[i * 4], -6, 6);
            int y = PixelConvert.Luma(reference.Data[i * 4], reference.Data[i * 4 + 1], reference.Data[i * 4 + 2]);
            Assert.InRange(grey!.Pixels[i] - y, -6, 6);
        }
    }

    [Fact]
    public void Row_conversions_match_the_per_pixel_formula_at_every_length()
    {
        var rng = new Random(5);
        // The lengths sit on both sides of 8 and 32, where a conversion working in blocks would
        // hand over to its remainder, and include an empty row. 1283 is 40 blocks of 32 and 3
        // more.
        foreach (int n in new[] { 0, 1, 7, 8, 31, 32, 33, 100, 1283 })
        {
            var rgba = new byte[n * 4];
            rng.NextBytes(rgba);
            var grey = new byte[n];
            PixelConvert.RgbaToGrey(rgba, grey);
            for (int i = 0; i < n; i++) Assert.Equal(PixelConvert.Luma(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]), grey[i]);
            // The first n * 3 random bytes are simply read again as RGB triples.
            var rgb = rgba[..(n * 3)];
            PixelConvert.RgbToGrey(rgb, grey);
            for (int i = 0; i < n; i++) Assert.Equal(PixelConvert.Luma(rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]), grey[i]);
            var wide = new byte[n * 4];
            PixelConvert.RgbToRgba(rgb, wide);
            // RGB has no alpha, so each pixel must come out opaque.
            for (int i = 0; i < n; i++) Assert.Equal((rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2], (byte)255), (wide[i * 4], wide[i * 4 + 1], wide[i * 4 + 2], wide[i * 4 + 3]));
        }
    }

    /// <summary>
    /// The pictures are held as functions and built only when their case runs. The reason is a part
    /// of the message, not all of it. The JPEG that keeps its end marker, FF D9, cannot be
    /// recognised as cut by a missing end, so only the start of its message is fixed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "empty", () => [], "empty" },
        { "text", () => "not a picture"u8.ToArray(), "not a PNG, JPEG" },
        { "huge PNG", () => TestPictures.BlankGreyPng(20000, 20000), "20000 x 20000 pixels, more than the 8192 x 8192 allowed" },
        { "huge JPEG", () => TestPictures.WithJpegSize(TestPictures.Jpeg(16, 16), 60000, 60000), "60000 x 60000 pixels" },
        { "PNG cut in its image data", () => Cut(TestPictures.BlankGreyPng(300, 300), 0.6), "truncated PNG" },
        { "PNG cut in its header", () => TestPictures.BlankGreyPng(300, 300)[..20], "truncated PNG" },
        { "PNG with damaged image data", () => Damage(TestPictures.BlankGreyPng(300, 300), 60), "corrupt PNG" },
        { "JPEG cut in its image data", () => Cut(TestPictures.Jpeg(64, 64), 0.7), "truncated JPEG" },
        { "JPEG cut with its end marker kept", () => [.. Cut(TestPictures.Jpeg(64, 64), 0.7), 0xFF, 0xD9], "JPEG (" },
        { "JPEG cut in its header", () => TestPictures.Jpeg(64, 64)[..100], "JPEG" },
        { "BMP with a huge header", () => Bmp(100000, 100000), "100000 x 100000 pixels" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_pictures_are_refused_with_a_short_readable_reason(string name, Func<byte[]> make, string reason)
    {
        var bytes = make();
        // Passed by reference so that a buffer allocated before the refusal can be seen. The bound
        // is 64 MB: a 300 x 300 picture that fails late needs only 360,000 bytes, while 20000 x
        // 20000 would need 1.6 GB.
        byte[]? pixels = null;
        bool ok = PictureDecoder.TryDecode(bytes, PixelLayout.Rgba, ref pixels, out _, out string error);
        Assert.False(ok, name);
        Assert.Contains(reason, error);
        // Printable ASCII on one line, so the message can be shown or logged as it is.
        Assert.True(error.Length < 160 && error.All(c => c is >= ' ' and <= '~'), $"{name}: {error}");
        // Refused before the pixels are allocated: nothing the size of the claimed picture was made.
        Assert.True(pixels is null || pixels.Length < 64L << 20, name);
        Assert.False(Texture2D.TryDecode(bytes, out var tex, out _));
        Assert.Null(tex);
    }

    [Fact]
    public void A_callers_own_limit_is_kept()
    {
        var png = TestPictures.BlankGreyPng(100, 100);
        // The limit is a number of pixels, not a side length: 10,000 is more than 4,096. The
        // message shows it as the square 64 x 64.
        Assert.False(PictureDecoder.TryDecode(png, PixelLayout.Grey, out _, out string error, maxPixels: 64 * 64));
        Assert.Contains("100 x 100 pixels, more than the 64 x 64 allowed", error);
        // Reading the size does not decode the picture.
        Assert.True(Texture2D.TryReadSize(png, out int w, out int h));
        Assert.Equal((100, 100), (w, h));
    }

    private static byte[] Cut(byte[] b, double share) => b[..(int)(b.Length * share)];

    /// <summary>
    /// Works on a copy and changes up to 16 bytes. It stops 12 bytes before the end, the length of
    /// the closing IEND chunk, so the file still ends properly and only its content is wrong.
    /// </summary>
    private static byte[] Damage(byte[] b, int at)
    {
        var d = (byte[])b.Clone();
        for (int i = at; i < at + 16 && i < d.Length - 12; i++) d[i] ^= 0x5A;
        return d;
    }

    /// <summary>
    /// Only the headers, 14 bytes for the file and 40 for the picture, with no pixels behind them.
    /// The other fields stay zero, so the size has to be judged before they are.
    /// </summary>
    private static byte[] Bmp(int w, int h)
    {
        var b = new byte[54];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(w).CopyTo(b, 18);
        BitConverter.GetBytes(h).CopyTo(b, 22);
        return b;
    }
}
