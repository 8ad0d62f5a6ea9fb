using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

public enum UiDrawKind : byte { Quad, Glyph }

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom left. A quad has four corners
/// (bottom-left, top-left, top-right, bottom-right) and texture coordinates; a glyph has its pen position on the
/// baseline and the screen vectors of one glyph pixel to the right and upwards, so turned and world-space text
/// draws with the same glyphs.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    /// <summary>Texture coordinates of the bottom-left and top-right corners (v = 0 at the bottom).</summary>
    public Vector2 UvMin, UvMax;
    /// <summary>Null for a plain colour.</summary>
    public Texture? Texture;
    public FontFace? Face;
    public int PixelHeight;
    public int Codepoint;
    public Color Color;
    /// <summary>Index into <see cref="UiDrawList.Clips"/>; 0 draws unclipped.</summary>
    public int Clip;

    /// <summary>The glyph's pen position (a glyph's P0).</summary>
    public readonly Vector2 Origin => P0;
    /// <summary>Whether a glyph's axes are the screen's own (no turn, no scale), so it can be pixel-aligned.</summary>
    public readonly bool AxisAligned => MathF.Abs(P1.X - 1) < 1e-3f && MathF.Abs(P1.Y) < 1e-3f && MathF.Abs(P2.X) < 1e-3f && MathF.Abs(P2.Y - 1) < 1e-3f;
}

/// <summary>The frame's drawing for one layer (the canvases, or the immediate-mode GUI), reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiDrawItem[] m_Items = new UiDrawItem[256];
    private readonly List<Rect> m_Clips = new() { default };

    public int Count { get; private set; }
    public ref UiDrawItem this[int i] => ref m_Items[i];
    public ReadOnlySpan<UiDrawItem> Items => m_Items.AsSpan(0, Count);

    /// <summary>Scissor rectangles in screen pixels (origin bottom-left); entry 0 means none.</summary>
    public IReadOnlyList<Rect> Clips => m_Clips;

    /// <summary>
    /// A hash of everything the list would draw, the pixels of its textures included (by version), so a window
    /// backend can keep the last frame's picture while it would come out the same.
    /// </summary>
    public ulong ContentHash()
    {
        ulong h = 14695981039346656037UL;
        h = (h ^ (ulong)Count) * 1099511628211UL;
        for (int i = 0; i < Count; i++) h = (h ^ ItemHash(i)) * 1099511628211UL;
        foreach (var r in m_Clips) h = (h ^ HashRect(r)) * 1099511628211UL;
        return h;
    }

    /// <summary>A hash of one item as it would draw (its clip rectangle included).</summary>
    public ulong ItemHash(int i) => Hash(i, positions: true);

    /// <summary>
    /// A hash of everything of one item but where it is on the screen (its corners, or a glyph's pen position);
    /// see <see cref="Positions"/>.
    /// </summary>
    public ulong ShapeHash(int i) => Hash(i, positions: false);

    /// <summary>An item's screen positions: a quad's four corners, a glyph's pen position (the rest zero; an
    /// upright glyph's on the whole pixel it is drawn at).</summary>
    public (Vector2, Vector2, Vector2, Vector2) Positions(int i)
    {
        ref var it = ref m_Items[i];
        if (it.Kind == UiDrawKind.Quad) return (it.P0, it.P1, it.P2, it.P3);
        var pen = it.AxisAligned ? new Vector2(MathF.Round(it.P0.X), MathF.Round(it.P0.Y)) : it.P0;
        return (pen, Vector2.Zero, Vector2.Zero, Vector2.Zero);
    }

    private ulong Hash(int i, bool positions)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        void MixF(float f) => Mix((uint)BitConverter.SingleToInt32Bits(f));
        void MixV(Vector2 v) { MixF(v.X); MixF(v.Y); }
        ref var it = ref m_Items[i];
        Mix((ulong)it.Kind | (ulong)(uint)it.Codepoint << 32);
        if (positions) MixV(it.P0);
        if (it.Kind != UiDrawKind.Quad) { MixV(it.P1); MixV(it.P2); MixV(it.P3); } // a glyph's axes
        else if (positions) { MixV(it.P1); MixV(it.P2); MixV(it.P3); }
        MixV(it.UvMin); MixV(it.UvMax);
        Color32 c = it.Color;
        Mix((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24 | (ulong)(uint)it.PixelHeight << 32);
        if (it.Texture is { } t) { Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t)); Mix((ulong)(uint)t.Version); }
        if (it.Face is { } f) Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f));
        Mix(it.Clip == 0 ? 0 : HashRect(m_Clips[it.Clip]));
        return h;
    }

    // A clip is drawn as a scissor on whole pixels, outward, so it is compared as one: a clip that creeps by a
    // fraction of a pixel with its panel cuts the same pixels.
    private static ulong HashRect(Rect r)
        => (ulong)(uint)(int)MathF.Floor(r.X) * 31 ^ (ulong)(uint)(int)MathF.Floor(r.Y) << 17
           ^ (ulong)(uint)(int)MathF.Ceiling(r.XMax) << 31 ^ (ulong)(uint)(int)MathF.Ceiling(r.YMax) << 45;

    /// <summary>
    /// The screen rectangle an item may touch (origin bottom-left), within its clip: exact for quads, generous for
    /// glyphs (two pixel heights around the pen), so a redraw of the area covers all of it.
    /// </summary>
    public Rect Bounds(int i)
    {
        ref var it = ref m_Items[i];
        Rect r;
        if (it.Kind == UiDrawKind.Quad)
        {
            float x0 = MathF.Min(MathF.Min(it.P0.X, it.P1.X), MathF.Min(it.P2.X, it.P3.X));
            float x1 = MathF.Max(MathF.Max(it.P0.X, it.P1.X), MathF.Max(it.P2.X, it.P3.X));
            float y0 = MathF.Min(MathF.Min(it.P0.Y, it.P1.Y), MathF.Min(it.P2.Y, it.P3.Y));
            float y1 = MathF.Max(MathF.Max(it.P0.Y, it.P1.Y), MathF.Max(it.P2.Y, it.P3.Y));
            r = Rect.MinMax(MathF.Floor(x0) - 1, MathF.Floor(y0) - 1, MathF.Ceiling(x1) + 1, MathF.Ceiling(y1) + 1);
        }
        else
        {
            float reach = 2 * it.PixelHeight * MathF.Max(it.P1.Length(), it.P2.Length()) + 2;
            r = new Rect(MathF.Floor(it.P0.X - reach), MathF.Floor(it.P0.Y - reach), 2 * reach + 1, 2 * reach + 1);
        }
        if (it.Clip != 0) r = UiSystem.Intersect(r, m_Clips[it.Clip]);
        return r;
    }

    public void Clear()
    {
        // Keep the array; drop texture references so unloaded assets can be collected.
        for (int i = 0; i < Count; i++) { m_Items[i].Texture = null; m_Items[i].Face = null; }
        Count = 0;
        m_Clips.RemoveRange(1, m_Clips.Count - 1);
    }

    /// <summary>Adds a clip rectangle and returns its index.</summary>
    public int AddClip(Rect screen)
    {
        m_Clips.Add(screen);
        return m_Clips.Count - 1;
    }

    public ref UiDrawItem Add()
    {
        if (Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        ref var item = ref m_Items[Count++];
        item = default;
        return ref item;
    }

    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Texture? texture, Color color, int clip)
    {
        ref var q = ref Add();
        q.Kind = UiDrawKind.Quad;
        q.P0 = bl; q.P1 = tl; q.P2 = tr; q.P3 = br;
        q.UvMin = uvMin; q.UvMax = uvMax;
        q.Texture = texture;
        q.Color = color;
        q.Clip = clip;
    }

    /// <summary>An axis-aligned rectangle in screen pixels.</summary>
    public void AddRect(Rect r, Color color, int clip, Texture? texture = null, Rect? uv = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        AddQuad(new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y), u.Min, u.Max, texture, color, clip);
    }

    public void AddGlyph(FontFace face, int pixelHeight, int codepoint, Vector2 origin, Vector2 axisX, Vector2 axisY, Color color, int clip)
    {
        ref var g = ref Add();
        g.Kind = UiDrawKind.Glyph;
        g.Face = face;
        g.PixelHeight = pixelHeight;
        g.Codepoint = codepoint;
        g.P0 = origin; g.P1 = axisX; g.P2 = axisY;
        g.Color = color;
        g.Clip = clip;
    }
}
