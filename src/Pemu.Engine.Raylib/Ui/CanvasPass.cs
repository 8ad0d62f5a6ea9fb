using Pemu.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas over the 3D view: world-space canvases first, then screen canvases by sorting order.
/// The canvases are drawn into a picture of their own (one sample per pixel, premultiplied alpha) that is laid over
/// the frame. While the draw list comes out as last frame's, the picture is reused as it is; when only some items
/// changed (live values in a few rows), only the areas they cover, before and after, are drawn again. An item
/// counts as changed against what the picture holds of it: its looks, or a corner moved by more than the
/// rasteriser's precision (an overlay that follows a tracked marker creeps by thousandths of a pixel a frame).
/// </summary>
public sealed class CanvasPass : IRenderPass
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly UiDrawList m_List = new();
    private RenderTexture2D m_Layer;
    // The layer's rows run from the window's top down, in the window's own pixel format: its opaque areas are then
    // copied into the frame by blits that a software renderer does as memory copies.
    private bool m_TopFirst;
    private readonly List<Rect> m_Opaque = new(), m_Blended = new();
    private ulong m_LastHash;
    private int m_AtlasVersion = -1;
    // This frame's items, and the items as the layer holds them.
    private ulong[] m_Hashes = [], m_DrawnHashes = [];
    private Rect[] m_Bounds = [], m_DrawnBounds = [];
    private (System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2, System.Numerics.Vector2)[] m_Positions = [], m_DrawnPositions = [];
    private int m_DrawnCount = -1;
    private readonly List<int> m_Changed = new();
    private readonly List<Rect> m_Dirty = new();
    // Where the layer holds anything (merged item areas); only there is it laid over the frame.
    private readonly List<Rect> m_Cover = new();
    private bool m_CoverWhole;

    /// <summary>Share of the screen above which a partial redraw gives way to a whole one.</summary>
    public const float WholeRedrawShare = 0.5f;

    /// <summary>Pixels an item's corner may move and still count as where the layer drew it (rasterisers place
    /// corners on a 1/256-pixel grid).</summary>
    public const float PositionTolerance = 1f / 256;

    public int Order => 200;

    /// <summary>Frames the layer was redrawn and reused (for tests and benchmarks).</summary>
    public static int Redrawn { get; private set; }
    public static int Reused { get; private set; }
    public static int PartlyRedrawn { get; private set; }

    public void Init()
    {
        InputField.GetClipboard = () => RL.GetClipboardText_() ?? "";
        InputField.SetClipboard = t => RL.SetClipboardText(t ?? "");
    }

    public void Draw()
    {
        UiSystem.UpdateLayout();
        m_List.Clear();
        UiSystem.Build(m_List);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        if (m_List.Count == 0) { m_LastHash = 0; EndFrame(); return; }
        bool resized = m_Layer.Id == 0 || m_Layer.Texture.Width != w || m_Layer.Texture.Height != h;
        if (resized)
        {
            if (m_Layer.Id != 0) RL.UnloadRenderTexture(m_Layer);
            m_Layer = CreateLayer(w, h, out m_TopFirst);
        }
        ulong hash = m_List.ContentHash();
        bool whole = resized || m_AtlasVersion != UiFonts.Version || m_List.Count != m_DrawnCount;
        if (hash != m_LastHash || whole)
        {
            m_LastHash = hash;
            Measure();
            if (!whole && !FindDamage(w, h)) whole = true;
            if (whole || m_Changed.Count > 0) Redraw(whole);
            else Reused++;
        }
        else Reused++;
        Compose(w, h);
        EndFrame();
    }

    private static RenderTexture2D CreateLayer(int w, int h, out bool topFirst)
    {
        topFirst = false;
        if (PictureBlits.Enabled)
        {
            uint tex = Gl.CreateTexture(w, h, Gl.Bgra);
            uint fb = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fb, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var layer = new RenderTexture2D
            {
                Id = fb,
                Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
            if (Rlgl.FramebufferComplete(fb)) { topFirst = true; return layer; }
            RL.UnloadRenderTexture(layer);
        }
        var rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Point);
        return rt;
    }

    private void Redraw(bool whole)
    {
        RL.BeginTextureMode(m_Layer);
        if (m_TopFirst)
        {
            // y runs down the screen and up the layer's rows: its row 0 is the window's top row.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, m_Layer.Texture.Width, 0, m_Layer.Texture.Height, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            UiDrawer.FlippedHeight = m_Layer.Texture.Height;
        }
        // Colour blends as usual; alpha accumulates coverage, leaving the layer premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        if (whole)
        {
            Gl.Clear(default, depth: false); // 2D only: its depth is never read
            UiDrawer.Draw(m_List);
            Redrawn++;
        }
        else
        {
            foreach (var area in m_Dirty)
            {
                UiDrawer.ClearArea(area);
                UiDrawer.Draw(m_List, area, m_Bounds);
            }
            PartlyRedrawn++;
        }
        RL.EndBlendMode();
        UiDrawer.FlippedHeight = 0;
        RL.EndTextureMode();
        int n = m_List.Count;
        if (whole)
        {
            Grow(ref m_DrawnHashes, n); Grow(ref m_DrawnBounds, n); Grow(ref m_DrawnPositions, n);
            Array.Copy(m_Hashes, m_DrawnHashes, n);
            Array.Copy(m_Bounds, m_DrawnBounds, n);
            Array.Copy(m_Positions, m_DrawnPositions, n);
        }
        else
        {
            // Items only redrawn in part because they overlap a changed one keep what the layer held of them.
            foreach (int i in m_Changed)
            {
                m_DrawnHashes[i] = m_Hashes[i];
                m_DrawnBounds[i] = m_Bounds[i];
                m_DrawnPositions[i] = m_Positions[i];
            }
        }
        m_DrawnCount = n;
        m_AtlasVersion = UiFonts.Version;
        FindCover(m_Layer.Texture.Width, m_Layer.Texture.Height);
        FindOpaque(m_Layer.Texture.Width, m_Layer.Texture.Height);
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    /// <summary>Shares of the screen the layer was laid over, last frame (tests read it).</summary>
    public static float LastCoverShare { get; private set; }

    // Blending the layer costs per pixel laid over, so it goes only where its items are.
    private void FindCover(int w, int h)
    {
        m_Cover.Clear();
        var screen = new Rect(0, 0, w, h);
        m_CoverWhole = false;
        for (int i = 0; i < m_DrawnCount && !m_CoverWhole; i++)
        {
            AddMerged(m_Cover, Pemu.Engine.Ui.UiSystem.Intersect(m_DrawnBounds[i], screen));
            if (m_Cover.Count > MaxCoverAreas) m_CoverWhole = true;
        }
        float area = 0;
        foreach (var r in m_Cover) area += r.Width * r.Height;
        if (area > CoverWholeShare * w * h) m_CoverWhole = true;
    }

    private const int MaxCoverAreas = 48;
    private const float CoverWholeShare = 0.85f;

    /// <summary>Share of the screen copied from the layer rather than blended, last frame (tests read it).</summary>
    public static float LastCopiedShare { get; private set; }

    private void Compose(int w, int h)
    {
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // The layer is the framebuffer's size and drawn where it came from, so each pixel can read its own texel.
        bool pixelForPixel = RL.GetRenderWidth() == w && RL.GetRenderHeight() == h;
        bool copy = m_TopFirst && pixelForPixel && m_Opaque.Count > 0 && PictureBlits.Usable;
        float share = 0, copied = 0;
        if (copy)
        {
            // Where the layer is opaque blending gives its pixels as they are: copied.
            Rlgl.DrawRenderBatchActive();
            foreach (var r in m_Opaque)
            {
                int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.XMax, y1 = (int)r.YMax;
                Gl.Blit(m_Layer.Id, x0, h - y0, x1, h - y1, x0, y0, x1, y1);
                copied += r.Width * r.Height / ((float)w * h);
            }
        }
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (pixelForPixel) FlatShader.BeginPixelForPixel(m_TopFirst);
        else FlatShader.Begin();
        var areas = copy ? m_Blended : m_CoverWhole ? WholeScreen(w, h) : m_Cover;
        foreach (var r in areas)
        {
            // r counts from the bottom left; the screen is drawn from the top left, as a top-first layer's rows
            // are (others run from the bottom: a negative height turns them the right way up).
            var src = m_TopFirst ? new Rectangle(r.X, h - r.YMax, r.Width, r.Height) : new Rectangle(r.X, r.Y, r.Width, -r.Height);
            var dst = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            RL.DrawTexturePro(m_Layer.Texture, src, dst, System.Numerics.Vector2.Zero, 0, white);
        }
        FlatShader.End();
        RL.EndBlendMode();
        foreach (var r in copy ? m_Cover : areas) share += r.Width * r.Height / ((float)w * h);
        LastCoverShare = m_CoverWhole ? 1 : share;
        LastCopiedShare = copied;
    }

    private readonly List<Rect> m_Whole = new();

    private List<Rect> WholeScreen(int w, int h)
    {
        m_Whole.Clear();
        m_Whole.Add(new Rect(0, 0, w, h));
        return m_Whole;
    }

    /// <summary>Opaque plain quads at least this many pixels across are copied from the layer.</summary>
    public const int OpaqueMinimum = 16;
    private const int MaxOpaqueAreas = 24, MaxBlendedAreas = 256;

    /// <summary>
    /// The layer's opaque areas: the whole pixels inside plain (untextured) axis-aligned quads of full alpha, within
    /// their clips. Whatever is drawn over them there blends onto full alpha and stays opaque. The rest of the
    /// cover is what is blended.
    /// </summary>
    private void FindOpaque(int w, int h)
    {
        m_Opaque.Clear();
        m_Blended.Clear();
        var items = m_List.Items;
        const float Margin = 2 * PositionTolerance; // items that crept less than this were not redrawn
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Kind != UiDrawKind.Quad || it.Texture is not null || ((Color32)it.Color).A != 255) continue;
            if (MathF.Abs(it.P0.X - it.P1.X) > 1e-3f || MathF.Abs(it.P2.X - it.P3.X) > 1e-3f || MathF.Abs(it.P0.Y - it.P3.Y) > 1e-3f || MathF.Abs(it.P1.Y - it.P2.Y) > 1e-3f) continue;
            float x0 = MathF.Ceiling(MathF.Min(it.P0.X, it.P2.X) + Margin), x1 = MathF.Floor(MathF.Max(it.P0.X, it.P2.X) - Margin);
            float y0 = MathF.Ceiling(MathF.Min(it.P0.Y, it.P2.Y) + Margin), y1 = MathF.Floor(MathF.Max(it.P0.Y, it.P2.Y) - Margin);
            if (it.Clip != 0)
            {
                // Clips are scissors on whole pixels, outward.
                var c = m_List.Clips[it.Clip];
                x0 = MathF.Max(x0, MathF.Floor(c.X)); x1 = MathF.Min(x1, MathF.Ceiling(c.XMax));
                y0 = MathF.Max(y0, MathF.Floor(c.Y)); y1 = MathF.Min(y1, MathF.Ceiling(c.YMax));
            }
            x0 = MathF.Max(x0, 0); y0 = MathF.Max(y0, 0); x1 = MathF.Min(x1, w); y1 = MathF.Min(y1, h);
            if (x1 - x0 < OpaqueMinimum || y1 - y0 < OpaqueMinimum) continue;
            m_Opaque.Add(Rect.MinMax(x0, y0, x1, y1));
        }
        if (m_Opaque.Count > MaxOpaqueAreas)
        {
            m_Opaque.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
            m_Opaque.RemoveRange(MaxOpaqueAreas, m_Opaque.Count - MaxOpaqueAreas);
        }
        if (m_CoverWhole) m_Blended.Add(new Rect(0, 0, w, h));
        else m_Blended.AddRange(m_Cover);
        foreach (var o in m_Opaque)
        {
            for (int k = m_Blended.Count - 1; k >= 0; k--)
            {
                var r = m_Blended[k];
                if (r.XMax <= o.X || o.XMax <= r.X || r.YMax <= o.Y || o.YMax <= r.Y) continue;
                // What is left of r around o: the bands below and above it, then the parts left and right beside it.
                m_Blended.RemoveAt(k);
                float ly = MathF.Max(r.Y, o.Y), hy = MathF.Min(r.YMax, o.YMax);
                if (o.Y > r.Y) m_Blended.Add(Rect.MinMax(r.X, r.Y, r.XMax, o.Y));
                if (o.YMax < r.YMax) m_Blended.Add(Rect.MinMax(r.X, o.YMax, r.XMax, r.YMax));
                if (o.X > r.X) m_Blended.Add(Rect.MinMax(r.X, ly, o.X, hy));
                if (o.XMax < r.XMax) m_Blended.Add(Rect.MinMax(o.XMax, ly, r.XMax, hy));
            }
            if (m_Blended.Count > MaxBlendedAreas) break;
        }
        if (m_Blended.Count > MaxBlendedAreas)
        {
            // Too fragmented to be worth it: blend the whole cover.
            m_Opaque.Clear();
            m_Blended.Clear();
            if (m_CoverWhole) m_Blended.Add(new Rect(0, 0, w, h));
            else m_Blended.AddRange(m_Cover);
        }
    }

    // Each item's looks, screen area and corners, for comparing with what the layer holds.
    private void Measure()
    {
        int n = m_List.Count;
        Grow(ref m_Hashes, n); Grow(ref m_Bounds, n); Grow(ref m_Positions, n);
        for (int i = 0; i < n; i++)
        {
            m_Hashes[i] = m_List.ShapeHash(i);
            m_Bounds[i] = m_List.Bounds(i);
            m_Positions[i] = m_List.Positions(i);
        }
    }

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b)
        => MathF.Abs(a.X - b.X) <= PositionTolerance && MathF.Abs(a.Y - b.Y) <= PositionTolerance;

    private bool Moved(int i)
    {
        var (a0, a1, a2, a3) = m_Positions[i];
        var (b0, b1, b2, b3) = m_DrawnPositions[i];
        return !(Near(a0, b0) && Near(a1, b1) && Near(a2, b2) && Near(a3, b3));
    }

    /// <summary>
    /// The items that differ from what the layer holds, and their areas there and now; false when they cover too
    /// much for a partial redraw.
    /// </summary>
    private bool FindDamage(int w, int h)
    {
        m_Dirty.Clear();
        m_Changed.Clear();
        int n = m_List.Count;
        var screen = new Rect(0, 0, w, h);
        for (int i = 0; i < n; i++)
        {
            if (m_Hashes[i] == m_DrawnHashes[i] && !Moved(i)) continue;
            m_Changed.Add(i);
            AddMerged(m_Dirty, Pemu.Engine.Ui.UiSystem.Intersect(m_Bounds[i], screen));
            AddMerged(m_Dirty, Pemu.Engine.Ui.UiSystem.Intersect(m_DrawnBounds[i], screen));
            if (m_Dirty.Count > 32) return false;
        }
        float area = 0;
        foreach (var r in m_Dirty) area += r.Width * r.Height;
        return area <= WholeRedrawShare * w * h;
    }

    // Overlapping or touching areas merge, on whole pixels, so each pixel is cleared and drawn once.
    private static void AddMerged(List<Rect> areas, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        r = Rect.MinMax(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.XMax), MathF.Ceiling(r.YMax));
        for (int i = 0; i < areas.Count; i++)
        {
            var d = areas[i];
            if (r.XMax + 2 < d.X || d.XMax + 2 < r.X || r.YMax + 2 < d.Y || d.YMax + 2 < r.Y) continue;
            areas.RemoveAt(i);
            AddMerged(areas, Rect.MinMax(MathF.Min(r.X, d.X), MathF.Min(r.Y, d.Y), MathF.Max(r.XMax, d.XMax), MathF.Max(r.YMax, d.YMax)));
            return;
        }
        areas.Add(r);
    }

    // Texture copies are shared with the cameras, whose pass ends their frame; the glyph atlases are the UI's own.
    private static void EndFrame() => UiFonts.EndFrame();

    public void Shutdown()
    {
        if (m_Layer.Id != 0) RL.UnloadRenderTexture(m_Layer);
        m_Layer = default;
        UiFonts.Release();
    }
}
