using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

/// <summary>How a canvas's world space reaches the screen: as it is (screen overlays), or through a camera (world-space canvases).</summary>
internal struct ScreenMapping
{
    public bool ThroughCamera;
    public Matrix4x4 View, Projection;
    public Rect Pixels;

    public static ScreenMapping For(Canvas canvas)
    {
        var m = new ScreenMapping();
        if (canvas.RenderMode != RenderMode.WorldSpace) return m;
        var cam = canvas.EventCamera;
        if (cam is null) { m.ThroughCamera = true; m.Pixels = default; return m; }
        m.ThroughCamera = true;
        m.View = cam.WorldToCameraMatrix;
        m.Projection = cam.ProjectionMatrix;
        m.Pixels = cam.PixelRect;
        return m;
    }

    /// <summary>Whether anything can be seen (a world-space canvas needs a camera).</summary>
    public readonly bool Usable => !ThroughCamera || Pixels.Width > 0;

    /// <summary>Screen pixels of a world point, as the camera projects it; depth ≤ 0 means behind the camera.</summary>
    public readonly Vector2 ToScreen(Vector3 world, out float depth)
    {
        if (!ThroughCamera) { depth = 1; return new Vector2(world.X, world.Y); }
        var view = Vector4.Transform(new Vector4(world, 1f), View);
        var clip = Vector4.Transform(view, Projection);
        depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector2(Pixels.X, Pixels.Y);
        return new Vector2(Pixels.X + (clip.X / clip.W + 1f) * 0.5f * Pixels.Width, Pixels.Y + (clip.Y / clip.W + 1f) * 0.5f * Pixels.Height);
    }
}

/// <summary>What a graphic draws into: local rectangles and glyphs become screen-space items with the right clip and alpha.</summary>
public sealed class UiMesh
{
    internal UiDrawList List = null!;
    internal ScreenMapping Mapping;
    internal Matrix4x4 LocalToWorld;
    internal int Clip;
    internal float Alpha = 1f;

    /// <summary>Screen pixels per local unit along the rectangle's vertical axis (what glyph sizes follow).</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>A local point in screen pixels (origin bottom-left).</summary>
    public Vector2 ToScreen(Vector2 local) => ToScreen(local, out _);

    internal Vector2 ToScreen(Vector2 local, out float depth)
        => Mapping.ToScreen(Vector3.Transform(new Vector3(local, 0), LocalToWorld), out depth);

    /// <summary>The alpha of the canvas groups above, times the colour's own.</summary>
    public Color Faded(Color c) => c with { A = c.A * Alpha };

    /// <summary>A local rectangle with texture coordinates (0..1, v up); null texture for a plain colour.</summary>
    public void AddQuad(Rect local, Rect uv, Texture? texture, Color color)
    {
        if (local.Width == 0 || local.Height == 0) return;
        var bl = ToScreen(new Vector2(local.XMin, local.YMin), out float d0);
        var tl = ToScreen(new Vector2(local.XMin, local.YMax), out float d1);
        var tr = ToScreen(new Vector2(local.XMax, local.YMax), out float d2);
        var br = ToScreen(new Vector2(local.XMax, local.YMin), out float d3);
        if (d0 <= 0 || d1 <= 0 || d2 <= 0 || d3 <= 0) return;
        List.AddQuad(bl, tl, tr, br, uv.Min, uv.Max, texture, Faded(color), Clip);
    }

    /// <summary>A glyph whose pen sits at a local point; one glyph pixel spans 1 / <paramref name="ppu"/> local units.</summary>
    public void AddGlyph(FontFace face, int pixelHeight, int codepoint, Vector2 localPen, float ppu, Color color)
    {
        var o = ToScreen(localPen, out float d);
        if (d <= 0) return;
        var ax = ToScreen(localPen + new Vector2(1f / ppu, 0)) - o;
        var ay = ToScreen(localPen + new Vector2(0, 1f / ppu)) - o;
        List.AddGlyph(face, pixelHeight, codepoint, o, ax, ay, Faded(color), Clip);
    }

    internal void AddGlyphScreen(FontFace face, int pixelHeight, int codepoint, Vector2 origin, Vector2 ax, Vector2 ay, Color color)
        => List.AddGlyph(face, pixelHeight, codepoint, origin, ax, ay, Faded(color), Clip);
}
