/*
 * Checks clip playback by running short clips in fixed 0.1 s frames and comparing the state's time
 * and the animated object with values worked out by hand. Slide and Make supply a one-second clip
 * and an object that plays it, so seconds and normalized time are the same number and x is ten
 * times the clip time. Later tests add a receiver component, whose methods are called by events
 * and whose fields are driven by curves. The last test evaluates curves directly, with no object
 * or frames.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Animation;

using Animation = Pemu.Engine.Animation.Animation;

public class LegacyAnimationTests : EngineTestBase
{
    /// <summary>A 1-second clip moving the object from x = 0 to x = 10.</summary>
    private static AnimationClip Slide(string name = "Slide", WrapMode wrap = WrapMode.Default)
    {
        // The empty path in SetCurve addresses the object that carries the Animation itself;
        // children are addressed by their names, as in Wheel/Lamp further down.
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        return clip;
    }

    private static (Animation anim, SceneObject obj) Make(AnimationClip clip, bool autoPlay = false)
    {
        var o = new SceneObject("Door");
        var a = o.AddComponent<Animation>();
        // Automatic play is off by default here so that a test decides the moment playback starts
        // and can set time and speed first.
        a.PlayAutomatically = autoPlay;
        a.AddClip(clip);
        return (a, o);
    }

    /// <summary>
    /// Note which rows wrap the state's time and which only wrap the pose. Loop reports 1.3 s as
    /// 0.3, while ping-pong keeps 1.3 and shows x = 10 × (2 - 1.3) = 7. A finished Once clip
    /// reports time 0 but leaves the object at the last pose, so time and x disagree on purpose.
    /// </summary>
    public static TheoryData<string, WrapMode, float, float, float, bool, float, float> Ends => new()
    {
        // wrap, start normalized time, speed, seconds played → playing?, state time, object x
        { "once forward stops and rewinds, keeping the last pose", WrapMode.Once, 0, 1, 1.2f, false, 0, 10 },
        { "once forward, not there yet", WrapMode.Once, 0, 1, 0.5f, true, 0.5f, 5 },
        { "once backwards from the end stops at the start", WrapMode.Once, 1, -1, 1.2f, false, 0, 0 },
        { "once at double speed ends in half the time", WrapMode.Once, 0, 2, 0.6f, false, 0, 10 },
        { "a frozen clip holds wherever it is put", WrapMode.Once, 0.25f, 0, 5, true, 0.25f, 2.5f },
        { "a frozen clip past its end asks for more than the end", WrapMode.Once, 1.5f, 0, 1, true, 1.5f, 10 },
        { "loop wraps", WrapMode.Loop, 0, 1, 1.3f, true, 0.3f, 3 },
        { "ping-pong comes back", WrapMode.PingPong, 0, 1, 1.3f, true, 1.3f, 7 },
        { "clamp forever holds the end and plays on", WrapMode.ClampForever, 0, 1, 1.5f, true, 1.5f, 10 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Clips_end_as_their_wrap_mode_says(string why, WrapMode wrap, float startNormalized, float speed, float seconds, bool playing, float time, float x)
    {
        var (anim, obj) = Make(Slide(wrap: wrap));
        anim.Play("Slide");
        var s = anim["Slide"]!;
        // Time and speed belong to the state and are set after Play but before any frame, so the
        // first step already uses them.
        s.NormalizedTime = startNormalized;
        s.Speed = speed;
        Host.RunFor(seconds, 0.1f);
        Assert.True(anim.IsPlaying("Slide") == playing, $"{why}: playing is {anim.IsPlaying("Slide")}");
        Assert.True(MathF.Abs(s.Time - time) < 1e-3f, $"{why}: time {s.Time}, expected {time}");
        Assert.True(MathF.Abs(obj.Transform.LocalPosition.X - x) < 1e-3f, $"{why}: x {obj.Transform.LocalPosition.X}, expected {x}");
    }

    [Fact]
    public void The_end_of_a_play_once_clip_is_seen_as_normalized_time_falling_back_to_zero()
    {
        // How the interactions tell that a clip has finished: above 0 since it started, then 0.
        var (anim, _) = Make(Slide());
        anim.Play("Slide");
        var s = anim["Slide"]!;
        bool wasAbove = false;
        int finishedAt = -1;
        // Twenty frames is only a bound so that a clip that never ends fails the assertion with -1
        // instead of hanging the test.
        for (int frame = 1; frame <= 20 && finishedAt < 0; frame++)
        {
            Host.Step(1, 0.1f);
            if (s.NormalizedTime > 0) wasAbove = true;
            else if (wasAbove) finishedAt = frame;
        }
        // Frames 1 to 9 read 0.1 to 0.9; the tenth reaches 1 s, where the clip stops and rewinds,
        // so no frame ever shows a normalized time of 1.
        Assert.Equal(10, finishedAt);
    }

    [Fact]
    public void Playing_a_playing_clip_goes_on_and_stopping_rewinds()
    {
        var (anim, obj) = Make(Slide());
        var other = Slide("Other");
        anim.AddClip(other);
        anim.Play("Slide");
        Host.RunFor(0.3f, 0.1f);
        // A second Play must not restart the clip: 0.3 s before it plus one 0.1 s frame gives 0.4,
        // where a restart would give 0.1.
        anim.Play("Slide");
        Host.Step(1, 0.1f);
        Assert.Equal(0.4f, anim["Slide"]!.Time, 4);
        anim.Play("Other"); // stops the others of its layer
        Assert.False(anim.IsPlaying("Slide"));
        Assert.Equal(0, anim["Slide"]!.Time);
        anim.Stop();
        Assert.False(anim.IsPlaying());
        // No frame has run since Other was started, so it never wrote its own x = 0, and rewinding
        // Slide does not touch the object either.
        Assert.Equal(4, obj.Transform.LocalPosition.X, 3); // the pose stays where it was
        Assert.False(anim.Play("Missing"));
        Assert.Null(anim["Missing"]);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_asked_to()
    {
        // Created inactive so that the clip is in place before activation. PlayAutomatically keeps
        // its default, and assigning Clip alone is enough to make the clip count 1.
        var o = new SceneObject("Fan", active: false);
        var a = o.AddComponent<Animation>();
        a.Clip = Slide();
        o.SetActive(true);
        Host.Step(1, 0.1f);
        Assert.True(a.IsPlaying("Slide"));
        Assert.Equal(1, a.GetClipCount());
    }

    /// <summary>
    /// Events find the methods by name, with Say taking the event's string parameter, and curves
    /// find the fields by name, down to one component such as Offset.z. Renaming a member breaks
    /// the tests without a compile error.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public float Speed;
        public Vector3 Offset;
        public Color Tint = Color.White;
        public void Ping() => Calls.Add("Ping");
        public void Say(string text) => Calls.Add("Say " + text);
    }

    [Fact]
    public void Events_fire_once_as_their_time_is_passed_in_either_direction()
    {
        var clip = Slide();
        clip.AddEvent(new AnimationEvent(0, "Ping"));
        // 0.55 falls between the 0.1 s frames, so the event has to fire on passing its time, not
        // on hitting it exactly.
        clip.AddEvent(new AnimationEvent(0.55f, "Say") { StringParameter = "half" });
        clip.AddEvent(new AnimationEvent(1, "Ping"));
        var (anim, obj) = Make(clip);
        var r = obj.AddComponent<Receiver>();
        anim.Play("Slide");
        Host.RunFor(1.5f, 0.1f);
        Assert.Equal(["Ping", "Say half", "Ping"], r.Calls);
        r.Calls.Clear();
        anim.Play("Slide");
        anim["Slide"]!.NormalizedTime = 1;
        anim["Slide"]!.Speed = -1;
        // Running back from 1 for 0.5 s ends at 0.5, which passes the events at 1 and 0.55 but not
        // the one at 0.
        Host.RunFor(0.5f, 0.1f);
        Assert.Equal(["Ping", "Say half"], r.Calls);
    }

    [Fact]
    public void Curves_drive_children_angles_activity_materials_and_component_fields()
    {
        var root = new SceneObject("Valve");
        var wheel = Primitive.Create(PrimitiveType.Cylinder, root.Transform);
        wheel.Name = "Wheel";
        var lamp = new SceneObject("Lamp", wheel.Transform);
        var r = root.AddComponent<Receiver>();
        var clip = new AnimationClip("Open");
        clip.SetCurve("Wheel", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 270));
        clip.SetCurve("Wheel/Lamp", typeof(SceneObject), "m_IsActive", AnimationCurve.Linear(0, 1, 2, 0));
        clip.SetCurve("Wheel", typeof(MeshRenderer), "material._Color.g", AnimationCurve.Linear(0, 1, 2, 0));
        clip.SetCurve("", typeof(Receiver), "Speed", AnimationCurve.Linear(0, 0, 2, 4));
        clip.SetCurve("", typeof(Receiver), "Offset.z", AnimationCurve.Linear(0, 0, 2, -2));
        clip.SetCurve("", typeof(Receiver), "Tint.a", AnimationCurve.Linear(0, 1, 2, 0));
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(clip);
        anim.Play("Open");
        // 1.5 s is three quarters of each two-second curve: the angle is 270 × 0.75 = 202.5, Speed
        // is 3 and Offset.z is -1.5. Curves falling from 1 to 0 stand at 0.25, which for the
        // activity curve already counts as inactive.
        Host.RunFor(1.5f, 0.1f);
        // 202.5° about y read back as the same turn
        Assert.True(Rotations.Angle(Rotations.Euler(0, 202.5f, 0), wheel.Transform.LocalRotation) < 0.01f, $"wheel at {wheel.Transform.LocalEulerAngles}");
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(0.25f, wheel.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.G, 3);
        // The instance suffix shows that the renderer got its own material, so animating the
        // colour does not tint other users of the default one.
        Assert.Equal("Default-Material (Instance)", wheel.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Equal(3, r.Speed, 3);
        Assert.Equal(-1.5f, r.Offset.Z, 3);
        Assert.Equal(0.25f, r.Tint.A, 3);
    }

    [Fact]
    public void Curves_are_smooth_through_their_keys_and_hold_outside_them()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, ease.Evaluate(1), 5);
        // A straight line would give exactly 0.1 here, so a smaller value shows the slow start.
        Assert.True(ease.Evaluate(0.2f) < 0.1f);
        Assert.Equal(0f, ease.Evaluate(-1));
        Assert.Equal(1f, ease.Evaluate(5));
        var line = AnimationCurve.Linear(1, 2, 3, 6);
        Assert.Equal(3f, line.Evaluate(1.5f), 5);
        // Duration is the time of the last key, 3, not the span of 2 between the keys.
        Assert.Equal(2f, line.Duration - 1);
    }
}
