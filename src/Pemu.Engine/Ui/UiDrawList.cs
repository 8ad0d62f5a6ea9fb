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
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        void MixF(float f) => Mix((uint)BitConverter.SingleToInt32Bits(f));
        void MixV(Vector2 v) { MixF(v.X); MixF(v.Y); }
        Mix((ulong)Count);
        for (int i = 0; i < Count; i++)
        {
            ref var it = ref m_Items[i];
            Mix((ulong)it.Kind | (ulong)(uint)it.Clip << 8 | (ulong)(uint)it.Codepoint << 32);
            MixV(it.P0); MixV(it.P1); MixV(it.P2); MixV(it.P3);
            MixV(it.UvMin); MixV(it.UvMax);
            Color32 c = it.Color;
            Mix((ulong)c.R | (ulong)c.G << 8 | (ulong)c.B << 16 | (ulong)c.A << 24 | (ulong)(uint)it.PixelHeight << 32);
            if (it.Texture is { } t) { Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t)); Mix((ulong)(uint)t.Version); }
            if (it.Face is { } f) Mix((ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f));
        }
        foreach (var r in m_Clips) { MixF(r.X); MixF(r.Y); MixF(r.Width); MixF(r.Height); }
        return h;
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
