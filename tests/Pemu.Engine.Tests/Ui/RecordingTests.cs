using System.Numerics;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;
using UiText = Pemu.Engine.Ui.Text;

namespace Pemu.Engine.Tests.Ui;

/// <summary>What the headless recorder shows of canvases: one command per visible graphic with its screen rectangle, colour and text.</summary>
public sealed class RecordingTests : EngineTestBase
{
    [Fact]
    public void ImagesAndTextsAppearWithRectanglesColoursAndStrings()
    {
        var canvas = Canvas(new Vector2(800, 600));
        var panel = Image(canvas.Transform, "Panel", new Vector2(10, -10), new Vector2(200, 100), new Color(0, 0, 1, 0.5f), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var label = Rect(panel.Transform, "Title", Vector2.Zero, new Vector2(180, 30)).SceneObject.AddComponent<UiText>();
        label.Value = "<b>Pump</b> 7";
        label.Color = Color.Black;
        Host.Step();
        var p = Host.Find("Panel", "Image")!.Value;
        LayoutTests.AssertRect(new Rect(16, 720 - 16 - 160, 320, 160), p.ScreenRect, "panel");
        Assert.Equal(new Color(0, 0, 1, 0.5f), p.Color);
        var t = Host.Find("Title", "Text")!.Value;
        Assert.Equal("Pump 7", t.Text);
        Assert.Equal(Color.Black, t.Color);
    }

    [Fact]
    public void HiddenGroupsMasksAndInactiveObjectsDrawNothing()
    {
        var canvas = Canvas();
        var a = Image(canvas.Transform, "Faded", Vector2.Zero, new Vector2(100, 100));
        a.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        Image(canvas.Transform, "Off", Vector2.Zero, new Vector2(100, 100)).SceneObject.SetActive(false);
        var mask = Image(canvas.Transform, "Window", new Vector2(300, 0), new Vector2(100, 100));
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        Image(mask.Transform, "Inside", new Vector2(100, 0), new Vector2(200, 50));
        Image(mask.Transform, "Beyond", new Vector2(300, 0), new Vector2(50, 50));
        var half = Image(canvas.Transform, "Half", new Vector2(-300, 0), new Vector2(100, 100));
        half.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Host.Step();
        Assert.Null(Host.Find("Faded"));
        Assert.Null(Host.Find("Off"));
        Assert.Null(Host.Find("Window"));
        Assert.Null(Host.Find("Beyond"));
        // Clipped to the mask: the visible part of Inside is 50 wide.
        LayoutTests.AssertRect(new Rect(940, 335, 50, 50), Host.Find("Inside")!.Value.ScreenRect, "clipped");
        Assert.Equal(0.5f, Host.Find("Half")!.Value.Color.A, 3);
    }

    [Fact]
    public void CanvasesRecordInSortingOrder()
    {
        Image(Canvas(sortingOrder: 3).Transform, "Top", Vector2.Zero, new Vector2(10, 10));
        Image(Canvas(sortingOrder: -1).Transform, "Bottom", Vector2.Zero, new Vector2(10, 10));
        Host.Step();
        var names = Host.Renderer.Commands.Select(c => c.Source).ToList();
        Assert.True(names.IndexOf("Bottom") < names.IndexOf("Top"));
    }
}
