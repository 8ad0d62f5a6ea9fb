using System.Numerics;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// Draws the cameras by depth, each into its pixel rectangle with its clear mode and culling mask. The scene is
/// left-handed; the conversion happens here and nowhere else: the camera's view matrix negates z (see
/// <see cref="Camera.WorldToCameraMatrix"/>), and since that mirror turns every clockwise front face into an
/// OpenGL back face, culling is flipped to drop the other side.
/// </summary>
public sealed class CameraPass : IRenderPass
{
    private const int CullFront = 0, CullBack = 1; // rlgl's RL_CULL_FACE_FRONT / RL_CULL_FACE_BACK
    private const int Quads = 0x0007;              // RL_QUADS

    private static CameraPass? s_Current;
    private readonly List<Camera> m_Cameras = new();
    private readonly CameraDrawList m_List = new();
    private SceneShader? m_Shader;
    private TextFont? m_Font;
    private Matrix4x4 m_SavedProjection, m_SavedModelView;
    private Matrix4x4 m_ViewProjection;
    private (float X, float Y, float W, float H) m_Viewport;
    private Camera? m_Camera;
    private bool m_ProjectionMirrors;

    public int Order => 100;

    /// <summary>Meshes drawn so far unblended, and sampled from the nearest texel as shown texel for pixel (benchmarks read them).</summary>
    public static long SolidDraws { get; private set; }
    public static long ExactDraws { get; private set; }

    /// <summary>Pictures copied into the window instead of drawn as quads, so far.</summary>
    public static long PictureCopies => PictureBlits.Blits;

    /// <summary>Things drawn by the last frame's cameras (a draw item counts once per camera).</summary>
    public static int LastFrameItems { get; private set; }

    public void Init()
    {
        m_Shader = new SceneShader();
        m_Font = TextFont.Load();
        TextMesh.Metrics = m_Font;
        s_Current = this;
    }

    public void Shutdown()
    {
        m_Shader?.Unload();
        m_Font?.Unload();
        GpuMeshes.Clear();
        GpuTextures.Clear();
        PictureBlits.Clear();
        TextMesh.Metrics = null!;
        if (s_Current == this) s_Current = null;
    }

    public void Draw()
    {
        Camera.GetAllByDepth(m_Cameras);
        int items = 0;
        // The window cleared depth with the frame.
        m_DepthDirty = m_DepthOwed = false;
        for (int i = 0; i < m_Cameras.Count; i++)
        {
            var cam = m_Cameras[i];
            try { items += DrawCamera(cam, NextDrawn(i)); }
            catch (Exception ex) { Log.Exception(ex, "Camera " + cam.SceneObject.Name); }
            finally { if (m_Camera is not null) EndScene(); }
        }
        LastFrameItems = items;
        GpuMeshes.EndFrame();
        GpuTextures.EndFrame();
        PictureBlits.EndFrame();
    }

    private Camera? NextDrawn(int i)
    {
        for (int k = i + 1; k < m_Cameras.Count; k++)
            if (m_Cameras[k].PixelRect is { Width: >= 1, Height: >= 1 }) return m_Cameras[k];
        return null;
    }

    // Depth clears in the middle of a frame cost a pass over the whole depth buffer where OpenGL runs in software,
    // so they are made only where something could tell: the buffer holds what a drawn mesh wrote (dirty), and a
    // clear asked for by a camera that draws nothing is owed until a later camera draws without clearing first.
    private bool m_DepthDirty, m_DepthOwed;

    /// <summary>Depth clears asked for by cameras and left out, as nothing could tell (tests and benchmarks read it).</summary>
    public static long DepthClearsSaved { get; private set; }

    private int DrawCamera(Camera cam, Camera? next)
    {
        var rect = cam.PixelRect;
        if (rect.Width < 1 || rect.Height < 1) return 0;
        BeginScene(cam);
        m_List.Build(cam);
        Clear(cam, m_List.Items.Count);
        if (m_List.Items.Count == 0) return 0;
        if (m_DepthOwed && !ClearsDepthOver(cam)) PayDepth();
        m_Shader!.SetLights();
        // One flat quad alone in its camera, with depth clear beneath it and cleared again after it: no depth
        // test can change what it draws, and nothing reads the depth it would write.
        bool lone = m_List.Items.Count == 1 && !m_DepthDirty && next is not null && ClearsDepthOver(next) && IsFlatQuad(m_List.Items[0]);
        foreach (var item in m_List.Items)
        {
            try { DrawItem(item, lone); }
            catch (Exception ex) { Log.Exception(ex, "Drawing " + item.Renderer.SceneObject.Name); }
        }
        Rlgl.DrawRenderBatchActive();
        return m_List.Items.Count;
    }

    private static bool IsFlatQuad(in DrawItem item)
    {
        if (item.Kind != DrawItemKind.Mesh || item.Mesh is not { VertexCount: 4 } mesh || item.Material.IsBlended || item.Material.Kind == MaterialKind.DepthOnly) return false;
        if (mesh.SubMeshCount != 1 || mesh.GetTriangles(0).Length != 6) return false;
        var v = mesh.Vertices;
        var n = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        float size = MathF.Max(n.Length(), 1e-12f);
        return MathF.Abs(Vector3.Dot(v[3] - v[0], n)) <= 1e-4f * size * (v[3] - v[0]).Length() + 1e-9f;
    }

    /// <summary>The camera clears depth over the whole window.</summary>
    private static bool ClearsDepthOver(Camera cam)
        => cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Depth or CameraClearFlags.Skybox && CoversWindow(cam);

    private static bool CoversWindow(Camera cam)
    {
        var r = cam.PixelRect;
        return r.X <= 0 && r.Y <= 0 && r.XMax >= Screen.Width && r.YMax >= Screen.Height;
    }

    // The owed clear, over the whole window (what the camera that asked for it covered), then back to this camera's scissor.
    private void PayDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        ClearDepthOnly();
        var (x, y, w, h) = m_Viewport;
        int x0 = Math.Max(0, (int)x), y0 = Math.Max(0, (int)y);
        int x1 = Math.Min(RL.GetRenderWidth(), (int)(x + w)), y1 = Math.Min(RL.GetRenderHeight(), (int)(y + h));
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        m_DepthDirty = m_DepthOwed = false;
    }

    private static void ClearDepthOnly()
    {
        Gl.Clear(default, colour: false);
    }

    /// <summary>
    /// Sets the window up to draw in a camera's view: its pixel rectangle (scissored to the screen), projection
    /// and view, depth test and flipped culling. Other passes (world-space canvases) draw between this and <see cref="EndScene"/>.
    /// </summary>
    public static void BeginScene(Camera cam)
    {
        var p = s_Current ?? throw new InvalidOperationException("The camera pass is not running");
        p.Begin(cam);
    }

    /// <summary>Puts the window back to 2D drawing over the whole screen.</summary>
    public static void EndScene() => s_Current?.End();

    private void Begin(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        m_SavedProjection = Rlgl.GetMatrixProjection();
        m_SavedModelView = Rlgl.GetMatrixModelview();
        m_Camera = cam;
        float sx = (float)RL.GetRenderWidth() / Math.Max(1, Screen.Width), sy = (float)RL.GetRenderHeight() / Math.Max(1, Screen.Height);
        var r = cam.PixelRect;
        int x = (int)MathF.Floor(r.X * sx), y = (int)MathF.Floor(r.Y * sy);
        int w = (int)MathF.Round(r.Width * sx), h = (int)MathF.Round(r.Height * sy);
        Rlgl.Viewport(x, y, w, h);
        m_Viewport = (x, y, w, h);
        m_ViewProjection = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(RL.GetRenderWidth(), x + w), y1 = Math.Min(RL.GetRenderHeight(), y + h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var proj = cam.ProjectionMatrix;
        m_ProjectionMirrors = Projections.Mirrors(proj);
        // raylib's matrices are column-vector ones: the transposes of the engine's row-vector matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        SetCulling(false);
    }

    private void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(m_SavedProjection);
        Rlgl.SetMatrixModelView(m_SavedModelView);
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        m_Camera = null;
    }

    /// <summary>Keeps the scene's clockwise front faces; a mirroring projection or object turns them round once more.</summary>
    private void SetCulling(bool mirroredObject)
        => Rlgl.SetCullFace(mirroredObject ^ m_ProjectionMirrors ? CullBack : CullFront);

    private void Clear(Camera cam, int items)
    {
        bool whole = CoversWindow(cam);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                if (!m_DepthDirty)
                {
                    // Depth is clear already: the colour alone.
                    Gl.Clear(RaylibHost.ToRl(cam.BackgroundColor), depth: false);
                    DepthClearsSaved++;
                }
                else
                {
                    Gl.Clear(RaylibHost.ToRl(cam.BackgroundColor));
                    if (whole) m_DepthDirty = m_DepthOwed = false;
                }
                break;
            case CameraClearFlags.Depth:
                if (!m_DepthDirty) DepthClearsSaved++;
                else if (items == 0 && whole) { m_DepthOwed = true; DepthClearsSaved++; }
                else
                {
                    if (m_DepthOwed && !whole) PayDepth();
                    ClearDepthOnly();
                    if (whole) m_DepthDirty = m_DepthOwed = false;
                }
                break;
            case CameraClearFlags.Skybox:
                if (m_DepthOwed && !whole) PayDepth();
                DrawSkybox(cam);
                if (whole) m_DepthDirty = m_DepthOwed = false;
                break;
        }
    }

    private void DrawSkybox(Camera cam)
    {
        var sky = Skybox.For(cam);
        if (sky is null) { Gl.Clear(RaylibHost.ToRl(cam.BackgroundColor)); return; }
        ClearDepthOnly();
        // The sky's colour, tint and texture over the whole view, blended: a tint's alpha fades it in.
        var c = sky.Color * sky.GetColor("_Tint");
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(GpuTextures.Get(sky.MainTexture).Id);
        Rlgl.Begin(Quads);
        Color32 b = c;
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(in DrawItem item, bool noDepth)
    {
        var mat = item.Material;
        bool depthOnly = mat.Kind == MaterialKind.DepthOnly;
        bool blended = mat.IsBlended || item.Kind != DrawItemKind.Mesh;
        if (depthOnly) Rlgl.ColorMask(false, false, false, false);
        if (blended) Rlgl.DisableDepthMask();
        else if (noDepth) { Rlgl.DisableDepthTest(); Rlgl.DisableDepthMask(); }
        else m_DepthDirty = true;
        switch (item.Kind)
        {
            case DrawItemKind.Mesh:
                // A picture shown as it is, with nothing under it to depth-test against: copied, not drawn.
                if (noDepth && TryBlit(item, mat)) break;
                if (GpuMeshes.Get(item.Mesh!, item.SubMesh) is { } mesh)
                {
                    SetCulling(item.Mirrored);
                    m_Shader!.SetMaterial(mat);
                    // Opaque through and through: blending would give the same pixels, at a cost per pixel.
                    bool solid = !blended && !depthOnly && mat.Kind is MaterialKind.Unlit or MaterialKind.Lit
                        && RaylibHost.ToRl(mat.DrawColor).A == 255 && GpuTextures.IsOpaque(mat.MainTexture);
                    // A picture shown texel for pixel samples the same with the nearest texel as with a filter.
                    var exact = PixelExact(item, mat) ? GpuTextures.Get(mat.MainTexture) : default;
                    if (solid) { Rlgl.DisableColorBlend(); SolidDraws++; }
                    if (exact.Id != 0) { RL.SetTextureFilter(exact, TextureFilter.Point); ExactDraws++; }
                    RL.DrawMesh(mesh, m_Shader.Material, Matrix4x4.Transpose(item.World));
                    if (exact.Id != 0) RL.SetTextureFilter(exact, TextureFilter.Bilinear);
                    if (solid) Rlgl.EnableColorBlend();
                }
                break;
            case DrawItemKind.Text:
                DrawText((TextMesh)item.Renderer, mat);
                break;
            case DrawItemKind.Particles:
                DrawParticles((ParticleSystemRenderer)item.Renderer, mat);
                break;
        }
        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
        if (blended) Rlgl.EnableDepthMask();
        else if (noDepth) { Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask(); }
    }

    /// <summary>
    /// An unlit, untinted, opaque picture on a flat quad that lands texel for pixel over a whole-pixel rectangle
    /// of the camera's viewport, not mirrored left to right, both triangles facing the camera and covering it, in
    /// the depth range: what the quad would draw is the picture itself, so it is copied into place.
    /// </summary>
    private bool TryBlit(in DrawItem item, Rendering.Material mat)
    {
        if (mat.Kind != MaterialKind.Unlit || RaylibHost.ToRl(mat.DrawColor) is not { R: 255, G: 255, B: 255, A: 255 }) return false;
        if (mat.MainTexture is not Rendering.Texture2D tex || tex.Width == 0 || tex.Height == 0 || !tex.IsAlive()) return false;
        if (item.Mesh is not { VertexCount: 4 } mesh || mesh.Uv.Length != 4 || !IsFlatQuad(item)) return false;
        var tris = mesh.GetTriangles(0);
        if (tris.Length != 6) return false;
        var verts = mesh.Vertices;
        var uv = mesh.Uv;
        var scale = mat.MainTextureScale;
        var offset = mat.MainTextureOffset;
        var m = item.World * m_ViewProjection;
        const float Eps = 1e-3f;
        Span<Vector2> px = stackalloc Vector2[4];
        Span<Vector2> tx = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4(verts[i], 1), m);
            if (clip.W <= 1e-6f || clip.Z < -clip.W || clip.Z > clip.W) return false;
            px[i] = new Vector2(m_Viewport.X + (clip.X / clip.W + 1) * 0.5f * m_Viewport.W, m_Viewport.Y + (clip.Y / clip.W + 1) * 0.5f * m_Viewport.H);
            tx[i] = new Vector2((uv[i].X * scale.X + offset.X) * tex.Width, (uv[i].Y * scale.Y + offset.Y) * tex.Height);
        }
        float x0 = MathF.Min(MathF.Min(px[0].X, px[1].X), MathF.Min(px[2].X, px[3].X));
        float y0 = MathF.Min(MathF.Min(px[0].Y, px[1].Y), MathF.Min(px[2].Y, px[3].Y));
        int x = (int)MathF.Round(x0), y = (int)MathF.Round(y0);
        if (MathF.Abs(x0 - x) > Eps || MathF.Abs(y0 - y) > Eps) return false;
        // Inside the viewport (the camera's scissor) and the window.
        var (vx, vy, vw, vh) = m_Viewport;
        if (x < Math.Max(0, vx) || y < Math.Max(0, vy) || x + tex.Width > Math.Min(vx + vw, RL.GetRenderWidth()) || y + tex.Height > Math.Min(vy + vh, RL.GetRenderHeight())) return false;
        // Each corner is a corner of the picture's rectangle on screen with the texel it shows there: u along x,
        // v along y one way or the other.
        bool up = true, down = true;
        for (int i = 0; i < 4; i++)
        {
            float dx = px[i].X - x, dy = px[i].Y - y;
            if (!(Near(dx, 0) || Near(dx, tex.Width)) || !(Near(dy, 0) || Near(dy, tex.Height)) || !Near(tx[i].X, dx)) return false;
            up &= Near(tx[i].Y, dy);
            down &= Near(tx[i].Y, tex.Height - dy);
        }
        if (!up && !down) return false;
        // The two triangles are the rectangle's halves (they share a diagonal) and neither is culled.
        int cullFace = item.Mirrored ^ m_ProjectionMirrors ? CullBack : CullFront;
        float whole = 0;
        for (int t = 0; t < 2; t++)
        {
            var a = px[tris[3 * t]]; var b = px[tris[3 * t + 1]]; var c = px[tris[3 * t + 2]];
            float area = ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            // OpenGL's front faces wind counter-clockwise on screen.
            if (cullFace == CullFront ? area >= 0 : area <= 0) return false;
            whole += MathF.Abs(area);
        }
        int shared = 0, s0 = -1, s1 = -1;
        for (int i = 0; i < 3; i++)
            for (int k = 3; k < 6; k++)
                if (tris[i] == tris[k]) { shared++; if (s0 < 0) s0 = tris[i]; else s1 = tris[i]; }
        if (shared != 2 || Near(px[s0].X, px[s1].X) || Near(px[s0].Y, px[s1].Y) || !Near(whole, (float)tex.Width * tex.Height)) return false;
        if (!PictureBlits.Usable) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        bool done = PictureBlits.Draw(tex, x, y, bottomFirst: up);
        Rlgl.EnableScissorTest();
        return done;

        static bool Near(float a, float b) => MathF.Abs(a - b) <= Eps * MathF.Max(1, MathF.Abs(b));
    }

    /// <summary>
    /// A filtered texture on a flat four-corner mesh that lands texel for pixel: each corner on a whole pixel, the
    /// texture's axes along the screen's at one texel a pixel, no perspective.
    /// </summary>
    private bool PixelExact(in DrawItem item, Rendering.Material mat)
    {
        var mesh = item.Mesh!;
        if (mesh.VertexCount != 4 || mat.MainTexture is not Rendering.Texture2D tex || tex.FilterMode == FilterMode.Point) return false;
        var verts = mesh.Vertices;
        var uv = mesh.Uv;
        if (uv.Length != 4 || tex.Width == 0 || tex.Height == 0) return false;
        var scale = mat.MainTextureScale;
        var offset = mat.MainTextureOffset;
        var m = item.World * m_ViewProjection;
        const float Eps = 1e-3f;
        float w0 = 0, cx = 0, cy = 0, sx = 0, sy = 0;
        for (int i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4(verts[i], 1), m);
            if (i == 0) w0 = clip.W;
            if (MathF.Abs(clip.W - w0) > Eps * MathF.Abs(w0) || MathF.Abs(clip.W) < 1e-6f) return false;
            float px = m_Viewport.X + (clip.X / clip.W + 1) * 0.5f * m_Viewport.W;
            float py = m_Viewport.Y + (clip.Y / clip.W + 1) * 0.5f * m_Viewport.H;
            if (MathF.Abs(px - MathF.Round(px)) > Eps || MathF.Abs(py - MathF.Round(py)) > Eps) return false;
            float tu = (uv[i].X * scale.X + offset.X) * tex.Width, tv = (uv[i].Y * scale.Y + offset.Y) * tex.Height;
            if (i == 0) { cx = px; cy = py; sx = tu; sy = tv; continue; }
            // Along each screen axis the texture moves one texel a pixel, either way round, and not along the other.
            float dx = px - cx, dy = py - cy, du = tu - sx, dv = tv - sy;
            if (MathF.Abs(MathF.Abs(dx) - MathF.Abs(du)) > Eps || MathF.Abs(MathF.Abs(dy) - MathF.Abs(dv)) > Eps) return false;
        }
        return Consistent(item, m, verts, uv, scale, offset, tex);
    }

    // The corners agree on one direction per axis (a quad, not a fold).
    private bool Consistent(in DrawItem item, Matrix4x4 m, Vector3[] verts, Vector2[] uv, Vector2 scale, Vector2 offset, Rendering.Texture2D tex)
    {
        int signX = 0, signY = 0;
        Vector2 p0 = default, t0 = default;
        for (int i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4(verts[i], 1), m);
            var p = new Vector2(m_Viewport.X + (clip.X / clip.W + 1) * 0.5f * m_Viewport.W, m_Viewport.Y + (clip.Y / clip.W + 1) * 0.5f * m_Viewport.H);
            var t = new Vector2((uv[i].X * scale.X + offset.X) * tex.Width, (uv[i].Y * scale.Y + offset.Y) * tex.Height);
            if (i == 0) { p0 = p; t0 = t; continue; }
            var d = p - p0;
            var e = t - t0;
            if (MathF.Abs(d.X) > 0.5f)
            {
                int s = MathF.Sign(d.X) * MathF.Sign(e.X);
                if (s == 0 || (signX != 0 && s != signX)) return false;
                signX = s;
            }
            if (MathF.Abs(d.Y) > 0.5f)
            {
                int s = MathF.Sign(d.Y) * MathF.Sign(e.Y);
                if (s == 0 || (signY != 0 && s != signY)) return false;
                signY = s;
            }
        }
        return signX != 0 && signY != 0;
    }

    private void DrawText(TextMesh tm, Rendering.Material mat)
    {
        var font = m_Font!;
        var lines = tm.Layout(out _);
        var world = tm.Transform.LocalToWorldMatrix;
        Color32 c = mat.DrawColor * tm.Color;
        float lh = tm.LineHeight;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var line in lines)
            font.Emit(line.Text, line.X, line.Top, lh, tm.OffsetZ, world);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(ParticleSystemRenderer r, Rendering.Material mat)
    {
        var ps = r.System;
        if (ps is null || m_Camera is null) return;
        var right = m_Camera.Transform.Right;
        var up = m_Camera.Transform.Up;
        var tint = mat.DrawColor;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(GpuTextures.Get(mat.MainTexture).Id);
        Rlgl.Begin(Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var (colour, size) = ps.Appearance(p);
            Color32 c = colour * tint;
            var centre = ps.WorldPosition(p);
            var dx = right * (size / 2);
            var dy = up * (size / 2);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(centre - dx - dy, 0, 0);
            Vertex(centre + dx - dy, 1, 0);
            Vertex(centre + dx + dy, 1, 1);
            Vertex(centre - dx + dy, 0, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    internal static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
