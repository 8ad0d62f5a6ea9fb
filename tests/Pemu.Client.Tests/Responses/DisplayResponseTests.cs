/*
 * Covers the components that turn a shared property's value into something on screen: text, an
 * image or material colour, animator flags, or the priority of a list row. A test creates a
 * property, adds a response to a scene object, fills in its fields and steps the host, which is
 * when the response looks its property up by "Object.Name". After that a Set reaches the response
 * at once, so most assertions follow a Set without another step. The later tests cover the binding
 * itself: late, misspelled and wrongly typed properties, and responses that are destroyed or fail.
 */
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Responses;

/// <summary>The display responses, each driven by a shared property through the registry.</summary>
public sealed class DisplayResponseTests : ServerTestBase
{
    /// <summary>
    /// The grey that text is expected to take for the value "^". The sprite test also passes it in
    /// as the colour of one of its own states.
    /// </summary>
    private static readonly Color NoData = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Sets the name, target and prefix before the one host step, because that step binds the
    /// response and writes the first text. Callers can therefore check the text for the starting
    /// value without a Set.
    /// </summary>
    private (SharedVariable Var, TextUIUpdateResponse Response, Text Text) TextRow(string format, string value, string prefix = "")
    {
        var v = AddProperty<SharedVariable>("Pump 3", "Speed", value);
        v.Format = format;
        var row = new SceneObject("Row", ui: true);
        var text = row.AddComponent<Text>();
        var r = row.AddComponent<TextUIUpdateResponse>();
        r.VarName = "Pump 3.Speed";
        r.ToUpdate = text;
        r.Prefix = prefix;
        Host.Step();
        return (v, r, text);
    }

    /// <summary>
    /// A "|value=label|" format is a lookup, and a value it does not list, such as "2", gives
    /// "Unknown". A numeric format rounds, so 12.345 becomes 12.3, but a value that is not a number
    /// goes into the placeholder unchanged. An empty format shows the raw value.
    /// </summary>
    [Theory]
    [InlineData("|0=off|1=on|", "1", "", "on")]
    [InlineData("|0=off|1=on|", "2", "", "Unknown")]
    [InlineData("{0:0.0} bar", "12.345", "P: ", "P: 12.3 bar")]
    [InlineData("{0:0.0} bar", "running", "", "running bar")]
    [InlineData("", "7", "#", "#7")]
    public void Text_response_shows_the_variables_display_text_in_black(string format, string value, string prefix, string shown)
    {
        var (_, _, text) = TextRow(format, value, prefix);
        Assert.Equal((shown, Color.Black), (text.Value, text.Color));
    }

    [Fact]
    public void Text_response_shows_no_data_in_grey_and_black_again_for_the_next_value()
    {
        var (v, _, text) = TextRow("|0=off|1=on|", "1");
        // "^" is not in the format's list either, yet it must give "NO DATA" and not "Unknown", so
        // it is recognised ahead of the lookup. The Set after it shows that the grey does not
        // stick.
        v.Set("^", true);
        Assert.Equal(("NO DATA", NoData), (text.Value, text.Color));
        v.Set("0", true);
        Assert.Equal(("off", Color.Black), (text.Value, text.Color));
    }

    [Fact]
    public void Numbers_are_shown_with_a_decimal_point_under_a_comma_culture()
    {
        // German formatting would write "1234,50". The scope lasts to the end of the method, so it
        // covers the step inside TextRow in which the text is formatted.
        using var culture = new CultureScope("de-DE");
        var (_, _, text) = TextRow("{0:0.00} m3/h", "1234.5");
        Assert.Equal("1234.50 m3/h", text.Value);
    }

    /// <summary>
    /// Only the exact text "0" selects ZeroText. Other values, including "2" and the empty string,
    /// count as one, except "^", which is reported as missing data.
    /// </summary>
    [Theory]
    [InlineData("0", "Stopped")]
    [InlineData("1", "Running")]
    [InlineData("2", "Running")]
    [InlineData("", "Running")]
    [InlineData("^", "NO DATA")]
    public void Bool_response_shows_zero_text_only_for_zero(string value, string shown)
    {
        // The starting value "x" is in none of the cases, so each Set is a real change.
        var v = AddProperty<SharedVariable>("Pump", "Run", "x");
        var text = new SceneObject("Row", ui: true).AddComponent<Text>();
        var r = text.SceneObject.AddComponent<TextUIBoolResponse>();
        (r.VarName, r.ToUpdate, r.ZeroText, r.OneText) = ("Pump.Run", text, "Stopped", "Running");
        Host.Step();
        v.Set(value, true);
        Assert.Equal(shown, text.Value);
    }

    [Theory]
    [InlineData("0", 1f, 0f, 0f)]
    [InlineData("1", 0f, 0f, 1f)]
    [InlineData("^", 0.5f, 0.5f, 0.5f)]
    [InlineData("7", 0f, 1f, 0f)]
    public void Sprite_colour_takes_the_first_matching_state_or_green(string value, float r, float g, float b)
    {
        var v = AddProperty<SharedVariable>("Valve", "Open", "0");
        var image = new SceneObject("Icon", ui: true).AddComponent<Image>();
        var resp = image.SceneObject.AddComponent<SpriteUIColourResponse>();
        resp.VarName = "Valve.Open";
        resp.ToUpdate = image;
        // "1" is listed twice to show that the search stops at the first match: blue wins over
        // white. "^" turns grey only because the list has an entry for it, and "7", which has
        // none, falls back to green.
        resp.States = [new("0", Color.Red), new("1", Color.Blue), new("^", NoData), new("1", Color.White)];
        Host.Step();
        v.Set(value, true);
        Assert.Equal(new Color(r, g, b, 1), image.Color);
    }

    [Fact]
    public void State_colour_recolours_the_materials_that_have_the_property_and_ignores_unlisted_values()
    {
        var p = AddProperty<SharedProperty>("Tank", "State", "0");
        var obj = new SceneObject("Tank Body");
        var renderer = obj.AddComponent<MeshRenderer>();
        var other = new Material();
        renderer.SharedMaterials = [new Material(), other];
        var r = obj.AddComponent<StateColorResponse>();
        r.PropertyName = "Tank.State";
        r.ShaderProperty = "_Tint";
        r.Colours = [new() { Value = "1", Colour = Color.Red }, new() { Value = "2", Colour = Color.Yellow }];
        var tinted = renderer.Materials[0]!;
        // Setting the colour gives this material the "_Tint" property. The second material is left
        // without it, so the HasProperty check below shows whether the response adds the property
        // where it was missing.
        tinted.SetColor("_Tint", Color.White);
        Host.Step();

        p.Set("2", true);
        Assert.Equal(Color.Yellow, tinted.GetColor("_Tint"));
        Assert.False(renderer.Materials[1]!.HasProperty("_Tint"));
        // "9" has no entry, so the yellow from "2" stays. Unlike the sprite response, this one has
        // no fallback colour.
        p.Set("9", true);
        Assert.Equal(Color.Yellow, tinted.GetColor("_Tint"));
    }

    /// <summary>
    /// "1" raises the named flag and "^" raises "Unknown" in its place. Other text, "yes" included,
    /// leaves both down, so the two flags are never expected up together.
    /// </summary>
    [Theory]
    [InlineData("1", true, false)]
    [InlineData("0", false, false)]
    [InlineData("^", false, true)]
    [InlineData("yes", false, false)]
    public void Boolean_animation_sets_its_flags_even_while_the_object_is_inactive(string value, bool running, bool unknown)
    {
        var p = AddProperty<SharedProperty>("Motor", "Running", "0");
        var obj = new SceneObject("Fan");
        var animator = obj.AddComponent<Animator>();
        var r = obj.AddComponent<BooleanAnimationResponse>();
        r.PropertyName = "Motor.Running";
        r.BooleanName = "Spin";
        Host.Step();
        // The object is switched off only after the step that binds the response, so the Set below
        // has to reach a bound response on an inactive object.
        obj.SetActive(false);
        p.Set(value, true);
        Assert.Equal((running, unknown), (animator.GetBool("Spin"), animator.GetBool("Unknown")));
    }

    [Fact]
    public void Priority_response_keeps_a_collapsed_row_shown_while_the_value_is_not_zero()
    {
        var p = AddProperty<SharedProperty>("Pump", "Alarm", "0");
        var panel = new SceneObject("Panel", ui: true);
        var manager = panel.AddComponent<UIVerticalManager>();
        var rows = Enumerable.Range(0, 3).Select(i => new SceneObject("Row " + i, panel.Transform, ui: true)).ToArray();
        foreach (var row in rows)
        {
            row.RectTransform!.SizeDelta = new Vector2(200, 30);
            manager.AddElement(row);
        }
        var r = rows[1].AddComponent<UIVerticalPriorityResponse>();
        (r.PropertyName, r.Manager) = ("Pump.Alarm", manager);
        // Initialise comes after the rows have been added and the response has its manager, and
        // before the first step.
        manager.Initialise();
        Host.Step();
        manager.Hide(rows[1]);                                  // the row's section collapses
        // Hiding takes time, so the clock runs for a second before the row is expected to be
        // inactive.
        Host.RunFor(1f);
        Assert.False(rows[1].ActiveSelf);

        p.Set("1", true);
        Assert.True(rows[1].ActiveSelf);
        Assert.True(manager.GetElementFor(rows[1].RectTransform)!.Priority);
        // Back at zero only the priority flag is checked, not whether the row hides again.
        p.Set("0", true);
        Assert.False(manager.GetElementFor(rows[1].RectTransform)!.Priority);
    }

    [Fact]
    public void A_late_property_binds_on_the_frame_it_appears_shows_its_value_and_is_reported_missing_once()
    {
        var holder = new SceneObject("Pump 7");
        var text = new SceneObject("Row", ui: true).AddComponent<Text>();
        var r = text.SceneObject.AddComponent<TextUIUpdateResponse>();
        (r.VarName, r.ToUpdate) = ("Pump 7.Flow", text);
        // Thirty frames pass with the property missing. The response keeps looking, since it binds
        // later, but must report the failure only once.
        Host.Step(30);
        Assert.Null(r.Prop);
        Assert.Single(Errors, e => e == "Row Is Accessing Invalid Property: Pump 7.Flow");

        // The property goes on the existing "Pump 7" object, which supplies the first half of the
        // name the response is waiting for.
        var v = AddProperty<SharedVariable>("", "Flow", "42", on: holder);
        Host.Step();
        Assert.Same(v, r.Prop);
        Assert.Equal("42", text.Value);                         // shown at once, not at the next change
        v.Set("43", true);
        Assert.Equal("43", text.Value);
        Assert.Single(Errors);
    }

    /// <summary>
    /// The names drive the switch in the test below. A name added here without a case of its own
    /// would land in the default branch and test MultiInputStateResponse instead.
    /// </summary>
    public static TheoryData<string> RetryingMembers() =>
    [
        nameof(TextUIUpdateResponse), nameof(TextMeshUpdateResponse), nameof(TextUIBoolResponse), nameof(SpriteUIColourResponse),
        nameof(StateColorResponse), nameof(BooleanAnimationResponse), nameof(UIVerticalPriorityResponse), nameof(TextureOffsetResponse),
        nameof(MultiInputStateResponse),
    ];

    [Theory]
    [MemberData(nameof(RetryingMembers))]
    public void A_misspelled_property_is_reported_once_not_every_frame(string member)
    {
        // "Pump.Speed" exists, so the object half of "Pump.Sped" is right and only the property
        // half fails to resolve.
        AddProperty<SharedVariable>("Pump", "Speed", "1");
        var o = new SceneObject("Row", ui: true);
        switch (member)
        {
            case nameof(TextUIUpdateResponse): o.AddComponent<TextUIUpdateResponse>().VarName = "Pump.Sped"; break;
            case nameof(TextMeshUpdateResponse): o.AddComponent<TextMeshUpdateResponse>().VarName = "Pump.Sped"; break;
            case nameof(TextUIBoolResponse): o.AddComponent<TextUIBoolResponse>().VarName = "Pump.Sped"; break;
            case nameof(SpriteUIColourResponse): o.AddComponent<SpriteUIColourResponse>().VarName = "Pump.Sped"; break;
            case nameof(StateColorResponse): o.AddComponent<StateColorResponse>().PropertyName = "Pump.Sped"; break;
            case nameof(BooleanAnimationResponse): o.AddComponent<BooleanAnimationResponse>().PropertyName = "Pump.Sped"; break;
            case nameof(UIVerticalPriorityResponse): o.AddComponent<UIVerticalPriorityResponse>().PropertyName = "Pump.Sped"; break;
            case nameof(TextureOffsetResponse): o.AddComponent<TextureOffsetResponse>().VarName = "Pump.Sped"; break;
            // Reached for MultiInputStateResponse, which holds its property names in a list of
            // inputs and not in a single field.
            default:
                var m = o.AddComponent<MultiInputStateResponse>();
                m.Properties = [new() { Property = "Pump.Sped", TargetValue = "1", State = "On" }];
                break;
        }
        Host.Step(60);
        Assert.Single(Errors, e => e.Contains("Is Accessing Invalid Property: Pump.Sped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_property_that_is_not_a_variable_is_refused_once_and_not_registered()
    {
        var p = AddProperty<SharedProperty>("Pump", "Mode", "1");
        var text = new SceneObject("Row", ui: true).AddComponent<Text>();
        var r = text.SceneObject.AddComponent<TextUIUpdateResponse>();
        (r.VarName, r.ToUpdate) = ("Pump.Mode", text);
        Host.Step(10);
        // The name does resolve, but to a plain SharedProperty where this response needs a
        // SharedVariable. It must stay unbound and must not leave itself among the property's
        // users.
        Assert.Null(r.Prop);
        Assert.Empty(p.Users);
        Assert.Single(Errors, e => e.StartsWith("Row Is Accessing Invalid Property: Pump.Mode", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_one_of_two_responses_on_an_object_leaves_the_other_bound()
    {
        var v = AddProperty<SharedVariable>("Pump", "Speed", "1");
        var row = new SceneObject("Row", ui: true);
        var text = row.AddComponent<Text>();
        var first = row.AddComponent<TextUIBoolResponse>();
        var second = row.AddComponent<TextUIUpdateResponse>();
        (first.VarName, first.ToUpdate) = ("Pump.Speed", text);
        (second.VarName, second.ToUpdate) = ("Pump.Speed", text);
        Host.Step();
        // The step after Destroy lets the removal happen before the value changes. Both responses
        // sit on the same object, so a clean-up that went by object and not by response would
        // unbind the second one too, and the text would not become "12".
        EngineObject.Destroy(first);
        Host.Step();
        v.Set("12", true);
        Assert.Equal("12", text.Value);
        Assert.Single(v.Users);
    }

    [Fact]
    public void A_response_whose_target_is_gone_is_dropped_by_the_property()
    {
        var v = AddProperty<SharedVariable>("Pump", "Speed", "1");
        var row = new SceneObject("Row", ui: true);
        var r = row.AddComponent<TextUIUpdateResponse>();
        r.VarName = "Pump.Speed";                               // no text to update
        Host.Step();
        // This Set reaches a response with no text to write to. The property removes it from its
        // users and logs that once, so the next Set must add no second line.
        v.Set("2", true);
        Assert.Empty(v.Users);
        v.Set("3", true);                                       // nothing left to fail
        Assert.Single(LogLines, l => l.Text.StartsWith("Dropping a reader of Pump.Speed", StringComparison.Ordinal));
    }
}
