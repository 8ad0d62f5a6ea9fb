using System.Diagnostics;
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.Engine.Raylib;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;

namespace Pemu.WindowProbe;

/// <summary>The scenes the window tests look at.</summary>
public static class Scenes
{
    public static readonly Dictionary<string, Action<Context>> All = new()
    {
        ["projection"] = Projection,
        ["occluder"] = Occluder,
        ["cameras"] = TwoCameras,
        ["texture"] = StreamedTexture,
        ["exact"] = TexelForPixel,
        ["owed"] = c => DepthAcrossCameras(c, PrimitiveType.Cube, middleClearsDepth: true),
        ["lone"] = c => DepthAcrossCameras(c, PrimitiveType.Quad, middleClearsDepth: true),
        ["kept"] = c => DepthAcrossCameras(c, PrimitiveType.Quad, middleClearsDepth: false),
        ["extras"] = Extras,
        ["picture"] = PictureCopies,
    };

    private static Camera Camera(string name, Vector3 at, Color background)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Transform.Position = at;
        cam.BackgroundColor = background;
        return cam;
    }

    private static SceneObject Shape(PrimitiveType type, Vector3 at, Color colour, int layer = 0, MaterialKind kind = MaterialKind.Unlit)
    {
        var o = Primitive.Create(type);
        o.Transform.Position = at;
        o.Layer = layer;
        o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(kind) { Color = colour };
        return o;
    }

    private static Vector3[] Corners(SceneObject o)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            list.Add(o.Transform.TransformPoint(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f)));
        return list.ToArray();
    }

    /// <summary>A turned cube under a pinhole projection set directly (as the tracker gives one); the facts hold its projected corners' box.</summary>
    private static void Projection(Context c)
    {
        const float fx = 700, fy = 690, cx = 330, cy = 225, near = 0.05f, far = 50;
        float w = Program.Width, h = Program.Height;
        float[] gl =
        [
            2 * fx / w, 0, 0, 0,
            0, 2 * fy / h, 0, 0,
            1 - 2 * cx / w, 1 - 2 * cy / h, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0,
        ];
        var cam = Camera("AR Camera", new Vector3(0.3f, 0.2f, -0.4f), Color.Black);
        cam.Transform.EulerAngles = new Vector3(5, -8, 3);
        cam.ProjectionMatrix = MatrixUtil.FromColumnMajor(gl);
        var cube = Shape(PrimitiveType.Cube, new Vector3(0.2f, 0.1f, 1.6f), Color.Red);
        cube.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.3f);
        cube.Transform.EulerAngles = new Vector3(20, 35, 10);
        var pts = Corners(cube).Select(cam.WorldToScreenPoint).ToArray();
        c.Facts.Rect("cube", Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y)));
        c.Frames(3, i => { if (i == 2) c.Shot("projection"); });
    }

    /// <summary>A red wall behind a depth-only occluder on the left half; a green cube in front of the occluder stays visible.</summary>
    private static void Occluder(Context c)
    {
        var cam = Camera("Camera", Vector3.Zero, Color.Black);
        var wall = Shape(PrimitiveType.Quad, new Vector3(0, 0, 8), Color.Red);
        wall.Transform.LocalScale = new Vector3(20, 20, 1);
        var occ = Shape(PrimitiveType.Quad, new Vector3(-2.5f, 0, 4), Color.White, kind: MaterialKind.DepthOnly);
        occ.Transform.LocalScale = new Vector3(5, 10, 1);
        var cube = Shape(PrimitiveType.Cube, new Vector3(-1.5f, 0.8f, 3), Color.Green);
        cube.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        c.Facts.Point("hidden", cam.WorldToScreenPoint(new Vector3(-1, -1, 8)));
        c.Facts.Point("shown", cam.WorldToScreenPoint(new Vector3(2, -1, 8)));
        c.Facts.Point("front", cam.WorldToScreenPoint(cube.Transform.Position));
        c.Frames(3, i => { if (i == 2) c.Shot("occluder"); });
    }

    /// <summary>
    /// Four cameras by depth: a blue full-screen one for layer 0; a depth-only one for layer 8 in the bottom-right
    /// quarter; a green one hanging off the top-left corner; one that clears nothing in the top-right for layer 9.
    /// </summary>
    private static void TwoCameras(Context c)
    {
        var a = Camera("Back", new Vector3(0, 0, -6), Color.Blue);
        a.CullingMask = 1 << 0;
        var b = Camera("Inset", new Vector3(0, 0, -6), Color.Black);
        b.Depth = 1;
        b.CullingMask = 1 << 8;
        b.ClearFlags = CameraClearFlags.Depth;
        b.PixelRect = new Rect(320, 0, 320, 240);
        var g = Camera("Corner", new Vector3(0, 0, -6), Color.Green);
        g.Depth = 2;
        g.CullingMask = 0;
        g.PixelRect = new Rect(-100, 330, 260, 200);
        var d = Camera("Badge", new Vector3(0, 0, -6), Color.Black);
        d.Depth = 3;
        d.CullingMask = 1 << 9;
        d.ClearFlags = CameraClearFlags.Nothing;
        d.PixelRect = new Rect(480, 320, 160, 160);
        Shape(PrimitiveType.Cube, Vector3.Zero, Color.Yellow);
        var red = Shape(PrimitiveType.Cube, new Vector3(-2, -1.2f, 0), Color.Red, layer: 8);
        var mag = Shape(PrimitiveType.Cube, new Vector3(0, 0, 0), Color.Magenta, layer: 9);
        c.Facts.Point("yellow", a.WorldToScreenPoint(Vector3.Zero));
        c.Facts.Point("redInBack", a.WorldToScreenPoint(red.Transform.Position));
        c.Facts.Point("redInInset", b.WorldToScreenPoint(red.Transform.Position));
        c.Facts.Point("magenta", d.WorldToScreenPoint(mag.Transform.Position));
        c.Facts.Point("badgeCorner", new Vector3(485, 325, 0));
        c.Facts.Point("cornerOnScreen", new Vector3(5, 475, 0));
        c.Facts.Point("insetEmpty", new Vector3(630, 10, 0));
        c.Frames(3, i => { if (i == 2) c.Shot("cameras"); });
        c.Frames(2);
        // What the X server shows, after the frame was swapped onto the screen.
        RootWindow(Path.Combine(c.OutDir, "root.png"));
    }

    private static void RootWindow(string path)
    {
        var p = Process.Start(new ProcessStartInfo("import", ["-window", "root", path]) { RedirectStandardError = true })!;
        if (!p.WaitForExit(20000)) p.Kill();
    }

    /// <summary>A textured quad whose texture is rewritten every frame (as the camera image is): bottom half and top half in colours of the frame number.</summary>
    private static void StreamedTexture(Context c)
    {
        var cam = Camera("Background", Vector3.Zero, Color.Black);
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f; // the unit quad fills the height
        var tex = new Texture2D(64, 32) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var quad = Shape(PrimitiveType.Quad, new Vector3(0, 0, 1), Color.White);
        quad.Transform.LocalScale = new Vector3(4f / 3f, 1, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = tex;
        c.Frames(12, i =>
        {
            var px = tex.Pixels;
            var bottom = FrameColour(i, 0);
            var top = FrameColour(i, 1);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) px[y * tex.Width + x] = y < tex.Height / 2 ? bottom : top;
            tex.Apply();
            if (i == 4) c.Shot("texture4");
            if (i == 9) c.Shot("texture9", 2);
        });
    }

    /// <summary>
    /// A filtered texture of one-texel checks on two quads of its own size in pixels: one with its corners on whole
    /// pixels, one half a pixel off them. The facts hold each quad's pixel rectangle.
    /// </summary>
    private static void TexelForPixel(Context c)
    {
        var cam = Camera("Background", Vector3.Zero, Color.Black);
        cam.Orthographic = true;
        cam.OrthographicSize = Program.Height / 2f; // one unit a pixel, the origin at the centre
        var tex = new Texture2D(64, 32) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++) tex.Pixels[y * tex.Width + x] = Checker(x, y);
        tex.Apply();
        foreach (var (name, at) in new[] { ("whole", new Vector3(-100, 0, 1)), ("half", new Vector3(100.5f, 0, 1)) })
        {
            var quad = Shape(PrimitiveType.Quad, at, Color.White);
            quad.Transform.LocalScale = new Vector3(tex.Width, tex.Height, 1);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = tex;
            var lo = cam.WorldToScreenPoint(at - new Vector3(tex.Width / 2f, tex.Height / 2f, 0));
            c.Facts.Rect(name, new Rect(lo.X, lo.Y, tex.Width, tex.Height));
        }
        c.Frames(3, i => { if (i == 2) c.Shot("exact"); });
    }

    /// <summary>
    /// A near green shape over the left half (a camera of its own), then a camera that draws nothing and clears
    /// depth (or none), then one that clears nothing and draws a far red wall over everything: the wall hides the
    /// green shape only where depth was cleared between them.
    /// </summary>
    private static void DepthAcrossCameras(Context c, PrimitiveType shape, bool middleClearsDepth)
    {
        var near = Camera("Near", Vector3.Zero, Color.Black);
        near.CullingMask = 1 << 3;
        var quad = Shape(shape, new Vector3(-2.5f, 0, 3), Color.Green, layer: 3);
        quad.Transform.LocalScale = new Vector3(5, 10, 0.1f);
        if (middleClearsDepth)
        {
            var middle = Camera("Empty", Vector3.Zero, Color.Black);
            middle.Depth = 1;
            middle.ClearFlags = CameraClearFlags.Depth;
            middle.CullingMask = 1 << 5;
        }
        var far = Camera("Far", Vector3.Zero, Color.Black);
        far.Depth = 2;
        far.ClearFlags = CameraClearFlags.Nothing;
        far.CullingMask = 1 << 6;
        var wall = Shape(PrimitiveType.Cube, new Vector3(0, 0, 8), Color.Red, layer: 6);
        wall.Transform.LocalScale = new Vector3(30, 30, 1);
        c.Facts.Point("left", near.WorldToScreenPoint(new Vector3(-1, 0, 3)));
        c.Facts.Point("right", near.WorldToScreenPoint(new Vector3(1, 0, 3)));
        c.Frames(3, i => { if (i == 2) c.Shot("depth"); });
    }

    /// <summary>
    /// A camera picture as the AR view shows it: one quad alone in an orthographic camera, one texel a pixel, under
    /// a camera that clears depth and draws a cube over it. The steps change how it is shown; after each a shot and
    /// the window's count of pictures copied rather than drawn ("copies.NAME").
    /// </summary>
    private static void PictureCopies(Context c)
    {
        var back = Camera("Picture", Vector3.Zero, Color.Black);
        back.Orthographic = true;
        back.OrthographicSize = Program.Height / 2f; // one unit a pixel, the origin at the centre
        back.CullingMask = 1 << 4;
        var front = Camera("Scene", new Vector3(0, 0, -6), Color.Black);
        front.Depth = 1;
        front.ClearFlags = CameraClearFlags.Depth;
        front.CullingMask = 1 << 0;
        var cube = Shape(PrimitiveType.Cube, Vector3.Zero, Color.Green);
        c.Facts.Point("cube", front.WorldToScreenPoint(Vector3.Zero));

        var tex = new Texture2D(Program.Width, Program.Height) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var mesh = new Mesh { Name = "Picture" };
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)];
        mesh.Triangles = [2, 1, 0, 3, 2, 0];
        mesh.RecalculateBounds();
        var quad = new SceneObject("Picture quad") { Layer = 4 };
        quad.Transform.Position = new Vector3(0, 0, 1);
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var mat = new Material(MaterialKind.Unlit) { Color = Color.White, MainTexture = tex };
        quad.AddComponent<MeshRenderer>().SharedMaterial = mat;
        void Fill(Texture2D t, int k)
        {
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++) t.Pixels[y * t.Width + x] = PicturePattern(x, y, k);
            t.Apply();
        }
        void Step(string name, int frames = 3)
        {
            c.Frames(frames, i => { if (i == frames - 1) c.Shot(name); });
            c.Facts.Numbers("copies." + name, CameraPass.PictureCopies);
        }
        void Show(Texture2D t, bool topFirst, Vector3 at)
        {
            mesh.Uv = topFirst ? [new(0, 1), new(1, 1), new(1, 0), new(0, 0)] : [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            quad.Transform.Position = at;
            quad.Transform.LocalScale = new Vector3(t.Width, t.Height, 1);
            mat.MainTexture = t;
        }
        c.Facts.Numbers("copies.start", CameraPass.PictureCopies);
        Fill(tex, 0);
        Show(tex, topFirst: false, new Vector3(0, 0, 1));
        Step("bottomFirst");
        // As the video quad shows the tracker's frames: row 0 at the top; and a new frame in the same texture.
        Show(tex, topFirst: true, new Vector3(0, 0, 1));
        Fill(tex, 1);
        Step("topFirst");
        // What the X server shows after the swap.
        RootWindow(Path.Combine(c.OutDir, "root.png"));
        // Tinted: the quad multiplies, so it is drawn.
        mat.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        Step("tinted");
        mat.Color = Color.White;
        // One texel not opaque: the quad blends it over the background, so it is drawn.
        tex.Pixels[10 * tex.Width + 10] = new Color32(255, 255, 255, 0);
        tex.Apply();
        Step("holey");
        // A smaller picture of odd size inside the window, corners on whole pixels.
        var inset = new Texture2D(201, 101) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        Fill(inset, 2);
        Show(inset, topFirst: true, new Vector3(-40.5f, 60.5f, 1));
        c.Facts.Rect("inset", new Rect(Program.Width / 2f - 40.5f - 100.5f, Program.Height / 2f + 60.5f - 50.5f, 201, 101));
        Step("inset");
        // As the debug display's info asks: each pass's time and CPU time, the swap last.
        RenderStats.Detailed = true;
        c.Frames(5);
        foreach (var (name, ms, cpu, renderer) in RenderStats.Passes) c.Facts.Numbers("pass." + name, ms, cpu, renderer);
        int renderers = Directory.EnumerateDirectories("/proc/self/task")
            .Count(t => File.Exists(Path.Combine(t, "comm")) && File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal));
        c.Facts.Numbers("rendererThreads", renderers);
        GC.KeepAlive(cube);
    }

    /// <summary>Texel colours no flip, mirror or channel swap leaves alike.</summary>
    public static Color32 PicturePattern(int x, int y, int k) => new((byte)(x * 7 + k * 30), (byte)(y * 5 + k * 11), (byte)(x / 3 + y / 2 + 64 * k), 255);

    public static Color32 Checker(int x, int y) => ((x + y) & 1) == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);

    /// <summary>The colours the texture scene writes in frame <paramref name="frame"/>: half 0 at the bottom, half 1 at the top.</summary>
    public static Color32 FrameColour(int frame, int half) => new((byte)(frame * 20), (byte)(255 - frame * 20), (byte)(half * 255), 255);

    /// <summary>A lit cube, 3D text and a particle burst, to see that each of them reaches the screen.</summary>
    private static void Extras(Context c)
    {
        var cam = Camera("Camera", new Vector3(0, 0, -6), Color.Black);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(0, 90, 0); // shines along +x: lights the faces looking to −x
        var cube = Shape(PrimitiveType.Cube, new Vector3(-1.5f, 1.2f, 0), Color.White, kind: MaterialKind.Lit);
        // Turned 45° about y: its front face now looks to −x and −z (towards the light and the camera), its right face to +x and −z.
        cube.Transform.EulerAngles = new Vector3(0, 45, 0);
        c.Facts.Point("litFace", cam.WorldToScreenPoint(cube.Transform.TransformPoint(new Vector3(0, 0, -0.5f))));
        c.Facts.Point("darkFace", cam.WorldToScreenPoint(cube.Transform.TransformPoint(new Vector3(0.5f, 0, 0))));
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Text = "PUMP 3";
        label.FontSize = 40;
        label.CharacterSize = 0.2f;
        label.Anchor = TextAnchor.MiddleCenter;
        label.Color = Color.Yellow;
        label.Transform.Position = new Vector3(1.5f, 1.2f, 0);
        c.Facts.Rect("text", label.Bounds is var tb ? ScreenBox(cam, tb) : default);
        var ps = new SceneObject("Steam").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(0, -1.5f, 0);
        ps.Main.StartSpeed = 0;
        ps.Main.StartSize = 0.4f;
        ps.Main.StartColor = Color.Cyan;
        ps.Shape.Radius = 0.6f;
        ps.Emission.RateOverTime = 0;
        ps.Emission.Bursts.Add(new ParticleSystem.Burst(0, 40));
        c.Facts.Rect("particles", ScreenBox(cam, new Bounds(ps.Transform.Position, new Vector3(1.6f, 1.6f, 0.1f))));
        // A sound playing all along: with no sound card it plays on by the clock.
        var tone = AudioClip.Create("tone", 4800, 1, 48000);
        tone.SetData(Enumerable.Range(0, 4800).Select(i => 0.2f * MathF.Sin(i * 0.0575f)).ToArray(), 0);
        var speaker = cam.SceneObject.AddComponent<AudioSource>();
        speaker.Clip = tone;
        speaker.Loop = true;
        speaker.Play();
        c.Frames(4, i => { if (i == 3) c.Shot("extras"); });
        if (!speaker.IsPlaying) throw new InvalidOperationException("the looping sound stopped");
    }

    private static Rect ScreenBox(Camera cam, Bounds b)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < 8; i++)
            pts.Add(cam.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z)));
        return Rect.MinMax(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }
}
