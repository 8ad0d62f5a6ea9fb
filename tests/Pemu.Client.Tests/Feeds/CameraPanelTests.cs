/*
 * Builds the video tab by hand (tab bar, chooser, template button, frame, status and name lines)
 * and runs it against a NamedHost, so no network takes part. A click on a chooser button makes
 * CameraUI put a CameraSystemTexture on the video object; that component plays a DrivenFeed from
 * the host, into which the test sends pictures. Component starts, decoding and fading happen in
 * frames run by Host.Step, so the number and length of the steps before an assertion matter. The
 * last test leaves the chooser out and gives feeds straight to a mesh and a sprite component.
 */
using Pemu.Client.Feeds;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;
using Pemu.Sim.XProtect;

namespace Pemu.Client.Tests.Feeds;

/// <summary>The camera chooser and the video panels over a host of named cameras whose feeds the test drives.</summary>
public sealed class CameraPanelTests : EngineTestBase
{
    /// <summary>A feed that hands over whatever the test sends, from any thread.</summary>
    private sealed class DrivenFeed(string camera) : CameraFeed
    {
        public string Camera { get; } = camera;
        public string Status = "Connecting";
        /// <summary>
        /// Counted rather than kept as flags, so a test can tell one start, stop or close from two;
        /// IsPlaying is worked out from the first two.
        /// </summary>
        public int Starts, Stops, Closes;
        public override CameraSystem.CamFeedType GetFeedType() => CameraSystem.CamFeedType.texturesequence;
        public override string GetFeedURL() => throw new NotImplementedException();
        /// <summary>
        /// Keeps the panel's callback in FrameCallback, which Send calls later. The callback may be
        /// null here, and Send fails if none was stored, so a test must let the panel start its
        /// feed before it sends.
        /// </summary>
        public override bool Start(FeedUpdate? Upd) { Starts++; FrameCallback = Upd; return true; }
        public override bool Stop() { Stops++; return true; }
        public override string GetStatus() => Status;
        public override bool FrameAt(DateTime DT, HistoryFeedUpdate Upd) => false;
        public override bool IsPlaying() => Starts > Stops;
        public override void Close() => Closes++;
        public void Send(byte[] picture) => FrameCallback!(picture);
    }

    /// <summary>
    /// Plays both the host and each camera it hands out: GetCamera remembers the asked name and
    /// returns the host itself, and GetFeed labels its new feed with that name. A GetFeed call
    /// therefore belongs to the latest GetCamera call; asking for A, then B, then taking a feed
    /// gives one labelled B.
    /// </summary>
    private sealed class NamedHost(params string[] names) : CameraHost, NetworkCamera
    {
        public List<DrivenFeed> Feeds { get; } = new();
        private string m_Asked = "";
        public string[] GetCameraList() => names;
        /// <summary>
        /// The name is remembered even when it is not in the list, but the null result then leaves
        /// the caller no camera to take a feed from.
        /// </summary>
        public NetworkCamera? GetCamera(string S) { m_Asked = S; return names.Contains(S) ? this : null; }
        public bool Connect(string[] Params, SceneObject Host) => true;
        public bool IsConnected() => true;
        public CameraFeed? GetFeed() { var f = new DrivenFeed(m_Asked); Feeds.Add(f); return f; }
    }

    /// <summary>
    /// The two shapes differ on purpose: 640 × 480 is 4:3 and 32 × 18 is 16:9, so a frame fitted to
    /// one cannot pass for a frame fitted to the other.
    /// </summary>
    private static readonly byte[] Wide = TestPattern.Jpeg(640, 480, 0, (200, 100, 50));
    private static readonly byte[] Small = TestPattern.Jpeg(32, 18, 1, (20, 100, 150));

    private readonly NamedHost m_Host;
    private readonly CameraUI m_Chooser;
    private readonly SceneObject m_Panel, m_Template, m_List;
    private readonly RectTransform m_Frame;
    private readonly RawImage m_Video;
    private readonly Text m_Status, m_Name;
    private readonly ToggleSet m_Tabs;
    private readonly UITransition m_VideoTab;

    public CameraPanelTests()
    {
        var core = new SceneObject("DataCore");
        core.AddComponent<DataCore>();
        var cameras = core.AddComponent<CameraSystem>();
        m_Host = new NamedHost("A", "B", "C");
        cameras.Host = m_Host;
        // The host is assigned directly instead of through Connect, so the flag that makes the
        // camera system look for the names of a new host is set by hand.
        cameras.WaitingForConnection = true;

        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.SizeDelta = new Vector2(1000, 800);
        m_Panel = new SceneObject("Video Feeds Panel", canvas.Transform, ui: true);
        m_Panel.AddComponent<Animator>();
        m_VideoTab = m_Panel.AddComponent<CameraControl>();
        m_Tabs = new SceneObject("Tabs", ui: true).AddComponent<ToggleSet>();
        // The tab bar offers the tab once the camera system lists cameras.
        m_Tabs.Toggles = [new ToggleSet.ToggleButton { Name = ToggleSet.VideoFeedsTab, UIElement = m_VideoTab, Img = new SceneObject("Icon", ui: true).AddComponent<Image>() }];
        ((CameraControl)m_VideoTab).Toggle = m_Tabs;

        var chooser = new SceneObject("Chooser", m_Panel.Transform, ui: true);
        m_Chooser = chooser.AddComponent<CameraUI>();
        m_List = new SceneObject("List", chooser.Transform, ui: true);
        // Size of the list before any button is cloned; the list test expects the width to stay
        // and the height to grow from 60.
        m_List.RectTransform!.SizeDelta = new Vector2(170, 60);
        m_Template = new SceneObject("Button", m_List.Transform, ui: true);
        // The clones take their column and their first row from this position.
        m_Template.RectTransform!.AnchoredPosition = new Vector2(5, -20);
        m_Template.AddComponent<Image>();
        m_Template.AddComponent<Button>();
        new SceneObject("Label", m_Template.Transform, ui: true).AddComponent<Text>();

        var frame = new SceneObject("Frame", m_Panel.Transform, ui: true);
        m_Frame = frame.RectTransform!;
        // The frame's own size. Fitting keeps the width of 800 and changes the height, and 300 has
        // to come back whenever a panel is removed or stops keeping the aspect ratio.
        m_Frame.SizeDelta = new Vector2(800, 300);
        m_Video = new SceneObject("Video", frame.Transform, ui: true).AddComponent<RawImage>();
        // Transparent, so an idle panel shows nothing; the fade test checks that this very colour
        // is put back after the panel is destroyed.
        m_Video.Color = new Color(0, 0, 0, 0);
        m_Status = new SceneObject("Status", frame.Transform, ui: true).AddComponent<Text>();
        m_Status.Value = CameraUI.WaitingText;
        m_Name = new SceneObject("Name", m_Panel.Transform, ui: true).AddComponent<Text>();

        m_Chooser.ButtonToClone = m_Template;
        m_Chooser.VideoPanel = m_Video;
        m_Chooser.StatusDisplay = m_Status;
        m_Chooser.CameraName = m_Name;
        m_Chooser.Toggle = m_Tabs;
        // Lets the components start, the camera names arrive and the chooser clone its buttons;
        // ButtonFor finds nothing before that.
        Host.Step(2);
    }

    /// <summary>
    /// Finds a clone by its label, leaving out the hidden template. Single throws when the label is
    /// missing or occurs twice, so a camera named like another button cannot be looked up this way.
    /// </summary>
    private Button ButtonFor(string command) => m_List.Transform.Children
        .Select(t => t.SceneObject).Where(o => o != m_Template)
        .Single(o => o.GetComponentInChildren<Text>()!.Value == command).GetComponent<Button>()!;

    /// <summary>
    /// Clicks, then runs one frame so that the new panel starts, and returns the newest feed the
    /// host made. Meant for names the host knows: if the click made no feed, an earlier feed would
    /// come back, or Last would throw on an empty list.
    /// </summary>
    private DrivenFeed Choose(string camera)
    {
        ButtonFor(camera).OnClick.Invoke();
        Host.Step();
        return m_Host.Feeds.Last();
    }

    /// <summary>
    /// Looked up afresh on each use, because another choice replaces the component. A test that
    /// needs the old one must hold it in a variable first, and after a cancel the result is null.
    /// </summary>
    private CameraSystemTexture Playback => m_Video.SceneObject.GetComponent<CameraSystemTexture>()!;

    [Fact]
    public void The_list_is_one_button_per_camera_and_cancel_stepping_down_from_the_template()
    {
        Assert.False(m_Template.ActiveSelf);
        var buttons = m_List.Transform.Children.Select(t => t.SceneObject).Where(o => o != m_Template).ToList();
        Assert.Equal(["A", "B", "C", "Cancel"], buttons.Select(b => b.GetComponentInChildren<Text>()!.Value));
        // Rows lie 35 units apart, starting at the template's own row: the third is at -20 - 2 ×
        // 35 = -90.
        Assert.Equal([-20f, -55f, -90f, -125f], buttons.Select(b => b.RectTransform!.AnchoredPosition.Y));
        Assert.All(buttons, b => Assert.Equal(5f, b.RectTransform!.AnchoredPosition.X));
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(new Vector2(170, 175), m_List.RectTransform!.SizeDelta);

        // Built once: a camera listed later adds nothing.
        CameraSystem.instance!.Cameras.Add("D");
        Host.Step();
        // Five children are the hidden template, three cameras and Cancel; a sixth would mean that
        // the late name had been picked up.
        Assert.Equal(5, m_List.Transform.Children.Count);
    }

    [Fact]
    public void Choosing_a_camera_starts_its_feed_and_a_second_choice_replaces_the_first()
    {
        var a = Choose("A");
        Assert.Equal(("A", 1), (a.Camera, a.Starts));
        Assert.Equal("A", m_Name.Value);
        Assert.Contains(LogLines, l => l.Text == "Activating Web Camera Feed - A");
        var first = Playback;

        var b = Choose("B");
        Assert.False(first.IsAlive());
        // The number of stops is left open, since stopping twice does no harm to this feed, while
        // the close on the next line must happen exactly once.
        Assert.True(a.Stops >= 1);
        Assert.Equal(1, a.Closes);
        Assert.Equal(("B", 1), (b.Camera, b.Starts));
        Assert.Single(m_Video.SceneObject.GetComponents<CameraSystemTexture>());
        Assert.Equal("B", m_Name.Value);
    }

    [Fact]
    public void Cancel_stops_the_shown_camera_and_closes_the_tab()
    {
        // Without a panel shown the status line is left alone.
        m_VideoTab.OpenUI();
        // A marker that differs from the waiting text, so a cancel that wrote to the line without
        // a panel being shown would be noticed.
        m_Status.Value = "kept";
        ButtonFor("Cancel").OnClick.Invoke();
        Assert.Equal("kept", m_Status.Value);
        Assert.False(m_VideoTab.IsOpen);
        Assert.False(m_Panel.ActiveSelf);

        m_VideoTab.OpenUI();
        var a = Choose("A");
        ButtonFor("Cancel").OnClick.Invoke();
        // Needed before the lookup below, as a destroyed component leaves its object with the
        // frame.
        Host.Step();
        Assert.Null(m_Video.SceneObject.GetComponent<CameraSystemTexture>());
        Assert.True(a.Stops >= 1, "the feed stopped");
        Assert.Equal(1, a.Closes);
        Assert.Equal(CameraUI.WaitingText, m_Status.Value);
        Assert.True(m_Status.SceneObject.ActiveSelf);
        Assert.False(m_Panel.ActiveSelf);
    }

    [Fact]
    public void A_camera_named_cancel_cancels()
    {
        // Makes the chooser build its list again at the next step, this time from the changed
        // camera names.
        m_Chooser.Loaded = false;
        // The old clones go at once, so they cannot be mistaken for the new ones. The copy made by
        // ToArray is needed because destroying changes the collection being walked.
        foreach (var t in m_List.Transform.Children.Where(t => t.SceneObject != m_Template).ToArray()) EngineObject.DestroyImmediate(t.SceneObject);
        CameraSystem.instance!.Cameras.Clear();
        CameraSystem.instance.Cameras.Add("Cancel");
        Host.Step();
        m_VideoTab.OpenUI();
        // The camera's button and the real Cancel button now bear the same text, so ButtonFor
        // would throw. The first clone is the camera's, as cameras are listed before Cancel.
        m_List.Transform.Children.Select(t => t.SceneObject).First(o => o != m_Template).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Empty(m_Host.Feeds);
        Assert.False(m_Panel.ActiveSelf);
    }

    [Fact]
    public void The_status_line_shows_the_feed_s_status_until_the_first_picture()
    {
        var a = Choose("A");
        Host.Step();
        Assert.Equal("Connecting", m_Status.Value);
        a.Status = "Live feed started";
        Host.Step();
        Assert.Equal("Live feed started", m_Status.Value);
        Assert.True(m_Status.SceneObject.ActiveSelf);

        a.Send(Small);
        Host.Step(2);
        Assert.True(Playback.Playing);
        Assert.False(m_Status.SceneObject.ActiveSelf);
        // A status that changes after the first picture must not bring the line back.
        a.Status = "Recording";
        Host.Step();
        Assert.False(m_Status.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_first_picture_fades_in_over_a_second_and_the_frame_is_fitted_to_it()
    {
        var a = Choose("A");
        Host.Step();
        a.Send(Wide);
        // Short step in which the picture is decoded and the fade begins; the time T of the notes
        // below is counted from here.
        Host.Step(1, 0.05f);
        float t0 = Playback.FadingIn;
        Assert.True(t0 > 0);
        Assert.Equal((640, 480), (Playback.MTex!.Width, Playback.MTex.Height));
        Assert.Same(Playback.MTex, m_Video.Texture);

        // 5 × 0.05 s = 0.25 s into a fade of one second, hence a quarter of full brightness with
        // full opacity.
        Host.Step(5, 0.05f);                                   // T + 0.25
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1), Round(m_Video.Color));
        // 640 × 480 in a frame drawn 800 wide: scale 1.25, the frame becomes 800 × 600.
        Assert.Equal(new Vector2(800, 600), m_Frame.SizeDelta);
        Assert.Contains(LogLines, l => l.Text == "ScaleFactor: 1.25");

        // 16 × 0.05 s = 0.8 s more makes 1.05 s, just past the end, so the colour must be exactly
        // white and not merely near it.
        Host.Step(16, 0.05f);                                  // past T + 1
        Assert.Equal(Color.White, m_Video.Color);
        Assert.Equal(-2, Playback.FadingIn);

        // A later picture of another size decodes but does not refit.
        a.Send(Small);
        Host.Step();
        Assert.Equal((32, 18), (Playback.MTex.Width, Playback.MTex.Height));
        Assert.Equal(new Vector2(800, 600), m_Frame.SizeDelta);

        // Without the aspect ratio the frame returns to its own height. Switching it on again fits
        // the frame to the picture now shown: 800 / 32 = 25, and 25 × 18 = 450.
        Playback.MaintainAspectRatio = false;
        Host.Step();
        Assert.Equal(new Vector2(800, 300), m_Frame.SizeDelta);
        Playback.MaintainAspectRatio = true;
        Host.Step();
        Assert.Equal(new Vector2(800, 450), m_Frame.SizeDelta);

        // Removed: feed stopped and closed, texture released, frame back at its own size.
        var shown = m_Video.Texture!;
        // The texture was taken into a variable beforehand, because the image no longer refers to
        // it after the removal.
        EngineObject.Destroy(Playback);
        Host.Step();
        Assert.True(a.Stops >= 1, "the feed stopped");
        Assert.Equal(1, a.Closes);
        Assert.False(shown.IsAlive());
        Assert.Null(m_Video.Texture);
        Assert.Equal(new Vector2(800, 300), m_Frame.SizeDelta);
        Assert.Equal(new Color(0, 0, 0, 0), m_Video.Color);
    }

    /// <summary>
    /// Summed steps of 0.05 are not exact in floating point, so colours in mid-fade are compared to
    /// three decimals.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));

    [Fact]
    public void A_fitted_frame_is_restored_before_the_next_camera_records_its_size()
    {
        var a = Choose("A");
        Host.Step();
        a.Send(Wide);
        Host.Step(2);
        Assert.Equal(new Vector2(800, 600), m_Frame.SizeDelta);
        // The order matters here: if the new panel recorded the frame before the old one restored
        // it, its base height would be 600 and the fitted size would stick for good.
        Choose("B");
        Host.Step();
        Assert.Equal((800f, 300f), (Playback.BaseWidth, Playback.BaseHeight));
        Assert.Equal(new Vector2(800, 300), m_Frame.SizeDelta);
    }

    [Fact]
    public void Pictures_handed_over_from_another_thread_keep_only_the_latest()
    {
        var a = Choose("A");
        Host.Step();
        // Both pictures arrive between two frames, since Join returns before the next step. The
        // panel may decode just the later one, so the size is 32 × 18 and the frame count 1.
        var sender = new Thread(() => { a.Send(Wide); a.Send(Small); });
        sender.Start();
        sender.Join();
        Host.Step();
        Assert.Equal((32, 18), (Playback.MTex!.Width, Playback.MTex.Height));
        Assert.Equal(1, Playback.FrameCount);
    }

    [Fact]
    public void An_unknown_camera_gives_a_panel_that_starts_nothing()
    {
        // Called directly, as no button exists for a name the host does not list.
        m_Chooser.ActivateCamera("Lobby");
        Host.Step(3);
        Assert.Null(Playback.Feed);
        Assert.False(Playback.Playing);
        Assert.Equal(CameraUI.WaitingText, m_Status.Value);
    }

    [Fact]
    public void A_mesh_panel_is_black_until_its_first_picture_and_a_sprite_panel_shows_whole_pictures()
    {
        var quad = new SceneObject("Screen");
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(MaterialKind.Unlit);
        var mesh = quad.AddComponent<CameraSystemTexture>();
        var feed = new DrivenFeed("A");
        mesh.Feed = feed;
        Host.Step(2);
        // A quad outside the user interface has no layout to fit, which is logged as an error, yet
        // the panel goes on and draws to the material.
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text == CameraSystemTexture.LayoutError);
        Assert.Equal(new Color(0, 0, 0, 1), renderer.Material!.Color);
        Assert.Same(mesh.MTex, renderer.Material.MainTexture);
        feed.Send(Small);
        // The first half second decodes the picture and begins the fade; the second brings it to
        // 0.5.
        Host.Step(1, 0.5f);
        Host.Step(1, 0.5f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Round(renderer.Material.Color));

        var spriteFeed = new DrivenFeed("B");
        var image = new SceneObject("Thumb", ui: true).AddComponent<Image>();
        var sprite = image.SceneObject.AddComponent<CameraSystemSprite>();
        sprite.Feed = spriteFeed;
        Host.Step();
        Assert.Equal(1, spriteFeed.Starts);
        spriteFeed.Send(Wide);
        Host.Step();
        // The sprite must cover the whole decoded picture, with its pivot in the corner.
        Assert.Equal(new Rect(0, 0, 640, 480), image.Sprite!.Rect);
        Assert.Equal(Vector2.Zero, image.Sprite.Pivot);
        EngineObject.Destroy(sprite);
        Host.Step();
        Assert.Equal(1, spriteFeed.Stops);
    }
}
