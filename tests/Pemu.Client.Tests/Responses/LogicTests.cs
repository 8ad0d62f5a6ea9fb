/*
 * Checks the components that work out one shared property from others: gates, calculated
 * properties, multi-input states, a latch and a mirroring variable. Names are resolved on a host
 * step, so each test sets the component up first and then steps. Inputs are written with Set, and
 * the result is read by full name through InteractionSystem or collected by a reader on the
 * output. Most components answer within the input's Set, but the latch acts on host steps, so its
 * test steps after its changes.
 */
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;

namespace Pemu.Client.Tests.Responses;

/// <summary>Logic gates, derived values, multi-input states and the latch, over shared properties.</summary>
public sealed class LogicTests : ServerTestBase
{
    /// <summary>
    /// Creates In.I0 to In.I(n-1), all "0", on one shared object so that they resolve under a
    /// single "In". ToArray runs the query once; enumerating it again would add the properties a
    /// second time.
    /// </summary>
    private SharedProperty[] Inputs(int n) => Enumerable.Range(0, n).Select(i => AddProperty<SharedProperty>("In", "I" + i, "0", on: Input())).ToArray();

    /// <summary>
    /// Created on first use and shared by the inputs of one test. The test framework makes a new
    /// instance of the class for each case, so it does not carry over.
    /// </summary>
    private SceneObject? m_Input;
    private SceneObject Input() => m_Input ??= new SceneObject("In");

    /// <summary>
    /// The output starts empty, so a test can tell "nothing written yet" from both "ON" and "OFF".
    /// Condition i expects In.I(i) to be "1", and a caller may ask for more conditions than there
    /// are inputs in order to leave one unresolved. The caller must step the host before the gate
    /// works.
    /// </summary>
    private BasicLogic Gate(BasicLogic.Expression expression, int conditions, bool setIfFalse = true)
    {
        AddProperty<SharedProperty>("Out", "Alarm", "");
        var logic = new SceneObject("Logic").AddComponent<BasicLogic>();
        logic.VariableName = "Out.Alarm";
        logic.Comparison = expression;
        (logic.ValueIfTrue, logic.ValueIfFalse, logic.SetIfFalse) = ("ON", "OFF", setIfFalse);
        logic.Conditions = Enumerable.Range(0, conditions).Select(i => new BasicCondition { Variable = "In.I" + i, Value = "1" }).ToArray();
        return logic;
    }

    /// <summary>
    /// The xor cases mean "some but not all". "101" gives ON and "111" gives OFF, where a parity
    /// rule would give the opposite for both and an exactly-one rule would reject "101".
    /// </summary>
    [Theory]
    [InlineData(BasicLogic.Expression.and, "000", "OFF")]
    [InlineData(BasicLogic.Expression.and, "110", "OFF")]
    [InlineData(BasicLogic.Expression.and, "111", "ON")]
    [InlineData(BasicLogic.Expression.or, "000", "OFF")]
    [InlineData(BasicLogic.Expression.or, "010", "ON")]
    [InlineData(BasicLogic.Expression.nor, "000", "ON")]
    [InlineData(BasicLogic.Expression.nor, "001", "OFF")]
    [InlineData(BasicLogic.Expression.xor, "000", "OFF")]
    [InlineData(BasicLogic.Expression.xor, "100", "ON")]
    [InlineData(BasicLogic.Expression.xor, "101", "ON")]
    [InlineData(BasicLogic.Expression.xor, "111", "OFF")]
    public void A_gate_combines_three_conditions(BasicLogic.Expression expression, string inputs, string output)
    {
        var ins = Inputs(3);
        Gate(expression, 3);
        Host.Step();
        // Every input is written, so the gate sees the whole pattern on the last write whatever came before.
        for (int i = 0; i < 3; i++) ins[i].Set(inputs[i].ToString(), true);
        // Going through "x" makes the last write a change even when the input already held that
        // value, as in "000".
        ins[2].Set("x", true);
        ins[2].Set(inputs[2].ToString(), true);
        Assert.Equal(output, InteractionSystem.GetValue("Out.Alarm"));
    }

    [Fact]
    public void A_gate_writes_nothing_at_start_and_with_set_if_false_off_keeps_its_output_when_false()
    {
        var ins = Inputs(2);
        Gate(BasicLogic.Expression.and, 2, setIfFalse: false);
        Host.Step();
        Assert.Equal("", InteractionSystem.GetValue("Out.Alarm"));
        // One of two conditions holds, so the gate is false. With SetIfFalse off it must leave the
        // output empty and not write "OFF".
        ins[0].Set("1", true);
        Assert.Equal("", InteractionSystem.GetValue("Out.Alarm"));
        ins[1].Set("1", true);
        Assert.Equal("ON", InteractionSystem.GetValue("Out.Alarm"));
        ins[0].Set("0", true);
        Assert.Equal("ON", InteractionSystem.GetValue("Out.Alarm"));
    }

    [Fact]
    public void A_gate_with_a_missing_condition_is_dropped_by_the_inputs_that_notify_it()
    {
        var ins = Inputs(1);
        var logic = Gate(BasicLogic.Expression.or, 2);              // "In.I1" does not exist
        Host.Step();
        Assert.Contains("Logic Is Accessing Invalid Property: In.I1", Errors);
        // I0 alone would satisfy an or gate, but the gate has an unresolved condition, so after
        // this change it must no longer be among I0's users.
        ins[0].Set("1", true);
        Assert.DoesNotContain(ins[0].Users, u => ReferenceEquals(u.User, logic));
    }

    [Fact]
    public void A_calculated_property_needs_every_condition_and_none_counts_as_all()
    {
        var ins = Inputs(2);
        AddProperty<SharedProperty>("Out", "Ready", "");
        var calc = new SceneObject("Calc").AddComponent<CalculatedSharedProperty>();
        (calc.VariableName, calc.ValueIfTrue, calc.ValueIfFalse) = ("Out.Ready", "yes", "no");
        calc.Conditions = [new() { Variable = "In.I0", Value = "1" }, new() { Variable = "In.I1", Value = "1" }];
        Host.Step();
        ins[0].Set("1", true);
        Assert.Equal("no", InteractionSystem.GetValue("Out.Ready"));
        ins[1].Set("1", true);
        Assert.Equal("yes", InteractionSystem.GetValue("Out.Ready"));

        // No input changes from here on, so the update is called directly. "unset" is written
        // first to prove that the "yes" comes from this call and not from the earlier one.
        calc.Conditions = [];
        InteractionSystem.SetValue("Out.Ready", "unset");
        calc.PropertyUpdated();
        Assert.Equal("yes", InteractionSystem.GetValue("Out.Ready"));
    }

    /// <summary>
    /// When both inputs match, the later entry wins, so Trip overrides Run. "Offline" is in neither
    /// entry: it is what the component writes when nothing matches.
    /// </summary>
    [Theory]
    [InlineData("1", "1", "Alarm")]
    [InlineData("1", "0", "Running")]
    [InlineData("0", "1", "Alarm")]
    [InlineData("0", "0", "Offline")]
    public void A_multi_input_state_takes_the_last_matching_input(string a, string b, string state)
    {
        var pa = AddProperty<SharedProperty>("Pump", "Run", a);
        var pb = AddProperty<SharedProperty>("Pump", "Trip", b, on: pa.SceneObject);
        AddProperty<SharedProperty>("Pump", "State", "", on: pa.SceneObject);
        var multi = new SceneObject("State Logic").AddComponent<MultiInputStateResponse>();
        multi.WriteProperty = "Pump.State";
        multi.Properties =
        [
            new() { Property = "Pump.Run", TargetValue = "1", State = "Running" },
            new() { Property = "Pump.Trip", TargetValue = "1", State = "Alarm" },
        ];
        Host.Step();
        Assert.Equal(state, InteractionSystem.GetValue("Pump.State"));       // written once at start
        // Run is flipped and put back so that the state is worked out again from real changes. The
        // result must equal the one written at start.
        pa.Set(a == "1" ? "0" : "1", true);
        pa.Set(a, true);
        pb.Set(b, true);
        Assert.Equal(state, InteractionSystem.GetValue("Pump.State"));
    }

    [Fact]
    public void A_multi_input_state_binds_a_late_input_once_and_stops_retrying()
    {
        var run = AddProperty<SharedProperty>("Pump", "Run", "1");
        AddProperty<SharedProperty>("Pump", "State", "", on: run.SceneObject);
        var multi = new SceneObject("State Logic").AddComponent<MultiInputStateResponse>();
        multi.WriteProperty = "Pump.State";
        multi.Properties =
        [
            new() { Property = "Pump.Run", TargetValue = "1", State = "Running" },
            new() { Property = "Pump.Trip", TargetValue = "1", State = "Alarm" },
        ];
        Host.Step(2);
        Assert.False(multi.AllDone);
        var trip = AddProperty<SharedProperty>("Pump", "Trip", "0", on: run.SceneObject);
        Host.Step(3);
        Assert.True(multi.AllDone);
        // Run was bound while Trip was still missing. The retries that followed must not register
        // it again, or each change would be handled twice.
        Assert.Single(run.Users);
        Assert.Single(trip.Users);
        Assert.Single(Errors);                                               // the missing input was reported once
        trip.Set("1", true);
        Assert.Equal("Alarm", InteractionSystem.GetValue("Pump.State"));
    }

    [Fact]
    public void A_latch_sets_once_holds_until_its_reset_and_writes_nothing_at_start()
    {
        var x = AddProperty<SharedProperty>("Cond", "X", "0");
        var y = AddProperty<SharedProperty>("Cond", "Y", "0", on: x.SceneObject);
        // "none" is neither the set nor the reset value, so any write by the latch would show up
        // in the reader.
        var output = AddProperty<SharedProperty>("Out", "Latched", "none");
        var writes = AddReader(output);
        var latch = new SceneObject("Latch").AddComponent<SetResetResponse>();
        (latch.VariableName, latch.SetValue, latch.ResetValue) = ("Out.Latched", "SET", "RESET");
        (latch.OnSetVariable, latch.OnSetValue, latch.OnResetVariable, latch.OnResetValue) = ("Cond.X", "1", "Cond.Y", "1");
        Host.Step(3);
        Assert.Equal(0, writes.Count);

        x.Set("1", true);
        Host.Step(3);
        Assert.Equal(["SET"], writes.Seen);
        // X drops and rises again while the latch is set. It holds, so no second "SET" is written.
        x.Set("0", true);
        x.Set("1", true);
        Host.Step(3);
        Assert.Equal(["SET"], writes.Seen);
        // X and Y are now both "1". A latch that is set resets on this step and does not set again
        // within it.
        y.Set("1", true);
        Host.Step();
        Assert.Equal(["SET", "RESET"], writes.Seen);
        Assert.False(latch.IsSet);
        Host.Step();                                                         // X still 1: sets again on the next frame
        Assert.True(latch.IsSet);
    }

    [Fact]
    public void A_dependent_variable_mirrors_its_parent_with_the_parents_format_and_range()
    {
        var parent = AddProperty<SharedVariable>("Pump", "Speed", "1480.6");
        (parent.Format, parent.Minimum, parent.Maximum, parent.Visible) = ("{0:0.0} rpm", 0, 3000, false);
        var mirror = new SceneObject("Gauge").AddComponent<DependentVariable>();
        (mirror.Name, mirror.Parent) = ("Speed", "Pump.Speed");
        // The mirror got its name after it was added, so the registry's list for this object is
        // refreshed before "Gauge.Speed" is looked up.
        Registry.UpdateListUnder(mirror.SceneObject);
        var reader = AddReader(mirror);
        Host.Step();
        // Format and range come from the parent, but visibility does not: the parent is hidden and
        // the mirror stays visible.
        Assert.Equal(("{0:0.0} rpm", 0f, 3000f, true), (mirror.Format, mirror.Minimum, mirror.Maximum, mirror.Visible));
        // The result of AsString depends on the type it is called through. As a SharedVariable the
        // mirror uses the parent's format, giving "1480.6 rpm"; as a DependentVariable it shows a
        // whole number, "1481 rpm".
        Assert.Equal(("1480.6", "1480.6 rpm", "1481 rpm"), (mirror.Value, ((SharedVariable)mirror).AsString(), mirror.AsString()));

        parent.Set("12.5", true);
        Assert.Equal(["1480.6", "12.5"], reader.Seen);
        // 12.5 goes up to 13, where rounding halves to even would give 12.
        Assert.Equal("13 rpm", mirror.AsString());
        // Trace leads from a mirror to its parent's name and returns a name that is not a mirror
        // unchanged.
        Assert.Equal("Pump.Speed", DependentVariable.Trace("Gauge.Speed"));
        Assert.Equal("Pump.Speed", DependentVariable.Trace("Pump.Speed"));
    }
}
