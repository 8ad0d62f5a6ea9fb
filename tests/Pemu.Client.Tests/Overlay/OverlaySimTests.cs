/*
 * Runs the overlay end to end: a real login, asset requests and live-data subscription against a
 * simulator whose clock moves only when a test steps it. Each test scans a marker, waits until its
 * panel replaces the loading state, then steps the plant and compares what the rows show. Two
 * kinds of waiting are used: Until runs client frames for network replies, while TickUntil also
 * advances the plant. The static helpers find panels and rows by the names of scene objects, so
 * they depend on the template names built by OverlayWorld.
 */
using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Audio;
using Pemu.Engine.Ui;
using Pemu.Sim;
using Pemu.Sim.Auth;

namespace Pemu.Client.Tests.Overlay;

/// <summary>Overlays of the demo plant's markers against the simulator over loopback, its plant clock stepped by hand.</summary>
public sealed class OverlaySimTests : SimRig
{
    private OverlayWorld World = null!;

    /// <summary>
    /// The simulator must accept the same name and password that InitializeAsync puts in its
    /// connection string, or the login never completes.
    /// </summary>
    protected override void Configure(SimOptions options) => options.Auth = new SimCredentials("operator", "pass-7");

    /// <summary>
    /// The base must come first, since it provides the rig the later lines use. Waiting for the
    /// comparison rules as well as the login matters: a panel built before they arrive could lack
    /// its comparison rows.
    /// </summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Core.AddComponent<ARMode>();
        World = new OverlayWorld();
        ConnectAndWait("operator:pass-7@" + Address("/s/north"));
        Until(() => Server.LoggedIn && DataCore.Get<PropertyDisplay>() is { Comparisons.Count: > 0 }, "the login and the display rules");
    }

    /// <summary>
    /// Takes the last child that is alive and active, so a destroyed or hidden panel from an
    /// earlier state is passed over. Null while there is no overlay or nothing is shown.
    /// </summary>
    private static SceneObject? Shown(AR2DElement e)
        => e.Overlay?.Transform.Children.Select(c => c.SceneObject).LastOrDefault(o => o.IsAlive() && o.ActiveSelf);

    /// <summary>
    /// Waits for the loader to be gone as well as for a visible child, because the loading panel
    /// would satisfy the second condition alone. The panel is looked up again after the extra
    /// frame, so callers get the one shown then.
    /// </summary>
    private (SceneObject Tag, AR2DElement E, SceneObject Panel) Scan(int marker)
    {
        var (tag, e, _) = World.Tag(marker);
        Until(() => e.Loader is null && Shown(e) is not null, "the panel of marker " + marker);
        Host.Step();
        return (tag, e, Shown(e)!);
    }

    /// <summary>
    /// Picks the nth live row of that name, counting from zero, and throws if there are too few.
    /// Group headers can share a property's name, which is why LiveRow exists beside it.
    /// </summary>
    private static SceneObject Row(SceneObject panel, string name, int nth = 0)
        => AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.IsAlive() && o.Name == name).ElementAt(nth);

    /// <summary>The collapsible header of a property group.</summary>
    private static CollapsibleSet Group(SceneObject panel, string group)
        => AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject.GetComponent<CollapsibleSet>())
            .First(c => c is not null && TextOf(AR2DElement.GetTemplateObject(c.SceneObject, "Text")) == group)!;

    /// <summary>The live row of a property (headers carry the name of their first property too).</summary>
    private static SceneObject LiveRow(SceneObject panel, string name)
        => AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Last(o => o.IsAlive() && o.Name == name && AR2DElement.GetTemplateObject(o, "PinButton") is not null);

    /// <summary>
    /// Gives an empty string when the row has no value label, so polling conditions compare false
    /// instead of throwing.
    /// </summary>
    private static string Value(SceneObject row) => AR2DElement.GetTemplateObject(row, "Value")?.GetComponent<Text>()?.Value ?? "";

    /// <summary>Steps the plant a second at a time until the condition holds (or fails after <paramref name="ticks"/>).</summary>
    private void TickUntil(Func<bool> condition, int ticks, string what)
    {
        // The condition is tested before the first step, so a state already reached costs no plant
        // time. With 5 ticks it is tested six times, after 0 to 5 steps.
        for (int i = 0; i <= ticks; i++)
        {
            // The long poll answers a plant step at once; a late answer only costs an extra step.
            if (Host.RunUntil(condition, 0.2f)) return;
            Sim.Step();
        }
        Assert.Fail("timed out waiting for " + what);
    }

    [Fact]
    public void A_pump_shows_live_values_that_follow_the_plant_and_a_comparison_of_two_of_them()
    {
        var (_, e, panel) = Scan(1);
        Assert.Equal("Pump P-101", TextOf(AR2DElement.GetTemplateObject(panel, "Heading")));
        // Plant steps only reach the rows once the subscription exists, so the client's flag and
        // the simulator's side are both awaited first.
        Until(() => Live.Subscribed && Sim.Data.Count == 1, "the subscription");
        Assert.Contains("101:10:PT101.PV", Live.DataList.Keys);
        Assert.Contains("101:-1:A1011", Live.DataList.Keys);
        // The row is checked for being active only after its group header has been toggled and a
        // frame has run.
        Group(panel, "Hydraulics").Toggle();
        Host.Step();
        var pressure = LiveRow(panel, "Discharge Pressure");
        Assert.True(pressure.ActiveSelf);
        // Both starting texts are captured before the plant moves; the later waits look for any
        // difference from them.
        var first = Value(pressure);
        Assert.EndsWith(" bar", first);
        var comparison = e.Comparisons.Single(c => c.Name == "Differential Pressure");
        var firstComparison = comparison.TextObject!.Value;
        TickUntil(() => Value(pressure) != first, 5, "a new pressure");
        // A pressure has two decimals and no sign, while the difference below may be negative,
        // hence the optional minus in its pattern.
        Assert.Matches(@"^\d+\.\d\d bar$", Value(pressure));
        TickUntil(() => comparison.TextObject!.Value != firstComparison, 5, "a new difference");
        Assert.Matches(@"^-?\d+\.\d\d bar$", comparison.TextObject!.Value);
    }

    [Fact]
    public void A_value_the_server_has_no_data_for_shows_no_data_and_comes_back()
    {
        var (_, _, panel) = Scan(1);
        Until(() => Live.Subscribed, "the subscription");
        Group(panel, "Diagnostics").Toggle();
        Host.Step();
        var vibration = LiveRow(panel, "Pump - Vibration");
        // The plant leaves gaps in this signal, so the test steps up to 14 times to meet one, then
        // allows 4 more for values to return.
        TickUntil(() => Value(vibration) == "NO DATA", 14, "a gap in the vibration values");
        // A missing value is marked by mid-grey as well as by its text, so that old and missing
        // readings look different.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), AR2DElement.GetTemplateObject(vibration, "Value")!.GetComponent<Text>()!.Color);
        TickUntil(() => Value(vibration).EndsWith(" mm/s"), 4, "the values after the gap");
    }

    [Fact]
    public void A_property_change_from_the_server_rewrites_the_text_row()
    {
        var (_, _, panel) = Scan(1);
        Until(() => Live.Subscribed, "the subscription");
        // A text row holds its label and value in one string, unlike live rows, so the whole
        // string is compared.
        var seal = Row(panel, "Seal Condition");
        Assert.Equal("Seal Condition: Dry", Value(seal));
        TickUntil(() => Value(seal) == "Seal Condition: Weeping", 32, "the seal condition to change");
    }

    [Fact]
    public void A_rising_alarm_sounds_and_shows_the_alert_icon()
    {
        var (_, e, panel) = Scan(1);
        var icons = panel.GetComponent<IconList>()!;
        var audio = panel.AddComponent<AudioSource>();
        // The source must stay silent until something plays it, or IsPlaying would not prove that
        // the alarm did.
        audio.PlayOnAwake = false;
        audio.Clip = AudioClip.Create("alarm", 44100, 1, 44100);
        icons.AudioPlayer = audio;
        Until(() => Live.Subscribed, "the subscription");
        var alarm = e.VariableNames["101:-1:A1011"];
        // The alarm is on for the plant's first 20 s and off for the next 20.
        for (int i = 0; i < 19; i++) Sim.Step();
        // The 19 steps end just before the alarm falls at 20 s; the wait crosses that edge and
        // absorbs a late poll.
        TickUntil(() => alarm.Value == "0", 6, "the alarm to clear");
        Host.Step(2);
        // Silence here is what gives the later IsPlaying check its meaning: the sound must come
        // from the rise.
        Assert.False(audio.IsPlaying);
        // From about 20 s, 17 steps lead to about 37 s, and up to 6 more carry the plant past the
        // rise at 40 s.
        for (int i = 0; i < 17; i++) Sim.Step();
        TickUntil(() => alarm.Value == "1", 6, "the alarm to rise");
        Until(() => audio.IsPlaying && icons.AlertObject!.ActiveSelf, "the alarm sound and icon");
    }

    [Fact]
    public void Every_marker_of_the_plant_builds_a_panel_without_errors()
    {
        // Markers 0 to 9 are spread from x = -0.5 to 0.4 at depth 3, so no two tags share a place.
        var tags = Enumerable.Range(0, 10).Select(m => World.Tag(m, at: new Vector3(m * 0.1f - 0.5f, 0, 3))).ToList();
        Until(() => tags.All(t => t.Element.Loader is null && Shown(t.Element) is not null), "ten panels");
        Host.Step(3);
        Assert.Empty(Errors);
        // An error panel would also end the wait above, so the panel names are checked as well as
        // the log.
        Assert.All(tags, t => Assert.DoesNotContain("Error", Shown(t.Element)!.Name));
    }

    [Fact]
    public void A_procedure_link_of_the_menu_view_fetches_the_procedure_and_runs_it_for_the_tag()
    {
        var (_, e, _) = Scan(1);
        e.Refresh("menu");
        Host.Step();
        // The refresh shows a different panel, so the one returned by Scan must not be used for
        // the menu's rows.
        var menu = Shown(e)!;
        var row = AR2DElement.GetTemplateObject(menu, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Single(r => TextOf(AR2DElement.GetTemplateObject(r, "FieldName")) == "Start-up Procedure");
        var link = AR2DElement.GetTemplateObject(row, "URLButton")!.GetComponent<Pemu.Client.Scripts.URLButton>()!;
        Assert.EndsWith("/procedures/101/startup.script", link.URL);
        link.OpenURL();
        Until(() => Pemu.Client.Scripts.ScriptSystem2.Current is not null, "the procedure to start");
        var engine = Pemu.Client.Scripts.ScriptSystem2.Current!;
        Assert.Equal(("101", 1), (engine.PEMUID, engine.MarkerID));
        Assert.Equal("http://" + Sim.WebAddress + "/s/north/proxy/scriptitem/101/", engine.Folder);
        Assert.NotEmpty(engine.Steps);
        // Nothing may reach the shell: the link has to start the procedure inside the client, not
        // open it outside.
        Assert.Empty(Host.Shell.Opened);
    }

    [Fact]
    public void A_wrong_auth_code_and_a_missing_page_end_in_explained_error_panels()
    {
        // The private code is overwritten after a good login, so the client still counts as logged
        // in and only the server's check of the next request fails.
        typeof(PEMUServer).GetField("m_AuthCode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Server, "forged");
        var (_, bad, _) = World.Tag(3);
        Until(() => bad.Loader is null && Shown(bad) is not null, "the refused request");
        Assert.Contains(AR2DElement.AuthExplanation + " (Tag # 3)", Shown(bad)!.GetComponentsInChildren<Text>().Select(t => t.Value));

        // Points requests at a path the simulator does not serve. Marker 4 is used because marker
        // 3 has already failed.
        Server.WebServerURL = Sim.WebAddress + "/retired";
        var (_, missing, _) = World.Tag(4);
        Until(() => missing.Loader is null && Shown(missing) is not null, "the missing page");
        Assert.Contains(AR2DElement.NotFoundExplanation + " (Tag # 4)", Shown(missing)!.GetComponentsInChildren<Text>().Select(t => t.Value));
        // A failed marker is also entered in the shared list of bad scans, whichever of the two
        // errors it met.
        Assert.Contains(3, MultiTagger.BadScans);
        Assert.Contains(4, MultiTagger.BadScans);
    }

    private static string TextOf(SceneObject? o) => o?.GetComponent<Text>()?.Value ?? "";
}
