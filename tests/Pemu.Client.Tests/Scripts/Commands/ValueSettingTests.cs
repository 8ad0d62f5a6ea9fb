using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts.Commands;

public class ValueSettingTests : CommandTestBase
{
    [Fact]
    public void A_name_set_for_the_procedure_comes_back_at_its_end()
    {
        var pump = Add("Pump");
        var e = Run("<setvalue Target=\"Pump\" Property=\"Name\" Value=\"Pump (serviced)\"/><pause time=\"0.5\"/>");
        Assert.Equal("Pump (serviced)", pump.Name);
        Assert.Equal("Pump", ((setvalue)e.Steps[0]).OldValue);
        SecondsUntilEnd(e);
        Assert.Equal("Pump", pump.Name);
    }

    [Theory]
    [InlineData("KeepOnLoad", "true", false)]
    [InlineData("KeepOnLoad", "YES", true)]
    [InlineData("KeepOnLoad", "On", true)]
    [InlineData("KeepOnLoad", "1", true)]
    [InlineData("Layer", "7", 7)]
    [InlineData("Layer", "seven", 0)]
    [InlineData("Tag", "Hot", "Hot")]
    public void Text_converts_to_the_member_kind_and_the_old_value_returns_exactly(string path, string text, object expected)
    {
        using var culture = new CultureScope("de-DE");
        var pump = Add("Pump");
        pump.KeepOnLoad = !(expected is true);
        pump.Layer = 3;
        var e = Run($"<setvalue Target=\"Pump\" Property=\"{path}\" Value=\"{text}\"/>");
        object? Read() => path switch { "KeepOnLoad" => pump.KeepOnLoad, "Layer" => pump.Layer, _ => pump.Tag };
        var before = path switch { "KeepOnLoad" => (object)!(expected is true), "Layer" => 3, _ => "Untagged" };
        Assert.Equal(expected, Read());
        SecondsUntilEnd(e);
        Assert.Equal(before, Read());
    }

    [Theory]
    [InlineData(typeof(float), "1.5", 1.5f)]
    [InlineData(typeof(float), "abc", 0f)]
    [InlineData(typeof(int), "-4", -4)]
    [InlineData(typeof(int), "4.5", 0)]
    [InlineData(typeof(short), "12", (short)12)]
    [InlineData(typeof(short), "70000", "")]
    [InlineData(typeof(bool), "true", false)]
    [InlineData(typeof(bool), "oN", true)]
    [InlineData(typeof(string), "abc", "abc")]
    [InlineData(typeof(Vector3), "1,2,3", "1,2,3")]
    public void The_conversion_table_under_a_comma_decimal_culture(Type kind, string text, object expected)
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal(expected, BindingDetail.GetCompatibleObject(kind, text));
        Assert.Equal(expected, BindingReflectionOptions.GetCompatibleObject(kind, text));
    }

    [Fact]
    public void A_flag_that_was_true_is_true_again_after_the_procedure()
    {
        var pump = Add("Pump");
        pump.KeepOnLoad = true;
        var e = Run("<setvalue Target=\"Pump\" Property=\"KeepOnLoad\" Value=\"no\"/>");
        Assert.False(pump.KeepOnLoad);
        Assert.Equal("True", ((setvalue)e.Steps[0]).OldValue);
        SecondsUntilEnd(e);
        Assert.True(pump.KeepOnLoad);
    }

    [Fact]
    public void A_dotted_path_reaches_the_transform_and_logs_each_level()
    {
        var pump = Add("Pump");
        Run("<setvalue Target=\"Pump\" Property=\"Transform.SceneObject.Tag\" Value=\"Hot\"/>");
        Assert.Equal("Hot", pump.Tag);
        Assert.True(Logged("Attempting To Locate Member Transform With Children SceneObject.Tag"));
        Assert.True(Logged("Attempting To Locate Member SceneObject With Children Tag"));
    }

    [Theory]
    [InlineData("Nonesuch")]
    [InlineData("Transform.Nonesuch")]
    [InlineData("name")]
    public void A_path_that_names_no_member_changes_nothing_and_the_procedure_goes_on(string path)
    {
        var pump = Add("Pump");
        var e = Run($"<setvalue Target=\"Pump\" Property=\"{path}\" Value=\"x\"/><tracestep Id=\"after\"/>");
        Assert.Equal("Pump", pump.Name);
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Null(((setvalue)e.Steps[0]).T);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
        SecondsUntilEnd(e);
    }

    [Theory]
    [InlineData("Transform.LocalScale", "2,2,2")]
    [InlineData("ActiveSelf", "yes")]
    [InlineData("Transform.Parent.Name", "x")]
    public void A_value_that_cannot_be_stored_fails_the_step_and_the_object_keeps_its_value(string path, string text)
    {
        var pump = Add("Pump");
        pump.Transform.SetParent(null);
        var e = Run($"<setvalue Target=\"Pump\" Property=\"{path}\" Value=\"{text}\"/><tracestep Id=\"after\"/>");
        Assert.True(Failed("setvalue"), "the runner did not report the failed write");
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Equal(Vector3.One, pump.Transform.LocalScale);
        Assert.True(pump.ActiveSelf);
        SecondsUntilEnd(e);
    }

    [Theory]
    [InlineData("Components")]
    [InlineData("Transform.LocalToWorldMatrix")]
    [InlineData("Transform.Children")]
    [InlineData("Transform.Children.Count")]
    public void Members_outside_scene_objects_and_plain_values_are_refused_with_a_log_line(string path)
    {
        var pump = Add("Pump");
        var e = Run($"<setvalue Target=\"Pump\" Property=\"{path}\" Value=\"x\"/>");
        Assert.True(Logged("is not open to procedures") || Logged("are not open to procedures"), "the refusal was not logged");
        Assert.Null(((setvalue)e.Steps[0]).T);
    }

    [Fact]
    public void A_binding_writes_its_member_and_disables_its_owner_when_there_is_none()
    {
        var owner = Add("Gauge").AddComponent<ValueProbe>();
        var target = Add("Dial").AddComponent<ValueProbe>();
        var binding = new BindingDetail { Parent = owner, Target = target, Property = "Label" };
        binding.SetValue("Flow");
        Assert.Equal(("Flow", "dial"), (target.Label, binding.ErrorValue));
        binding.SetValue("Head");
        Assert.Equal("Head", target.Label);
        Assert.NotNull(binding.TargetProperty);

        var missing = new BindingDetail { Parent = owner, Target = target, Property = "Nonesuch" };
        missing.SetValue("x");
        Assert.False(owner.Enabled);
        Assert.True(Logged("Unable To Find Matching Property - Binding Disabled On Gauge"));
        Assert.Contains(LogLines, l => l.Text.StartsWith("Candidates Are: ", StringComparison.Ordinal) && l.Text.Contains("Speed\nCount"));
    }
}

/// <summary>A component with members of the kinds a binding writes.</summary>
public sealed class ValueProbe : Behaviour
{
    public float Speed = 0.25f;
    public short Count = 2;
    public string Label { get; set; } = "dial";
}
