using Pemu.Client.Scene;
using Pemu.Client.Server;
using static Pemu.Client.Scene.Interaction;
using static Pemu.Client.Scene.InteractionLink;

namespace Pemu.Client.Tests.Scene;

/// <summary>An interaction kind that counts its runs and offers one second-level choice.</summary>
public sealed class CountingInteraction : Interaction
{
    public int Runs;

    public override void Interact(Interactor I)
    {
        Runs++;
        I.Subs.Add(new InteractionSubItem("Manual"));
    }
}

public class InteractionTests : EngineTestBase
{
    private readonly SharedProperty m_State, m_Flow;

    public InteractionTests()
    {
        new SceneObject("DataCore").AddComponent<InteractionSystem>();
        var valve = new SceneObject("Valve");
        m_State = Property(valve, "State", "Open");
        m_Flow = Property(valve, "Flow", "12.5");
        Host.Step();
    }

    private static SharedProperty Property(SceneObject o, string name, string value)
    {
        var p = o.AddComponent<SharedProperty>();
        p.Name = name;
        p.Value = value;
        return p;
    }

    private static CountingInteraction Add(SceneObject target, string name, ConditionType action = ConditionType.all, params InteractionLink[]? conditions)
    {
        var i = target.AddComponent<CountingInteraction>();
        i.Name = name;
        i.Action = action;
        i.Conditions = conditions;
        return i;
    }

    private static InteractionLink When(string variable, string value, ComparisonType comparison = ComparisonType.equal)
        => new() { Variable = variable, Value = value, Comparison = comparison };

    [Fact]
    public void A_redirected_target_offers_the_interactions_of_the_end_of_its_chain()
    {
        var handle = new SceneObject("Handle");
        var body = new SceneObject("Body");
        Add(handle, "Wiggle");
        Add(body, "Open");
        handle.AddComponent<Identity>().Redirect = body;
        body.AddComponent<Identity>();
        Host.Step();
        var offer = new Interactor(handle);
        Assert.Equal(new[] { "Open" }, offer.Interactions);
        Assert.Same(handle, offer.G);
    }

    [Fact]
    public void Names_are_sorted_and_running_by_name_finds_the_first_in_component_order()
    {
        var pump = new SceneObject("Pump");
        var open = Add(pump, "Open");
        var close = Add(pump, "Close");
        var twin = Add(pump, "Open");
        Host.Step();
        var offer = new Interactor(pump);
        Assert.Equal(new[] { "Close", "Open", "Open" }, offer.Interactions);
        Assert.Equal(new Interaction[] { open, close, twin }, offer.IList);
        offer.ActiveSubItem = 0;
        offer.Interact("Open");
        Assert.Equal((1, 0, 0), (open.Runs, close.Runs, twin.Runs));
        Assert.Equal("Manual", Assert.Single(offer.Subs).Name);
        Assert.Equal(-1, offer.ActiveSubItem);

        offer.Interact("open");
        Assert.Empty(offer.Subs);
        Assert.Equal(1, open.Runs);
    }

    [Fact]
    public void The_fallback_is_offered_only_when_nothing_else_is_ready()
    {
        var pump = new SceneObject("Pump");
        var fallback = Add(pump, "Inspect", ConditionType.remaining);
        var second = Add(pump, "Report", ConditionType.remaining);
        var open = Add(pump, "Open", ConditionType.all, When("Valve.State", "Closed"));
        Host.Step();
        var offer = new Interactor(pump);
        Assert.Equal(new[] { "Report" }, offer.Interactions);
        Assert.Same(fallback, offer.Remaining);

        second.Enabled = false;
        offer.GetInteractions(pump);
        Assert.Equal(new[] { "Inspect" }, offer.Interactions);
        Assert.True(Logged("Introducing 'Remaining' Interaction"));

        m_State.Set("Closed", true);
        offer.GetInteractions(pump);
        Assert.Equal(new[] { "Open" }, offer.Interactions);
        _ = open;
    }

    [Fact]
    public void A_running_ready_interaction_empties_the_offer_fallback_included()
    {
        var pump = new SceneObject("Pump");
        Add(pump, "Inspect", ConditionType.remaining);
        Add(pump, "Close");
        Add(pump, "Open").Running = true;
        Host.Step();
        var offer = new Interactor(pump);
        Assert.Empty(offer.Interactions);
        Assert.Empty(offer.IList);
        Assert.Null(offer.Remaining);
        Assert.Equal(0, offer.RunningCount);
    }

    [Fact]
    public void A_live_value_that_changes_withdraws_the_interaction_at_the_next_rebuild()
    {
        var pump = new SceneObject("Pump");
        var close = Add(pump, "Close", ConditionType.all, When("Valve.State", "Open"), When("Valve.Flow", "12.5"));
        Host.Step();
        Assert.Same(m_State, close.Conditions![0].Prop);
        var offer = new Interactor(pump);
        Assert.Equal(new[] { "Close" }, offer.Interactions);
        m_Flow.Set("12.50", true);
        offer.GetInteractions(pump);
        Assert.Empty(offer.Interactions);
    }

    [Theory]
    [InlineData(ConditionType.all)]
    [InlineData(ConditionType.any)]
    [InlineData(ConditionType.none)]
    [InlineData(ConditionType.remaining)]
    public void Without_conditions_an_interaction_is_ready_under_every_action(ConditionType action)
    {
        var pump = new SceneObject("Pump");
        Assert.True(Add(pump, "A", action, []).isReady());
        var disabled = Add(pump, "B", action);
        disabled.Enabled = false;
        Assert.False(disabled.isReady());
    }

    [Theory]
    // State is "Open", Flow is "12.5"
    [InlineData(ConditionType.all, true, "State=Open", "Flow=12.5")]
    [InlineData(ConditionType.all, false, "State=Open", "Flow=13")]
    [InlineData(ConditionType.any, true, "State=Shut", "Flow=12.5")]
    [InlineData(ConditionType.any, false, "State=Shut", "Flow=1")]
    [InlineData(ConditionType.none, true, "State=Shut", "Flow=1")]
    [InlineData(ConditionType.none, false, "State=Shut", "Flow=12.5")]
    [InlineData(ConditionType.remaining, false, "State=Open")]
    [InlineData(ConditionType.all, true, "State!=Shut", "Flow>9", "Flow<100", "Flow>=12.5", "Flow<=12.5")]
    [InlineData(ConditionType.all, false, "Flow>100")]
    [InlineData(ConditionType.all, true, "State>Close")]
    [InlineData(ConditionType.all, false, "State!=Open")]
    public void Conditions_combine_as_the_action_says(ConditionType action, bool ready, params string[] conditions)
    {
        using var culture = new CultureScope("de-DE");
        var links = conditions.Select(Parse).ToArray();
        var i = Add(new SceneObject("Valve Handle"), "Turn", action, links);
        Assert.Equal(ready, i.isReady());

        static InteractionLink Parse(string c)
        {
            foreach (var (op, kind) in new[] { ("!=", ComparisonType.notequal), (">=", ComparisonType.greaterequal), ("<=", ComparisonType.lessequal), (">", ComparisonType.greater), ("<", ComparisonType.less), ("=", ComparisonType.equal) })
            {
                int at = c.IndexOf(op, StringComparison.Ordinal);
                if (at > 0) return When("Valve." + c[..at], c[(at + op.Length)..], kind);
            }
            throw new ArgumentException(c);
        }
    }

    [Fact]
    public void A_missing_property_is_logged_at_every_evaluation_and_keeps_its_interaction_out_of_the_offer()
    {
        var pump = new SceneObject("Pump");
        Add(pump, "Broken", ConditionType.all, When("Valve.Pressure", "1"));
        Add(pump, "Open");
        Host.Step();
        var offer = new Interactor(pump);
        offer.GetInteractions(pump);
        Assert.Equal(new[] { "Open" }, offer.Interactions);
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Info && l.Text == "Unable To Find Property Valve.Pressure"));
        Assert.Equal(2, LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Spotted Exception ", StringComparison.Ordinal) && l.Text.EndsWith(" on Interaction 0", StringComparison.Ordinal)));
        Assert.Contains("Pump Is Accessing Invalid Property: Valve.Pressure", Errors);

        // The property appears later: it is resolved then and cached.
        Property(new SceneObject("Valve", active: true), "Pressure", "1");
        InteractionSystem.Find()!.UpdateList();
        offer.GetInteractions(pump);
        Assert.Equal(new[] { "Broken", "Open" }, offer.Interactions);
    }
}
