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
            m_Layer = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(m_Layer.Texture, TextureFilter.Point);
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

    private void Redraw(bool whole)
    {
        RL.BeginTextureMode(m_Layer);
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

    private void Compose(int w, int h)
    {
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        FlatShader.Begin();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        float share = 0;
        if (m_CoverWhole)
        {
            // Render textures are stored upside down: a negative height turns the picture the right way up.
            RL.DrawTextureRec(m_Layer.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, white);
            share = 1;
        }
        else
        {
            foreach (var r in m_Cover)
            {
                // r counts from the bottom left, as the layer's rows do; the screen is drawn from the top left.
                var src = new Rectangle(r.X, r.Y, r.Width, -r.Height);
                var dst = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
                RL.DrawTexturePro(m_Layer.Texture, src, dst, System.Numerics.Vector2.Zero, 0, white);
                share += r.Width * r.Height / ((float)w * h);
            }
        }
        FlatShader.End();
        RL.EndBlendMode();
        LastCoverShare = share;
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
