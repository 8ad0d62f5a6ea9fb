using Pemu.Client.Scene;
using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts;

public class StepParserTests : EngineTestBase
{
    [Theory]
    [InlineData("On", true, false)]
    [InlineData("y", true, false)]
    [InlineData("Y", true, false)]
    [InlineData("TRUE", true, true)]
    [InlineData("1", true, true)]
    [InlineData("yes", true, true)]
    [InlineData("on", true, false)]
    [InlineData("false", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    public void Boolean_words(string? text, bool active, bool parsed)
    {
        Assert.Equal(active, ScriptStep.BoolActive(text));
        Assert.Equal(parsed, ScriptStep.ParseBool(text));
    }

    [Theory]
    [InlineData("1 2 3", 1f, 2f, 3f, 0f, 0f, 0f)]
    [InlineData("1,2,3", 1f, 2f, 3f, 1f, 2f, 3f)]
    [InlineData("1.5, -2 ,3,4", 1.5f, -2f, 3f, 1.5f, -2f, 3f)]
    [InlineData("1,2", 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("a,b,c", 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData("1,5;2;3", 0f, 0f, 0f, 0f, 0f, 0f)]
    public void Vectors_with_commas_or_blanks(string text, float x, float y, float z, float ux, float uy, float uz)
    {
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            Assert.Equal(new Vector3(x, y, z), ScriptStep.ParseVector3(text));
            Assert.Equal(new Vector3(ux, uy, uz), ScriptStepUtils.ParseVector3(text));
        }
    }

    [Fact]
    public void Positions_colours_quaternions_and_numbers()
    {
        using var _ = new CultureScope();
        Assert.Equal(new Vector3(1, 2, 3), ScriptStep.ParsePosition("1,2,3"));
        Assert.Equal(new Vector3(1, 3, 2), ScriptStepUtils.ParsePosition("1,2,3"));
        Assert.Equal(Vector3.Zero, ScriptStep.ParsePosition("1 2 3"));
        Assert.Equal(new Vector2(0.5f, 2), ScriptStep.ParseVector2("0.5,2"));

        Assert.Equal(new Color(0, 0, 0, 1), ScriptStep.ParseColour(""));
        Assert.Equal(new Color(1, 0, 0, 1), ScriptStep.ParseColour("1,0,0"));
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), ScriptStep.ParseColour("0.25,0.5,0.75,0.5,9"));
        Assert.Equal(Color.White, ScriptStep.ParseColour("red"));
        Assert.Equal(Color.White, ScriptStep.ParseColour("#ff0000"));
        Assert.Equal(Color.White, ScriptStep.ParseColour("#"));

        Assert.Equal(new Quaternion(0, 0, 0, 1), ScriptStep.ParseQuaternion("0 0 0 1"));
        Assert.Equal(new Quaternion(0, 0, 0, 0), ScriptStep.ParseQuaternion("0,0,1"));

        Assert.Equal(0f, ScriptStep.ParseFloat(""));
        Assert.Equal(2.5f, ScriptStep.ParseFloat("2.5"));
        Assert.Equal(0f, ScriptStep.ParseFloat("2,5"));
        Assert.Equal(5, ScriptStep.ParseInt("x", 5));
        Assert.Equal(-3, ScriptStep.ParseInt("-3", 5));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Catmull_Rom_runs_from_the_second_point_to_the_third(float t)
    {
        float f = ScriptStepUtils.GetCatmullRomFloat(t, 0, 1, 3, 4);
        var p = ScriptStepUtils.GetCatmullRomPosition(t, Vector3.Zero, Vector3.One, new Vector3(3), new Vector3(4));
        float expected = t switch { 0f => 1f, 1f => 3f, _ => 2f };
        Assert.Equal(expected, f, 5);
        Assert.Equal(new Vector3(expected), p);
    }

    [Fact]
    public void Objects_are_found_by_asset_identifier_among_active_ones()
    {
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Identity>().PEMUID = 7;
        hidden.SetActive(false);
        var pump = new SceneObject("pump");
        pump.AddComponent<Identity>().PEMUID = 7;
        Assert.Same(pump, ScriptStep.GetObjectByPEMUID(7));
        Assert.Null(ScriptStepUtils.GetObjectByPEMUID(8));
    }

    [Fact]
    public void A_base_step_stays_running_after_its_begin()
    {
        var s = new SubScriptStep { State = ScriptStep.StepStyle.stopped };
        s.Begin();
        Assert.Equal(ScriptStep.StepStyle.running, s.State);
        s.Finished();
        Assert.Equal(ScriptStep.StepStyle.stopped, s.State);
        Assert.Null(ScriptStepTypes.Lookup("SubScriptStep"));
        Assert.Null(ScriptStepTypes.Lookup("ScriptStep"));
    }
}
