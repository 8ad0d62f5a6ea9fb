using Pemu.Media.Speex;

namespace Pemu.Media.Tests;

public class SpeexTests
{
    [Theory]
    [InlineData(SpeexBandMode.Narrow, 8000, 160, 7)]
    [InlineData(SpeexBandMode.Wide, 16000, 320, 6)]
    [InlineData(SpeexBandMode.UltraWide, 32000, 640, 8)]
    public void A_tone_comes_back_with_its_length_and_pitch(SpeexBandMode mode, int rate, int frame, int quality)
    {
        using var enc = new SpeexEncoder(mode, quality);
        using var dec = new SpeexDecoder(mode);
        Assert.Equal((rate, frame), (enc.SampleRate, enc.FrameSize));
        Assert.Equal((rate, frame), (dec.SampleRate, dec.FrameSize));

        // 25 frames and a half: the part frame is not encoded.
        var input = AudioCheck.Tone(frame * 25 + frame / 2, rate);
        var packet = new byte[input.Length * 2];
        int bytes = enc.Encode(input, packet);
        Assert.InRange(bytes, 1, input.Length);

        var output = new short[input.Length * 2];
        int n = dec.Decode(packet.AsSpan(0, bytes), output);
        Assert.Equal(frame * 25, n);
        Assert.InRange(AudioCheck.Frequency(output.AsSpan(0, n), rate), 400, 480);
        Assert.InRange(AudioCheck.Rms(output.AsSpan(n / 4, n - n / 4)), 3000, 9000);
    }

    [Fact]
    public void Decoding_stops_at_a_full_output_and_at_an_empty_or_damaged_packet()
    {
        using var enc = new SpeexEncoder(SpeexBandMode.Narrow, 7);
        using var dec = new SpeexDecoder(SpeexBandMode.Narrow);
        var packet = new byte[2000];
        int bytes = enc.Encode(AudioCheck.Tone(160 * 4, 8000), packet);

        Assert.Equal(160 * 2, dec.Decode(packet.AsSpan(0, bytes), new short[160 * 2 + 100]));
        Assert.Equal(0, dec.Decode(ReadOnlySpan<byte>.Empty, new short[320]));
        // Cut in the middle of the second frame: only the whole first frame counts.
        Assert.Equal(160, dec.Decode(packet.AsSpan(0, bytes / 4 + 10), new short[160 * 4]));
        Assert.Throws<ArgumentOutOfRangeException>(() => enc.Quality = 11);
    }

    [Fact]
    public void The_jitter_buffer_hands_out_frames_in_order_and_conceals_what_is_missing()
    {
        using var enc = new SpeexEncoder(SpeexBandMode.Narrow, 7);
        using var dec = new SpeexDecoder(SpeexBandMode.Narrow);
        using var jitter = new SpeexJitterBuffer(dec);
        var tone = AudioCheck.Tone(160 * 9, 8000);
        var frame = new short[160];
        var heard = new List<short>();
        for (int p = 0; p < 3; p++)
        {
            var packet = new byte[2000];
            int bytes = enc.Encode(tone.AsSpan(p * 480, 480), packet);
            Assert.Equal(3, jitter.Put(packet.AsSpan(0, bytes)));
            for (int f = 0; f < 3; f++)
            {
                Assert.True(jitter.Get(frame), "frame " + f + " of packet " + p + " was there");
                heard.AddRange(frame);
            }
        }
        Assert.InRange(AudioCheck.Frequency(heard.ToArray(), 8000), 400, 480);
        Assert.False(jitter.Get(frame), "nothing more was put in");
        Assert.Equal(0, jitter.Put(new byte[] { 0xFF }));
    }
}
