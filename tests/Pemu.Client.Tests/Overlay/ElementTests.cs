using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>The element's life: overlay, loading, request, the panel by scan mode, views, timers and destruction.</summary>
public sealed class ElementTests : OverlayTestBase
{
    private System.Net.Sockets.TcpClient? Accepted;

    public override void Dispose()
    {
        Accepted?.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(ARMode.ModeType.marker, true)]
    [InlineData(ARMode.ModeType.info, false)]
    public void The_marker_mode_or_no_connection_shows_the_marker_number_without_a_request(ARMode.ModeType mode, bool connected)
    {
        Mode.CurrentMode = mode;
        Server.m_Connected = connected;
        var (tag, e, info) = World.Tag(7);
        Host.Step(2);
        var panel = Panel(e)!;
        Assert.Equal("Marker 7", TextOf(panel.Transform.GetChild(0).GetChild(0).SceneObject));
        Assert.Empty(Fixtures.Seen);
        Assert.Equal("0", info.PEMUID);
        Assert.Equal("0", e.PEMUID);
        Assert.Same(tag, e.Overlay!.GetComponent<AROverlayInstance>()!.Original);
    }

    [Fact]
    public void A_tag_seen_before_the_connection_asks_for_its_asset_once_connected()
    {
        Server.m_Connected = false;
        var (_, e, info) = World.Tag(7);
        Fixtures.Reply("/api/getardetails?artag=7", Replies.FullAsset);
        Host.Step(2);
        Assert.Equal("Marker 7", TextOf(Panel(e)!.Transform.GetChild(0).GetChild(0).SceneObject));
        Server.m_Connected = true;
        Until(() => Panel(e) is { Name: "Pump 3" }, "the asset's panel after the connect");
        Assert.Equal("1042", info.PEMUID);
    }

    [Fact]
    public void A_manual_asset_scan_asks_for_the_asset_and_keys_its_loading_lock_by_the_asset()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        silent.BeginAcceptTcpClient(r => { try { Accepted = silent.EndAcceptTcpClient(r); } catch (Exception) { } }, null);
        Server.WebServerURL = "127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        MultiTagger.Lock(1234, true, null);
        var (_, e, _) = World.Tag(0, "1234");
        Host.Step(2);
        Assert.NotNull(e.Loader);
        Assert.Equal(1234, e.LoadingMarkerID);
        var lockButton = AR2DElement.GetTemplateObject(e.Loader, "Lock")!.GetComponent<ToggleLoadingLock>()!;
        Assert.Same(e, lockButton.element);
        Assert.Equal(ToggleLoadingLock.LockedTint, lockButton.Transform.Parent!.SceneObject.GetComponent<Image>()!.Color);
        Assert.False(lockButton.Locked);
        Assert.True(Logged("Accessing http://" + Server.WebServerURL + "/api/getardetails?asset=1234"));

        // Its first press locks (again), the second unlocks.
        lockButton.Toggle();
        Assert.True(e.LockWhenLoaded && MultiTagger.Locked(1234));
        lockButton.Toggle();
        Assert.False(MultiTagger.Locked(1234));
    }

    [Fact]
    public void A_marker_reply_with_another_tag_number_takes_it_before_the_panel_is_built()
    {
        var (tag, e, panel) = Scan(3, Replies.FullAsset);
        Assert.Equal(7, tag.GetComponent<ARTagInfo>()!.MarkerID);
        Assert.Equal(7, panel.FindDeep("Lock")!.GetComponent<ToggleLock>()!.LockID);
        _ = e;
    }

    [Fact]
    public void The_view_buttons_alternate_with_the_details_view()
    {
        var (_, e, panel) = Scan(7, Replies.FullAsset);
        var menu = AR2DElement.GetTemplateObject(panel, "Menu")!.GetComponent<ToggleInfoType>()!;
        menu.ToggleMenu();
        Host.Step();
        Assert.Equal("menu", e.Mode);
        var shown = Panel(e)!;
        Assert.Equal(new[] { "Datasheet", "Vendor" }, Rows(shown).Select(r => r.Text));
        AR2DElement.GetTemplateObject(shown, "Menu")!.GetComponent<ToggleInfoType>()!.ToggleMenu();
        Host.Step();
        Assert.Equal("Details", e.Mode);
        Assert.Contains(Rows(Panel(e)!), r => r.Text == "4.25 bar");

        AR2DElement.GetTemplateObject(Panel(e)!, "Relationships")!.GetComponent<ToggleInfoType>()!.ToggleRelationships();
        Host.Step();
        Assert.Equal("relationships", e.Mode);
        Assert.Single(e.Overlay!.Transform.Children, c => c.SceneObject.IsAlive());
    }

    [Fact]
    public void Manual_scans_shown_as_identity_or_error_go_after_two_seconds_and_info_panels_stay()
    {
        Mode.CurrentMode = ARMode.ModeType.ident;
        Fixtures.Reply("/api/getardetails?asset=1042", Replies.FullAsset);
        var (ident, e1, panel) = Scan(0, pemuid: "1042", fake: true);
        Assert.Equal("P-301 - Feed pump", TextIn(panel, "Description"));
        Assert.Equal("North Works / Pump House /", TextIn(panel, "Location"));
        Host.RunFor(1.5f);
        Assert.True(ident.IsAlive());
        Host.RunFor(1f);
        Assert.False(ident.IsAlive());
        _ = e1;

        Fixtures.Reply("/api/getardetails?asset=99", Replies.AuthError);
        var (failed, _, _) = Scan(0, pemuid: "99", fake: true);
        Host.RunFor(2.5f);
        Assert.False(failed.IsAlive());
        Assert.Contains(99, MultiTagger.BadScans);

        Mode.CurrentMode = ARMode.ModeType.info;
        var (info, _, _) = Scan(0, pemuid: "1042", fake: true);
        Host.RunFor(2.5f);
        Assert.True(info.IsAlive());
    }

    [Fact]
    public void A_request_that_gets_no_answer_ends_in_the_error_panel()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        Server.WebServerURL = "127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        var (_, e, _) = World.Tag(4);
        e.RequestTimeout = 0.3f;
        Host.Step();
        Until(() => e.Loader is null && Panel(e) is not null, "the time-out");
        Assert.Contains("Request timeout (Tag # 4)", Panel(e)!.GetComponentsInChildren<Text>().Select(t => t.Value));
        Assert.Contains(4, MultiTagger.BadScans);
    }

    [Fact]
    public void Destroying_the_tag_removes_its_registrations_pointers_and_handlers()
    {
        var (tag, e, _) = Scan(7, Replies.FullAsset);
        Assert.Single(e.OffsetTracking);
        var pointer = e.OffsetTracking[0];
        Assert.Equal(2, AR2DCanvas.Registrations.Count);
        Assert.Single(Live.OOBHandlers);
        EngineObject.Destroy(tag);
        Host.Step(2);
        Assert.Empty(AR2DCanvas.Registrations);
        Assert.Empty(Live.OOBHandlers);
        Assert.False(pointer.Obj.IsAlive() || pointer.Parent.IsAlive() || pointer.Proxy.IsAlive());
        Assert.False(e.Overlay.IsAlive());
    }
}
