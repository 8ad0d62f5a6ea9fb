using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>Link buttons, row actions, the map button and the picture loader.</summary>
public sealed class ButtonTests : OverlayTestBase
{
    private string Web => "http://" + Fixtures.Address;

    private URLButton Link(string url, bool sso)
    {
        var b = new SceneObject("Link", ui: true).AddComponent<URLButton>();
        b.URL = url;
        b.UseSSO = sso;
        return b;
    }

    public static TheoryData<string, string, bool, string?> Links => new()
    {
        // case, url (with WEB for the server's address), sso, opened (null: nothing opened)
        { "own page, signed", "WEB/dashboard/5", true, "WEB/dashboard/5?apicode=code-123" },
        { "own page, unsigned", "WEB/dashboard/5", false, "WEB/dashboard/5" },
        { "another host never gets the code", "http://elsewhere.example/x?a=1", true, "http://elsewhere.example/x?a=1" },
        { "another port never gets the code", "http://127.0.0.1:1/x", true, "http://127.0.0.1:1/x" },
        { "only http and https", "javascript:alert(1)", true, null },
        { "no relative links", "/dashboard/5", false, null },
        { "procedures are not opened", "WEB/proxy/scriptitem/pump/script", true, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_open_in_the_browser_signed_only_for_the_server(string @case, string url, bool sso, string? opened)
    {
        _ = @case;
        SetAuthCode("code-123");
        Link(url.Replace("WEB", Web), sso).OpenURL();
        if (opened is null) Assert.Empty(Host.Shell.Opened);
        else Assert.Equal(opened.Replace("WEB", Web), Assert.Single(Host.Shell.Opened));
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("code-123"));
    }

    [Theory]
    [InlineData("srv:80/s/north", "7", "http://srv/s/north/proxy/scriptitem/7/")]
    [InlineData("srv:8080", "7", "http://srv:8080/proxy/scriptitem/7/")]
    [InlineData("srv:8000", "7&x", "http://srv:8000/proxy/scriptitem/7%26x/")]
    public void A_procedures_resources_come_from_its_script_item_folder(string web, string asset, string folder)
        => Assert.Equal(folder, URLButton.ScriptItemFolder(web, asset));

    [Fact]
    public void A_link_on_an_overlay_takes_the_marker_and_asset_of_its_tag()
    {
        var (_, _, panel) = Scan(7, Replies.FullAsset);
        var link = AR2DElement.GetTemplateObject(panel, "Dashboard")!.GetComponent<URLButton>()!;
        link.OpenURL();
        Assert.Equal((7, "1042"), (link.MarkerID, link.PEMUID));
        Assert.Equal(Web + "/dashboard/1042", Assert.Single(Host.Shell.Opened));
    }

    [Fact]
    public void The_action_menu_offers_the_server_pages_of_a_row_and_opens_them_unsigned()
    {
        SetAuthCode("code-123");
        var row = new SceneObject("Row", ui: true);
        var scan = row.AddComponent<PerformFakeScan>();
        var menuObject = new SceneObject("Menu", ui: true);
        var menu = menuObject.AddComponent<PopupListMenu>();
        scan.PopupList = menu;
        scan.PEMUID = "42";
        scan.OpenDashboard();
        Assert.Equal(new[] { "Show Dashboard#DASH", "Show Media#MEDIA", "Show Map#MAP", "!CANCEL!" }, menu.Items);
        scan.OriginPEMUID = "7";
        scan.OpenDashboard();
        Assert.Equal(6, menu.Items.Count);

        foreach (var code in new[] { "DASH", "MEDIA", "PHOTO", "ROUTE", "MAP", "Cancel" }) scan.HandleClick(0, code);
        Assert.Equal(new[]
        {
            Web + "/dashboard/42", Web + "/asset/dashboard-media?assetid=42", Web + "/360/client/asset?id=42",
            Web + "/360/client/route?id=42&from=7", Web + "/map/?id=42",
        }, Host.Shell.Opened);
        scan.Open360Route();
        Assert.Equal(Web + "/360/client/route?from=7&to=42", Host.Shell.Opened[^1]);
    }

    [Fact]
    public void A_row_scans_its_asset_by_hand_and_the_new_tag_asks_for_it()
    {
        var origin = new SceneObject("AR Origin");
        var scanner = new SceneObject("Scanner").AddComponent<MultiTagger>();
        scanner.Target = World.TagTemplate;
        scanner.OriginPoint = origin;
        Fixtures.Reply("/api/getardetails?asset=1042", Replies.FullAsset);
        Host.Step();
        var row = new SceneObject("Row").AddComponent<PerformFakeScan>();
        row.PEMUID = "1042";
        row.FakeScan();
        var tag = scanner.FakeMarker!;
        Assert.True(MultiTagger.Locked(1042));
        var e = tag.GetComponent<AR2DElement>()!;
        Until(() => Panel(e) is { Name: "Pump 3" }, "the scanned asset's panel");
        Assert.Contains("/api/getardetails?asset=1042", Fixtures.Seen);
        // The tag's lock moved to the panel that was built for it.
        Assert.Same(Panel(e), MultiTagger.Locks.Single().Root);
    }

    [Fact]
    public void Row_identifiers_cannot_add_parameters_to_a_page()
    {
        var scan = new SceneObject("Row").AddComponent<PerformFakeScan>();
        scan.PEMUID = "42&admin=1";
        Assert.Equal(Web + "/dashboard/42%26admin%3D1", scan.PageFor("DASH"));
    }

    [Fact]
    public void The_map_page_highlights_the_asset_and_the_last_other_mapped_one_signed()
    {
        SetAuthCode("code-123");
        RecentScans.RegisterScan("C", 61);
        RecentScans.AssetHasMap(61);
        RecentScans.RegisterScan("B", 55);
        RecentScans.RegisterScan("A", 42);
        RecentScans.AssetHasMap(42);
        var map = new SceneObject("Map").AddComponent<MapSceneButton>();
        map.PEMUID = 42;
        map.ShowMap();
        Assert.Equal(Web + "/map?id=42&highlight=42_61&apicode=code-123", Assert.Single(Host.Shell.Opened));
    }

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        return t.EncodeToPng();
    }

    [Fact]
    public void Pictures_load_once_per_address_and_oversized_ones_are_refused()
    {
        Fixtures.Reply("/media/warnings/Ear%20Protection.png", Png(8, 4));
        Fixtures.Reply("/big.png", Png(600, 600));
        Fixtures.Reply("/text.png", "not a picture");
        var loader = World.Sprites;
        loader.MaxPixels = 100_000;
        var a = new SceneObject("A", ui: true).AddComponent<Image>();
        var b = new SceneObject("B", ui: true).AddComponent<Image>();
        var url = Web + "/media/warnings/Ear Protection.png";
        loader.Add(a, url);
        Until(() => a.Sprite is not null, "the picture");
        Assert.Equal(new Vector2(8, 4), a.Sprite!.Rect.Size);
        Assert.Equal(Vector2.Zero, a.Sprite.Pivot);
        loader.Add(b, url);
        Assert.Same(a.Sprite, b.Sprite);
        Assert.Single(Fixtures.Seen, s => s.Contains("Ear"));

        var big = new SceneObject("Big", ui: true).AddComponent<Image>();
        loader.Add(big, Web + "/big.png");
        var text = new SceneObject("Text", ui: true).AddComponent<Image>();
        loader.Add(text, Web + "/text.png");
        loader.MaxBytes = 10;
        var capped = new SceneObject("Capped", ui: true).AddComponent<Image>();
        loader.Add(capped, url.Replace("Ear Protection", "Ear%20Protection") + "?again");
        Until(() => Errors.Count() >= 3, "three refusals");
        Assert.Null(big.Sprite);
        Assert.Null(text.Sprite);
        Assert.Null(capped.Sprite);
        Assert.Contains(Errors, e => e.Contains("larger than allowed"));
        Assert.Contains(Errors, e => e.Contains("not a picture"));
    }

    [Fact]
    public void A_visible_marker_shows_its_assets_with_an_ar_distance_as_pointers_beside_it()
    {
        var scanner = new SceneObject("Scanner").AddComponent<MultiTagger>();
        scanner.Target = new SceneObject("Unused Template", active: false);
        Host.Step();
        var reply = "<assets>"
            + "<asset><id>1</id><name>Near</name><properties><property type=\"ARDISTANCE\" name=\"d\"><markersize>0.5</markersize><distance>2,0,1</distance></property></properties></asset>"
            + "<asset><id>2</id><name>Far</name><properties><property type=\"ARDISTANCE\" name=\"d\"><distance>x</distance></property></properties></asset>"
            + "<asset><id>3</id><name>Listed</name><properties/></asset>"
            + "<asset><id>4</id><name>Also listed</name><properties/></asset>"
            + "</assets>";
        var (tag, e, _) = Scan(4, reply);
        Assert.Empty(e.OffsetTracking);
        // The marker comes into view: what the tracker reports for it, read while the panel is rebuilt.
        typeof(ARTrackable).GetField("visible", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(MultiTagger.MarkerList![4], true);
        e.Refresh(e.Mode);
        var panel = Panel(e)!;
        Assert.Equal(new[] { new Vector3(4, 0, 2), new Vector3(0, 0.016f, 0.08f) }, e.OffsetTracking.Select(o => o.Offset));
        Assert.Equal(new[] { "Near", "Far" }, e.OffsetTracking.Select(o => TextIn(o.Obj!, "Heading")));
        Assert.Equal("1", e.OffsetTracking[0].Obj!.GetComponent<PerformFakeScan>()!.PEMUID);
        Assert.Same(tag, e.OffsetTracking[0].Proxy!.Transform.Parent!.SceneObject);
        Assert.Equal("Base Position For #1", e.OffsetTracking[0].Parent!.Name);
        Assert.Contains(Errors, l => l == "Cannot Parse Distance!");
        var rows = AR2DElement.GetTemplateObject(panel, "Details")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(new[] { "Listed", "Also listed" }, rows.Select(r => TextIn(r, "Text")));
    }
}
