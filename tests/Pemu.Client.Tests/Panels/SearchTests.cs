using System.Xml;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Panels;

/// <summary>Asset search against the simulator, and the rows it builds.</summary>
public sealed class SearchTests : PanelRig
{
    private int Requests() => LogLines.Count(l => l.Text.StartsWith("Accessing http://", StringComparison.Ordinal));

    private static string Shown(SceneObject row, string child) => row.Transform.Find(child)!.SceneObject.GetComponent<Text>()!.Value;

    private void Type(SearchUI search, string text, float secondsPerKey = 0.1f)
    {
        foreach (var c in text)
        {
            search.SearchIn!.Text += c;
            Host.RunFor(secondsPerKey, secondsPerKey / 4);
        }
    }

    [Fact]
    public void Typing_sends_one_search_after_the_pause_and_the_rows_scan_their_asset()
    {
        ConnectAndWait(Address("/s/north"));
        var search = BuildSearch();
        Type(search, "P-1");
        Assert.Equal(0, Requests());
        Host.RunFor(0.2f, 0.05f);                                // 0.3 s after the last key
        Assert.Equal(0, Requests());
        Host.RunFor(0.1f, 0.05f);                                // past 0.35 s
        Assert.Equal(1, Requests());
        var rows = Rows(search.ToDuplicate!.Transform.Parent!.SceneObject);
        Until(() => (rows = Rows(search.ToDuplicate!.Transform.Parent!.SceneObject)).Count > 0, "the results");
        Host.RunFor(1f);
        Assert.Equal(1, Requests());

        var pump = rows.Single(r => Shown(r, "FullName") == "Pump P-101");
        Assert.Equal("Works / Pump House / ", Shown(pump, "Location"));
        Assert.Equal("101", pump.GetComponent<PerformFakeScan>()!.PEMUID);
        Click(pump);
        Assert.Equal(["asset 101"], Scanner.Scanned);
        Assert.Contains(LogLines, l => l.Text == "Markerless Scan");
    }

    [Fact]
    public void The_query_is_percent_encoded_and_clearing_the_field_removes_the_rows_without_a_request()
    {
        ConnectAndWait(Address("/s/north"));
        var search = BuildSearch();
        var content = search.ToDuplicate!.Transform.Parent!.SceneObject;
        search.SearchIn!.Text = "Pump & Motor/M-101?";
        Until(() => Requests() == 1, "the search");
        Assert.Contains(LogLines, l => l.Text.EndsWith("/api/search?q=Pump%20%26%20Motor%2FM-101%3F", StringComparison.Ordinal));
        search.SearchIn.Text = "pump";
        Until(() => Rows(content).Count > 0, "the results");

        search.SearchIn.Text = "  ";
        Host.RunFor(0.5f);
        Assert.Empty(Rows(content));
        Assert.Equal(2, Requests());
    }

    [Fact]
    public void An_older_search_answered_late_does_not_replace_a_newer_one()
    {
        ConnectAndWait(Address("/s/north"));
        var search = BuildSearch();
        var content = search.ToDuplicate!.Transform.Parent!.SceneObject;
        Sim.Faults.LatencyMs = 1500;
        search.StartRoutine(search.SearchForIt("Pump"));
        Host.Step();
        Sim.Faults.LatencyMs = 0;
        search.StartRoutine(search.SearchForIt("Valve"));
        Until(() => Rows(content).Count > 0, "the newer answer");
        Assert.Equal(["Valve V-201"], Rows(content).Select(r => Shown(r, "FullName")));
        Host.RunUntil(() => false, 2.5f);                       // the older answer arrives meanwhile
        Assert.Equal(["Valve V-201"], Rows(content).Select(r => Shown(r, "FullName")));
    }

    [Theory]
    [InlineData("A B C D", "C D", "B ")]
    [InlineData("Plant", "Plant", "Plant")]
    [InlineData("Plant", "Longer name", "Plant")]
    [InlineData("Site / Area / Pump", "Pump", "/ Area / ")]
    [InlineData("Site / Area", "", "/ Area")]
    public void The_location_path_is_built_from_the_end_and_never_uses_the_first_word(string fullname, string name, string path)
        => Assert.Equal(path, SearchUI.LocationPath(fullname, name));

    [Fact]
    public void The_location_path_stops_before_passing_60_characters()
    {
        var words = Enumerable.Range(0, 30).Select(i => "W" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var path = SearchUI.LocationPath(string.Join(" ", words) + " Pump", "Pump");
        Assert.True(path.Length <= 60, path);
        Assert.Equal(" ", path[^1..]);
        Assert.Equal(string.Join(" ", words[^15..]) + " ", path);      // fifteen words and their spaces: 60 characters
    }

    [Fact]
    public void Rows_step_45_units_from_the_template_and_a_result_without_a_full_name_ends_the_list()
    {
        var search = BuildSearch();
        var template = search.ToDuplicate!;
        template.RectTransform!.AnchoredPosition = new Vector2(0, -5);
        float y0 = template.Transform.LocalPosition.Y;
        var doc = new XmlDocument();
        doc.LoadXml("<results><result id='1' fullname='S A One'>One</result><result fullname='S A Two'>Two</result>"
                    + "<result id='3' fullname='S B Three'>Three</result></results>");
        search.RefreshList(doc.GetElementsByTagName("result"));
        var rows = Rows(template.Transform.Parent!.SceneObject);
        Assert.Equal([-5 + y0, -5 + y0 - 45, -5 + y0 - 90], rows.Select(r => r.RectTransform!.AnchoredPosition.Y));
        Assert.Equal(["1", "", "3"], rows.Select(r => r.GetComponent<PerformFakeScan>()!.PEMUID));
        var interior = SearchUI.GetTemplateObject(search.SceneObject, "Interior")!.RectTransform!;
        Assert.Equal(135 - y0, interior.Size.Y, 3);
        Assert.Equal(new Vector2(10, 0), SearchUI.GetTemplateObject(search.SceneObject, "ScrollList")!.RectTransform!.OffsetMin);

        doc.LoadXml("<results><result id='1' fullname='S A One'>One</result><result id='2'>Two</result><result id='3' fullname='S B Three'>Three</result></results>");
        search.RefreshList(doc.GetElementsByTagName("result"));
        Assert.Single(Rows(template.Transform.Parent!.SceneObject));
        Assert.Equal(135 - y0, interior.Size.Y, 3);                 // sizes are left as they were
    }

    [Fact]
    public void Seen_assets_are_kept_newest_last_and_a_known_one_moves_to_the_end_with_its_name()
    {
        SearchUI.RegisterScan("Pump", 101);
        SearchUI.RegisterScan("Valve", 103);
        Assert.Equal((103, "Valve"), (SearchUI.GetLastScan(), SearchUI.GetLastName()));
        SearchUI.RegisterScan("Renamed", 101);
        Assert.Equal((101, "Pump"), (SearchUI.GetLastScan(), SearchUI.GetLastName()));
        Assert.Equal(2, SearchUI.Scans.Count);
    }

    [Fact]
    public void Opening_the_panel_focuses_the_search_field()
    {
        var search = BuildSearch();
        search.OpenUI();
        Host.Step(2);
        Assert.True(search.SearchIn!.IsFocused);
    }

    [Fact]
    public void A_row_without_an_asset_scans_its_marker_and_the_action_menu_opens_the_assets_pages()
    {
        ConnectAndWait(Address("/s/north"));
        var row = new SceneObject("Row", Canvas.Transform, ui: true);
        var action = row.AddComponent<PerformFakeScan>();
        action.ID = 4;
        action.FakeScan();
        Assert.Equal(["marker 4"], Scanner.Scanned);

        action.PEMUID = "101";
        action.HandleClick(0, "DASH");
        action.OriginPEMUID = "7";
        action.HandleClick(3, "ROUTE");
        action.HandleClick(4, "Cancel");
        Assert.Equal(["http://" + Address("/s/north") + "/dashboard/101", "http://" + Address("/s/north") + "/360/client/route?id=101&from=7"], Host.Shell.Opened);

        PerformFakeScan.ScanAsset = TagScannerScan;              // the tag scanner, of which there is none here
        action.FakeScan();
        Assert.Contains(LogLines, l => l.Text == "Manual scan of asset 101 not started: there is no tag scanner in the scene.");
    }
}
