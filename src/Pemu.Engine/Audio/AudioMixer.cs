namespace Pemu.Engine.Audio;

/// <summary>The output side of audio, for the window's device: whether there is one, and the stereo mix of every playing source.</summary>
public static class AudioMixer
{
    /// <summary>The device the window opened; "none" when sound goes nowhere (no sound card, or no window).</summary>
    public static string DeviceName { get; set; } = "none";
    public static bool HasDevice => DeviceName != "none";

    /// <summary>
    /// Adds the playing sources into an interleaved stereo buffer at the given rate (the buffer is cleared first).
    /// Each voice reads from its own cursor with linear interpolation, so clips of any rate and pitch mix.
    /// </summary>
    public static void Mix(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        if (AudioListener.Pause || outputRate <= 0) return;
        float master = Math.Clamp(AudioListener.Volume, 0, 1);
        int frames = stereo.Length / 2;
        var live = AudioSource.Live;
        lock (live)
        {
            foreach (var s in live)
            {
                if (s.m_Voice is { } v && s.IsPlaying && !s.Paused && !s.Delayed) MixVoice(v, stereo, frames, outputRate, master, s.Loop);
                foreach (var o in s.m_OneShots) MixVoice(o, stereo, frames, outputRate, master, false);
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static void MixVoice(AudioSource.Voice v, Span<float> stereo, int frames, int rate, float master, bool loop)
    {
        if (v.Finished) return;
        var s = v.Owner;
        var clip = v.Clip;
        var data = clip.Data;
        int ch = clip.Channels, n = clip.Samples;
        if (n == 0) { v.Finished = true; return; }
        float gain = s.Mute ? 0 : Math.Clamp(s.Volume * v.VolumeScale, 0, 1) * master;
        float pan = Math.Clamp(s.PanStereo, -1, 1);
        float gl = gain * MathF.Min(1, 1 - pan), gr = gain * MathF.Min(1, 1 + pan);
        double step = (double)clip.Frequency * Math.Max(0.01f, s.Pitch) / rate;
        double cur = v.Cursor;
        for (int f = 0; f < frames; f++)
        {
            if (cur >= n)
            {
                if (!loop) { v.Finished = true; break; }
                cur %= n;
            }
            int i0 = (int)cur;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(cur - i0);
            float l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * t;
            float r = ch > 1 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * t : l;
            stereo[2 * f] += l * gl;
            stereo[2 * f + 1] += r * gr;
            cur += step;
        }
        v.Cursor = cur;
    }
}
