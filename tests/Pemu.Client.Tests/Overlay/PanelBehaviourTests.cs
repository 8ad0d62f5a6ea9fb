/*
 * Checks how a finished panel keeps up with later events: property messages, live values, view
 * changes, group toggles and alarms. Each test calls the inherited Scan, which returns the tag,
 * its element and the panel built from a reply, then acts on them and reads the rows back. Text
 * changed by a property message or by Set on a variable is asserted at once, while view changes,
 * toggles and icon moves are read after Host.Step. Expected values such as 4.25 bar come from
 * Replies.FullAsset, so an edit there changes results here.
 */
using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Audio;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>What panels do after they are built: property changes, icons, live rows, pointers, second panels.</summary>
public sealed class PanelBehaviourTests : OverlayTestBase
{
    /// <summary>
    /// Searches the direct children of Details, passing over destroyed objects but keeping hidden
    /// ones, so a row in a closed group can still be found. Names repeat: for "Pump 3 - Discharge
    /// Pressure" index 0 is the "Measured Here" caption and index 1 the row with the value.
    /// ElementAt throws when there are too few matches, so a missing row fails the test here.
    /// </summary>
    private static SceneObject RowNamed(SceneObject panel, string name, int nth = 0)
        => AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.IsAlive() && o.Name == name).ElementAt(nth);

    [Fact]
    public void A_property_change_rewrites_the_text_rows_of_its_asset_only()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        // The 7 in the message is the id of the Valve state property, not the tag number of the
        // scan. Only the text before the bar reaches the row, so "Closed|2" shows as Closed.
        Live.CallOOBHandler("pchange", "1042>7>Closed|2");
        Assert.Equal("Valve state: Closed", TextIn(RowNamed(panel, "Valve state"), "Value"));

        // Asset 1043 is not the one on this panel, so the row must keep Closed although the
        // property id matches.
        Live.CallOOBHandler("pchange", "1043>7>Open");
        Assert.Equal("Valve state: Closed", TextIn(RowNamed(panel, "Valve state"), "Value"));

        // Property 16 is a STATE row: not a text row, not rewritten.
        Live.CallOOBHandler("pchange", "1042>16>Manual");
        Assert.Equal("Auto", TextIn(RowNamed(panel, "Mode"), "Value"));

        // A body without all three parts is refused with false and an error that quotes the
        // expected form. A message name other than pchange is refused as well, even when its body
        // is complete.
        Assert.False(e.IncomingMessage("pchange", "1042"));
        Assert.Contains(Errors, l => l.Contains("asset>property>value"));
        Assert.False(e.IncomingMessage("other", "1042>7>x"));
    }

    [Fact]
    public void Two_panels_of_one_asset_both_take_a_property_change()
    {
        var (_, _, first) = Scan(7, Replies.FullAsset);
        Fixtures.Reply("/api/getardetails?asset=1042", Replies.FullAsset);
        // Tag number 0 with a pemuid asks by asset instead of by marker, which is why a reply for
        // asset=1042 is set up first.
        var (_, _, second) = Scan(0, pemuid: "1042");
        Live.CallOOBHandler("pchange", "1042>7>Shut");
        Assert.Equal("Valve state: Shut", TextIn(RowNamed(first, "Valve state"), "Value"));
        Assert.Equal("Valve state: Shut", TextIn(RowNamed(second, "Valve state"), "Value"));
    }

    [Fact]
    public void A_rebuilt_panel_takes_property_changes_and_keeps_one_handler_and_one_pointer()
    {
        var (_, e, _) = Scan(7, Replies.FullAsset);
        e.Refresh("menu");
        Host.Step();
        // Asking for the view already on show goes back to the property rows. The first call gives
        // the menu; this one must bring back Valve state, or RowNamed below would throw.
        e.Refresh("menu");
        Host.Step();
        var panel = Panel(e)!;
        Live.CallOOBHandler("pchange", "1042>7>Half");
        Assert.Equal("Valve state: Half", TextIn(RowNamed(panel, "Valve state"), "Value"));
        // Three builds have run by now (scan, menu, rows again). A build that left the handler or
        // pointer of the one before it in place would show up here as a higher count.
        Assert.Single(Live.OOBHandlers);
        Assert.Single(e.OffsetTracking);
        Assert.Equal(2, AR2DCanvas.Registrations.Count);
        Assert.Single(World.Canvas.Transform.GetChild(0).Children, c => c.SceneObject.Name == "Base Position For Part" && c.SceneObject.IsAlive());
    }

    [Fact]
    public void A_second_panel_of_the_same_asset_binds_its_own_variables()
    {
        var (_, e1, first) = Scan(7, Replies.FullAsset);
        Fixtures.Reply("/api/getardetails?asset=1042", Replies.FullAsset);
        var (_, e2, second) = Scan(0, pemuid: "1042");
        Assert.NotEqual(first.Name, second.Name);
        Host.Step();
        // Both elements use the code 1042:10:DP, but each holds its own variable object, so 5 and
        // 6 must land in different panels. The two decimals come from the property's format.
        e1.VariableNames["1042:10:DP"].Set("5", true);
        e2.VariableNames["1042:10:DP"].Set("6", true);
        Assert.Equal("5.00 bar", TextIn(RowNamed(first, "Pump 3 - Discharge Pressure", 1), "Value"));
        Assert.Equal("6.00 bar", TextIn(RowNamed(second, "Pump 3 - Discharge Pressure", 1), "Value"));
        // The live list files both panels' variables under the one code, so its entry holds two.
        Assert.Equal(2, Live.DataList["1042:10:DP"].Count);
    }

    [Fact]
    public void Rows_of_a_collapsed_group_show_the_current_value_when_it_opens()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        // The first Fault Code row is the Diagnostics heading, which carries the CollapsibleSet.
        // For Motor Speed, index 0 is the "From Motor 3" caption and index 1 the value.
        var group = RowNamed(panel, "Fault Code").GetComponent<CollapsibleSet>()!;
        var motor = RowNamed(panel, "Motor Speed", 1);
        Assert.False(motor.ActiveSelf);
        group.Toggle();
        Host.Step();
        Assert.Equal("1480 rpm", TextIn(motor, "Value"));
        group.Toggle();
        Host.Step();
        // The value arrives while the group is closed and the row hidden, so the row has to pick
        // up the current value on opening.
        e.VariableNames["2001:20:SPD"].Set("1500", true);
        group.Toggle();
        Host.Step();
        Assert.Equal("1500 rpm", TextIn(motor, "Value"));
    }

    [Fact]
    public void Comparisons_follow_the_watched_operand()
    {
        // The rules go in before the scan because the comparison rows are made while the panel is
        // built. A function reads as operand, operand, operator, with operands given by property
        // id.
        Rules.LoadFromXML(Pemu.Engine.Text.SafeXml.Parse("""
            <c><properties>
            <property id="10" type="MEASUREMENT" name="Pump 3 - Discharge Pressure"/>
            <property id="11" type="MEASUREMENT" name="Suction Pressure"/>
            <property id="90" type="COMP" name="Differential Pressure" function="10|11|-"/>
            <property id="91" type="COMP" name="Peak Pressure" function="11|10|U"/>
            </properties></c>
            """).DocumentElement!.ChildNodes);
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        Assert.Equal(new[] { "Differential Pressure", "Peak Pressure" }, e.Comparisons.Select(c => c.Name));
        var diff = RowNamed(panel, "Differential Pressure");
        // Property 10 minus property 11: 4.25 - 1.5 = 2.75.
        Assert.Equal("2.75 bar", TextIn(diff, "Value"));
        Assert.False(AR2DElement.GetTemplateObject(diff, "PinButton")!.ActiveSelf);
        e.VariableNames["1042:10:DP"].Set("6", true);
        Assert.Equal("4.50 bar", TextIn(diff, "Value"));
        // The other operand is not watched: its change shows at the next change of the first.
        e.VariableNames["1042:11:SP"].Set("2", true);
        Assert.Equal("4.50 bar", TextIn(diff, "Value"));
        // 6.5 - 2 = 4.50, the same text as before but from both new operands; with the old 1.5 it
        // would read 5.00. Peak Pressure lists 11 first, yet it follows this change of 10 and
        // shows the larger of 2 and 6.5.
        e.VariableNames["1042:10:DP"].Set("6.5", true);
        Assert.Equal("4.50 bar", TextIn(diff, "Value"));
        Assert.Equal("6.50 bar", TextIn(RowNamed(panel, "Peak Pressure"), "Value"));
    }

    [Fact]
    public void The_icons_stack_in_their_slots_and_the_alarm_sounds_once_when_it_rises()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        var icons = panel.GetComponent<IconList>()!;
        var audio = panel.AddComponent<AudioSource>();
        // The source joins a panel that is already built, so it must not start by itself:
        // IsPlaying may turn true only through the icon list. The clip lasts one second (44100
        // samples at 44100 Hz).
        audio.PlayOnAwake = false;
        audio.Clip = AudioClip.Create("alarm", 44100, 1, 44100);
        icons.AudioPlayer = audio;
        // Visible icons stack downwards from BasePos in steps of 40. The hidden US alert takes no
        // slot, so alert is at y0, isolated at y0 - 40 and zero energy at y0 - 80.
        float y0 = icons.BasePos.Y;
        Assert.True(icons.AlertObject!.ActiveSelf);
        Assert.False(icons.USAlertObject!.ActiveSelf);
        Assert.Equal(y0 - 40, icons.IsolatedObject!.RectTransform!.AnchoredPosition.Y);
        Assert.Equal(y0 - 80, icons.ZeroEnergyObject!.RectTransform!.AnchoredPosition.Y);
        Assert.Equal(IconList.OnColour, icons.IsolatedObject.GetComponent<Image>()!.Color);
        Assert.Equal("isolated", icons.IsolatedObject.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite!.Name);

        // The live alarm of alert 5 holds the alert icon; it sounded as the panel opened with it on.
        Assert.True(icons.WasInAlert);
        // Alert 5 was the only one raised, so clearing it frees the first slot and the isolated
        // icon moves up to y0 on the next step.
        e.VariableNames["1042:-1:5"].Set("0", true);
        Host.Step();
        Assert.False(icons.InAlert);
        Assert.False(icons.AlertObject.ActiveSelf);
        Assert.Equal(y0, icons.IsolatedObject.RectTransform.AnchoredPosition.Y);
        e.VariableNames["1042:-1:6"].Set("1", true);
        Host.Step(3);
        Assert.True(icons.AlertObject.ActiveSelf);
        Assert.True(RowNamed(panel, "Alert 6").ActiveSelf);
        Assert.True(audio.IsPlaying);
        // Alert 6 is still on when the sound is stopped, so silence after three more steps shows
        // that the rise triggers it and not the alert state.
        audio.Stop();
        Host.Step(3);
        Assert.False(audio.IsPlaying);
    }

    [Theory]
    [InlineData("<isolation><status>Unknown</status></isolation>", "1.0", "grey")]
    [InlineData("<isolation><status>running</status></isolation>", "1.0", "red")]
    [InlineData("<zeroenergy>yes</zeroenergy>", null, "no zero energy")]
    public void Isolation_and_zero_energy_follow_the_reply_and_the_server(string extra, string? version, string expect)
    {
        // Only null matters here: it removes the server's version setting before the scan, and
        // then even a "yes" for zero energy leaves the icon hidden. The text "1.0" is not used.
        if (version is null) Server.Settings.Remove("version");
        // Replies.Small has one closing asset tag, and the closing tag of the outer assets element
        // does not match the search text, so the extra element goes in once, as the asset's last
        // child.
        var reply = Replies.Small.Replace("</asset>", extra + "</asset>");
        var (_, _, panel) = Scan(9, reply);
        var icons = panel.GetComponent<IconList>()!;
        switch (expect)
        {
            case "grey":
                Assert.Equal(IconList.UnknownColour, icons.IsolatedObject!.GetComponent<Image>()!.Color);
                // Unknown has its own colour but shares the "not isolated" picture.
                Assert.Equal("not isolated", icons.IsolatedObject.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite!.Name);
                break;
            case "red":
                Assert.Equal(IconList.OffColour, icons.IsolatedObject!.GetComponent<Image>()!.Color);
                break;
            default:
                Assert.False(icons.ZeroEnergyObject!.ActiveSelf);
                break;
        }
    }

    [Fact]
    public void Without_a_map_property_the_map_button_hides_and_the_strip_moves_up()
    {
        var (_, _, panel) = Scan(9, Replies.Small);
        Assert.False(AR2DElement.GetTemplateObject(panel, "Map")!.ActiveSelf);
        // With the Map button gone the strip rises by 44, from -100 to -56.
        Assert.Equal(-100f + 44, AR2DElement.GetTemplateObject(panel, "Bright")!.RectTransform!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_relationships_view_lists_upstream_then_downstream_rows_under_their_section()
    {
        var (_, e, _) = Scan(7, Replies.FullAsset);
        e.Refresh("relationships");
        Host.Step();
        var rows = Rows(Panel(e)!);
        // The reply lists downstream first, then upstream, then a "sideways" entry. The view puts
        // upstream first and leaves the sideways one out, which gives one heading and two rows, 30
        // apart.
        Assert.Equal(new[] { ("Feeds", -10f), ("RELATIONSHIP", -40f), ("RELATIONSHIP", -70f) }, rows.Select(r => (r.Name, r.Y)));
        var details = AR2DElement.GetTemplateObject(Panel(e)!, "Details")!;
        var up = details.Transform.GetChild(1).SceneObject;
        // The upstream text is "This is" plus the section's upname; the downstream text is "This"
        // plus its downname.
        Assert.Equal("This is fed by", TextIn(up, "RelDesc"));
        Assert.Equal("Tank 2", TextIn(up, "RelTo"));
        var scan = AR2DElement.GetTemplateObject(up, "Button")!.GetComponent<PerformFakeScan>()!;
        Assert.Equal(("1041", "1042"), (scan.PEMUID, scan.OriginPEMUID));
        Assert.Equal("This feeds", TextIn(details.Transform.GetChild(2).SceneObject, "RelDesc"));
    }

    [Fact]
    public void The_menu_view_sizes_its_panel_and_says_when_there_is_no_media()
    {
        var (_, e, _) = Scan(7, Replies.FullAsset);
        e.Refresh("menu");
        Host.Step();
        var panel = Panel(e)!;
        var rows = Rows(panel);
        Assert.Equal(new[] { -5f, -40f }, rows.Select(r => r.Y));
        Assert.Equal(new Vector2(350, 150), AR2DElement.GetTemplateObject(panel, "Panel")!.RectTransform!.SizeDelta);
        // The height of Details is that of the content less 75: 150 - 75 here, and 982 - 75 for
        // the full property view.
        Assert.Equal(new Vector2(-350, 75), AR2DElement.GetTemplateObject(panel, "Details")!.RectTransform!.SizeDelta);
        var first = AR2DElement.GetTemplateObject(panel, "Details")!.Transform.GetChild(0).SceneObject;
        // The reply gives /s/north/docs/ds.pdf; the link drops the /s/north part, takes the
        // server's address and is marked for sign-on.
        var link = AR2DElement.GetTemplateObject(first, "URLButton")!.GetComponent<URLButton>()!;
        Assert.Equal(("http://" + Fixtures.Address + "/docs/ds.pdf", true), (link.URL, link.UseSSO));

        var (_, e2, _) = Scan(9, Replies.Small);
        e2.Refresh("menu");
        Host.Step();
        var only = Assert.Single(AR2DElement.GetTemplateObject(Panel(e2)!, "Details")!.Transform.Children).SceneObject;
        Assert.Equal(AR2DElement.NoMedia, TextIn(only, "FieldName"));
    }

    [Fact]
    public void An_asset_without_content_shows_its_description_or_opens_its_location()
    {
        var (_, _, plain) = Scan(20, "<assets><asset><id>5</id><name>Room</name><fullname>Site / Room</fullname><properties/></asset></assets>");
        Assert.Equal(AR2DElement.NoImportantProperties, TextIn(plain, "Description"));

        // There are no properties, but a relationships section named Location, so its rows appear
        // without a Refresh while Mode stays empty.
        var (_, e, located) = Scan(21, "<assets><asset><id>6</id><name>Room 2</name><properties/>"
            + "<relationships><section name=\"Location\" upname=\"in\" downname=\"holds\"><relationship direction=\"downstream\" id=\"7\" name=\"Desk\"/></section></relationships>"
            + "</asset></assets>");
        Assert.Contains(Rows(located), r => r.Text == "Desk");
        Assert.Equal("", e.Mode);
    }

    [Fact]
    public void An_ar_part_pointer_stands_at_the_screen_point_above_the_tag()
    {
        var (tag, e, _) = Scan(7, Replies.FullAsset);
        Host.Step(6);
        var item = Assert.Single(e.OffsetTracking);
        Assert.Equal("Outlet", TextIn(item.Obj!, "Heading"));
        Assert.Equal("Discharge flange", TextIn(item.Obj!, "FullName"));
        Assert.Null(item.Obj!.GetComponent<Button>());
        // The part's position "0,0.5,0" is an offset in the tag's own space, so it goes through
        // the tag's transform to world space and then through the camera to the screen. The
        // comparison is to two decimals.
        var expected = World.Camera.WorldToScreenPoint(tag.Transform.TransformPoint(new Vector3(0, 0.5f, 0)));
        Assert.Equal(expected.X, item.Parent!.Transform.Position.X, 2);
        Assert.Equal(expected.Y, item.Parent.Transform.Position.Y, 2);
    }
}
