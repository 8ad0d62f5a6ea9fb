/*
 * Turns the bytes of a WAV file into a clip of interleaved floats. Decode walks the chunks,
 * remembers what the format chunk says and hands the first data chunk to Samples, which checks the
 * format and converts each value. The format chunk therefore has to come before the data, and
 * chunks of other kinds are stepped over. Failures return null with the reason in error.
 */
using System.Buffers.Binary;

namespace Pemu.Engine.Audio;

/// <summary>RIFF WAVE: PCM of 8, 16, 24 or 32 bits, 32- or 64-bit float, plain or in the extensible format.</summary>
internal static class WavDecoder
{
    public static AudioClip? Decode(ReadOnlySpan<byte> b, string name, out string error)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFmt = false;
        // Chunks begin after the 12-byte RIFF header: tag, size and WAVE tag.
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            // A data chunk may claim more than the file holds (streamed writers); take what is there.
            int avail = (int)Math.Min(size, (uint)(b.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) { error = "WAV format chunk is too short"; return null; }
                var f = b.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped so the cast cannot turn negative; Samples then refuses the capped rate as
                // too high.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    if (avail < 26) { error = "WAV extensible format chunk is too short"; return null; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // the sub-format GUID starts with the tag
                }
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) { error = "WAV data comes before its format"; return null; }
                return Samples(b.Slice(body, avail), name, format, channels, rate, bits, out error);
            }
            // With the body at 20 and a size of 5, the next chunk starts at 26. The sum is a long
            // because a size near the uint limit would overflow an int.
            long next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFmt ? "WAV file has no data chunk" : "WAV file has no format chunk";
        return null;
    }

    private static AudioClip? Samples(ReadOnlySpan<byte> d, string name, int format, int channels, int rate, int bits, out string error)
    {
        error = "";
        if (channels is < 1 or > 16) { error = $"WAV channel count {channels} is not supported"; return null; }
        if (rate is < 1 or > 768000) { error = $"WAV sample rate {rate} is not supported"; return null; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits is 32 or 64;
        if (!pcm && !flt) { error = $"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32/64 are)"; return null; }
        int bytes = bits / 8;
        int frame = bytes * channels;
        // The division drops an incomplete last frame: 10 bytes of 16-bit stereo have 4-byte
        // frames, so 2 frames are read and 2 bytes ignored.
        long frames = d.Length / frame;
        if (frames * channels > AudioClip.MaxDecodedValues) { error = $"WAV file is longer than the {AudioClip.MaxDecodedValues} samples allowed"; return null; }
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++)
        {
            var s = d.Slice(i * bytes, bytes);
            // Integers are scaled to -1 up to just below 1. 8-bit samples are unsigned around 128,
            // so 0 gives -1 and 128 gives 0. For 24 bits the sbyte cast on the top byte carries
            // the sign: bytes 00 00 80 make -8388608, which gives -1. Float samples keep their
            // value, even beyond 1.
            data[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.FromInterleaved(name, data, channels, rate);
    }
}
