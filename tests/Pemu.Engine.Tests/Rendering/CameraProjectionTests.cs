/*
 * Checks how a camera maps world points to pixels and back, for a projection matrix set directly,
 * for the built-in perspective and orthographic modes, and for cameras with their own pixel
 * rectangle. The constructor fixes a 640 x 480 screen, and the expected pixels are worked out from
 * that size by hand. MakeCamera supplies a placed and turned camera, and Variant builds on it to
 * run one round-trip test over several kinds of projection. The last tests cover the rectangle
 * conversions and which camera counts as the main one.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Rendering;

public class CameraProjectionTests : EngineTestBase
{
    private const int W = 640, H = 480;

    /// <summary>
    /// xUnit makes a new instance for each test, so the size is set again even after a test that
    /// resized the screen.
    /// </summary>
    public CameraProjectionTests() => Screen.SetSize(W, H);

    private static Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    /// <summary>An OpenGL projection for a pinhole camera (pixels, principal point from the bottom left), as 16 numbers column by column, the way a tracker hands it over.</summary>
    private static float[] PinholeColumnMajor(float fx, float fy, float cx, float cy, float near, float far) =>
    [
        2 * fx / W, 0, 0, 0,
        0, 2 * fy / H, 0, 0,
        1 - 2 * cx / W, 1 - 2 * cy / H, (far + near) / (near - far), -1,
        0, 0, 2 * far * near / (near - far), 0,
    ];

    /// <summary>
    /// Expected pixels follow px = cx + fx * x / z and py = cy + fy * y / z. For (0.2, 0.1, 2) that
    /// is 300 + 800 * 0.1 = 380 and 250 + 820 * 0.05 = 291. The last row gives x = 2700 on a 640
    /// wide screen, so the result must not be clamped.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> PinholePoints => new()
    {
        // camera-local point (x right, y up, z forward) → expected pixel
        { "on the axis lands on the principal point", 0, 0, 2, 300, 250 },
        { "right and up of the axis", 0.2f, 0.1f, 2, 300 + 800 * 0.1f, 250 + 820 * 0.05f },
        { "left, below and near", -0.05f, -0.1f, 0.5f, 300 - 800 * 0.1f, 250 - 820 * 0.2f },
        { "off the screen still maps", 3, 0, 1, 300 + 2400, 250 },
    };

    [Theory]
    [MemberData(nameof(PinholePoints))]
    public void A_projection_set_directly_maps_camera_local_points_like_a_pinhole(string why, float x, float y, float z, float px, float py)
    {
        // A turned and moved camera: the mapping is in its own frame, looking along its forward axis.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(10, 30, 5));
        // The matrix looks along -z, so w is the depth. Its third column turns the principal point
        // into an offset: x / w comes to 2 * fx * x / (W * z) + 2 * cx / W - 1, which the viewport
        // step maps to fx * x / z + cx.
        cam.ProjectionMatrix = MatrixUtil.FromColumnMajor(PinholeColumnMajor(800, 820, 300, 250, 0.01f, 100));
        // Going through the camera's own transform makes its pose cancel out, so the expected
        // pixels hold only if the view matrix is the exact inverse of that pose.
        var world = cam.Transform.TransformPoint(new Vector3(x, y, z));
        var s = cam.WorldToScreenPoint(world);
        // Z must come back as the distance along the forward axis in world units, not as a depth
        // between -1 and 1.
        Assert.True(MathF.Abs(s.X - px) < 0.01f && MathF.Abs(s.Y - py) < 0.01f && MathF.Abs(s.Z - z) < 1e-4f,
            $"{why}: got {s}, expected ({px}, {py}, {z})");
    }

    /// <summary>
    /// The focal length is 240 / tan 30° = 415.7 pixels, so one unit up at depth 5 lies 83.1 pixels
    /// above the centre, and two units right at depth 10 lie equally far to the right. In the
    /// orthographic rows 480 / 10 gives 48 pixels a unit, so 2.5 units are 120 pixels.
    /// </summary>
    public static TheoryData<string, bool, float, float, float, float, float> BuiltInPoints => new()
    {
        // perspective: fov 60 over 480 rows, focal length 240 / tan 30°
        { "perspective centre", false, 0, 0, 10, W / 2f, H / 2f },
        { "perspective up", false, 0, 1, 5, W / 2f, H / 2f + 240 / MathF.Tan(MathF.PI / 6) / 5 },
        { "perspective right", false, 2, 0, 10, W / 2f + 240 / MathF.Tan(MathF.PI / 6) / 5, H / 2f },
        // orthographic size 5: 10 units over 480 rows, whatever the depth
        { "orthographic right", true, 2.5f, 0, 3, W / 2f + 2.5f * 48, H / 2f },
        { "orthographic down", true, 0, -5, 50, W / 2f, 0 },
    };

    [Theory]
    [MemberData(nameof(BuiltInPoints))]
    public void Field_of_view_and_orthographic_size_project_as_documented(string why, bool ortho, float x, float y, float z, float px, float py)
    {
        // An unturned camera at the origin makes world and camera-local points the same. Neither
        // field of view nor orthographic size is set, so the table also pins their defaults, 60
        // and 5.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.Orthographic = ortho;
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(MathF.Abs(s.X - px) < 0.01f && MathF.Abs(s.Y - py) < 0.01f && MathF.Abs(s.Z - z) < 1e-4f, $"{why}: got {s}, expected ({px}, {py})");
    }

    [Fact]
    public void Projections_follow_the_OpenGL_depth_convention()
    {
        // With near 0.5 and far 20, the near plane gives clip z = 0.526 - 1.026 = -0.5 and w =
        // 0.5, hence -1. This relies on MultiplyPoint dividing by w.
        var p = Projections.Perspective(60, 1.5f, 0.5f, 20);
        // Right-handed view space: the near plane is at z = -near and maps to -1, the far plane to +1.
        var near = MatrixUtil.MultiplyPoint(p, new Vector3(0, 0, -0.5f));
        var far = MatrixUtil.MultiplyPoint(p, new Vector3(0, 0, -20));
        Assert.Equal(-1f, near.Z, 4);
        Assert.Equal(1f, far.Z, 4);
        // A near plane at 0 works here because an orthographic projection has no division by
        // depth.
        var o = Projections.Orthographic(-1, 1, -1, 1, 0, 1);
        Assert.Equal(-1f, MatrixUtil.MultiplyPoint(o, Vector3.Zero).Z, 4);
        Assert.Equal(1f, MatrixUtil.MultiplyPoint(o, new Vector3(0, 0, -1)).Z, 4);
    }

    public static TheoryData<string, int> Cameras => new()
    {
        { "perspective", 0 }, { "orthographic", 1 }, { "pinhole set directly", 2 }, { "pixel rectangle off the screen's corner", 3 },
    };

    /// <summary>
    /// Case 0 has no branch and keeps the default perspective. The others change one thing each, on
    /// a pose with all three angles non-zero so that a wrong rotation order shows up.
    /// </summary>
    private static Camera Variant(int which)
    {
        var cam = MakeCamera(new Vector3(-1, 0.5f, -4), new Vector3(-8, 20, 12));
        switch (which)
        {
            case 1: cam.Orthographic = true; cam.OrthographicSize = 2; break;
            // The principal point (350, 200) is away from the screen centre (320, 240), so rays
            // that assume a symmetric view miss.
            case 2: cam.ProjectionMatrix = MatrixUtil.FromColumnMajor(PinholeColumnMajor(700, 700, 350, 200, 0.1f, 50)); break;
            // The rectangle starts at y = 60, so the test points at y = 0 and 17 lie outside it
            // and still have to map both ways.
            case 3: cam.PixelRect = new Rect(-180, 60, 1440, 900); break;
        }
        return cam;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_rays_and_world_to_screen_agree(string kind, int which)
    {
        var cam = Variant(which);
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(320, 240), new Vector2(639, 17), new Vector2(100, 470) })
        {
            var ray = cam.ScreenPointToRay(screen);
            // Two distances check the direction of the ray: with a single one, a ray that merely
            // crosses the right line of sight would pass.
            foreach (var d in new[] { 1f, 7.5f })
            {
                var back = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.True(Vector2.Distance(new Vector2(back.X, back.Y), screen) < 0.02f, $"{kind}: the ray through {screen} shows at {back} at distance {d}");
                Assert.True(back.Z > 0, $"{kind}: the ray through {screen} goes behind the camera");
            }
            // ScreenToWorldPoint is the inverse of WorldToScreenPoint.
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 3));
            // The third component is depth along the forward axis, so 3 has to come back as 3
            // together with the pixel.
            var s = cam.WorldToScreenPoint(w);
            Assert.True(Vector3.Distance(s, new Vector3(screen, 3)) < 0.02f, $"{kind}: {screen} at depth 3 came back as {s}");
        }
    }

    [Fact]
    public void Pixel_rectangles_shift_the_picture_and_viewport_rectangles_follow_the_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.PixelRect = new Rect(100, 50, 320, 240);
        // A point straight ahead lands in the middle of the rectangle: 100 + 320 / 2 = 260 and 50
        // + 240 / 2 = 170.
        Assert.Equal(new Vector2(260, 170), Trim(cam.WorldToScreenPoint(new Vector3(0, 0, 5))));
        Assert.Equal(new Rect(100f / W, 50f / H, 0.5f, 0.5f), cam.ViewportRect);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(320, 0, 320, 480), cam.PixelRect);
        // A rectangle set as fractions is worked out again from the current screen: half of 800 is
        // 400, where half of 640 gave 320.
        Screen.SetSize(800, 600);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
    }

    /// <summary>
    /// Drops the depth and rounds to three decimals so that exact equality can be used despite
    /// float error.
    /// </summary>
    private static Vector2 Trim(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void The_main_camera_is_the_lowest_enabled_one_tagged_for_it()
    {
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.SceneObject.Tag = b.SceneObject.Tag = "MainCamera";
        // The camera made second gets the lower depth, so picking by order of creation would fail.
        a.Depth = 2; b.Depth = 1;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        // Disabling the component and deactivating its object must both take a camera out of the
        // choice; with neither left the result is null.
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
