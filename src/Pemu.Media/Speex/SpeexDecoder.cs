namespace Pemu.Media.Speex;

/// <summary>
/// A Speex decoder for one band, perceptual enhancement on unless asked otherwise. Not thread-safe: one owner decodes.
/// </summary>
public sealed unsafe class SpeexDecoder : IDisposable
{
    private IntPtr m_State;
    private readonly IntPtr m_Bits;

    public SpeexDecoder(SpeexBandMode mode, bool enhance = true)
    {
        Mode = mode;
        var m = SpeexNative.speex_lib_get_mode((int)mode);
        if (m == IntPtr.Zero) throw new ArgumentOutOfRangeException(nameof(mode));
        m_State = SpeexNative.speex_decoder_init(m);
        m_Bits = SpeexNative.NewBits();
        int v = enhance ? 1 : 0;
        SpeexNative.speex_decoder_ctl(m_State, SpeexNative.SET_ENH, &v);
        SpeexNative.speex_decoder_ctl(m_State, SpeexNative.GET_FRAME_SIZE, &v);
        FrameSize = v;
        SpeexNative.speex_decoder_ctl(m_State, SpeexNative.GET_SAMPLING_RATE, &v);
        SampleRate = v;
    }

    public SpeexBandMode Mode { get; }
    public int FrameSize { get; }
    public int SampleRate { get; }

    internal IntPtr State => m_State;

    /// <summary>
    /// Decodes every frame of one packet into <paramref name="output"/> from its start; returns the samples written.
    /// Stops at the packet's end, at a damaged frame, or when <paramref name="output"/> has no room for another frame.
    /// </summary>
    public int Decode(ReadOnlySpan<byte> packet, Span<short> output)
    {
        ObjectDisposedException.ThrowIf(m_State == IntPtr.Zero, this);
        if (packet.IsEmpty) return 0;
        fixed (byte* p = packet) SpeexNative.speex_bits_read_from(m_Bits, p, packet.Length);
        int n = 0;
        fixed (short* o = output)
        {
            while (output.Length - n >= FrameSize)
            {
                // Fewer bits than a frame header is the byte padding at the end.
                if (SpeexNative.speex_bits_remaining(m_Bits) < 5) break;
                if (SpeexNative.speex_decode_int(m_State, m_Bits, o + n) != 0) break;
                if (SpeexNative.speex_bits_remaining(m_Bits) < 0) break; // ran past the end: a damaged frame
                n += FrameSize;
            }
        }
        return n;
    }

    /// <summary>One frame made up for a lost packet (the codec's concealment).</summary>
    public void DecodeLost(Span<short> frame)
    {
        ObjectDisposedException.ThrowIf(m_State == IntPtr.Zero, this);
        if (frame.Length < FrameSize) throw new ArgumentException("one frame is " + FrameSize + " samples", nameof(frame));
        fixed (short* o = frame) SpeexNative.speex_decode_int(m_State, IntPtr.Zero, o);
    }

    /// <summary>The band for a sample rate: narrow up to 8000, wide up to 16000, ultra-wide above.</summary>
    public static SpeexBandMode BandFor(int sampleRate) =>
        sampleRate <= 8000 ? SpeexBandMode.Narrow : sampleRate <= 16000 ? SpeexBandMode.Wide : SpeexBandMode.UltraWide;

    public void Dispose()
    {
        if (m_State == IntPtr.Zero) return;
        SpeexNative.speex_decoder_destroy(m_State);
        SpeexNative.FreeBits(m_Bits);
        m_State = IntPtr.Zero;
    }
}
