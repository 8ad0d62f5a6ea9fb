/*
 * Decodes a whole Ogg Vorbis file held in memory by pulling interleaved floats from NVorbis block
 * by block until a read returns nothing. Failures come back as null with a message in error,
 * except running out of memory, which is thrown on.
 */
namespace Pemu.Engine.Audio;

/// <summary>Ogg Vorbis through NVorbis, decoded whole.</summary>
internal static class OggDecoder
{
    public static AudioClip? Decode(byte[] bytes, string name, out string error)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 16 || rate < 1) { error = $"Ogg Vorbis stream with {channels} channels at {rate} Hz is not supported"; return null; }
            // TotalSamples counts per channel, so it is multiplied by the channels; the cap keeps
            // the stream's claimed length from reserving more than the limit.
            var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, AudioClip.MaxDecodedValues) : 1 << 16);
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                // Tested before the append, so the list never grows past the limit.
                if (all.Count + n > AudioClip.MaxDecodedValues) { error = $"Ogg Vorbis file is longer than the {AudioClip.MaxDecodedValues} samples allowed"; return null; }
                all.AddRange(buf.AsSpan(0, n));
            }
            error = "";
            return AudioClip.FromInterleaved(name, all.ToArray(), channels, rate);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = "Ogg Vorbis file could not be read: " + ex.Message;
            return null;
        }
    }
}
