using Pemu.Client.Scene;
using Pemu.Client.Server;
using Pemu.Engine.Animation;
using Pemu.Engine.Hosting;

namespace Pemu.Client.Tests.Scene;

/// <summary>A complex response that records every status change, and when it was initialised.</summary>
public sealed class RecordingResponse : ComplexResponse
{
    public readonly List<string> Calls = new();
    public override void StatusChanged(bool f) => Calls.Add(f ? "true" : "false");
    public override void Init() => Calls.Add("init");
}

public class InteractionKindTests : EngineTestBase
{
    private readonly SceneObject m_Valve;
    private readonly SharedProperty m_State;

    public InteractionKindTests()
    {
        new SceneObject("DataCore").AddComponent<InteractionSystem>();
        m_Valve = new SceneObject("Valve");
        m_State = m_Valve.AddComponent<SharedProperty>();
        m_State.Name = "State";
    }

    /// <summary>A one-second clip that slides its object along x from 0 to 1.</summary>
    private static AnimationClip Slide()
    {
        var clip = new AnimationClip("Slide");
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        return clip;
    }

    private T Kind<T>(string value, bool animated = true) where T : Interaction, new()
    {
        m_State.Value = value;
        if (animated) m_Valve.AddComponent<Pemu.Engine.Animation.Animation>().PlayAutomatically = false;
        var k = m_Valve.AddComponent<T>();
        switch (k)
        {
            case Switch s: s.VariableName = "State"; if (animated) s.Anim = Slide(); break;
            case Appear a: a.VariableName = "State"; if (animated) a.Anim = Slide(); break;
            case AnimateAndSet a: a.VariableName = "State"; a.VariableValue = "Done"; if (animated) a.Anim = Slide(); break;
        }
        Host.Step();
        return k;
    }

    private static Interactor Use(Interaction i)
    {
        var offer = new Interactor(i.SceneObject);
        offer.Interact(i.Name);
        return offer;
    }

    [Fact]
    public void An_off_switch_plays_backwards_and_ends_on_with_the_offer_following()
    {
        var s = Kind<Switch>("0");
        Assert.Equal("Turn On", s.Name);
        Use(s);
        Assert.True(s.Running);
        Assert.Equal(-1f, s.State!.Speed);
        Host.Step();
        Assert.Empty(new Interactor(m_Valve).IList);
        Assert.True(m_Valve.Transform.LocalPosition.X is > 0.9f and < 1f, "from the end backwards");
        Host.RunFor(1.2f);
        Assert.False(s.Running);
        Assert.Equal("1", m_State.Value);
        Assert.Equal("Turn Off", s.Name);
        Assert.Equal(["Turn Off"], new Interactor(m_Valve).Interactions);
    }

    [Fact]
    public void A_switch_with_an_empty_value_counts_as_on_and_writes_off()
    {
        var s = Kind<Switch>("");
        Assert.Equal("Turn On", s.Name);
        Use(s);
        Assert.Equal(1f, s.State!.Speed);
        Host.RunFor(1.2f);
        Assert.Equal("0", m_State.Value);
        Assert.Equal("Turn On", s.Name);
    }

    [Fact]
    public void A_switch_without_an_animation_component_flips_at_once_and_never_runs()
    {
        var s = Kind<Switch>("0", animated: false);
        s.Anim = Slide();
        Use(s);
        Assert.False(s.Running);
        Assert.Equal("1", m_State.Value);
        Assert.Equal("Turn Off", s.Name);
    }

    [Fact]
    public void A_switch_whose_clip_has_no_length_still_finishes_instead_of_running_for_good()
    {
        var s = Kind<Switch>("0");
        s.Anim = new AnimationClip("Empty");
        Use(s);
        Host.Step(3);
        Assert.False(s.Running);
        Assert.Equal("1", m_State.Value);
    }

    [Fact]
    public void A_switch_on_a_missing_property_logs_and_does_nothing()
    {
        m_Valve.AddComponent<Switch>().VariableName = "Nope";
        Host.Step();
        Assert.True(Logged("Switch Function - Invalid Variable : Nope"));
        var s = m_Valve.GetComponent<Switch>()!;
        s.Interact(new Interactor());
        Assert.False(s.Running);
    }

    [Fact]
    public void Renaming_a_switch_variable_takes_effect_at_its_next_animation()
    {
        var other = m_Valve.AddComponent<SharedProperty>();
        other.Name = "Other";
        other.Value = "0";
        var s = Kind<Switch>("0");
        s.VariableName = "Other";
        Use(s);
        Host.RunFor(1.2f);
        Assert.Equal("0", m_State.Value);
        Assert.Equal("1", other.Value);
    }

    [Fact]
    public void Appear_with_an_empty_value_shows_the_target_then_hides_it_again_when_done()
    {
        var target = new SceneObject("Cover", active: false);
        target.AddComponent<Pemu.Engine.Animation.Animation>().PlayAutomatically = false;
        new SceneObject("Bolt", target.Transform);
        var a = Kind<Appear>("", animated: false);
        a.Target = target;
        a.Anim = Slide();
        Assert.Equal("Turn On", a.Name);
        Use(a);
        Assert.True(target.ActiveSelf);
        Assert.Same(m_Valve.Transform, target.Transform.Parent);
        Assert.Equal(1f, a.State!.Speed);
        Host.RunFor(1.2f);
        Assert.Equal("0", m_State.Value);
        Assert.False(target.ActiveSelf);
        Assert.False(target.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal("Turn On", a.Name);
    }

    [Theory]
    [InlineData("0", "Turn On")]
    [InlineData("", "Turn On")]
    [InlineData("1", "Turn Off")]
    [InlineData("half", "Turn Off")]
    public void Appear_offers_by_its_value(string value, string offer)
    {
        Assert.Equal(offer, Kind<Appear>(value).Name);
    }

    [Fact]
    public void Appear_from_hidden_writes_shown_and_keeps_the_target()
    {
        var a = Kind<Appear>("0");
        Use(a);
        Host.RunFor(1.2f);
        Assert.Equal("1", m_State.Value);
        Assert.Equal("Turn Off", a.Name);
        Assert.True(m_Valve.ActiveSelf);
    }

    [Fact]
    public void Animate_and_set_writes_once_at_the_end_of_each_run()
    {
        var a = Kind<AnimateAndSet>("Idle");
        var writes = 0;
        var watcher = new SceneObject("watcher");
        m_State.Depend(watcher, new CountingUser(() => writes++));
        Use(a);
        Host.RunFor(0.5f);
        Assert.Equal("Idle", m_State.Value);
        Host.RunFor(0.7f);
        Assert.Equal("Done", m_State.Value);
        Assert.False(a.Running);
        m_State.Set("Idle", true);
        Use(a);
        Host.RunFor(0.5f);
        Assert.Equal("Idle", m_State.Value);
        Host.RunFor(0.7f);
        Assert.Equal("Done", m_State.Value);
        Assert.Equal(3, writes);
    }

    [Fact]
    public void Documentation_offers_its_documents_then_opens_the_chosen_one()
    {
        var d = m_Valve.AddComponent<Documentation>();
        d.Name = "Documents";
        d.Documents = [new() { Name = "Manual", URL = "http://127.0.0.1/manual.pdf" }, new() { Name = "Drawing", URL = "https://127.0.0.1/p1.svg" }];
        Host.Step();
        var offer = new Interactor(m_Valve);
        offer.Interact("Documents");
        Assert.Equal(["Manual", "Drawing"], offer.Subs.Select(s => s.Name));
        offer.ActiveSubItem = 1;
        offer.Interact("Documents");
        offer.ActiveSubItem = 7;
        offer.Interact("Documents");
        Assert.Equal(["https://127.0.0.1/p1.svg"], Host.Shell.Opened);
    }

    [Fact]
    public void A_screen_fade_goes_black_writes_its_value_and_comes_back()
    {
        var f = m_Valve.AddComponent<ScreenFade>();
        f.VariableName = "State";
        f.VariableValue = "Faded";
        f.Black = new Texture2D(2, 2) { Name = "black" };
        Host.Step();
        f.Interact(new Interactor());
        Host.RunFor(0.5f);
        Assert.Equal(0.5f, FadeAlpha(), 1);
        Host.RunFor(0.55f);
        Assert.Equal("Faded", m_State.Value);
        Assert.Equal(3, f.Step);
        Host.RunFor(0.5f);
        Assert.Equal(0.5f, FadeAlpha(), 1);
        Host.RunFor(0.6f);
        Assert.Equal(0, f.Step);

        f.Interact(new Interactor());
        Host.RunFor(0.5f);
        f.Interact(new Interactor());
        Host.Step();
        Assert.True(FadeAlpha() < 0.1f, "a fade used during its own fade restarts from transparent");
    }

    private float FadeAlpha() => Host.Renderer.Commands.Single(c => c.Source == "black").Color.A;

    [Fact]
    public void A_complex_response_reports_its_status_at_start_before_init_and_on_every_change()
    {
        m_State.Value = "Open";
        var r = m_Valve.AddComponent<RecordingResponse>();
        r.Conditions = [new InteractionLink { Variable = "State", Value = "Open" }];
        Host.Step();
        Assert.Equal(["true", "init"], r.Calls);
        Assert.Empty(new Interactor(m_Valve).IList);
        m_State.Set("Open", true);
        m_State.Set("Shut", true);
        m_State.Set("Closed", true);
        m_State.Set("Open", true);
        Assert.Equal(["true", "init", "false", "true"], r.Calls);
    }

    private sealed class CountingUser(Action a) : ISharedPropertyUser
    {
        public void PropertyUpdated() => a();
    }
}
