namespace Pemu.Engine.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats in −1..1, a number of channels and a sample rate. Offsets and
/// lengths in samples count sample frames (one value per channel), and reading or writing past the end wraps to the start.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] m_Data;

    /// <summary>Upper bound of decoded values (all channels), so a hostile file cannot take all memory: 10 minutes of 48 kHz stereo.</summary>
    public static int MaxDecodedValues { get; set; } = 48000 * 2 * 600;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        m_Data = new float[checked(samples * channels)];
    }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; private init; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The samples themselves (interleaved); the mixer reads them as they are.</summary>
    internal float[] Data => m_Data;

    /// <summary>Changes whenever <see cref="SetData"/> writes.</summary>
    public int Version { get; private set; }

    /// <summary>A silent clip of the given size.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>Writes interleaved samples starting at a sample frame; what passes the end is written from the start. False for an empty clip.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        int total = m_Data.Length;
        if (total == 0) return false;
        int pos = Wrap((long)offsetSamples * Channels, total);
        int i = 0;
        while (i < data.Length)
        {
            int n = Math.Min(data.Length - i, total - pos);
            data.Slice(i, n).CopyTo(m_Data.AsSpan(pos, n));
            i += n;
            pos = 0;
        }
        Version++;
        return true;
    }

    public bool SetData(float[] data, int offsetSamples) => SetData(data.AsSpan(), offsetSamples);

    /// <summary>Reads interleaved samples from a sample frame on; reading past the end goes on from the start. False for an empty clip.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        int total = m_Data.Length;
        if (total == 0) return false;
        int pos = Wrap((long)offsetSamples * Channels, total);
        int i = 0;
        while (i < data.Length)
        {
            int n = Math.Min(data.Length - i, total - pos);
            m_Data.AsSpan(pos, n).CopyTo(data.Slice(i, n));
            i += n;
            pos = 0;
        }
        return true;
    }

    public bool GetData(float[] data, int offsetSamples) => GetData(data.AsSpan(), offsetSamples);

    private static int Wrap(long v, int total) => (int)(((v % total) + total) % total);

    /// <summary>Decodes WAV (PCM 8/16/24/32-bit, float) or Ogg Vorbis by its header; null with a reason when it cannot.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name, out string error)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8))
            return WavDecoder.Decode(bytes, name, out error);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8))
            return OggDecoder.Decode(bytes.ToArray(), name, out error);
        error = "not a WAV or Ogg Vorbis file";
        return null;
    }

    public static AudioClip? Decode(byte[] bytes, string name = "AudioClip") => Decode(bytes, name, out _);

    /// <summary>A clip made from decoded interleaved samples (the decoders' common end).</summary>
    internal static AudioClip FromInterleaved(string name, float[] data, int channels, int frequency)
    {
        var c = new AudioClip(name, 0, channels, frequency) { Samples = data.Length / channels };
        c.m_Data = data.Length % channels == 0 ? data : data[..(c.Samples * channels)];
        return c;
    }
}
