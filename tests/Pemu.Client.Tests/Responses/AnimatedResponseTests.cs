using Pemu.Client.Server;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Animation;
using Pemu.Engine.Audio;

namespace Pemu.Client.Tests.Responses;

/// <summary>Clip, colour, sound and 3D text responses, driven by shared properties under a manual clock.</summary>
public sealed class AnimatedResponseTests : ServerTestBase
{
    /// <summary>A one-second clip that moves its object from x 0 to x 10.</summary>
    private static AnimationClip Slide(string name = "Slide")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        return clip;
    }

    private static SceneObject Animated(string name, AnimationClip clip)
    {
        var o = new SceneObject(name);
        var animation = o.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(clip);
        return o;
    }

    [Theory]
    [InlineData("25", false, 0.25f)]
    [InlineData("25", true, 0.75f)]
    [InlineData("150", false, 1.5f)]
    [InlineData("-50", false, -0.5f)]
    public void Analog_animation_holds_the_clip_at_the_values_place_in_its_range(string value, bool reverse, float fraction)
    {
        var v = AddProperty<SharedVariable>("Valve", "Position", "0");
        (v.Minimum, v.Maximum) = (0, 100);
        var clip = Slide();
        var o = Animated("Stem", clip);
        var r = o.AddComponent<AnalogAnimateResponse>();
        (r.VarName, r.Anim, r.Reverse) = ("Valve.Position", clip, reverse);
        Host.Step();
        v.Set(value, true);
        Host.RunFor(0.5f);
        Assert.Equal((fraction, 0f), (r.ActiveAnim!.NormalizedTime, r.ActiveAnim.Speed));
        Assert.Equal(Math.Clamp(fraction, 0, 1) * 10, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Analog_animation_over_a_zero_range_steps_and_a_value_that_is_not_a_number_drops_it()
    {
        var v = AddProperty<SharedVariable>("Valve", "Position", "0");
        (v.Minimum, v.Maximum) = (0, 0);
        var clip = Slide();
        var r = Animated("Stem", clip).AddComponent<AnalogAnimateResponse>();
        (r.VarName, r.Anim) = ("Valve.Position", clip);
        Host.Step();
        Assert.Equal(0f, r.ActiveAnim!.NormalizedTime);
        v.Set("3", true);
        Assert.Equal(1f, r.ActiveAnim.NormalizedTime);
        v.Set("^", true);
        Assert.Empty(v.Users);
        Assert.Equal(1f, r.ActiveAnim.NormalizedTime);
    }

    [Fact]
    public void Animate_response_winds_down_once_on_its_value_and_back_up_at_twice_the_speed()
    {
        var p = AddProperty<SharedProperty>("Door", "Open", "0");
        var clip = Slide();
        var door = Animated("Door Leaf", clip);
        var r = new SceneObject("Door Logic").AddComponent<AnimateResponse>();
        (r.VarName, r.VarValue, r.Anim, r.Target) = ("Door.Open", "1", clip, door);
        Host.Step();
        var state = door.GetComponent<Animation>()![clip.Name]!;
        Assert.False(state.Enabled);                              // nothing drawn at start

        p.Set("1", true);
        Assert.Equal((true, 0f, 1f), (r.State, state.NormalizedTime, state.Speed));
        Host.RunFor(0.5f, 0.05f);
        p.Set("x", true);
        p.Set("1", true);                                         // already wound down: not restarted
        Assert.Equal(1f, state.Speed);
        Host.RunFor(1f, 0.05f);
        Assert.Equal(10f, door.Transform.LocalPosition.X, 3);

        p.Set("0", true);
        Assert.Equal((false, 1f, -2f), (r.State, state.NormalizedTime, state.Speed));
        Host.RunFor(0.6f, 0.05f);
        Assert.Equal(0f, door.Transform.LocalPosition.X, 3);
        p.Set("2", true);                                         // already wound up
        Assert.False(state.Enabled);
    }

    [Fact]
    public void State_colour_animation_recolours_at_once_while_up_and_after_winding_up_while_down()
    {
        var p = AddProperty<SharedProperty>("Pump", "State", "1");
        var clip = Slide();
        var o = Animated("Pump Body", clip);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        var r = o.AddComponent<StateColorAnimation>();
        (r.VarName, r.VarValue, r.Anim) = ("Pump.State", "1", clip);
        r.States = [new() { Value = "1", Color = Color.Green }, new() { Value = "2", Color = Color.Yellow }, new() { Value = "3", Color = Color.Red }];
        Host.Step();
        var material = renderer.Material!;
        Assert.Equal(Color.Green, material.Color);                 // drawn at start, running: not wound down
        Assert.False(r.State);

        p.Set("2", true);                                         // a fault: its colour at once, then wind down
        Assert.Equal(Color.Yellow, material.Color);
        Assert.True(r.State);
        Host.RunFor(1.2f, 0.05f);

        p.Set("3", true);                                         // while down: wind up first, then the colour
        Assert.True(r.NextColorWhenDone);
        Host.RunFor(0.5f, 0.05f);
        Assert.Equal(Color.Yellow, material.Color);
        Host.RunFor(0.6f, 0.05f);
        Assert.Equal(Color.Red, material.Color);
        Assert.False(r.NextColorWhenDone);
        var state = o.GetComponent<Animation>()![clip.Name]!;
        Assert.True(state.Speed > 0);                             // and down again

        Host.RunFor(1.2f, 0.05f);
        p.Set("1", true);                                         // back to normal: wound up
        Assert.False(r.State);
        Assert.True(state.Speed < 0);
    }

    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, (int)(8000 * seconds), 1, 8000);

    private (SharedProperty P, AudioActiveWhen R, AudioSource Source) Machine(string onValue, bool startup, bool shutdown, string initial = "0")
    {
        var p = AddProperty<SharedProperty>("Compressor", "Running", initial);
        var o = new SceneObject("Compressor Body");
        var r = o.AddComponent<AudioActiveWhen>();
        (r.PropertyName, r.OnValue) = ("Compressor.Running", onValue);
        r.RunningSound = Tone("run", 1f);
        if (startup) r.StartupSound = Tone("start", 0.5f);
        if (shutdown) r.ShutdownSound = Tone("stop", 0.5f);
        Host.Step();
        return (p, r, r.SoundSource!);
    }

    [Fact]
    public void Audio_plays_the_start_up_sound_then_loops_the_running_sound_then_shuts_down()
    {
        var (p, r, source) = Machine("1", startup: true, shutdown: true);
        Assert.False(source.Enabled);                             // idle at start
        p.Set("1", true);
        Assert.Equal((1, "start", true, false), (r.State, source.Clip!.Name, source.IsPlaying, source.Loop));
        Host.RunFor(0.7f, 0.05f);
        Assert.Equal(("run", true, true), (source.Clip!.Name, source.IsPlaying, source.Loop));
        Host.RunFor(2f, 0.05f);
        Assert.True(source.IsPlaying);

        p.Set("0", true);
        Assert.Equal((2, "stop", false), (r.State, source.Clip!.Name, source.Loop));
        Host.RunFor(0.7f, 0.05f);
        Assert.False(source.Enabled);
    }

    [Theory]
    [InlineData("*", "2", true)]
    [InlineData("*", "0", false)]
    [InlineData("1", "2", false)]
    [InlineData("1", "1", true)]
    public void Audio_counts_a_value_as_running_by_its_on_value(string onValue, string value, bool running)
    {
        var (p, r, source) = Machine(onValue, startup: false, shutdown: false);
        p.Set(value, true);
        Assert.Equal(running, r.WasActive);
        Assert.Equal(running, source.Enabled && source.IsPlaying && source.Loop);
    }

    [Fact]
    public void Audio_without_a_shut_down_sound_stops_the_running_sound_and_a_start_up_animation_comes_first()
    {
        var (p, r, source) = Machine("*", startup: false, shutdown: false);
        var clip = Slide("Spin Up");
        r.SceneObject.AddComponent<Animation>().PlayAutomatically = false;
        r.StartupAnim = clip;
        p.Set("5", true);
        Assert.Equal(10, r.State);
        Assert.Equal(0.01f, r.WaitingState!.NormalizedTime, 3);
        Host.RunFor(1.2f, 0.05f);
        Assert.Equal((0, "run", true), (r.State, source.Clip!.Name, source.IsPlaying));

        p.Set("0", true);
        Assert.False(source.Enabled);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Audio_at_start_plays_the_running_sound_when_the_value_is_exactly_the_on_value()
    {
        var (_, r, source) = Machine("1", startup: true, shutdown: false, initial: "1");
        Assert.Equal(("run", true, false), (source.Clip!.Name, source.IsPlaying, r.WasActive));
    }

    [Fact]
    public void Text_mesh_shows_the_display_text_with_its_prefix()
    {
        var v = AddProperty<SharedVariable>("Tank", "Level", "41.26");
        v.Format = "{0:0.0} %";
        var label = new SceneObject("Level Label").AddComponent<TextMesh>();
        var r = label.SceneObject.AddComponent<TextMeshUpdateResponse>();
        (r.VarName, r.ToUpdate, r.Prefix) = ("Tank.Level", label, "Level ");
        Host.Step();
        Assert.Equal("Level 41.3 %", label.Text);
        v.Set("^", true);
        Assert.Equal("Level ^ %", label.Text);
    }
}
