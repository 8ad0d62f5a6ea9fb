using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.WindowProbe;

namespace Pemu.Engine.Raylib.Tests.Rendering;

/// <summary>Scenes drawn in a real window under Xvfb, checked by the pixels of their screenshots.</summary>
[Trait("Category", "Window")]
public class WindowDrawingTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Black = new(0, 0, 0);

    /// <summary>The box of pixels that are more red than not (MSAA blends the edges).</summary>
    private static Rect RedBox(Texture2D t)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).R > 127)
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return Rect.MinMax(x0, y0, x1 + 1, y1 + 1);
    }

    [Fact]
    public void A_cube_under_a_projection_set_directly_is_drawn_where_WorldToScreenPoint_says()
    {
        using var p = Probe.Run("projection");
        var predicted = p.Rect("cube");
        var drawn = RedBox(p.Picture("projection"));
        foreach (var (edge, want, got) in new[]
        {
            ("left", predicted.X, drawn.X), ("right", predicted.XMax, drawn.XMax),
            ("bottom", predicted.Y, drawn.Y), ("top", predicted.YMax, drawn.YMax),
        })
            Assert.True(MathF.Abs(want - got) <= 1f, $"the cube's {edge} edge is drawn at {got}, predicted {want} (drawn {drawn}, predicted {predicted})");
    }

    [Fact]
    public void An_object_behind_a_depth_only_occluder_is_hidden_and_one_in_front_is_not()
    {
        using var p = Probe.Run("occluder");
        var pic = p.Picture("occluder");
        Assert.True(pic.At(p.Point("hidden")).Near(Black), $"behind the occluder: {pic.At(p.Point("hidden"))}");
        Assert.True(pic.At(p.Point("shown")).Near(Red), $"beside the occluder: {pic.At(p.Point("shown"))}");
        Assert.True(pic.At(p.Point("front")).Near(Green), $"in front of the occluder: {pic.At(p.Point("front"))}");
    }

    [Fact]
    public void Cameras_draw_by_depth_into_their_rectangles_with_their_clear_modes_and_masks()
    {
        using var p = Probe.Run("cameras");
        foreach (var name in new[] { "cameras", "root" }) // our capture, and what the X server shows after the swap
        {
            var pic = p.Picture(name);
            void Expect(string point, Color32 want, string why)
            {
                var got = pic.At(p.Point(point));
                Assert.True(got.Near(want), $"{name}: {why} at {p.Point(point)} is {got}, expected {want}");
            }
            Expect("yellow", new Color32(255, 235, 4), "the back camera's layer-0 cube");
            Expect("redInBack", Blue, "a layer-8 cube the back camera must not draw");
            Expect("redInInset", Red, "the same cube in the inset camera that draws layer 8");
            Expect("insetEmpty", Blue, "the inset's corner, cleared for depth only");
            Expect("cornerOnScreen", Green, "the corner camera hanging off the screen");
            Expect("magenta", Magenta, "the badge camera's layer-9 cube");
            Expect("badgeCorner", Blue, "around the badge, which clears nothing");
        }
    }

    private static readonly Color32 Magenta = new(255, 0, 255);

    [Fact]
    public void A_texture_rewritten_every_frame_shows_each_frame_the_right_way_up_and_captures_enlarge()
    {
        using var p = Probe.Run("texture");
        var four = p.Picture("texture4");
        Assert.Equal((640, 480), (four.Width, four.Height));
        Assert.True(four.At(new Vector2(320, 100)).Near(Scenes.FrameColour(4, 0), 2), $"bottom half in frame 4: {four.At(new Vector2(320, 100))}");
        Assert.True(four.At(new Vector2(320, 380)).Near(Scenes.FrameColour(4, 1), 2), $"top half in frame 4: {four.At(new Vector2(320, 380))}");
        var nine = p.Picture("texture9");
        Assert.Equal((1280, 960), (nine.Width, nine.Height));
        Assert.True(nine.At(new Vector2(640, 200)).Near(Scenes.FrameColour(9, 0), 2), $"bottom half in frame 9: {nine.At(new Vector2(640, 200))}");
        Assert.True(nine.At(new Vector2(640, 760)).Near(Scenes.FrameColour(9, 1), 2), $"top half in frame 9: {nine.At(new Vector2(640, 760))}");
    }

    [Theory]
    [InlineData("owed", true)]
    [InlineData("lone", true)]
    [InlineData("kept", false)]
    public void A_far_wall_drawn_by_a_later_camera_hides_a_near_shape_only_where_a_camera_between_cleared_depth(string scene, bool cleared)
    {
        using var p = Probe.Run(scene);
        var pic = p.Picture("depth");
        var left = pic.At(p.Point("left"));
        Assert.True(left.Near(cleared ? Red : Green), $"{scene}: the near shape's side is {left}");
        Assert.True(pic.At(p.Point("right")).Near(Red), $"{scene}: beside the near shape: {pic.At(p.Point("right"))}");
    }

    [Fact]
    public void A_filtered_texture_shown_texel_for_pixel_keeps_every_texel_and_one_half_a_pixel_off_still_blends()
    {
        using var p = Probe.Run("exact");
        var pic = p.Picture("exact");
        var whole = p.Rect("whole");
        int wrong = 0;
        for (int y = 0; y < (int)whole.Height; y++)
            for (int x = 0; x < (int)whole.Width; x++)
                if (!pic.GetPixel((int)whole.X + x, (int)whole.Y + y).Near(Scenes.Checker(x, y), 0)) wrong++;
        Assert.Equal(0, wrong);
        // Half a pixel off, each pixel falls between two checks and shows both.
        var half = p.Rect("half");
        var mid = pic.GetPixel((int)(half.X + half.Width / 2), (int)(half.Y + half.Height / 2));
        Assert.True(mid.R is > 60 and < 200 && mid.B is > 60 and < 200, $"half a pixel off the checks blend, not {mid}");
    }

    [Fact]
    public void Lit_faces_3D_text_and_particles_reach_the_screen_and_sound_plays_with_or_without_a_device()
    {
        using var p = Probe.Run("extras");
        var pic = p.Picture("extras");
        var lit = pic.At(p.Point("litFace"));
        var dark = pic.At(p.Point("darkFace"));
        // ambient 0.2 plus cos 45° of the light, against ambient alone
        Assert.True(lit.Near(new Color32(231, 231, 231), 3) && dark.Near(new Color32(51, 51, 51), 3), $"the face towards the light is {lit}, the one away (ambient only) {dark}");
        int Count(Rect r, Func<Color32, bool> what)
        {
            int n = 0;
            for (int y = (int)r.Y; y < (int)r.YMax; y++)
                for (int x = (int)r.X; x < (int)r.XMax; x++) if (what(pic.GetPixel(x, y))) n++;
            return n;
        }
        var text = p.Rect("text");
        int yellow = Count(text, c => c.R > 150 && c.G > 150 && c.B < 80);
        Assert.True(yellow > text.Width * text.Height * 0.05f, $"{yellow} yellow pixels of text in {text}");
        Assert.Equal(0, Count(new Rect(text.XMax + 2, text.Y, 20, text.Height), c => c.R > 150 && c.G > 150));
        var steam = p.Rect("particles");
        Assert.True(Count(steam, c => c.G > 100 && c.B > 100 && c.R < 80) > 200, $"cyan particles in {steam}");
        // A looping sound played through the frames; without a sound card the window said so once.
        var audio = p.Numbers("audio");
        Assert.Equal(audio[0] == 1 ? 0 : 1, (int)audio[1]);
    }

    [Fact]
    public void A_camera_picture_shown_texel_for_pixel_is_copied_into_place_and_one_tinted_or_see_through_is_drawn()
    {
        using var p = Probe.Run("picture");
        float Copies(string step) => p.Numbers("copies." + step)[0];
        // Every pixel outside the cube in the middle shows its texel: rows the right way up, channels in order.
        int Wrong(Texture2D pic, Rect at, Func<int, int, Color32> want, int tolerance = 0)
        {
            var cube = p.Point("cube");
            int n = 0;
            for (int y = 0; y < (int)at.Height; y++)
                for (int x = 0; x < (int)at.Width; x++)
                {
                    int sx = (int)at.X + x, sy = (int)at.Y + y;
                    if (MathF.Abs(sx - cube.X) < 60 && MathF.Abs(sy - cube.Y) < 60) continue;
                    if (!pic.GetPixel(sx, sy).Near(want(x, y), tolerance)) n++;
                }
            return n;
        }
        var window = new Rect(0, 0, 640, 480);
        foreach (var (shot, want) in new (string, Func<int, int, Color32>)[]
        {
            ("bottomFirst", (x, y) => Scenes.PicturePattern(x, y, 0)),
            ("topFirst", (x, y) => Scenes.PicturePattern(x, 479 - y, 1)),
            ("root", (x, y) => Scenes.PicturePattern(x, 479 - y, 1)),
        })
            Assert.True(Wrong(p.Picture(shot), window, want) == 0, $"{shot}: {Wrong(p.Picture(shot), window, want)} pixels differ from the picture");
        Assert.True(Copies("bottomFirst") > Copies("start") && Copies("topFirst") > Copies("bottomFirst"), "the untinted picture is copied");
        // The cube drawn after the picture is in front of it.
        Assert.True(p.Picture("topFirst").At(p.Point("cube")).Near(Green), $"the cube over the picture is {p.Picture("topFirst").At(p.Point("cube"))}");

        Assert.Equal(Copies("topFirst"), Copies("tinted"));
        Assert.Equal(0, Wrong(p.Picture("tinted"), window, (x, y) => Scenes.PicturePattern(x, 479 - y, 1) is var c ? new Color32((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2), 255) : default, 1));
        Assert.Equal(Copies("tinted"), Copies("holey"));
        var holey = p.Picture("holey");
        Assert.True(holey.GetPixel(10, 469).Near(Black, 0) && holey.GetPixel(11, 469).Near(Scenes.PicturePattern(11, 10, 1), 0), $"the see-through texel shows the background: {holey.GetPixel(10, 469)}");

        var inset = p.Rect("inset");
        Assert.True(Copies("inset") > Copies("holey"), "the smaller picture is copied");
        var pic = p.Picture("inset");
        Assert.Equal(0, Wrong(pic, inset, (x, y) => Scenes.PicturePattern(x, 100 - y, 2)));
        Assert.True(pic.GetPixel((int)inset.X - 1, (int)inset.Y).Near(Black, 0) && pic.GetPixel((int)inset.XMax, (int)inset.YMax - 1).Near(Black, 0), "nothing beside the smaller picture");

        // Timed pass by pass: the cameras' drawing takes CPU (the renderer's threads' and the drawing thread's), the swap is timed too.
        var camera = p.Numbers("pass.CameraPass");
        Assert.True(camera[0] > 0 && camera[1] > 0 && camera[2] >= 0 && camera[2] <= camera[1], $"the camera pass took {camera[0]} ms, CPU {camera[1]} ms, renderer {camera[2]} ms");
        // Under a software renderer its threads' share is counted.
        if (p.Numbers("rendererThreads")[0] > 0) Assert.True(camera[2] > 0, "the software renderer's threads are not counted");
        Assert.True(p.Numbers("pass." + RaylibHost.PresentName)[0] > 0, "the swap is not timed");
    }
}
