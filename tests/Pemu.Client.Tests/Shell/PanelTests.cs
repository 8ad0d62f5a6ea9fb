using Pemu.Client.Collab;
using Pemu.Client.Feeds;
using Pemu.Client.Shell;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Shell;

public class PanelTests : EngineTestBase
{
    private sealed class FakeVideo : IARVideoSource
    {
        public SceneObject? Video = new("Video");
        public float Brightness = 0.2f;
        public int Copies;
        public SceneObject? GetVideoObject() => Video;
        public Texture2D? GetTexture()
        {
            Copies++;
            var t = new Texture2D(4, 4);
            byte v = (byte)MathF.Round(Brightness * 255);
            Array.Fill(t.Pixels, new Color32(v, v, v, 255));
            return t;
        }
    }

    private static UITransition Panel(string name)
    {
        var o = new SceneObject(name, ui: true);
        o.AddComponent<Animator>();
        return o.AddComponent<UITransition>();
    }

    private static (bool In, bool Out) Flags(UITransition p) => (p.An!.GetBool("In"), p.An.GetBool("Out"));

    private (ToggleSet bar, UITransition pins, UITransition search) TabBar(bool withCameras = false)
    {
        var core = new SceneObject("DataCore");
        var cams = core.AddComponent<CameraSystem>();
        if (withCameras) cams.Cameras.Add("Pump House");
        var pins = Panel("PinsPanel");
        var search = Panel("SearchPanel");
        var video = Panel("VideoPanel");
        var bar = new SceneObject("Tabs", ui: true).AddComponent<ToggleSet>();
        ToggleSet.ToggleButton Tab(string n, UITransition p) => new()
        {
            Name = n, UIElement = p,
            Img = new SceneObject(n + " icon", ui: true).AddComponent<Image>(),
            Panel = new SceneObject(n + " tab", ui: true).AddComponent<Image>(),
        };
        bar.Toggles = [Tab("Search", search), Tab("Pins", pins), Tab(ToggleSet.VideoFeedsTab, video)];
        Host.Step();
        return (bar, pins, search);
    }

    [Fact]
    public void ToggleTo_opens_one_tab_and_closes_the_others_and_again_closes_it()
    {
        var (bar, pins, search) = TabBar();
        search.OpenUI();
        bar.ToggleTo("Pins");
        Assert.True(pins.IsOpen);
        Assert.False(search.IsOpen);
        Assert.Equal((true, false), Flags(pins));
        Assert.Equal((false, false), Flags(search));
        bar.ToggleTo("Pins");
        Assert.False(pins.IsOpen);
        bar.ToggleTo("Nothing");
        Assert.All(bar.Toggles, t => Assert.Equal(bar.ContrastColor, t.Img!.Color));
    }

    [Fact]
    public void Escape_closes_only_the_first_open_tab()
    {
        var (bar, pins, search) = TabBar();
        Assert.False(bar.Escape());
        search.OpenUI();
        pins.OpenUI();
        Assert.True(bar.Escape());
        Assert.False(search.IsOpen);
        Assert.True(pins.IsOpen);

        // A tab panel another panel lies over is not the one Escape closes.
        var over = new SceneObject("Over").AddComponent<UITransition>();
        over.OpenUI();
        pins.OverrideUI(over);
        Assert.False(bar.Escape());
        Assert.True(pins.IsOpen);
    }

    [Fact]
    public void The_video_tab_shows_only_while_cameras_are_listed()
    {
        var (bar, _, _) = TabBar();
        var video = bar.VideoFeedButton!;
        Assert.DoesNotContain(video, bar.Toggles);
        Assert.False(video.Img!.Enabled || video.Panel!.Enabled);
        var cams = DataCore.Get<CameraSystem>()!;
        cams.Cameras.Add("Pump House");
        bar.ARSource = new FakeVideo();
        Host.Step();
        Assert.Same(video, bar.Toggles[^1]);
        Assert.True(video.Img.Enabled);
        Assert.False(video.Panel.Enabled);
        cams.Enabled = false;
        Host.Step();
        Assert.DoesNotContain(video, bar.Toggles);
    }

    [Fact]
    public void Icons_step_towards_the_opposite_grey_of_the_camera_image()
    {
        var (bar, _, _) = TabBar();
        var video = new FakeVideo { Brightness = 0.2f };
        bar.ARSource = video;
        var collab = new SceneObject("Collab").AddComponent<CollabConnection>();
        CollabConnection.Instance = collab;
        bar.MaxInterval = 1;
        bar.UpdateTextureTime = 0.01f;
        Host.Step();
        Assert.Equal(1, video.Copies);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 0.5f), bar.ContrastColor with { R = MathF.Round(bar.ContrastColor.R, 3), G = MathF.Round(bar.ContrastColor.G, 3), B = MathF.Round(bar.ContrastColor.B, 3) });
        Assert.Equal(0f, bar.CurrentColor.R);
        Host.Step(7);
        Assert.True(bar.CurrentColor.R < 0.8f);
        Host.Step();
        Assert.Equal(bar.ContrastColor, bar.CurrentColor);
        Assert.Equal(bar.CurrentColor, bar.Toggles[0].Img!.Color);
        Assert.Equal(bar.CurrentColor, collab.IdleColor);
    }

    [Fact]
    public void An_overridden_panel_comes_back_when_the_other_closes_but_not_when_it_is_destroyed()
    {
        var a = Panel("A");
        var b = Panel("B");
        var c = Panel("C");
        Host.Step();
        a.OpenUI(); b.OpenUI();
        a.OverrideUI(b);
        Assert.Equal((true, true), Flags(a));
        Assert.False(a.IsForeground);
        b.CloseUI();
        Host.Step();
        Assert.True(Logged("Overriding UI Closed!"));
        Assert.Equal((true, false), Flags(a));
        Assert.True(a.IsForeground);

        c.OpenUI();
        a.OverrideUI(c);
        EngineObject.Destroy(c.SceneObject);
        Host.Step(2);
        Assert.Equal((true, true), Flags(a));
        Assert.True(a.IsForeground); // a destroyed overrider counts as none
        a.CancelUI();                // the dead overrider is still recorded, so the cancel closes the panel
        Assert.False(a.IsOpen);
        Assert.Null(a.OverriddenBy);
    }

    [Fact]
    public void OpenByDefault_opens_once_on_the_first_update()
    {
        var p = Panel("Default");
        p.OpenByDefault = true;
        Host.Step();
        Assert.True(p.IsOpen);
        p.CloseUI();
        Host.Step(3);
        Assert.False(p.IsOpen);
    }
}
