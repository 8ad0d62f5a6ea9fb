namespace Pemu.Media.Speex;

/// <summary>
/// The codec's jitter buffer in front of one talker's decoder: packets go in as they arrive, frames come out one
/// at a time in order, with the codec's concealment standing in for a frame that is late or lost. Each packet
/// holds one or more frames back to back; its span is counted when it goes in. Not thread-safe: one owner.
/// </summary>
public sealed unsafe class SpeexJitterBuffer : IDisposable
{
    private IntPtr m_Jitter;
    private readonly SpeexDecoder m_Decoder;
    private readonly SpeexDecoder m_Counter;
    private readonly short[] m_Scratch;
    private byte[] m_Current = Array.Empty<byte>();
    private short[] m_CurrentFrames = Array.Empty<short>();
    private int m_CurrentCount, m_CurrentNext;
    private uint m_Timestamp;

    /// <summary>A buffer for <paramref name="decoder"/>, which it decodes with but does not own.</summary>
    public SpeexJitterBuffer(SpeexDecoder decoder)
    {
        m_Decoder = decoder;
        // Frame boundaries depend only on the bits, so a second decoder of the same band counts them without
        // disturbing the talker's decoder state.
        m_Counter = new SpeexDecoder(decoder.Mode, enhance: false);
        m_Scratch = new short[decoder.FrameSize * 64];
        m_Jitter = SpeexNative.jitter_buffer_init(decoder.FrameSize);
    }

    public int FrameSize => m_Decoder.FrameSize;

    /// <summary>Puts one packet in; returns the number of frames it holds (0 for a packet that holds none, which is dropped).</summary>
    public int Put(ReadOnlySpan<byte> packet)
    {
        ObjectDisposedException.ThrowIf(m_Jitter == IntPtr.Zero, this);
        int frames = m_Counter.Decode(packet, m_Scratch) / FrameSize;
        if (frames == 0) return 0;
        var p = new SpeexNative.JitterBufferPacket
        {
            len = (uint)packet.Length,
            timestamp = m_Timestamp,
            span = (uint)(frames * FrameSize),
        };
        fixed (byte* d = packet)
        {
            p.data = d;
            SpeexNative.jitter_buffer_put(m_Jitter, &p); // the buffer copies the bytes
        }
        m_Timestamp += p.span;
        return frames;
    }

    /// <summary>
    /// The next frame into <paramref name="frame"/> (at least <see cref="FrameSize"/> samples); false when it had to
    /// be made up because its packet is late or lost.
    /// </summary>
    public bool Get(Span<short> frame)
    {
        ObjectDisposedException.ThrowIf(m_Jitter == IntPtr.Zero, this);
        if (frame.Length < FrameSize) throw new ArgumentException("one frame is " + FrameSize + " samples", nameof(frame));
        bool real = true;
        if (m_CurrentNext < m_CurrentCount)
        {
            m_CurrentFrames.AsSpan(m_CurrentNext * FrameSize, FrameSize).CopyTo(frame);
            m_CurrentNext++;
        }
        else
        {
            // The buffer moves on by a whole packet when it hands one out, so it ticks once per packet fetched.
            if (Fetch())
            {
                m_CurrentFrames.AsSpan(0, FrameSize).CopyTo(frame);
                m_CurrentNext = 1;
            }
            else
            {
                m_Decoder.DecodeLost(frame);
                real = false;
            }
            SpeexNative.jitter_buffer_tick(m_Jitter);
        }
        return real;
    }

    private bool Fetch()
    {
        if (m_Current.Length < 4096) m_Current = new byte[4096];
        int ok;
        uint len;
        fixed (byte* d = m_Current)
        {
            var p = new SpeexNative.JitterBufferPacket { data = d, len = (uint)m_Current.Length };
            int offset;
            ok = SpeexNative.jitter_buffer_get(m_Jitter, &p, FrameSize, &offset);
            len = p.len;
        }
        if (ok != SpeexNative.JITTER_OK) return false;
        if (m_CurrentFrames.Length < m_Scratch.Length) m_CurrentFrames = new short[m_Scratch.Length];
        int n = m_Decoder.Decode(m_Current.AsSpan(0, (int)len), m_CurrentFrames);
        m_CurrentCount = n / FrameSize;
        if (m_CurrentCount == 0) return false;
        return true;
    }

    public void Dispose()
    {
        if (m_Jitter == IntPtr.Zero) return;
        SpeexNative.jitter_buffer_destroy(m_Jitter);
        m_Counter.Dispose();
        m_Jitter = IntPtr.Zero;
    }
}
