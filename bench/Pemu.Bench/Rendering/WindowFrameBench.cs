using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Raylib;
using Pemu.Engine.Rendering;

namespace Pemu.Bench.Rendering;

/// <summary>
/// One window frame of the AR view: a 1280 × 720 camera image written into its texture and uploaded, drawn by an
/// orthographic background camera, with 10,000 lit triangles over it from a perspective camera; vsync and the
/// frame-rate cap off. Needs a display: run it under xvfb-run. Target: at most 16.7 ms a frame.
/// </summary>
[InProcess]
[WarmupCount(5)]
[IterationCount(20)]
public class WindowFrameBench
{
    /// <summary>The window's 4× multisampling (on by default), which software OpenGL pays for per sample.</summary>
    [Params(true, false)]
    public bool Antialias;

    private RaylibHost m_Host = null!;
    private Texture2D m_Video = null!;
    private Color32[][] m_Frames = null!;
    private Transform m_Model = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run this benchmark under xvfb-run");
        Application.TargetFrameRate = 0; // no frame-rate cap, so the frame's own cost shows
        DebugOverlayPass.ShowLog = false;
        m_Host = new RaylibHost(1280, 720, "PEMU AR bench", vsync: false, antialias: Antialias);

        // The video background as the AR controller builds it: an orthographic camera on its own layer.
        var bg = new SceneObject("Video background").AddComponent<Camera>();
        bg.Orthographic = true;
        bg.ProjectionMatrix = Projections.Orthographic(-1, 1, -1, 1, 0, 1);
        bg.CullingMask = 1 << 8;
        m_Video = new Texture2D(1280, 720) { WrapMode = TextureWrapMode.Clamp };
        var quad = Primitive.Create(PrimitiveType.Quad);
        quad.Name = "Video source 0";
        quad.Layer = 8;
        quad.Transform.Position = new Vector3(0, 0, 0.5f);
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("VideoPlaneNoLight")) { MainTexture = m_Video };

        var fg = new SceneObject("AR Camera").AddComponent<Camera>();
        fg.Depth = 2;
        fg.ClearFlags = CameraClearFlags.Depth;
        fg.CullingMask = 1;
        fg.Transform.Position = new Vector3(0, 0, -3);
        new SceneObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(40, 30, 0);
        var model = new SceneObject("Model");
        model.AddComponent<MeshFilter>().SharedMesh = Grid(50, 100); // 10,000 triangles
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(MaterialKind.Lit) { Color = new Color(0.8f, 0.6f, 0.2f) };
        m_Model = model.Transform;

        // Two camera frames to alternate between, as a tracker hands new pictures over.
        m_Frames = new Color32[2][];
        for (int f = 0; f < 2; f++)
        {
            m_Frames[f] = new Color32[1280 * 720];
            for (int i = 0; i < m_Frames[f].Length; i++) m_Frames[f][i] = new Color32((byte)(i * 7 + f * 90), (byte)(i >> 8), (byte)(f * 200), 255);
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    private static Mesh Grid(int rows, int cols)
    {
        var v = new List<Vector3>();
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                float x = c / (float)cols * 2 - 1, y = r / (float)rows * 2 - 1;
                v.Add(new Vector3(x, y, 0.2f * MathF.Sin(x * 6) * MathF.Cos(y * 4)));
            }
        var t = new List<int>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int a = r * (cols + 1) + c, b = a + cols + 1;
                t.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        var m = new Mesh { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        World.Reset();
    }

    /// <summary>Copy the new camera picture into the texture, turn the model, draw and show the frame.</summary>
    [Benchmark]
    public void Frame()
    {
        m_Frame++;
        Array.Copy(m_Frames[m_Frame & 1], m_Video.Pixels, m_Video.Pixels.Length);
        m_Video.Apply();
        m_Model.LocalEulerAngles = new Vector3(0, m_Frame % 360, 0);
        World.RunFrame(1f / 60f, m_Host);
    }
}
