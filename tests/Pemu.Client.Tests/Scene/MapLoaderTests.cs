/*
 * Runs the floor-plan loader against a loopback server and checks the addresses requested, the
 * level shown, the buttons, the markers and the status text. The constructor builds the server
 * scene, steps the host once and then points the scene's server at the loopback address. A loading
 * test first registers its replies, because Open then sets the asset, starts the load and runs
 * frames until a condition holds. Address building and reply parsing are also tested directly,
 * without a load.
 */
using Pemu.Client.Scene;
using Pemu.Client.Server;
using Pemu.Client.Tests.Overlay;
using Pemu.Client.Tests.Server;

namespace Pemu.Client.Tests.Scene;

/// <summary>The floor-plan viewer's addresses, replies and levels against fixed replies from a loopback server.</summary>
public sealed class MapLoaderTests : ServerTestBase
{
    private readonly FixtureServer m_Server = new();
    private readonly MapViewerRig m_Viewer;
    private MapLoader Loader => m_Viewer.Loader;

    public MapLoaderTests()
    {
        var server = ServerScene.Build(Core, new ServerSceneOptions { Passive = true, LogStates = false });
        m_Viewer = new MapViewerRig();
        Host.Step();
        // As a connection leaves it: host, port and site, no scheme.
        server.WebServerURL = m_Server.Address + "/site";
    }

    public override void Dispose()
    {
        // The loopback server belongs to this class, so it is closed here before the base class
        // tears down the rest.
        m_Server.Dispose();
        base.Dispose();
    }

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        return t.EncodeToPng();
    }

    private string Src(string file) => ":" + m_Server.Port + "/maps/" + file;

    /// <summary>
    /// Covers only requests for a single asset. The query is part of the registered address, so a
    /// request that also carries "&amp;asset=" needs its own reply.
    /// </summary>
    private void Serve(int asset, string body) => m_Server.Reply("/site/api/getmaps?id=" + asset, "<maps>" + body + "</maps>");

    /// <summary>
    /// Waits by default until the loader's First flag drops, then runs one more frame before the
    /// caller asserts. A test that opens a second set, or a set without maps, passes a condition of
    /// its own that describes the state it expects.
    /// </summary>
    private void Open(int asset, Func<bool>? until = null)
    {
        Loader.AssetID = asset;
        Loader.Load();
        Assert.True(Host.RunUntil(until ?? (() => !Loader.First), 10), "timed out opening the maps of " + asset);
        Host.Step();
    }

    private const string Bounds = "<bounds minx=\"0\" miny=\"0\" width=\"100\" height=\"50\"/>";

    [Theory]
    [InlineData("host:8080/site", 8, -1, "http://host:8080/site/api/getmaps?id=8")]
    [InlineData("host:8080/site", 8, 12, "http://host:8080/site/api/getmaps?id=8&asset=12")]
    [InlineData("httpd.plant.local", 8, 0, "http://httpd.plant.local/api/getmaps?id=8")]
    [InlineData("https://host", 3, -1, "https://host/api/getmaps?id=3")]
    public void The_set_request_goes_to_the_servers_address_with_the_second_asset(string server, int asset, int other, string expected)
    {
        Assert.Equal(expected, MapLoader.SetUrl(server, asset, other));
        using (new CultureScope("de-DE")) Assert.Equal(expected, MapLoader.SetUrl(server, asset, other));
    }

    /// <summary>
    /// HostOf drops both the port and the site path, so "httpd:81" becomes "httpd" and a port can
    /// come only from src. The names containing "http" check that those letters in a host or a path
    /// are not taken for a scheme.
    /// </summary>
    [Theory]
    [InlineData("host:8080/site", "/maps/l1.png", "http://host/maps/l1.png")]
    [InlineData("host/site", "/maps/l1.png", "http://host/maps/l1.png")]
    [InlineData("127.0.0.1:5000", ":5000/maps/a.png", "http://127.0.0.1:5000/maps/a.png")]
    [InlineData("httpd:81", "/http/plan.png", "http://httpd/http/plan.png")]
    public void Pictures_come_from_the_bare_host_on_the_default_port(string server, string src, string expected)
        => Assert.Equal(expected, MapLoader.PictureUrl(MapLoader.HostOf(server), src));

    [Fact]
    public void Three_levels_opened_on_the_second_enable_both_buttons_and_going_up_disables_Up()
    {
        // Asset 12 is known as scanned and as having a map before 8 is opened, which is what puts
        // "&asset=12" in the request for 8.
        RecentScans.RegisterScan("Other", 12);
        RecentScans.AssetHasMap(12);
        RecentScans.RegisterScan("Self", 8);
        RecentScans.AssetHasMap(8);
        // The second map sits inside a levels element and gives no corners, yet it must count as
        // level two and read as 0,0 to 100,50. No reply is registered for l3.png, which the end of
        // the test relies on.
        m_Server.Reply("/site/api/getmaps?id=8&asset=12", "<maps>" + Bounds
            + $"<map name=\"Basement\" src=\"{Src("l1.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/>"
            + $"<levels><map name=\"Ground\" src=\"{Src("l2.png")}\" current=\"yes\"/></levels>"
            + $"<map name=\"Roof\" src=\"{Src("l3.png")}\" tlx=\"10\" tly=\"5\" brx=\"90\" bry=\"45\"/>"
            + "<asset name=\"Self\" id=\"8\" x=\"50\" y=\"25\" onlevel=\"2\"/><asset name=\"Other\" id=\"12\" x=\"10\" y=\"10\" onlevel=\"3\"/></maps>");
        m_Server.Reply("/maps/l1.png", Png(40, 20));
        m_Server.Reply("/maps/l2.png", Png(40, 20));
        Open(8);

        Assert.Contains("/site/api/getmaps?id=8&asset=12", m_Server.Seen);
        Assert.Contains("/maps/l2.png", m_Server.Seen);
        // LevelNumber counts from zero while onlevel counts from one. The second map is current,
        // so the number is 1, the marker with onlevel 2 is visible and the one with onlevel 3 is
        // hidden.
        Assert.Equal(1, Loader.LevelNumber);
        Assert.Equal("Ground", m_Viewer.LevelName.Value);
        Assert.Equal((new Vector2(0, 0), new Vector2(100, 50)), (Loader.Maps[1].TopLeft, Loader.Maps[1].BottomRight));
        Assert.Equal(new Vector2(10, 5), Loader.Maps[2].TopLeft);
        Assert.True(m_Viewer.Up.Interactable && m_Viewer.Down.Interactable);
        Assert.True(Loader.Assets[0].Ob!.ActiveSelf);
        Assert.False(Loader.Assets[1].Ob!.ActiveSelf);

        // Up moves towards the start of the list, here from index 1 to 0, so Up has nowhere
        // further to go. The buttons are checked at once, the level name only after the transition
        // has ended.
        Loader.MapUp();
        Assert.False(m_Viewer.Up.Interactable);
        Assert.True(m_Viewer.Down.Interactable);
        Assert.True(Host.RunUntil(() => Loader.MapTransTimer < 0, 10));
        Assert.Equal("Basement", m_Viewer.LevelName.Value);
        Assert.False(Loader.Assets[0].Ob!.ActiveSelf);

        // The roof has no picture on the server: the default picture stands in and the error is shown.
        ChangeTo(Loader.MapDown);
        // Two changes are needed to get from index 0 to the roof at index 2.
        ChangeTo(Loader.MapDown);
        Assert.Equal(2, Loader.LevelNumber);
        Assert.False(m_Viewer.Down.Interactable);
        // Waits on the prefix alone, so that a wrong message fails the next assertion with its
        // text instead of timing out. The failed fetch need not have been answered when the
        // transition ends.
        Assert.True(Host.RunUntil(() => m_Viewer.Status.Value.StartsWith("Error: "), 10));
        Assert.Equal("Error: 404 Not Found", m_Viewer.Status.Value);
        Assert.True(Loader.Assets[1].Ob!.ActiveSelf);
    }

    /// <summary>
    /// Runs until the transition timer is below zero, the idle state, so that a following change
    /// does not start in the middle of this one.
    /// </summary>
    private void ChangeTo(Action change)
    {
        change();
        Assert.True(Host.RunUntil(() => Loader.MapTransTimer < 0, 10));
    }

    [Fact]
    public void Opening_again_for_a_set_without_a_current_level_shows_the_first_level()
    {
        // Set 8 ends on index 1. Set 9 also has an index 1 but marks no level as current, so an
        // index left over from the first load would still be valid and show D instead of C.
        Serve(8, Bounds + $"<map name=\"A\" src=\"{Src("a.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/><map name=\"B\" src=\"{Src("b.png")}\" current=\"1\"/>"
            + "<asset name=\"Self\" id=\"8\" x=\"1\" y=\"1\" onlevel=\"2\"/>");
        Serve(9, Bounds + $"<map name=\"C\" src=\"{Src("a.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/><map name=\"D\" src=\"{Src("b.png")}\"/>");
        m_Server.Reply("/maps/a.png", Png(20, 10));
        m_Server.Reply("/maps/b.png", Png(20, 10));
        Open(8);
        Assert.Equal(1, Loader.LevelNumber);
        Open(9, () => Loader.CurrentMap?.Texture is not null);
        Assert.Equal(0, Loader.LevelNumber);
        Assert.Equal("C", m_Viewer.LevelName.Value);
        // Set 9 names no assets, so the marker data of set 8 must be gone.
        Assert.Empty(Loader.Assets);
        Assert.False(m_Viewer.Up.Interactable);
        Assert.True(m_Viewer.Down.Interactable);
    }

    [Fact]
    public void A_set_without_maps_says_so_and_leaves_both_buttons_off()
    {
        Serve(8, Bounds);
        Open(8, () => m_Viewer.Status.Value == "No Maps Available");
        Assert.True(Loader.LoadingPanel!.ActiveSelf);
        Assert.False(m_Viewer.Up.Interactable || m_Viewer.Down.Interactable);
        // With no level to move to, the call must not start a transition, and the timer stays
        // below zero.
        Loader.MapDown();
        Assert.True(Loader.MapTransTimer < 0);
    }

    [Fact]
    public void A_malformed_number_keeps_what_was_read_before_it_and_logs_why()
    {
        // The faulty asset comes last: the level and the asset before it are kept, and the picture
        // is still fetched. Here "y" marks the current level, as "yes" and "1" do in other tests.
        Serve(8, Bounds + $"<map name=\"A\" src=\"{Src("a.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\" current=\"y\"/>"
            + "<asset name=\"Self\" id=\"8\" x=\"10\" y=\"10\" onlevel=\"1\"/><asset name=\"Bad\" id=\"9\" x=\"1,5\" y=\"1\" onlevel=\"1\"/>");
        m_Server.Reply("/maps/a.png", Png(20, 10));
        // In German notation "1,5" is a valid number, so this culture shows that the reply is not
        // read by the user's settings.
        using (new CultureScope("de-DE")) Open(8);
        Assert.Contains(Errors, e => e.Contains("\"1,5\""));
        Assert.Equal("Self", Assert.Single(Loader.Assets).Name);
        Assert.NotNull(Loader.CurrentMap!.Texture);
    }

    [Fact]
    public void A_picture_named_off_the_servers_host_is_not_fetched()
    {
        Serve(8, Bounds + "<map name=\"A\" src=\"@example.invalid/plan.png\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/>");
        Open(8);
        Assert.StartsWith("Error: the picture http://127.0.0.1@example.invalid/plan.png is not on the server", m_Viewer.Status.Value);
        Assert.Equal(new[] { "/site/api/getmaps?id=8" }, m_Server.Seen);
    }

    [Fact]
    public void A_reply_that_is_not_a_picture_is_refused_with_the_reason()
    {
        // The picture request itself succeeds, so the refusal has to come from the content. The
        // level stays in the list with a null texture.
        Serve(8, Bounds + $"<map name=\"A\" src=\"{Src("a.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/>");
        m_Server.Reply("/maps/a.png", "<html>not a plan</html>");
        Open(8);
        Assert.Equal("Error: the reply is not a picture", m_Viewer.Status.Value);
        Assert.Null(Loader.Maps[0].Texture);
    }

    [Fact]
    public void Decimal_numbers_of_the_reply_read_the_same_under_a_comma_culture()
    {
        // Covers a negative number, fractions and an exponent, where 1e1 must read as 10. The
        // fractions are exact in binary, so the vectors can be compared without a tolerance. Size
        // holds width and height as sent, not the far corner.
        const string reply = "<maps><bounds minx=\"-2.5\" miny=\"0.25\" width=\"100.5\" height=\"62.5\"/>"
            + "<map name=\"G\" src=\"/g.png\" tlx=\"0.5\" tly=\"1e1\" brx=\"99.75\" bry=\"62.5\"/><asset name=\"A\" id=\"7\" x=\"15.5\" y=\"20.25\" onlevel=\"1\"/></maps>";
        foreach (var culture in new[] { "en-US", "de-DE" })
            using (new CultureScope(culture))
            {
                var r = MapSetReply.Parse(reply);
                Assert.Null(r.Error);
                Assert.Equal((new Vector2(-2.5f, 0.25f), new Vector2(100.5f, 62.5f)), (r.Min, r.Size));
                Assert.Equal((new Vector2(0.5f, 10f), new Vector2(99.75f, 62.5f)), (r.Levels[0].TopLeft, r.Levels[0].BottomRight));
                Assert.Equal(new Vector2(15.5f, 20.25f), r.Assets[0].Position);
            }
    }

    [Fact]
    public void An_asset_on_a_level_the_set_lacks_is_focused_where_it_is_and_Escape_closes_the_viewer()
    {
        // The Escapable exists and has run a frame before the viewer opens, so the viewer can add
        // its closing action to it.
        var esc = new SceneObject("Escape").AddComponent<Pemu.Client.Shell.Escapable>();
        Host.Step();
        // The set has one level but the asset claims level 4. The viewer must stay on index 0,
        // keep the marker hidden and log no error.
        Serve(8, Bounds + $"<map name=\"A\" src=\"{Src("a.png")}\" tlx=\"0\" tly=\"0\" brx=\"100\" bry=\"50\"/>"
            + "<asset name=\"Self\" id=\"8\" x=\"50\" y=\"25\" onlevel=\"4\"/>");
        m_Server.Reply("/maps/a.png", Png(20, 10));
        Open(8);
        Assert.Equal(0, Loader.LevelNumber);
        Assert.False(Loader.Assets[0].Ob!.ActiveSelf);
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);

        Assert.Single(esc.Actions);
        Pemu.Client.Shell.Escapable.Escape();
        // Closing takes CloseSeconds, so the test runs slightly longer before it expects the
        // viewer inactive and its action removed.
        Host.RunFor(MapLoader.CloseSeconds + 0.1f);
        Assert.False(Loader.SceneObject.ActiveSelf);
        Assert.Empty(esc.Actions);
    }
}
