using Pemu.Engine.Audio;

namespace Pemu.Media.Capture;

/// <summary>One microphone (or what stands in for one): records mono sound into a clip.</summary>
public interface IMicrophoneDevice
{
    string Name { get; }

    /// <summary>Starts recording into a new clip of <paramref name="lengthSamples"/> at <paramref name="sampleRate"/>.</summary>
    MicrophoneRecording Start(int sampleRate, int lengthSamples, bool loop);
}

/// <summary>
/// A recording in progress: the clip the samples go into and the position the next sample will be written at. The
/// position is published after the samples before it are written, so a reader that stays behind it reads whole data.
/// </summary>
public abstract class MicrophoneRecording : IDisposable
{
    private int m_Position;
    private volatile bool m_Recording = true;

    protected MicrophoneRecording(AudioClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
    }

    public AudioClip Clip { get; }
    public bool Loop { get; }

    /// <summary>Where the next sample goes, in samples from the clip's start.</summary>
    public virtual int Position => Volatile.Read(ref m_Position);

    public bool IsRecording => m_Recording;

    /// <summary>Writes captured samples at the position and moves it on; a recording that does not loop stops at the end.</summary>
    protected void Append(ReadOnlySpan<float> samples)
    {
        if (!m_Recording || samples.IsEmpty) return;
        int pos = m_Position, length = Clip.Samples;
        if (!Loop && pos + samples.Length >= length)
        {
            samples = samples[..(length - pos)];
            m_Recording = false;
        }
        Clip.SetData(samples, pos);
        Volatile.Write(ref m_Position, (pos + samples.Length) % length);
    }

    /// <summary>Stops recording; the clip keeps what was recorded.</summary>
    public void Dispose()
    {
        m_Recording = false;
        Stop();
        GC.SuppressFinalize(this);
    }

    protected abstract void Stop();
}
