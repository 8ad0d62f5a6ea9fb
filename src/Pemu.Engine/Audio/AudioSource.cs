using Pemu.Engine.Rendering;

namespace Pemu.Engine.Audio;

/// <summary>
/// Plays a clip: play, stop, pause, loop, volume, pitch. The play position follows the frame clock, so
/// <see cref="IsPlaying"/> and <see cref="TimeSamples"/> are the same with a sound card and without one; the
/// window's mixer sends the sound to the device where there is one. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const string SystemKey = "audio";
    private static readonly List<AudioSource> s_Live = new();
    private static AudioSource[] s_Step = new AudioSource[16];
    private static bool s_Registered;

    static AudioSource() => StaticResets.Register(() => { lock (s_Live) s_Live.Clear(); });

    [SerializeField] private AudioClip? m_Clip;
    private double m_Position; // sample frames, fractional
    private bool m_Playing, m_Paused;
    private float m_Delay;
    internal Voice? m_Voice;
    internal readonly List<Voice> m_OneShots = new();

    public bool Loop;
    public float Volume = 1f;
    /// <summary>Playback rate: 2 plays an octave up in half the time.</summary>
    public float Pitch = 1f;
    public bool Mute;
    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake = true;
    /// <summary>Kept for the scene's settings; there are no effects to bypass.</summary>
    public bool BypassEffects;
    /// <summary>−1 left … 1 right.</summary>
    public float PanStereo;
    /// <summary>Kept for the scene's settings; every source plays as a flat 2D sound.</summary>
    public float SpatialBlend;

    /// <summary>The sound that plays; giving another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(value, m_Clip)) return;
            Stop();
            m_Clip = value;
        }
    }

    public bool IsPlaying => m_Playing && !m_Paused || m_OneShots.Count > 0;

    /// <summary>Play position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)m_Position;
        set => Seek(value);
    }

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => m_Clip is { Frequency: > 0 } c ? (float)(m_Position / c.Frequency) : 0f;
        set { if (m_Clip is { } c) Seek(value * c.Frequency); }
    }

    private void Seek(double frames)
    {
        if (m_Clip is null || m_Clip.Samples == 0) { m_Position = 0; return; }
        m_Position = Math.Clamp(frames, 0, m_Clip.Samples - 1);
        if (m_Voice is not null) m_Voice.Cursor = m_Position;
    }

    internal static List<AudioSource> Live => s_Live;

    protected internal override void OnEnable()
    {
        if (!s_Registered) { World.RegisterSystem(SystemKey, FramePhase.EarlyUpdate, StepAll); s_Registered = true; }
        lock (s_Live) if (!s_Live.Contains(this)) s_Live.Add(this);
        if (PlayOnAwake && m_Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        m_OneShots.Clear();
        lock (s_Live) s_Live.Remove(this);
    }

    /// <summary>Plays the clip from the current position (the start, unless set); a playing source starts again from the start.</summary>
    public void Play()
    {
        if (m_Clip is null || m_Clip.Samples == 0 || !IsActiveAndEnabled) return;
        if (m_Playing && !m_Paused) m_Position = 0;
        m_Playing = true;
        m_Paused = false;
        m_Delay = 0;
        m_Voice = new Voice(m_Clip, m_Position, this);
    }

    /// <summary>Plays after a delay in seconds.</summary>
    public void PlayDelayed(float seconds)
    {
        Play();
        if (m_Playing) m_Delay = MathF.Max(0, seconds);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_Position = 0;
        m_Voice = null;
    }

    public void Pause() { if (m_Playing) m_Paused = true; }
    public void UnPause() => m_Paused = false;

    /// <summary>Plays a clip once over whatever the source plays, at a share of its volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null || clip.Samples == 0 || !IsActiveAndEnabled) return;
        m_OneShots.Add(new Voice(clip, 0, this) { VolumeScale = volumeScale, OneShot = true });
    }

    private static void StepAll()
    {
        int n = LiveSnapshot.Take(s_Live, ref s_Step);
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < n; i++)
        {
            s_Step[i].Advance(dt);
            s_Step[i] = null!;
        }
    }

    /// <summary>Moves the play position on by <paramref name="dt"/> seconds and ends a run that reached the end.</summary>
    internal void Advance(float dt)
    {
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var v = m_OneShots[i];
            v.Position += dt * v.Clip.Frequency * Pitch;
            if (v.Position >= v.Clip.Samples) m_OneShots.RemoveAt(i);
        }
        if (!m_Playing || m_Paused || m_Clip is null) return;
        if (m_Delay > 0)
        {
            m_Delay -= dt;
            if (m_Delay > 0) return;
            dt = -m_Delay;
            m_Delay = 0;
        }
        m_Position += dt * m_Clip.Frequency * Pitch;
        if (m_Position >= m_Clip.Samples)
        {
            if (Loop) m_Position %= m_Clip.Samples;
            else Stop();
        }
    }

    internal bool Delayed => m_Delay > 0;
    internal bool Paused => m_Paused;

    /// <summary>What the mixer reads for one playing clip: its own cursor, which runs a buffer ahead of the play position.</summary>
    internal sealed class Voice(AudioClip clip, double start, AudioSource owner)
    {
        public readonly AudioClip Clip = clip;
        public readonly AudioSource Owner = owner;
        public double Cursor = start;
        public double Position; // one-shots: their own play position
        public float VolumeScale = 1f;
        public bool OneShot;
        public bool Finished;
    }
}

/// <summary>Where sound is heard: the master volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    static AudioListener() => StaticResets.Register(() => { Volume = 1f; Pause = false; });

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume { get; set; } = 1f;
    public static bool Pause { get; set; }
}
