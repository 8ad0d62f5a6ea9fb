/*
 * Checks audio sources without a sound card, in two ways: the host's frame clock moves playback
 * forward for the timing tests, and direct calls to AudioMixer.Mix fill a buffer whose values can
 * be compared. Dc makes clips of one constant value, so a mixed sample is simply the sum of each
 * value times its gains. At 1000 Hz a frame is a millisecond, which keeps positions easy to work
 * out.
 */
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Audio;

public class AudioSourceTests : EngineTestBase
{
    /// <summary>A mono clip of constant value, one second at 1000 Hz.</summary>
    private static AudioClip Dc(float value, int frames = 1000, int rate = 1000)
    {
        var c = AudioClip.Create("dc", frames, 1, rate);
        c.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return c;
    }

    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_by_the_frame_clock_without_a_sound_card()
    {
        Assert.False(AudioMixer.HasDevice);
        var s = Source(Dc(0.1f));
        s.Play();
        Assert.True(s.IsPlaying);
        Host.RunFor(0.5f, 0.1f);
        Assert.Equal(500, s.TimeSamples);
        Assert.Equal(0.5f, s.Time, 3);
        s.Pause();
        Host.RunFor(1f, 0.1f);
        s.UnPause();
        Assert.Equal(500, s.TimeSamples);
        // The pause did not advance the position, so 0.5 s + 0.6 s passes the 1 s end; the source
        // then stops and rewinds to 0.
        Host.RunFor(0.6f, 0.1f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.TimeSamples);
    }

    /// <summary>
    /// Each change is applied after Play. Pitch scales the clip time used: 0.6 s at pitch 2 is 1.2
    /// s and past the end, while 1.5 s at pitch 0.5 is only 0.75 s.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, float, bool> Runs => new()
    {
        // after playing for 'seconds' of a 1 s clip: still playing?
        { "looping goes on", s => s.Loop = true, 2.5f, true },
        { "double pitch ends in half the time", s => s.Pitch = 2, 0.6f, false },
        { "half pitch is still going", s => s.Pitch = 0.5f, 1.5f, true },
        { "paused is not playing", s => s.Pause(), 3, false },
        { "stopped is stopped", s => s.Stop(), 0.1f, false },
        { "disabling stops", s => s.Enabled = false, 0.1f, false },
        { "another clip stops the one playing", s => s.Clip = Dc(0), 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Sources_loop_pitch_pause_and_stop(string why, Action<AudioSource> change, float seconds, bool playing)
    {
        var s = Source(Dc(0.1f));
        s.Play();
        change(s);
        Host.RunFor(seconds, 0.1f);
        Assert.True(s.IsPlaying == playing, $"{why}: IsPlaying is {s.IsPlaying}");
    }

    [Fact]
    public void Play_on_awake_starts_a_source_whenever_it_is_enabled()
    {
        var o = new SceneObject("Speaker", active: false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = Dc(0.1f);
        Assert.False(s.IsPlaying);
        // PlayOnAwake keeps its default here, and playback must begin during activation, since no
        // frame runs before the check.
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void The_mixer_adds_sources_with_their_volume_pan_and_rate()
    {
        var a = Source(Dc(0.5f));
        a.Volume = 0.5f;
        a.Play();
        var b = Source(Dc(0.2f, 4, 500)); // 4 frames at half the output rate: 8 output frames
        b.PanStereo = 1;                   // right only
        b.Play();
        // Ten stereo frames, interleaved: even indexes are left, odd ones right.
        var out1 = new float[2 * 10];
        AudioMixer.Mix(out1, 1000);
        Assert.Equal(0.25f, out1[0], 5);                 // left: a only
        Assert.Equal(0.45f, out1[1], 5);                 // right: a and b
        Assert.Equal(0.25f + 0f, out1[2 * 9], 5);        // b has ended after 8 frames
        AudioListener.Volume = 0.5f;
        // The same buffer is reused, and 0.5 × 0.5 × 0.5 = 0.125 comes out only if Mix overwrites
        // the old 0.25 instead of adding to it.
        AudioMixer.Mix(out1, 1000);
        Assert.Equal(0.125f, out1[0], 5);
        a.Mute = true;
        AudioMixer.Mix(out1, 1000);
        // Silence on both sides also requires b to have finished, because only a is muted.
        Assert.All(out1, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shots_play_over_the_source_and_end_by_themselves()
    {
        var s = Source(Dc(0.1f));
        s.PlayOneShot(Dc(0.3f, 200), 0.5f);
        Assert.True(s.IsPlaying);
        var buf = new float[2];
        AudioMixer.Mix(buf, 1000);
        // 0.3 × 0.5 = 0.15; the source's own clip was never started, or its 0.1 would be added.
        Assert.Equal(0.15f, buf[0], 5);
        // The one-shot has 200 frames at 1000 Hz, so it is over after 0.2 s.
        Host.RunFor(0.3f, 0.1f);
        Assert.False(s.IsPlaying);
    }
}
