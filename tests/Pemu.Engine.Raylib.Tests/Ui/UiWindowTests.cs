using System.Collections;
using System.Numerics;
using Pemu.Engine.Gui;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using ImGui = Pemu.Engine.Gui.Gui;
using UiText = Pemu.Engine.Ui.Text;

namespace Pemu.Engine.Raylib.Tests.Ui;

/// <summary>The UI drawn in the real window under Xvfb, checked by the pixels of screenshots, and clicked with xdotool.</summary>
[Trait("Category", "Window")]
public sealed class UiWindowTests : EngineTestBase
{
    private const int W = 1000, H = 700;
    private static readonly Color32 Red = new(255, 0, 0), White = new(255, 255, 255), Green = new(0, 255, 0);

    /// <summary>Screen pixels (top-left origin) of a rect transform, from the layout.</summary>
    private static (int x0, int y0, int x1, int y1) Pixels(RectTransform rt)
    {
        var r = UiSystem.ScreenRect(rt)!.Value;
        return ((int)MathF.Round(r.X), (int)MathF.Round(H - r.YMax), (int)MathF.Round(r.XMax), (int)MathF.Round(H - r.Y));
    }

    [Fact]
    public void APanelAndItsTextDrawWhereTheirRectanglesSayAtBothReferenceResolutions()
    {
        CanvasScaler scaler = null!;
        RectTransform panel = null!, title = null!, veilRt = null!;
        var results = new List<string>();
        WindowSession.Run(W, H, () =>
        {
            var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
            scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(800, 600);
            var p = new SceneObject("Panel", canvas.Transform, ui: true);
            panel = p.RectTransform!;
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(1, 1);
            panel.SizeDelta = new Vector2(300, 160);
            panel.AnchoredPosition = new Vector2(-40, -60);
            p.AddComponent<Image>().Color = Color.Red;
            var t = new SceneObject("Title", p.Transform, ui: true);
            title = t.RectTransform!;
            title.AnchorMin = title.AnchorMax = title.Pivot = new Vector2(0, 1);
            title.SizeDelta = new Vector2(200, 40);
            title.AnchoredPosition = new Vector2(20, -20);
            var text = t.AddComponent<UiText>();
            text.Value = "MMMM WWWW";
            text.FontSize = 24;
            text.Color = Color.White;
            var veil = new SceneObject("Veil", canvas.Transform, ui: true);
            veil.RectTransform!.AnchorMin = veil.RectTransform.AnchorMax = veil.RectTransform.Pivot = Vector2.Zero;
            veil.RectTransform.SizeDelta = new Vector2(100, 100);
            veil.RectTransform.AnchoredPosition = new Vector2(100, 100);
            veil.AddComponent<Image>().Color = new Color(1, 1, 1, 0.5f);
            veilRt = veil.RectTransform;
        }, () => Script());

        Assert.True(results.Count == 0, string.Join("\n", results));

        IEnumerator Script()
        {
            foreach (var reference in new[] { new Vector2(800, 600), new Vector2(1400, 1050) })
            {
                scaler.ReferenceResolution = reference;
                yield return WindowSession.Frames(4);
                var shot = WindowSession.Capture(W, H);
                Check(shot, reference);
            }
        }

        void Check(Screenshot shot, Vector2 reference)
        {
            var (px0, py0, px1, py1) = Pixels(panel);
            var (tx0, ty0, tx1, ty1) = Pixels(title);
            string at = $"reference {reference}";
            // The panel's inside is red right up to its edges, and the window's background just outside them.
            foreach (var (x, y) in new[] { (px0 + 2, py0 + 2), (px1 - 3, py0 + 2), (px0 + 2, py1 - 3), (px1 - 3, py1 - 3) })
                if (!Screenshot.Near(shot.At(x, y), Red)) results.Add($"{at}: panel pixel ({x}, {y}) is {shot.At(x, y)}");
            foreach (var (x, y) in new[] { (px0 - 3, (py0 + py1) / 2), (px1 + 2, (py0 + py1) / 2), ((px0 + px1) / 2, py0 - 3), ((px0 + px1) / 2, py1 + 2) })
                if (Screenshot.Near(shot.At(x, y), Red, 60)) results.Add($"{at}: pixel ({x}, {y}) outside the panel is red");
            // The text's glyphs are inside its rectangle, and nowhere else in the panel.
            int inside = shot.Count(tx0, ty0, tx1, ty1, c => Screenshot.Near(c, White, 40));
            int total = shot.Count(px0, py0, px1, py1, c => Screenshot.Near(c, White, 40));
            if (inside < 50) results.Add($"{at}: only {inside} white pixels in the text's rectangle");
            if (total != inside) results.Add($"{at}: {total - inside} white pixels outside the text's rectangle");
            // Half-transparent white over the background blends half way.
            var (vx0, vy0, vx1, vy1) = Pixels(veilRt);
            var bg = (Color32)RaylibHost.ClearColor;
            var expected = new Color32((byte)((bg.R + 255) / 2), (byte)((bg.G + 255) / 2), (byte)((bg.B + 255) / 2));
            var seen = shot.At((vx0 + vx1) / 2, (vy0 + vy1) / 2);
            if (!Screenshot.Near(seen, expected, 3)) results.Add($"{at}: translucent veil is {seen}, expected {expected}");
        }
    }

    [Fact]
    public void APartRedrawnAfterALiveValueChangeMatchesAWholeRedraw()
    {
        var rows = new List<UiText>();
        Screenshot? whole = null, partial = null;
        int partlyBefore = 0, partlyAfter = 0;
        WindowSession.Run(W, H, () =>
        {
            var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
            var panel = new SceneObject("Panel", canvas.Transform, ui: true);
            panel.RectTransform!.SizeDelta = new Vector2(400, 300);
            panel.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 0.8f);
            for (int i = 0; i < 6; i++)
            {
                var row = new SceneObject("Row " + i, panel.Transform, ui: true);
                row.RectTransform!.SizeDelta = new Vector2(380, 30);
                row.RectTransform.AnchoredPosition = new Vector2(0, 120 - i * 45);
                var t = row.AddComponent<UiText>();
                t.Value = $"Pressure {i}: 1{i}.25 bar";
                t.FontSize = 20;
                rows.Add(t);
            }
        }, () => Script());

        IEnumerator Script()
        {
            yield return WindowSession.Frames(4);
            whole = WindowSession.Capture(W, H);
            partlyBefore = Raylib.Ui.CanvasPass.PartlyRedrawn;
            rows[2].Value = "Pressure 2: 98.75 bar"; // same number of glyphs: only that row is drawn again
            yield return WindowSession.Frames(3);
            rows[2].Value = "Pressure 2: 12.25 bar";
            yield return WindowSession.Frames(3);
            partlyAfter = Raylib.Ui.CanvasPass.PartlyRedrawn;
            partial = WindowSession.Capture(W, H);
        }

        Assert.True(partlyAfter - partlyBefore >= 2, "the value changes should have redrawn part of the layer");
        int differing = 0;
        for (int y = 40; y < H; y++)
            for (int x = 0; x < W; x++)
                if (!Screenshot.Near(whole!.At(x, y), partial!.At(x, y), 0)) differing++;
        Assert.Equal(0, differing);
    }

    [Fact]
    public void APanelCreepingByThousandthsOfAPixelKeepsItsPictureAndOneMovedAPixelIsDrawnAgain()
    {
        RectTransform panel = null!;
        int reusedBefore = 0, reusedAfter = 0;
        float copied = 0;
        Screenshot? moved = null;
        WindowSession.Run(W, H, () =>
        {
            var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
            var p = new SceneObject("Panel", canvas.Transform, ui: true);
            panel = p.RectTransform!;
            panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
            panel.SizeDelta = new Vector2(200, 100);
            panel.AnchoredPosition = new Vector2(100.25f, 100.25f); // off whole pixels, where clips round outward
            p.AddComponent<Image>().Color = Color.Red;
            var clip = new SceneObject("Clip", p.Transform, ui: true);
            clip.AddComponent<Mask>();
            clip.AddComponent<Image>().Color = Color.Green;
            clip.RectTransform!.SizeDelta = new Vector2(80, 40);
            var t = new SceneObject("Label", clip.Transform, ui: true).AddComponent<UiText>();
            t.Value = "MMMM";
            t.FontSize = 20;
        }, () => Script());

        IEnumerator Script()
        {
            yield return WindowSession.Frames(3);
            reusedBefore = Raylib.Ui.CanvasPass.Reused;
            for (int i = 1; i <= 6; i++)
            {
                panel.AnchoredPosition = new Vector2(100.25f + i * 0.0005f, 100.25f - i * 0.0005f);
                yield return WindowSession.Frames(1);
            }
            reusedAfter = Raylib.Ui.CanvasPass.Reused;
            panel.AnchoredPosition = new Vector2(101.25f, 100.25f);
            yield return WindowSession.Frames(2);
            moved = WindowSession.Capture(W, H);
            copied = Raylib.Ui.CanvasPass.LastCopiedShare;
        }

        Assert.Equal(6, reusedAfter - reusedBefore);
        // The opaque panel's inside is copied from the layer, not blended (where blits can be used).
        if (Environment.GetEnvironmentVariable("PEMU_PICTURE_BLIT") != "0") Assert.True(copied > 0, "nothing of the opaque panel was copied");
        // Moved one pixel right: its left column is background now, and the pixel past its old right edge is red.
        var (x0, y0, x1, y1) = Pixels(panel);
        Assert.Equal(101, x0);
        Assert.False(Screenshot.Near(moved!.At(100, (y0 + y1) / 2), Red, 60), "the panel's old left column should be background");
        Assert.True(Screenshot.Near(moved.At(x1 - 1, (y0 + y1) / 2), Red), $"the panel's new right column is {moved.At(x1 - 1, (y0 + y1) / 2)}");
    }

    private sealed class ScaledButton : Behaviour
    {
        public GuiStyle Style = null!;
        protected override void OnGui()
        {
            ImGui.Matrix = Matrix4x4.CreateScale(2, 2, 1, new Vector3(100, 50, 0));
            ImGui.Button(new Rect(100, 50, 80, 30), "", Style);
            ImGui.Matrix = Matrix4x4.Identity;
        }
    }

    [Fact]
    public void AScaledImmediateModeButtonDrawsWhereItsRectangleMaps()
    {
        Screenshot? shot = null;
        WindowSession.Run(W, H, () =>
        {
            var solid = new Texture2D(1, 1) { Name = "Solid" };
            solid.SetPixel(0, 0, new Color32(0, 255, 0));
            solid.Apply();
            var style = new GuiStyle { Name = "Solid" };
            style.Normal.Background = style.Hover.Background = style.Active.Background = solid;
            new SceneObject("Gui").AddComponent<ScaledButton>().Style = style;
        }, () => Shoot());

        IEnumerator Shoot()
        {
            yield return WindowSession.Frames(4);
            shot = WindowSession.Capture(W, H);
        }

        // Unscaled the button would cover 100..180 × 50..80; scaled by 2 about (100, 50) it covers 100..260 × 50..110.
        Assert.NotNull(shot);
        foreach (var (x, y) in new[] { (102, 52), (257, 52), (102, 107), (257, 107), (220, 100) })
            Assert.True(Screenshot.Near(shot!.At(x, y), Green), $"({x}, {y}) should be the button's green, is {shot.At(x, y)}");
        foreach (var (x, y) in new[] { (264, 80), (180, 114), (96, 80) })
            Assert.False(Screenshot.Near(shot!.At(x, y), Green, 60), $"({x}, {y}) lies outside the button");
    }

    private sealed class Target : Behaviour
    {
        public static int Calls;
        public void Connect() => Calls++;
    }

    [Fact]
    public void AClickedButtonCallsItsBoundMethod()
    {
        Target.Calls = 0;
        Button button = null!;
        WindowSession.Run(W, H, () =>
        {
            var canvas = new SceneObject("Canvas", ui: true).AddComponent<Canvas>();
            canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(800, 600);
            var target = new SceneObject("DataCore").AddComponent<Target>();
            var b = new SceneObject("Connect", canvas.Transform, ui: true);
            b.RectTransform!.SizeDelta = new Vector2(160, 50);
            b.RectTransform.AnchoredPosition = new Vector2(100, -80);
            b.AddComponent<Image>().Color = Color.Blue;
            button = b.AddComponent<Button>();
            button.OnClick.AddPersistentListener(target, nameof(Target.Connect));
        }, () => Click());

        IEnumerator Click()
        {
            yield return WindowSession.Frames(3);
            var (x0, y0, x1, y1) = Pixels(button.RectTransform);
            yield return WindowSession.ClickAt((x0 + x1) / 2, (y0 + y1) / 2);
            for (int i = 0; i < 60 && Target.Calls == 0; i++) yield return null;
            // A click beside it calls nothing more.
            yield return WindowSession.ClickAt(x1 + 40, y1 + 40);
            yield return WindowSession.Frames(5);
        }

        Assert.Equal(1, Target.Calls);
    }
}
