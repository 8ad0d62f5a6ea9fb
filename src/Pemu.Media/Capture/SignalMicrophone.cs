using Pemu.Engine;
using Pemu.Engine.Audio;

namespace Pemu.Media.Capture;

/// <summary>
/// A stand-in microphone that "hears" a given signal (a tone, or the samples of a sound file) at the pace of the
/// engine clock, so a recording under a manual clock is the same every run. After the signal it hears silence.
/// </summary>
public sealed class SignalMicrophone : IMicrophoneDevice
{
    private readonly Func<int, int, float> m_Sample;

    /// <param name="sample">the signal's value at a sample index for a sample rate</param>
    public SignalMicrophone(string name, Func<int, int, float> sample)
    {
        Name = name;
        m_Sample = sample;
    }

    public string Name { get; }

    /// <summary>A steady sine tone.</summary>
    public static SignalMicrophone Tone(double hertz, float amplitude = 0.5f, string name = "Tone") =>
        new(name, (i, rate) => amplitude * (float)Math.Sin(2 * Math.PI * hertz * i / rate));

    /// <summary>The first channel of a decoded clip (a WAV or Ogg file), resampled to the recording's rate.</summary>
    public static SignalMicrophone FromClip(AudioClip source, string? name = null)
    {
        var data = new float[source.Samples * source.Channels];
        source.GetData(data, 0);
        int channels = source.Channels, frames = source.Samples, from = source.Frequency;
        return new SignalMicrophone(name ?? source.Name, (i, rate) =>
        {
            double t = (double)i * from / rate;
            int a = (int)t;
            if (a >= frames) return 0f;
            int b = Math.Min(a + 1, frames - 1);
            float f = (float)(t - a);
            return data[a * channels] * (1 - f) + data[b * channels] * f;
        });
    }

    public MicrophoneRecording Start(int sampleRate, int lengthSamples, bool loop) =>
        new ClockRecording(AudioClip.Create("Microphone " + Name, lengthSamples, 1, sampleRate), loop, m_Sample);

    private sealed class ClockRecording : MicrophoneRecording
    {
        private readonly Func<int, int, float> m_Sample;
        private readonly double m_Start = Time.Now;
        private readonly float[] m_Chunk = new float[4096];
        private long m_Heard;

        public ClockRecording(AudioClip clip, bool loop, Func<int, int, float> sample) : base(clip, loop) => m_Sample = sample;

        public override int Position
        {
            get
            {
                // Hear what the clock says has passed since the recording started.
                long due = (long)Math.Floor((Time.Now - m_Start) * Clip.Frequency + 1e-6);
                while (IsRecording && m_Heard < due)
                {
                    int n = (int)Math.Min(m_Chunk.Length, due - m_Heard);
                    for (int i = 0; i < n; i++) m_Chunk[i] = m_Sample((int)(m_Heard + i), Clip.Frequency);
                    Append(m_Chunk.AsSpan(0, n));
                    m_Heard += n;
                }
                return base.Position;
            }
        }

        protected override void Stop() { }
    }
}
