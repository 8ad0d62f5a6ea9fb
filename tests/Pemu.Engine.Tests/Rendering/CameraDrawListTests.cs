using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Rendering;

public class CameraDrawListTests : EngineTestBase
{
    public CameraDrawListTests() => Screen.SetSize(640, 480);

    private static Camera MakeCamera(string name, int mask = -1, float depth = 0)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.CullingMask = mask;
        cam.Depth = depth;
        return cam;
    }

    private static SceneObject Cube(string name, int layer, Vector3 at, Material? m = null)
    {
        var o = Primitive.Create(PrimitiveType.Cube);
        o.Name = name;
        o.Layer = layer;
        o.Transform.Position = at;
        if (m is not null) o.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        return o;
    }

    private static string[] Drawn(Camera cam)
    {
        var list = new CameraDrawList();
        list.Build(cam);
        return list.Items.Select(i => i.Renderer.SceneObject.Name).ToArray();
    }

    public static TheoryData<string, int, string[]> Masks => new()
    {
        { "everything", -1, ["Default", "Background", "Overlay"] },
        { "nothing", 0, [] },
        { "layer 8 only", 1 << 8, ["Background"] },
        { "layers 0 and 9", 1 | 1 << 9, ["Default", "Overlay"] },
        { "everything but 8", ~(1 << 8), ["Default", "Overlay"] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void A_camera_draws_the_layers_of_its_culling_mask(string why, int mask, string[] expected)
    {
        Cube("Default", 0, new Vector3(-2, 0, 0));
        Cube("Background", 8, new Vector3(0, 0, 0));
        Cube("Overlay", 9, new Vector3(2, 0, 0));
        var cam = MakeCamera("Cam", mask);
        Assert.True(expected.SequenceEqual(Drawn(cam)), $"{why}: drew {string.Join(", ", Drawn(cam))}");
    }

    [Fact]
    public void Hidden_disabled_and_out_of_view_renderers_are_not_drawn()
    {
        var cam = MakeCamera("Cam");
        Cube("Shown", 0, Vector3.Zero);
        Cube("Inactive", 0, Vector3.Zero).SetActive(false);
        Cube("Disabled", 0, Vector3.Zero).GetComponent<MeshRenderer>()!.Enabled = false;
        Cube("Behind", 0, new Vector3(0, 0, -20));
        Cube("Far beyond the far plane", 0, new Vector3(0, 0, 2000));
        Cube("Left of the view", 0, new Vector3(-40, 0, 0));
        Cube("Partly in view", 0, new Vector3(-6.2f, 0, 0));
        Assert.Equal(["Shown", "Partly in view"], Drawn(cam));
    }

    [Fact]
    public void Occluders_draw_first_and_blended_things_last_from_far_to_near()
    {
        var cam = MakeCamera("Cam");
        var glass = new Material(MaterialKind.Transparent);
        Cube("Near glass", 0, new Vector3(0, 0, -2), glass);
        Cube("Solid", 0, new Vector3(1, 0, 0));
        Cube("Far glass", 0, new Vector3(0, 0, 5), glass);
        Cube("Occluder", 0, new Vector3(-1, 0, 0), new Material(MaterialKind.DepthOnly));
        Assert.Equal(["Occluder", "Solid", "Far glass", "Near glass"], Drawn(cam));
    }

    [Fact]
    public void The_headless_renderer_records_each_camera_by_depth_with_its_clear_and_screen_rectangles()
    {
        var front = MakeCamera("Front", 1 << 8, depth: 1);
        front.ClearFlags = CameraClearFlags.Depth;
        front.PixelRect = new Rect(320, 0, 320, 240);
        var back = MakeCamera("Back", 1, depth: 0);
        back.BackgroundColor = Color.Blue;
        // A cube of side 2 at distance 10 fills 2 / (2 tan 30° × 10) of the height: 83.1 pixels of 480.
        var red = new Material(MaterialKind.Unlit) { Color = Color.Red };
        var cube = Cube("Red", 0, Vector3.Zero, red);
        cube.Transform.LocalScale = new Vector3(2, 2, 0.0001f);
        Cube("Marker", 8, Vector3.Zero, red);
        Host.Step();
        var c = Host.Renderer.Commands;
        Assert.Equal(["Clear", "Mesh", "Mesh"], c.Select(x => x.Kind).ToArray());
        Assert.Equal(new Rect(0, 0, 640, 480), c[0].ScreenRect);
        Assert.Equal(Color.Blue, c[0].Color);
        Assert.Equal("Red", c[1].Source);
        float side = 2 / (2 * MathF.Tan(MathF.PI / 6) * 10) * 480;
        Assert.Equal(side, c[1].ScreenRect.Height, 1);
        Assert.Equal(240 - side / 2, c[1].ScreenRect.Y, 1);
        // The front camera's marker is clipped to its own rectangle.
        Assert.Equal("Marker", c[2].Source);
        Assert.True(c[2].ScreenRect.X >= 320 && c[2].ScreenRect.YMax <= 240, $"marker drawn at {c[2].ScreenRect}");
    }

    [Fact]
    public void Cameras_are_recorded_before_canvases_as_the_window_draws_them()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Pemu.Engine.Ui.Canvas>();
        new SceneObject("Panel", canvas.Transform, ui: true).AddComponent<Pemu.Engine.Ui.Image>();
        MakeCamera("Cam");
        Cube("Cube", 0, Vector3.Zero);
        Host.Step();
        var kinds = Host.Renderer.Commands.Select(c => c.Kind).ToList();
        Assert.True(kinds.IndexOf("Mesh") >= 0 && kinds.IndexOf("Image") > kinds.IndexOf("Mesh"), "recorded " + string.Join(", ", kinds));
    }

    [Fact]
    public void Reading_materials_makes_instances_and_leaves_the_shared_material_alone()
    {
        var shared = new Material(MaterialKind.Unlit, "Paint") { Color = Color.Green };
        var a = Cube("A", 0, Vector3.Zero, shared).GetComponent<MeshRenderer>()!;
        var b = Cube("B", 0, Vector3.Zero, shared).GetComponent<MeshRenderer>()!;
        a.Material!.Color = Color.Red;
        Assert.Equal("Paint (Instance)", a.Material.Name);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        var copy = EngineObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material!.Color = Color.Blue;
        Assert.Equal(Color.Red, a.Material.Color);
        Assert.NotSame(a.Material, copy.Material);
    }

    [Fact]
    public void Copies_of_cameras_sources_and_particle_systems_keep_their_settings()
    {
        var cam = MakeCamera("Cam", 1 << 8);
        cam.PixelRect = new Rect(10, 20, 30, 40);
        cam.ProjectionMatrix = Projections.Orthographic(-1, 1, -1, 1, 0, 1);
        var clip = AudioClip.Create("beep", 10, 1, 1000);
        var src = cam.SceneObject.AddComponent<AudioSource>();
        src.Clip = clip;
        var ps = cam.SceneObject.AddComponent<ParticleSystem>();
        ps.Main.StartColor = Color.Red;
        ps.Emission.Bursts.Add(new ParticleSystem.Burst(0.5f, 3));
        var copy = EngineObject.Instantiate(cam.SceneObject);
        var c2 = copy.GetComponent<Camera>()!;
        Assert.Equal(new Rect(10, 20, 30, 40), c2.PixelRect);
        Assert.Equal(cam.ProjectionMatrix, c2.ProjectionMatrix);
        Assert.Equal(1 << 8, c2.CullingMask);
        Assert.Same(clip, copy.GetComponent<AudioSource>()!.Clip);
        var ps2 = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(Color.Red, ps2.Main.StartColor);
        Assert.NotSame(ps.Main, ps2.Main);
        Assert.Equal(3, Assert.Single(ps2.Emission.Bursts).Count);
        Assert.Single(copy.GetComponents<ParticleSystemRenderer>());
    }

    [Fact]
    public void Particle_tint_doubles_and_colour_multiplies()
    {
        var m = new Material(Shader.Find("Particles/Alpha Blended"));
        Assert.Equal(MaterialKind.Particle, m.Kind);
        Assert.Equal(Color.White, m.DrawColor);
        m.SetColor(Material.TintColor, new Color(0.5f, 0.25f, 0.5f, 0.05f));
        m.Color = new Color(1, 1, 0.5f, 1);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.1f), m.DrawColor);
        Assert.Null(Shader.Find("No Such Shader"));
        Assert.Equal(Material.OccluderQueue, new Material(MaterialKind.DepthOnly).RenderQueue);
    }
}
