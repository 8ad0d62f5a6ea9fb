/*
 * Checks how sound bytes become clips and how sample data is read and written. Fixture files cover
 * the formats that decode, while Wav assembles small files in memory whose header can be wrong in
 * one chosen way. The ring tests skip decoding and write straight into a created clip. The last
 * test sends a fixture through a local HTTP server and the web request class, so download and
 * decoding are exercised together.
 */
using System.Buffers.Binary;
using HttpListener = System.Net.HttpListener;
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.Engine.Net;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Audio;

public class AudioClipTests : EngineTestBase
{
    /// <summary>
    /// The fixtures are read from the folder of the built tests, so a new one must be copied to the
    /// output to be found.
    /// </summary>
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    public static TheoryData<string, int, int, int, float> Files => new()
    {
        // file made by SoX → channels, rate, sample frames, tone of channel 0 in Hz
        { "u8-mono.wav", 1, 8000, 400, 1000 },
        { "s16-stereo.wav", 2, 16000, 800, 1000 },
        { "s24-mono.wav", 1, 8000, 400, 1000 },   // the extensible format
        { "f32-mono.wav", 1, 8000, 400, 1000 },   // float, with a fact chunk
        { "tone-440-stereo.ogg", 2, 22050, 5512, 440 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Wav_and_ogg_files_decode_to_their_samples(string file, int channels, int rate, int frames, float tone)
    {
        var clip = AudioClip.Decode(Fixture(file), file, out var error);
        Assert.True(clip is not null, error);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        // Two frames of slack either way, so the length need not match to the exact sample.
        Assert.InRange(clip.Samples, frames - 2, frames + 2);
        var data = new float[clip.Samples * channels];
        clip.GetData(data, 0);
        // Rising zero crossings of channel 0 count the cycles.
        int rises = 0;
        float peak = 0;
        // Samples are interleaved, so stepping by the channel count stays on channel 0, and
        // starting one frame in gives each sample a predecessor. A 1000 Hz tone over 400 frames at
        // 8000 Hz lasts 0.05 s and has about 50 rises, which divided by the length gives back
        // about 1000.
        for (int i = channels; i < data.Length; i += channels)
        {
            if (data[i - channels] < 0 && data[i] >= 0) rises++;
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }
        Assert.InRange(rises / clip.Length, tone * 0.9f, tone * 1.1f);
        Assert.InRange(peak, 0.65f, 1.0f); // SoX's full-scale sine, whatever the sample format
        if (channels == 2 && file.EndsWith(".wav", StringComparison.Ordinal))
        {
            // The second channel of s16-stereo carries 500 Hz: the channels stay apart.
            int right = 0;
            // Odd indexes are channel 1. Index 3 is its second sample, so i - 2 is the first.
            for (int i = 3; i < data.Length; i += 2) if (data[i - 2] < 0 && data[i] >= 0) right++;
            Assert.InRange(right / clip.Length, 450, 550);
        }
    }

    /// <summary>
    /// Builds a RIFF header, a format chunk and a data chunk. The RIFF size, byte rate and block
    /// align stay zero, and the row that must decode passes with them so. No padding byte is added,
    /// so data should have an even length.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, uint rate, ushort bits, byte[] data, int fmtSize = 16, bool dataFirst = false, uint? claimed = null)
    {
        var fmt = new byte[8 + fmtSize];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)fmtSize);
        // A shorter chunk has no room for these fields: with a size of 8 the array is 16 bytes
        // long, and writing the bit depth at offset 22 would throw.
        if (fmtSize >= 16)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), format);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(10), channels);
            BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(12), rate);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(22), bits);
        }
        var chunk = new byte[8 + data.Length];
        "data"u8.CopyTo(chunk);
        // The claimed size changes only the header field; the bytes that follow are still just the
        // data given.
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), claimed ?? (uint)data.Length);
        data.CopyTo(chunk, 8);
        var body = dataFirst ? chunk.Concat(fmt) : fmt.Concat(chunk);
        return "RIFF"u8.ToArray().Concat(new byte[4]).Concat("WAVE"u8.ToArray()).Concat(body).ToArray();
    }

    /// <summary>
    /// The third value is a part of the expected error text, or null when the bytes must decode
    /// after all.
    /// </summary>
    public static TheoryData<string, byte[], string?> Broken => new()
    {
        { "not a sound file", "hello"u8.ToArray(), "not a WAV or Ogg Vorbis file" },
        { "a RIFF without chunks", "RIFF\0\0\0\0WAVE"u8.ToArray(), "no format chunk" },
        { "data before its format", Wav(1, 1, 8000, 16, new byte[4], dataFirst: true), "data comes before its format" },
        { "format chunk too short", Wav(1, 1, 8000, 16, new byte[4], fmtSize: 8), "too short" },
        { "ADPCM", Wav(2, 1, 8000, 4, new byte[4]), "encoding 2 with 4 bits is not supported" },
        { "no channels", Wav(1, 0, 8000, 16, new byte[4]), "channel count 0" },
        { "rate zero", Wav(1, 1, 0, 16, new byte[4]), "sample rate 0" },
        { "an Ogg page of junk", "OggS"u8.ToArray().Concat(new byte[60]).ToArray(), "Ogg Vorbis file could not be read" },
        // A data chunk that claims more than the file holds gives what is there (streamed writers do this).
        { "data chunk size past the end", Wav(1, 1, 8000, 16, [0, 0x40, 0, 0xC0], claimed: 0xFFFFFFFF), null },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_give_a_reason_instead_of_a_clip(string why, byte[] bytes, string? reason)
    {
        var clip = AudioClip.Decode(bytes, why, out var error);
        if (reason is null)
        {
            Assert.NotNull(clip);
            var d = new float[2];
            clip.GetData(d, 0);
            // The little-endian bytes 0, 0x40 are 16384, and 16384 / 32768 = 0.5; 0, 0xC0 are
            // -16384, giving -0.5.
            Assert.Equal([0.5f, -0.5f], d);
            return;
        }
        Assert.Null(clip);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Offsets count frames, not floats. Writing four floats at frame 3 puts 1, 2 at indexes 6 and
    /// 7 and wraps 3, 4 to indexes 0 and 1. Offset 9 lands on frame 9 mod 4 = 1, and -1 on frame 3.
    /// Ten floats are five frames, so the fifth overwrites the first.
    /// </summary>
    public static TheoryData<string, int, float[], int, float[]> Wraps => new()
    {
        // stereo clip of 4 frames, written at a frame offset, then read whole from frame 0
        { "inside the clip", 1, [1, 2, 3, 4], 0, [0, 0, 1, 2, 3, 4, 0, 0] },
        { "past the end wraps to the start", 3, [1, 2, 3, 4], 0, [3, 4, 0, 0, 0, 0, 1, 2] },
        { "offsets beyond the length wrap", 9, [1, 2], 0, [0, 0, 1, 2, 0, 0, 0, 0] },
        { "negative offsets count back from the end", -1, [1, 2], 0, [0, 0, 0, 0, 0, 0, 1, 2] },
        { "longer than the clip goes round again", 0, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], 0, [9, 10, 3, 4, 5, 6, 7, 8] },
        { "reading from an offset wraps too", 0, [1, 2, 3, 4, 5, 6, 7, 8], 3, [7, 8, 1, 2, 3, 4, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void SetData_and_GetData_wrap_around_the_clip(string why, int writeAt, float[] write, int readAt, float[] expected)
    {
        var clip = AudioClip.Create("ring", 4, 2, 8000);
        Assert.True(clip.SetData(write, writeAt));
        var got = new float[8];
        Assert.True(clip.GetData(got, readAt));
        Assert.True(expected.SequenceEqual(got), $"{why}: read {string.Join(",", got)}");
        // A clip without frames has nothing to wrap around, so the read reports false.
        Assert.False(AudioClip.Create("empty", 0, 1, 8000).GetData(got, 0));
    }

    [Fact]
    public async Task A_web_reply_decodes_as_a_clip()
    {
        int port = Loopback.FreeTcpPort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // The server runs as a task because the test itself has to keep stepping the host, which
        // RunUntil does until the request is done.
        var serve = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            var body = Fixture("tone-440-stereo.ogg");
            ctx.Response.ContentType = "audio/ogg";
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        var req = WebRequest.Get($"http://127.0.0.1:{port}/voice/step1.ogg");
        Assert.True(Host.RunUntil(() => req.IsDone));
        // Awaiting the task brings any exception from the server side into the test.
        await serve;
        var clip = req.GetAudioClip();
        Assert.NotNull(clip);
        // The name comes from the last part of the URL without its extension, not from the fixture
        // that was served.
        Assert.Equal("step1", clip.Name);
        Assert.Equal(2, clip.Channels);
    }
}
