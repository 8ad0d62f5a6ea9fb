using System.Numerics;
using Pemu.Engine.Gui;
using Pemu.Engine.Hosting;
using Pemu.Engine.Rendering;
using Pemu.TestHost;
using ImGui = Pemu.Engine.Gui.Gui;

namespace Pemu.Engine.Tests.Gui;

/// <summary>The immediate-mode GUI on a 1280 × 720 screen (GUI y runs down; recorded rectangles have the origin at the bottom left).</summary>
public sealed class GuiTests : EngineTestBase
{
    private sealed class Probe : Behaviour
    {
        public Action? Draw;
        protected override void OnGui() => Draw?.Invoke();
    }

    private Probe OnGui(Action draw)
    {
        var p = new SceneObject("Gui").AddComponent<Probe>();
        p.Draw = draw;
        return p;
    }

    private static Vector2 Mouse(float guiX, float guiY) => new(guiX, 720 - guiY);

    private void Press(float x, float y) { Host.Input.MousePosition = Mouse(x, y); Host.Input.MouseButtons[0] = true; Host.Step(); }
    private void Release(float x, float y) { Host.Input.MousePosition = Mouse(x, y); Host.Input.MouseButtons[0] = false; Host.Step(); }
    private void MoveTo(float x, float y) { Host.Input.MousePosition = Mouse(x, y); Host.Step(); }

    private DrawCommand Cmd(string kind, string? text = null)
        => Host.Renderer.Commands.First(c => c.Kind == kind && (text is null || c.Text == text));

    [Fact]
    public void TheMatrixScalesAboutItsPivot()
    {
        float f = 2.4f;
        ImGui.Matrix = Matrix4x4.CreateScale(f, f, 1, new Vector3(100, 50, 0));
        Near(new Vector2(100, 50), ImGui.GuiToScreenPoint(new Vector2(100, 50)));
        Near(new Vector2(100 + 10 * f, 50), ImGui.GuiToScreenPoint(new Vector2(110, 50)));
        Near(new Vector2(110, 50), ImGui.ScreenToGuiPoint(new Vector2(100 + 10 * f, 50)));
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AScaledButtonIsDrawnAndClickedWhereItsRectangleMaps()
    {
        int pressed = 0;
        OnGui(() =>
        {
            ImGui.Matrix = Matrix4x4.CreateScale(2, 2, 1, new Vector3(100, 50, 0));
            if (ImGui.Button(new Rect(100, 50, 80, 30), "Go")) pressed++;
            ImGui.Matrix = Matrix4x4.Identity;
        });
        Host.Step();
        var b = Cmd("Gui.Button", "Go").ScreenRect;
        Assert.Equal(new Rect(100, 720 - 110, 160, 60), b);
        // (220, 100) lies outside the unscaled rectangle but inside the drawn one.
        Press(220, 100);
        Release(220, 100);
        Assert.Equal(1, pressed);
        Press(90, 60);
        Release(90, 60);
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData(20, 20, 20, 20, 1)]
    [InlineData(20, 20, 300, 20, 0)]  // released outside
    [InlineData(300, 20, 20, 20, 0)]  // pressed outside
    public void AButtonIsPressedWhenPressAndReleaseFallInsideIt(float px, float py, float rx, float ry, int expected)
    {
        int n = 0;
        OnGui(() => { if (ImGui.Button(new Rect(10, 10, 100, 30), "OK")) n++; });
        Press(px, py);
        Release(rx, ry);
        Host.Step();
        Assert.Equal(expected, n);
    }

    [Fact]
    public void LeavingAndComingBackBeforeTheReleaseStillPresses()
    {
        int n = 0;
        bool activeSeen = false;
        OnGui(() => { if (ImGui.Button(new Rect(10, 10, 100, 30), "OK")) n++; });
        Press(20, 20);
        MoveTo(300, 300);
        MoveTo(30, 25);
        activeSeen = ImGui.HotControl != 0;
        Release(30, 25);
        Assert.True(activeSeen);
        Assert.Equal(1, n);
    }

    [Fact]
    public void OverlappingButtonsGiveThePressToTheFirstCalled()
    {
        int a = 0, b = 0;
        OnGui(() =>
        {
            if (ImGui.Button(new Rect(10, 10, 100, 30), "A")) a++;
            if (ImGui.Button(new Rect(50, 10, 100, 30), "B")) b++;
        });
        Press(70, 20);
        Release(70, 20);
        Assert.Equal((1, 0), (a, b));
    }

    [Fact]
    public void ColourTintsAndDisabledControlsFade()
    {
        int n = 0;
        OnGui(() =>
        {
            ImGui.Color = new Color(1, 0.5f, 0.5f, 0.85f);
            ImGui.Box(new Rect(0, 0, 50, 50), "");
            ImGui.Color = Color.White;
            ImGui.Enabled = false;
            if (ImGui.Button(new Rect(100, 0, 50, 50), "Off")) n++;
            ImGui.Enabled = true;
        });
        Host.Step();
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.85f), Cmd("Gui.Box").Color);
        Assert.Equal(0.5f, Cmd("Gui.Button", "Off").Color.A, 3);
        Press(120, 20);
        Release(120, 20);
        Assert.Equal(0, n);
    }

    // The default label: padding 2/2/3/3, em 14 drawn 16 px high (H 10, e 8, l 3, l 3, o 8 px).
    [Theory]
    [InlineData("Hello", 36, 22)]
    [InlineData("", 4, 6)]
    [InlineData("Hello\nHello", 36, 38)]
    public void CalcSizeUsesTheFontsMetrics(string text, float w, float h)
    {
        Assert.Equal(new Vector2(w, h), ImGui.Skin.Label.CalcSize(new GuiContent(text)));
    }

    [Theory]
    [InlineData("Hello Hello", 200, 22)]
    [InlineData("Hello Hello", 50, 38)]      // wraps into two lines of 16
    [InlineData("Hello Hello Hello", 50, 54)]
    public void CalcHeightWrapsAtTheWidth(string text, float width, float h)
    {
        Assert.Equal(h, ImGui.Skin.Label.CalcHeight(new GuiContent(text), width));
    }

    [Fact]
    public void TheSliderFollowsTheThumbAndTheTrack()
    {
        float value = 0;
        OnGui(() => value = ImGui.HorizontalSlider(new Rect(100, 100, 212, 20), value, 0, 255));
        Host.Step();
        // The 12-px thumb travels 200 px: a press on the track moves the thumb's centre there.
        Press(206, 110);
        Assert.Equal(127.5f, value, 1);
        MoveTo(400, 110);
        Assert.Equal(255f, value, 1);
        Release(400, 110);
        MoveTo(106, 110);
        Assert.Equal(255f, value, 1);
        Assert.True(ImGui.Changed);
    }

    [Fact]
    public void ScrollViewsClampTheirPositionAndClipTheirContent()
    {
        var pos = new Vector2(0, 1000);
        OnGui(() =>
        {
            pos = ImGui.BeginScrollView(new Rect(10, 10, 200, 100), pos, new Rect(0, 0, 180, 400));
            for (int i = 0; i < 10; i++) ImGui.Label(new Rect(0, i * 40, 180, 40), "Row " + i);
            ImGui.EndScrollView();
        });
        Host.Step();
        Assert.Equal(new Vector2(0, 300), pos);
        var rows = Host.Renderer.Commands.Where(c => c.Kind == "Gui.Label").Select(c => c.Text).ToList();
        Assert.Equal(new[] { "Row 7", "Row 8", "Row 9" }, rows);
        Host.Input.MousePosition = Mouse(50, 50);
        Host.Input.Wheel = new Vector2(0, 2); // up: towards the first rows
        Host.Step();
        Host.Step();
        Assert.Equal(new Vector2(0, 260), pos);
    }

    [Fact]
    public void AWindowLaysOutLabelSpaceAndButton()
    {
        var rect = new Rect(100, 100, 320, 240);
        int ok = 0;
        OnGui(() => rect = ImGui.Window(0, rect, id =>
        {
            GuiLayout.Label("Something failed");
            GuiLayout.FlexibleSpace();
            if (GuiLayout.Button("OK")) ok++;
        }, "Error"));
        Host.Step(2);
        var button = Cmd("Gui.Button", "OK").ScreenRect;
        var window = Cmd("Gui.Window").ScreenRect;
        Assert.Equal("Error", Cmd("Gui.Window").Text);
        // The flexible space pushes the button to the bottom of the client area (8 px padding).
        Assert.Equal(window.Y + 8, button.Y, 1);
        Assert.True(Cmd("Gui.Label", "Something failed").ScreenRect.YMax <= window.YMax - 22 + 0.5f);
        var c = button.Center;
        Press(c.X, 720 - c.Y);
        Release(c.X, 720 - c.Y);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void GroupsOffsetAndClipWhatIsInside()
    {
        OnGui(() =>
        {
            ImGui.BeginGroup(new Rect(100, 100, 50, 50));
            ImGui.Box(new Rect(10, 10, 100, 20), "In");
            ImGui.EndGroup();
        });
        Host.Step();
        Assert.Equal(new Rect(110, 720 - 130, 40, 20), Cmd("Gui.Box").ScreenRect);
    }

    [Fact]
    public void SkinsFindStylesByNameAndCopiesAreIndependent()
    {
        var skin = ImGui.DefaultSkin.Copy();
        var popup = new GuiStyle(skin.Label) { Name = "PopupLabel" };
        popup.Normal.TextColor = Color.Red;
        skin.AddStyle(popup);
        Assert.Same(popup, skin.GetStyle("popuplabel"));
        Assert.NotEqual(Color.Red, skin.Label.Normal.TextColor);
        Assert.Equal("none", skin.GetStyle("Missing").Name);
        Assert.Contains(Errors, e => e.Contains("Missing"));
    }

    [Fact]
    public void StateBackgroundsAndTextColoursFollowTheMouse()
    {
        var style = new GuiStyle { Name = "Bubble" };
        style.Normal.TextColor = Color.Black;
        style.Hover.TextColor = Color.Blue;
        style.Active.TextColor = Color.Red;
        OnGui(() => ImGui.Button(new Rect(0, 0, 100, 40), "B", style));
        MoveTo(500, 500);
        Assert.Equal(Color.Black, Cmd("Gui.Button").Color);
        MoveTo(50, 20);
        Assert.Equal(Color.Blue, Cmd("Gui.Button").Color);
        Press(50, 20);
        Assert.Equal(Color.Red, Cmd("Gui.Button").Color);
    }

    [Fact]
    public void DrawTextureFitsAndRecordsThePicture()
    {
        var tex = new Texture2D(64, 32) { Name = "Crosshair" };
        OnGui(() => ImGui.DrawTexture(new Rect(0, 0, 100, 100), tex, ScaleMode.ScaleToFit));
        Host.Step();
        Assert.Equal(new Rect(0, 720 - 75, 100, 50), Cmd("Gui.Texture").ScreenRect);
        Assert.Equal("Crosshair", Cmd("Gui.Texture").Source);
    }
}
