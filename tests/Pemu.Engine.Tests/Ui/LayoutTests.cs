/*
 * Checks how anchors, pivots, offsets and the canvas scaler turn into screen pixels, counted from
 * the bottom left with Y up. Most tests set values in canvas units, read the result from
 * UiSystem.ScreenRect and compare it through AssertRect. A world-space canvas is checked through
 * the camera and by raycast instead, since its pixel size depends on the projection. The second
 * class covers a screen canvas whose parent has been moved and scaled.
 */
using System.Numerics;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;

namespace Pemu.Engine.Tests.Ui;

/// <summary>Rectangles on a screen canvas: 1280 × 720 pixels against an 800 × 600 reference matched by width (scale 1.6, canvas 800 × 450).</summary>
public sealed class LayoutTests : EngineTestBase
{
    /// <summary>
    /// After the name come anchor minimum, anchor maximum, pivot, anchored position and size delta
    /// in canvas units, then the expected pixels. In the top-right case the pivot lands at (800 −
    /// 10, 450 − 20) = (790, 430); taking off the size gives (690, 380), and times 1.6 that is
    /// (1104, 608).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { "bottom-left corner", new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(16, 32, 160, 80) },
        { "top-right corner, pivot there", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new Rect(1104, 608, 160, 80) },
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(560, 320, 160, 80) },
        { "stretched both ways, inset by size delta", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(16, 16, 1248, 688) },
        { "stretched across the top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-40, 30), new Rect(32, 664, 1216, 48) },
        { "pivot moves the rectangle, not the anchor", new(0, 0), new(0, 0), new(1, 1), new(110, 70), new(100, 50), new Rect(16, 32, 160, 80) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotAndSizeGiveTheScreenRectangle(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var canvas = Canvas(new Vector2(800, 600));
        var rt = new SceneObject(name, canvas.Transform, ui: true).RectTransform!;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        AssertRect(expected, UiSystem.ScreenRect(rt)!.Value, name);
    }

    [Fact]
    public void OffsetsSetTheEdgesOfAStretchedRectangle()
    {
        var canvas = Canvas(new Vector2(800, 600));
        var rt = Rect(canvas.Transform, "Panel", Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The offsets leave 800 − 10 − 30 = 760 by 450 − 20 − 40 = 390 units, which is 1216 × 624
        // pixels at scale 1.6.
        AssertRect(new Rect(16, 32, 1216, 624), UiSystem.ScreenRect(rt)!.Value, "offsets");
        Assert.Equal(new Vector2(760, 390), rt.Size);
    }

    [Fact]
    public void ReparentingKeepsTheScreenPlace()
    {
        var canvas = Canvas(new Vector2(800, 600));
        var a = Rect(canvas.Transform, "A", new Vector2(-200, 100), new Vector2(300, 200));
        var b = Rect(canvas.Transform, "B", new Vector2(150, -80), new Vector2(120, 90), pivot: new Vector2(0, 1));
        // Child hangs on A's top left corner, and B differs from A in place, size and pivot. Its
        // anchored position therefore has to be worked out anew for the screen rectangle to stay
        // the same.
        var child = Rect(a, "Child", new Vector2(30, -20), new Vector2(60, 40), anchor: new Vector2(0, 1));
        var before = UiSystem.ScreenRect(child)!.Value;
        child.SetParent(b, worldPositionStays: true);
        AssertRect(before, UiSystem.ScreenRect(child)!.Value, "after reparenting");
        Assert.Same(b, child.Parent);
    }

    [Theory]
    [InlineData(1280, 720, 800, 600, 0f, ScreenMatchMode.MatchWidthOrHeight, 1.6f, 800, 450)]
    [InlineData(1280, 720, 1400, 1050, 0f, ScreenMatchMode.MatchWidthOrHeight, 0.9142857f, 1400, 787.5f)]
    [InlineData(1920, 1080, 800, 600, 0f, ScreenMatchMode.MatchWidthOrHeight, 2.4f, 800, 450)]
    [InlineData(1280, 720, 800, 600, 1f, ScreenMatchMode.MatchWidthOrHeight, 1.2f, 1066.6667f, 600)]
    [InlineData(1280, 720, 800, 600, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 1.3856406f, 923.76f, 519.6f)]
    [InlineData(1280, 720, 800, 600, 0f, ScreenMatchMode.Expand, 1.2f, 1066.6667f, 600)]
    [InlineData(1280, 720, 800, 600, 0f, ScreenMatchMode.Shrink, 1.6f, 800, 450)]
    public void ScalerSetsTheFactorAndTheCanvasSize(int w, int h, float rw, float rh, float match, ScreenMatchMode mode, float scale, float cw, float ch)
    {
        Screen.SetSize(w, h);
        var canvas = Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        // The width ratio is 1280 / 800 = 1.6 and the height ratio 720 / 600 = 1.2. Match 0 takes
        // the first, 1 the second, and 0.5 their geometric mean, √(1.6 × 1.2) ≈ 1.3856. Expand
        // takes the smaller ratio and Shrink the larger, whatever the match value.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The canvas size is the screen divided by the scale: at 1.2 it is 1280 / 1.2 ≈ 1066.67
        // wide and 600 high.
        Assert.Equal(cw, canvas.RectTransform.Size.X, 1);
        Assert.Equal(ch, canvas.RectTransform.Size.Y, 1);
    }

    [Fact]
    public void ScreenResizeAndReferenceChangesReachTheLayout()
    {
        var canvas = Canvas(new Vector2(800, 600));
        var rt = Rect(canvas.Transform, "Corner", new Vector2(0, 0), new Vector2(100, 100), anchor: Vector2.One, pivot: Vector2.One);
        Screen.SetSize(1600, 900);
        Host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // At 1600 / 800 = 2 the 100 unit square is 200 pixels wide and still touches the top right
        // corner, so it starts at (1400, 700).
        AssertRect(new Rect(1400, 700, 200, 200), UiSystem.ScreenRect(rt)!.Value, "after resize");
        // The large-screen mode multiplies the reference by 1.75: the same rectangle shows smaller at once.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1400, 1050);
        // The scale is now 1600 / 1400 ≈ 1.143, so the side shrinks to about 114.3 pixels. No
        // frame runs in between: reading the rectangle must already reflect the new reference.
        AssertRect(new Rect(1600 - 100 * 1600 / 1400f, 900 - 100 * 1600 / 1400f, 100 * 1600 / 1400f, 100 * 1600 / 1400f), UiSystem.ScreenRect(rt)!.Value, "large screen");
    }

    [Fact]
    public void WorldSpaceCanvasProjectsThroughTheCamera()
    {
        // The canvas is not given a camera, so the projection has to find this one, which carries
        // the main camera tag.
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Pemu.Engine.Rendering.Camera>();
        var canvas = Canvas();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(200, 100);
        rt.Position = new Vector3(0, 0, 10);
        // Brings the 200 × 100 canvas down to 2 × 1 world units, 10 units along Z from the camera.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var img = Image(canvas.Transform, "Sign", Vector2.Zero, new Vector2(200, 100));
        var screen = UiSystem.ScreenRect(img.RectTransform)!.Value;
        Assert.Equal(640, screen.Center.X, 1);
        Assert.Equal(360, screen.Center.Y, 1);
        // The exact width depends on the camera's field of view, so only a visible size smaller
        // than the screen is asked for.
        Assert.True(screen.Width > 0 && screen.Width < 1280);
        Assert.Equal("Sign", UiSystem.Raycast(new Vector2(640, 360)).SceneObject?.Name);
        // Turned away edge-on, the sign is hit no more.
        rt.Rotation = Rotations.Euler(new Vector3(0, 90, 0));
        Assert.Null(UiSystem.Raycast(new Vector2(700, 360)).SceneObject);
    }

    /// <summary>
    /// Compares each component with a tolerance of 0.05 pixels, because scaled values carry
    /// floating-point rounding. The last argument names the case in the failure message.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, string what)
    {
        bool close = MathF.Abs(expected.X - actual.X) < 0.05f && MathF.Abs(expected.Y - actual.Y) < 0.05f
                     && MathF.Abs(expected.Width - actual.Width) < 0.05f && MathF.Abs(expected.Height - actual.Height) < 0.05f;
        Assert.True(close, $"{what}: expected {expected}, got {actual}");
    }
}

/// <summary>
/// A screen canvas takes its place and size from the screen, not from the objects above it.
/// </summary>
public sealed class ScreenCanvasPlacementTests : EngineTestBase
{
    [Fact]
    public void AScreenCanvasUnderAMovedObjectStillCoversTheScreen()
    {
        var holder = new SceneObject("DataCore");
        holder.Transform.Position = new Vector3(5, 7, 3);
        // If the canvas inherited this, the corner would be shifted and twice as large.
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var canvas = new SceneObject("Canvas", holder.Transform, ui: true).AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);
        var corner = UiFixture.Rect(canvas.Transform, "Corner", Vector2.Zero, new Vector2(100, 100), anchor: Vector2.Zero, pivot: Vector2.Zero);
        // 100 units at a scale of 1280 / 800 = 1.6 make 160 pixels, starting at the screen's own
        // corner.
        LayoutTests.AssertRect(new Rect(0, 0, 160, 160), UiSystem.ScreenRect(corner)!.Value, "under a moved parent");
    }
}
