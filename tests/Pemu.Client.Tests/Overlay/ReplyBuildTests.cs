/*
 * Runs whole replies from request to finished panel and compares the rows, links, colours,
 * variables and layout that come out. The constructor loads display rules, a test sets up a reply
 * and scans a tag, and the assertions read the objects under the panel and the state kept on the
 * element. Besides the full asset it covers number formats under another culture, replies that do
 * not describe exactly one asset, and the form of the request itself. Replies and settings must be
 * in place before the scan, as the panel is built from what is there at that time.
 */
using Pemu.Client.AR;
using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>Replies from a loopback server through the request, the parser and the whole panel build.</summary>
public sealed class ReplyBuildTests : OverlayTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the rules are loaded again before each scan.
    /// The COMP rule yields the Differential Pressure row: property 10 less property 11, 4.25 - 1.5
    /// = 2.75.
    /// </summary>
    public ReplyBuildTests()
    {
        // Display rules naming the two pressures of the fixture, and a difference of them.
        Rules.LoadFromXML(Pemu.Engine.Text.SafeXml.Parse("""
            <configuration><properties>
            <property id="10" type="MEASUREMENT" name="Pump 3 - Discharge Pressure"/>
            <property id="11" type="MEASUREMENT" name="Suction Pressure"/>
            <property id="14" type="STATUS" name="Running"><display><colours zero="#808080" one="#0000ff"/></display></property>
            <property id="90" type="COMP" name="Differential Pressure" function="10|11|-"/>
            </properties></configuration>
            """).DocumentElement!.ChildNodes);
    }

    [Fact]
    public void A_full_asset_builds_every_row_in_its_place_with_its_text_and_point_code()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);

        Assert.Equal("Pump 3", panel.Name);
        Assert.Equal("Pump 3", TextIn(panel, "Heading"));
        // The full name loses its last part, which the heading already shows, but keeps the slash
        // before it.
        Assert.Equal("North Works / Pump House /", TextIn(panel, "FullName"));
        // Passes when the Description object is missing, destroyed or inactive; only a visible one
        // fails.
        Assert.Null(AR2DElement.GetTemplateObject(panel, "Description") is { } d && d.IsAlive() && d.ActiveSelf ? d : null);
        Assert.Equal("1042", e.PEMUID);

        // Built top-down, then stacked by the row layout: the active rows 35 apart from the first stacked row,
        // hidden ones (a status-0 alert, the collapsed group) in the place of the row that follows them.
        var expected = new (string Name, float Y, string Text)[]
        {
            ("TAG(Clone)", -7, "P-301"),
            ("Alert Sep.", -42, "Alerts"),
            ("Alert 5", -77, "High Pressure"),
            ("Alert 6", -112, "Seal Leak"),
            ("Pump 3 - Discharge Pressure", -112, "Measured Here"),
            ("Pump 3 - Discharge Pressure", -147, "4.25 bar"),
            ("Suction Pressure", -182, "1.5 bar"),
            ("Flow Range", -217, "10 - 90 m3/h"),
            ("Mode", -252, "Auto"),
            ("Running", -287, "Running"),
            ("Fault Code", -322, "Diagnostics"),
            ("Fault Code", -357, "Measured Here"),
            ("Fault Code", -357, "Fault"),
            ("Motor Speed", -357, "From Motor 3"),
            ("Motor Speed", -357, "1480 rpm"),
            ("Comparisons", -357, "Comparisons"),
            ("Differential Pressure", -357, "2.75 bar"),
            ("Controller", -392, "Properties"),
            ("Controller", -427, "Controller: 10.0.0.5"),
            ("Valve state", -462, "Valve state: Open fully"),
            ("PPE", -497, ""),
            ("Notes", -532, "Notes: Serviced"),
            ("Drives - Motor", -567, "Motor 3"),
            ("Manual", -602, "Manual"),
        };
        var rows = Rows(panel);
        // Hidden rows are compared as well, which is why positions repeat. Alert 6 shares -112
        // with the caption after it, and six rows in a run share -357 before Controller follows
        // one step of 35 lower at -392.
        Assert.Equal(expected.Select(r => (r.Name, r.Y, r.Text)), rows.Select(r => (r.Name, r.Y, r.Text)));

        // The keys are asset:property:node, with -1 in the property place for alerts, and they
        // stand in row order: MODE comes before RUN although the reply has them the other way
        // round. Motor Speed is keyed by its source asset, 2001. Flow Range has no node and so no
        // key.
        Assert.Equal(new[] { "1042:-1:5", "1042:-1:6", "1042:10:DP", "1042:11:SP", "1042:16:MODE", "1042:14:RUN", "1042:17:FC", "2001:20:SPD" },
            e.VariableNames.Keys);
        Assert.Equal(e.VariableNames.Keys, Live.DataList.Keys);
        // The STATE, STATUS and ENUM codes are listed here; the measurements are not.
        Assert.Equal(new[] { "1042:16:MODE", "1042:14:RUN", "1042:17:FC" }, e.DontAnimate);
        // This value belongs to asset 2001 and not to the scanned 1042, and its name carries the
        // source id.
        Assert.Equal("Motor Speed_2001", e.VariableNames["2001:20:SPD"].Name);
        // The range 2-4 in the reply's enum is spread out into one entry per number, so the value
        // 3 finds Fault directly.
        Assert.Equal("|0=OK|1=Warm|2=Fault|3=Fault|4=Fault", e.VariableNames["1042:17:FC"].Format);
        // Made from places 2 and the units, whose leading space is kept.
        Assert.Equal("{0:0.00} bar", e.VariableNames["1042:10:DP"].Format);

        // Layout: 907 units of rows plus the closing step; the panel scrolls.
        Assert.Equal(new Vector2(350, 500), AR2DElement.GetTemplateObject(panel, "Panel")!.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(-350, 982 - 75), AR2DElement.GetTemplateObject(panel, "Details")!.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_full_asset_sets_links_pins_icons_and_colours()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        var web = "http://" + Fixtures.Address;
        // Looks rows up by name in child order, hidden ones included. Index 1 is needed where a
        // caption row with the same name comes first.
        SceneObject Row(string name, int nth = 0) => AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children
            .Select(c => c.SceneObject).Where(o => o.Name == name).ElementAt(nth);

        var dp = Row("Pump 3 - Discharge Pressure", 1);
        // The two halves around " - " change places; "Drives - Motor" likewise reads "Motor
        // Drives" below.
        Assert.Equal("Discharge Pressure Pump 3", TextIn(dp, "FieldName"));
        var trend = AR2DElement.GetTemplateObject(dp, "InfoButton")!;
        Assert.True(trend.ActiveSelf);
        // The address ends in asset id and property id, the first two parts of the live code.
        Assert.Equal(web + "/chart/trend/live/1042/10", trend.GetComponent<URLButton>()!.URL);
        Assert.True(trend.GetComponent<URLButton>()!.UseSSO);
        var pin = AR2DElement.GetTemplateObject(dp, "PinButton")!;
        Assert.True(pin.ActiveSelf);
        var p = pin.GetComponent<PinThis>()!;
        Assert.Equal(("1042:10:DP", "Pump 3 - Discharge Pressure", "{0:0.00} bar", "1042", "Pump 3"), (p.Code, p.PropertyName, p.Format, p.PEMUID, p.AssetName));

        // A range has no live value: no pin and no trend button.
        Assert.False(AR2DElement.GetTemplateObject(Row("Flow Range"), "PinButton")!.ActiveSelf);
        // Quality other than good: the value in yellow.
        Assert.Equal(AR2DElement.Yellow, AR2DElement.GetTemplateObject(Row("Flow Range"), "Value")!.GetComponent<Text>()!.Color);
        // The status row's colours come from the display rule of its id, with grey for no data.
        var colours = Row("Running").GetComponent<Pemu.Client.Server.SpriteUIColourResponse>()!;
        // The zero and one colours of the rule become states "0" and "1"; "^" is the state for no
        // data.
        Assert.Equal(new[] { "0", "1", "^" }, colours.States.Select(s => s.Value));
        Assert.Equal(new Color(0, 0, 1, 1), colours.States[1].Colour);
        Assert.Equal(web + "/chart/trend/live/1042/14", AR2DElement.GetTemplateObject(Row("Running"), "BGImage")!.GetComponent<URLButton>()!.URL);

        // Alerts: link, origin hidden, live variables on the panel root.
        var alert = Row("Alert 5");
        Assert.True(alert.ActiveSelf);
        // An alert with status 0 still gets a row and a variable, only hidden, so that a later
        // live value can bring it up.
        Assert.False(Row("Alert 6").ActiveSelf);
        Assert.Equal(web + "/alert/5", AR2DElement.GetTemplateObject(alert, "URLButton")!.GetComponent<URLButton>()!.URL);
        Assert.False(AR2DElement.GetTemplateObject(alert, "Origin")!.ActiveSelf);
        Assert.Equal("1", e.VariableNames["1042:-1:5"].Value);
        Assert.Equal("0", e.VariableNames["1042:-1:6"].Value);

        // Text rows: the reference scans its asset, the link goes to the server, the warnings load their pictures.
        Assert.Equal("Motor Drives", TextIn(Row("Drives - Motor"), "RelDesc"));
        Assert.Equal("2001", AR2DElement.GetTemplateObject(Row("Drives - Motor"), "Button")!.GetComponent<PerformFakeScan>()!.PEMUID);
        Assert.Equal(web + "/media/manual.pdf", AR2DElement.GetTemplateObject(Row("Manual"), "URLButton")!.GetComponent<URLButton>()!.URL);
        // The warnings text is split at "^" into Gloves and Ear Protection. Only live, visible
        // children count, one picture per warning, 75 apart, and the space in a name is escaped in
        // the link.
        var indicators = Row("PPE").Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive() && o.ActiveSelf).ToList();
        Assert.Equal(2, indicators.Count);
        Assert.Equal(75f, indicators[1].RectTransform!.AnchoredPosition.X - indicators[0].RectTransform!.AnchoredPosition.X);
        Assert.Equal(web + "/media/warnings/Ear%20Protection", indicators[1].GetComponent<URLButton>()!.URL);

        // Icons: alert, isolated, zero energy; the map button for a LOCATION property.
        var icons = panel.GetComponent<IconList>()!;
        Assert.True(icons.InAlert && icons.Isolated && icons.InZeroEnergy && !icons.InUSAlert);
        Assert.Equal(web + "/activealerts/1042", icons.AlertObject!.GetComponent<URLButton>()!.URL);
        Assert.True(AR2DElement.GetTemplateObject(panel, "Map")!.ActiveSelf);
        Assert.Equal("POSITION", AR2DElement.GetTemplateObject(panel, "Map")!.GetComponent<MapSceneButton>()!.Mode);
        Assert.Equal(web + "/dashboard/1042", AR2DElement.GetTemplateObject(panel, "Dashboard")!.GetComponent<URLButton>()!.URL);
    }

    [Fact]
    public void Numbers_read_and_show_the_same_under_a_comma_culture()
    {
        // Set before the scan so that both parsing and formatting run under it. In German culture
        // the point groups digits: "4.25" would read as 425 and print with a comma, and the 0.5 in
        // the part's position would become 5.
        using var _ = new CultureScope("de-DE");
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        var rows = Rows(panel);
        Assert.Contains(rows, r => r.Text == "4.25 bar");
        Assert.Contains(rows, r => r.Text == "2.75 bar");
        Assert.Single(e.OffsetTracking);
        Assert.Equal(new Vector3(0, 0.5f, 0), e.OffsetTracking[0].Offset);
        // A value that arrives after the build must be read and shown the same way as those in the
        // reply.
        e.VariableNames["1042:10:DP"].Set("5.5", true);
        Host.Step();
        Assert.Contains(Rows(panel), r => r.Text == "5.50 bar");
    }

    /// <summary>
    /// The tag number is added to error texts but not to the panel for an empty reply. The 404 body
    /// is never shown; the status alone picks the text. In the last row 12.5 has no places element
    /// and shows as 13%.
    /// </summary>
    public static TheoryData<string, string, int, bool, string, bool> Failures => new()
    {
        // case, body, status, byte-order mark, text shown, bad scan reported
        { "error document", Replies.AuthError, 200, false, AR2DElement.AuthExplanation + " (Tag # 12)", true },
        { "404", "<html>gone</html>", 404, false, AR2DElement.NotFoundExplanation + " (Tag # 12)", true },
        { "garbled", Replies.Garbled, 200, false, Pemu.Client.Overlay.AssetDetailsReply.GarbledMessage + " (Tag # 12)", true },
        { "server error", "<error><message>There is no asset here</message></error>", 200, false, "There is no asset here (Tag # 12)", true },
        { "no assets", Replies.NoAssets, 200, false, "Marker 12", false },
        { "byte-order mark", Replies.Small, 200, true, "13%", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Replies_that_are_not_one_asset_show_their_panel(string @case, string body, int status, bool bom, string shown, bool badScan)
    {
        // The case name only labels the row in the test output; the discard marks it as used.
        _ = @case;
        Fixtures.Reply("/api/getardetails?artag=12", body, status, bom);
        var (_, e, panel) = Scan(12);
        // Hidden texts are searched too, so this proves that the message was written, not that it
        // is visible.
        var texts = panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.Contains(shown, texts);
        Assert.Equal(badScan, MultiTagger.BadScans.Contains(12));
        // The loader must be gone after a failed reply as well as after a good one.
        Assert.Null(e.Loader);
    }

    [Fact]
    public void Two_assets_on_a_marker_list_both_as_buttons()
    {
        var (_, e, panel) = Scan(3, Replies.TwoAssets);
        var rows = AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.IsAlive() && o.ActiveSelf).ToList();
        Assert.Equal(new[] { "Pump 3", "Pump 4" }, rows.Select(r => TextIn(r, "Text")));
        // The buttons are 35 apart, and the height of 70 checked below is two such rows.
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(10, -35, 0) }, rows.Select(r => r.Transform.LocalPosition));
        Assert.Equal(new[] { "1042", "1043" }, rows.Select(r => r.GetComponent<PerformFakeScan>()!.PEMUID));
        Assert.Equal(new Vector2(350, 150), AR2DElement.GetTemplateObject(panel, "Panel")!.RectTransform!.SizeDelta);
        Assert.Equal(new Vector2(0, 70), AR2DElement.GetTemplateObject(panel, "Details")!.RectTransform!.SizeDelta);
        // With two assets there is no single one to stand for, so the element's id stays "0".
        Assert.Equal("0", e.PEMUID);
    }

    [Fact]
    public void Requests_are_signed_for_the_server_and_logged_without_the_code()
    {
        Fixtures.Reply("/api/getardetails?asset=1050", Replies.Small);
        // The code has to be set before the scan, since it goes into the query as apicode. The
        // request must carry it, while the logged address stops before it and no log line may
        // contain it.
        SetAuthCode("s3cr3t-code");
        var (_, e, panel) = Scan(0, pemuid: "1050");
        Assert.Contains("/api/getardetails?asset=1050&apicode=s3cr3t-code", Fixtures.Seen);
        Assert.True(Logged("Accessing http://" + Fixtures.Address + "/api/getardetails?asset=1050"));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("s3cr3t-code"));
        Assert.Equal("Valve 9", panel.Name);
    }

    /// <summary>
    /// The first value would add a second query parameter and the second a path; "-5" shows that a
    /// sign is refused too, although it parses as a number.
    /// </summary>
    [Theory]
    [InlineData("12&artag=3")]
    [InlineData("../admin")]
    [InlineData("-5")]
    public void An_asset_identifier_that_is_not_a_number_never_reaches_a_query(string pemuid)
    {
        var (_, e, _) = World.Tag(0, pemuid);
        // Wait for the finished panel first: checked any earlier, the absence of a request would
        // prove nothing, as none might have been sent yet.
        Until(() => Panel(e) is not null && e.Loader is null, "the error panel");
        Assert.DoesNotContain(Fixtures.Seen, s => s.Contains("getardetails"));
        Assert.Contains("is not an asset identifier", TextOf(Panel(e)!.Transform.GetChild(0).GetChild(1).SceneObject));
    }
}
