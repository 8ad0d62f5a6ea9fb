using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.AR;

/// <summary>The tag scanner without a camera: manual scans, the scan history behind Back, locks, Escape and the lock button.</summary>
public class TagScannerTests : EngineTestBase
{
    private readonly MultiTagger m_Scanner;
    private readonly SceneObject m_Origin, m_Template;
    private readonly ToggleLock m_LockButton;

    public TagScannerTests()
    {
        m_Origin = new SceneObject("AR Origin");
        m_Template = new SceneObject("Marker Template", m_Origin.Transform, active: false);
        m_Template.Transform.LocalPosition = new Vector3(0, -0.05f, 0.5f);
        // The template's panel carries a lock button of its own, as the overlay's does.
        _ = new SceneObject("Lock", new SceneObject("Panel", m_Template.Transform).Transform).AddComponent<ToggleLock>();
        var lockObj = new SceneObject("LockButton", ui: true);
        lockObj.AddComponent<Image>();
        m_LockButton = lockObj.AddComponent<ToggleLock>();

        var scannerObj = new SceneObject("AR Controller");
        m_Scanner = scannerObj.AddComponent<MultiTagger>();
        m_Scanner.Target = m_Template;
        m_Scanner.OriginPoint = m_Origin;
        m_Scanner.LockButton = lockObj;
        Host.Step();
    }

    private void Press(KeyCode key)
    {
        Host.Input.KeysHeld.Add(key);
        Host.Step();
        Host.Input.KeysHeld.Remove(key);
        Host.Step();
    }

    private static SceneObject Root(string name) => new(name);

    [Fact]
    public void A_manual_marker_scan_makes_a_locked_tag_at_the_templates_pose()
    {
        Assert.Equal("Now Scanning 10 Markers!", LogLines.Single(l => l.Text.StartsWith("Now Scanning")).Text);
        Assert.Equal(10, MultiTagger.MarkerList!.Count);
        Assert.All(MultiTagger.MarkerList, (t, i) => Assert.Equal(("Target " + i, (long)i, ARTrackable.TrackableType.SquareBarcode, true, 0.2f), (t.Tag, t.BarcodeID, t.Type, t.Filtered, t.FilterSampleRate)));

        MultiTagger.FalseScanMarker(3);
        var tag = m_Scanner.FakeMarker!;
        var info = tag.GetComponent<ARTagInfo>()!;
        Assert.Equal((3, "", true), (info.MarkerID, info.PEMUID, info.Fake));
        Assert.True(tag.ActiveSelf);
        Assert.Same(m_Origin.Transform, tag.Transform.Parent);
        Assert.Equal(m_Template.Transform.Position, tag.Transform.Position);
        Assert.True(MultiTagger.Locked(3));
        Assert.True(MultiTagger.IsFake("3"));
        Assert.Equal(3, MultiTagger.ScanHistory.Single().MarkerID);
        Assert.True(m_LockButton.Locked);
        Assert.Equal(3, m_LockButton.LockID);
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Scanning Marker: 3 Trace: "));

        Host.Step();
        Assert.True(m_LockButton.SceneObject.ActiveSelf, "the lock button hides while a scan is locked");
        Assert.True(m_LockButton.Locked);
    }

    [Fact]
    public void A_manual_asset_scan_locks_under_the_asset_number_and_other_text_scans_nothing()
    {
        MultiTagger.FalseScanID("1234");
        var tag = m_Scanner.FakeMarker!;
        var info = tag.GetComponent<ARTagInfo>()!;
        Assert.Equal((0, "1234", true), (info.MarkerID, info.PEMUID, info.Fake));
        Assert.True(MultiTagger.Locked(1234));
        Assert.Equal(1234, tag.GetComponentInChildren<ToggleLock>(includeInactive: true)!.LockID);
        Assert.Equal("1234", MultiTagger.GetCurrentPEMUID());
        Assert.Equal(1234, MultiTagger.ScanHistory.Single().PEMUID);

        MultiTagger.FalseScanID("pump 7");
        Host.Step();
        Assert.False(tag.IsAlive(), "the previous manual scan is closed all the same");
        Assert.Null(m_Scanner.FakeMarker);
        Assert.Single(MultiTagger.ScanHistory);
        Assert.Equal("", MultiTagger.GetCurrentPEMUID());
    }

    [Fact]
    public void Back_steps_through_the_scan_history_and_an_empty_history_closes_the_manual_scan()
    {
        Assert.False(MultiTagger.HasHistory());
        MultiTagger.FalseScanMarker(3);
        MultiTagger.FalseScanID("77");
        Assert.True(MultiTagger.HasHistory());
        Assert.False(MultiTagger.Locked(3), "a new lock replaces the old one");

        MultiTagger.Back();
        Assert.Equal(3, m_Scanner.FakeMarker!.GetComponent<ARTagInfo>()!.MarkerID);
        Assert.Equal([3], MultiTagger.ScanHistory.Select(h => h.MarkerID));

        var last = m_Scanner.FakeMarker;
        MultiTagger.Back();
        Host.Step();
        Assert.False(last.IsAlive());
        Assert.Empty(MultiTagger.ScanHistory);
        Assert.Empty(MultiTagger.Locks);
        Assert.Equal("", MultiTagger.FakeMarkerID);

        MultiTagger.Back(); // nothing left: nothing happens
        Assert.Null(m_Scanner.FakeMarker);
    }

    [Fact]
    public void Going_back_to_an_entry_of_marker_0_scans_asset_0()
    {
        MultiTagger.ScanHistory.Add(new MultiTagger.HistoryItem { MarkerID = 0 });
        MultiTagger.ScanHistory.Add(new MultiTagger.HistoryItem { MarkerID = 5 });
        MultiTagger.Back();
        var info = m_Scanner.FakeMarker!.GetComponent<ARTagInfo>()!;
        Assert.Equal((0, "0"), (info.MarkerID, info.PEMUID));
    }

    [Fact]
    public void Locking_a_new_key_erases_the_held_one_but_an_object_already_held_adds_nothing()
    {
        SceneObject a = Root("A"), b = Root("B");
        MultiTagger.Lock(5, true, a);
        MultiTagger.Lock(3, true, b);
        Host.Step();
        Assert.False(a.IsAlive());
        Assert.Equal([3], MultiTagger.Locks.Select(l => l.MarkerID));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text == "Erasing Existing Locked Item: A");

        MultiTagger.Lock(8, true, b);
        Assert.Equal([3], MultiTagger.Locks.Select(l => l.MarkerID));
        var c = Root("C");
        MultiTagger.Lock(3, true, c);
        Assert.Same(c, MultiTagger.Locks.Single().Root);
        Assert.True(b.IsAlive(), "the same key takes the new object without erasing");
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text == "Locking New Marker ID# 3 / True / C");
    }

    [Fact]
    public void Unlocking_releases_only_the_lock_it_names()
    {
        SceneObject held = Root("Held"), other = Root("Other");
        MultiTagger.Lock(1234, true, held);
        // A key without a lock and an object no lock holds: another lock's object is left alone.
        MultiTagger.Lock(9, false, other);
        MultiTagger.Lock(9, false, null);
        Host.Step(2);
        Assert.True(held.IsAlive());
        Assert.True(MultiTagger.Locked(1234));

        // A panel that releases its asset scan's lock under its marker number releases the lock holding its object.
        MultiTagger.Lock(7, false, held);
        Host.Step();
        Assert.False(held.IsAlive());
        Assert.Empty(MultiTagger.Locks);
    }

    [Fact]
    public void A_lock_whose_object_went_elsewhere_is_dropped_and_maintain_lock_moves_the_first_lock()
    {
        var a = Root("A");
        MultiTagger.Lock(4, true, a);
        var b = Root("B");
        MultiTagger.MaintainLock(99, b);
        Assert.Same(b, MultiTagger.Locks.Single().Root);
        EngineObject.Destroy(b);
        Host.Step(2);
        Assert.Empty(MultiTagger.Locks);
        Assert.True(a.IsAlive());
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Backspace)]
    public void Escape_closes_a_tab_then_the_manual_scan_then_the_newest_lock_and_never_quits_a_desktop(KeyCode key)
    {
        var panelObj = new SceneObject("Panel");
        var panel = panelObj.AddComponent<UITransition>();
        var tabs = new SceneObject("Tabs").AddComponent<ToggleSet>();
        tabs.Toggles.Add(new ToggleSet.ToggleButton { Name = "Search", UIElement = panel });
        m_Scanner.Toggles = tabs;
        Host.Step();
        panel.OpenUI();
        // A manual scan closes the open tab first.
        MultiTagger.FalseScanMarker(2);
        Assert.False(panel.IsOpen);
        var scan = m_Scanner.FakeMarker;
        panel.OpenUI();

        Press(key);
        Assert.False(panel.IsOpen);
        Assert.True(scan.IsAlive());

        Press(key);
        Assert.False(scan.IsAlive());

        var held = Root("Held");
        MultiTagger.Lock(6, true, held);
        Press(key);
        Assert.False(held.IsAlive());
        Assert.Empty(MultiTagger.Locks);

        Press(key);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void On_a_phone_Back_with_nothing_to_close_quits()
    {
        var platform = Application.Platform;
        try
        {
            Application.Platform = RuntimePlatform.Android;
            Press(KeyCode.Escape);
            Assert.True(Application.QuitRequested);
        }
        finally { Application.Platform = platform; }
    }

    [Fact]
    public void The_lock_button_goes_with_nothing_to_lock_and_comes_back_in_step_with_the_locks()
    {
        Host.Step();
        Assert.False(m_LockButton.SceneObject.ActiveSelf);
        MultiTagger.Lock(2, true, Root("Held"));
        Host.Step();
        Assert.True(m_LockButton.SceneObject.ActiveSelf);
        Assert.True(m_LockButton.Locked);

        // Pressed: the button asks the scanner to release what it holds.
        m_LockButton.LockID = 2;
        m_LockButton.RootGO = MultiTagger.Locks[0].Root;
        m_LockButton.Toggle();
        Host.Step();
        Assert.Empty(MultiTagger.Locks);
        Assert.False(m_LockButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_camera_loading_panel_shows_once_while_there_is_no_video_and_not_over_the_connection_panel()
    {
        var loading = new SceneObject("CameraLoading", active: false);
        loading.AddComponent<Animator>();
        var connection = new SceneObject("Connection").AddComponent<UITransition>();
        var scannerObj = new SceneObject("Second scanner");
        var second = scannerObj.AddComponent<MultiTagger>();
        second.Target = m_Template;
        second.CameraLoadingUI = loading;
        second.ConnectionUI = connection;
        connection.OpenUI();
        Host.Step(2);
        Assert.False(loading.ActiveSelf);
        connection.CloseUI();
        Host.Step();
        Assert.True(loading.ActiveSelf);
        loading.SetActive(false);
        Host.Step(2);
        Assert.False(loading.ActiveSelf, "the panel is shown at most once");
    }
}
