namespace Pemu.Media.Speex;

/// <summary>
/// A Speex encoder for one band. <see cref="Encode"/> turns whole frames of 16-bit samples into one packet of
/// frames back to back. Not thread-safe: one owner encodes.
/// </summary>
public sealed unsafe class SpeexEncoder : IDisposable
{
    private IntPtr m_State;
    private readonly IntPtr m_Bits;

    public SpeexEncoder(SpeexBandMode mode, int quality = 8)
    {
        Mode = mode;
        var m = SpeexNative.speex_lib_get_mode((int)mode);
        if (m == IntPtr.Zero) throw new ArgumentOutOfRangeException(nameof(mode));
        m_State = SpeexNative.speex_encoder_init(m);
        m_Bits = SpeexNative.NewBits();
        int v;
        SpeexNative.speex_encoder_ctl(m_State, SpeexNative.GET_FRAME_SIZE, &v);
        FrameSize = v;
        SpeexNative.speex_encoder_ctl(m_State, SpeexNative.GET_SAMPLING_RATE, &v);
        SampleRate = v;
        Quality = quality;
    }

    public SpeexBandMode Mode { get; }

    /// <summary>Samples in one frame (160, 320 or 640).</summary>
    public int FrameSize { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>0 (smallest) to 10 (best).</summary>
    public int Quality
    {
        get => m_Quality;
        set
        {
            if (value is < 0 or > 10) throw new ArgumentOutOfRangeException(nameof(value), "Speex quality runs from 0 to 10");
            int q = value;
            SpeexNative.speex_encoder_ctl(m_State, SpeexNative.SET_QUALITY, &q);
            m_Quality = value;
        }
    }
    private int m_Quality;

    /// <summary>
    /// Encodes the whole frames of <paramref name="samples"/> (a trailing part frame is ignored) into
    /// <paramref name="output"/>; returns the bytes written. One packet: the frames back to back, padded to a byte.
    /// </summary>
    public int Encode(ReadOnlySpan<short> samples, Span<byte> output)
    {
        ObjectDisposedException.ThrowIf(m_State == IntPtr.Zero, this);
        int frames = samples.Length / FrameSize;
        if (frames == 0) return 0;
        SpeexNative.speex_bits_reset(m_Bits);
        var frame = new short[FrameSize];
        fixed (short* f = frame)
        {
            for (int i = 0; i < frames; i++)
            {
                // The encoder works in place on its input; keep the caller's samples intact.
                samples.Slice(i * FrameSize, FrameSize).CopyTo(frame);
                SpeexNative.speex_encode_int(m_State, f, m_Bits);
            }
        }
        fixed (byte* o = output) return SpeexNative.speex_bits_write(m_Bits, o, output.Length);
    }

    /// <summary>Encodes exactly one frame into its own packet.</summary>
    public byte[] EncodeFrame(ReadOnlySpan<short> frame)
    {
        if (frame.Length != FrameSize) throw new ArgumentException("one frame is " + FrameSize + " samples", nameof(frame));
        var buf = new byte[FrameSize * 2];
        int n = Encode(frame, buf);
        return buf[..n];
    }

    public void Dispose()
    {
        if (m_State == IntPtr.Zero) return;
        SpeexNative.speex_encoder_destroy(m_State);
        SpeexNative.FreeBits(m_Bits);
        m_State = IntPtr.Zero;
    }
}
