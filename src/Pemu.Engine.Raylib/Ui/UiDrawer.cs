using System.Numerics;
using Pemu.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>Draws a UI draw list with rlgl: textured quads and glyphs (from atlases at their pixel size), with scissor clips.</summary>
internal static class UiDrawer
{
    private static uint s_Texture;
    private static bool s_Open;

    /// <summary>Height of the target while it is drawn with its rows from the screen's top (0: as the window is), for the scissors.</summary>
    public static int FlippedHeight { get; set; }

    /// <summary>
    /// Draws the list; with <paramref name="only"/>, just the items whose <paramref name="bounds"/> meet that screen
    /// rectangle, scissored to it (a partial redraw of a cached picture).
    /// </summary>
    public static unsafe void Draw(UiDrawList list, Rect? only = null, Rect[]? bounds = null)
    {
        if (list.Count == 0) return;
        int screenH = RL.GetScreenHeight();
        Rect? scissor = null;
        bool scissorOn = false;
        if (only is { } o) { Scissor(o); scissor = o; scissorOn = true; }
        Rlgl.DisableBackfaceCulling();
        FlatShader.Begin();
        try
        {
            var items = list.Items;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var it = ref items[i];
                if (only is { } area && bounds is not null && !bounds[i].Overlaps(area)) continue;
                Rect? want = it.Clip == 0 ? only : only is { } a ? Pemu.Engine.Ui.UiSystem.Intersect(list.Clips[it.Clip], a) : list.Clips[it.Clip];
                if (want != scissor)
                {
                    Close();
                    Rlgl.DrawRenderBatchActive();
                    scissor = want;
                    if (want is { } w) { Scissor(w); scissorOn = true; }
                    else { Rlgl.DisableScissorTest(); scissorOn = false; }
                }
                if (it.Kind == UiDrawKind.Quad) Quad(it, screenH);
                else Glyph(it, screenH);
            }
            Close();
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Close();
            FlatShader.End();
            if (scissorOn) Rlgl.DisableScissorTest();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Clears a screen rectangle of the current target to transparent.</summary>
    public static void ClearArea(Rect r)
    {
        Scissor(r);
        Gl.Clear(default, depth: false); // 2D only: its depth is never read
        Rlgl.DisableScissorTest();
    }

    // Quads with the same texture share one Begin/End; rlgl starts a new batch by itself when its buffer fills.
    private static void Use(uint texture)
    {
        if (s_Open && texture == s_Texture) return;
        Close();
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        s_Texture = texture;
        s_Open = true;
    }

    private static void Close()
    {
        if (!s_Open) return;
        Rlgl.End();
        s_Open = false;
    }

    private static void Scissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int y0 = (int)MathF.Floor(r.Y), y1 = (int)MathF.Ceiling(r.YMax);
        // GL scissors count from the bottom left of the framebuffer, as these rectangles do, unless its rows run from the top.
        if (FlippedHeight > 0) (y0, y1) = (FlippedHeight - y1, FlippedHeight - y0);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void Quad(in UiDrawItem q, int screenH)
    {
        Color32 c = q.Color;
        Use(GpuTextures.Get(q.Texture).Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(q.UvMin.X, q.UvMax.Y); Rlgl.Vertex2f(q.P1.X, screenH - q.P1.Y);
        Rlgl.TexCoord2f(q.UvMin.X, q.UvMin.Y); Rlgl.Vertex2f(q.P0.X, screenH - q.P0.Y);
        Rlgl.TexCoord2f(q.UvMax.X, q.UvMin.Y); Rlgl.Vertex2f(q.P3.X, screenH - q.P3.Y);
        Rlgl.TexCoord2f(q.UvMax.X, q.UvMax.Y); Rlgl.Vertex2f(q.P2.X, screenH - q.P2.Y);
    }

    private static unsafe void Glyph(in UiDrawItem g, int screenH)
    {
        var atlas = UiFonts.Get(g.Face!, g.PixelHeight, g.Codepoint, out int index);
        var font = atlas.Font;
        if (index < 0 || index >= font.GlyphCount) return;
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        // Pixel-aligned glyphs sample texel centres exactly and need none of the atlas's padding (which only
        // multiplies the pixels filled); turned or scaled ones keep it for their filtered edges.
        float pad = g.AxisAligned && !atlas.BuiltIn ? 0 : font.GlyphPadding;
        // Glyph pixels: the built-in font is scaled from its own size to the wanted height.
        float k = atlas.BuiltIn ? g.PixelHeight / (float)Math.Max(1, font.BaseSize) : 1f;
        float baseline = atlas.BuiltIn ? g.PixelHeight * 0.8f : g.Face!.BaselinePixels(g.PixelHeight);
        float x0 = (info.OffsetX - pad) * k, x1 = x0 + (rec.Width + 2 * pad) * k;
        float top = (info.OffsetY - pad) * k - baseline, bottom = top + (rec.Height + 2 * pad) * k; // below the baseline, y down
        var o = g.P0;
        Color32 c = g.Color;
        if (g.AxisAligned)
        {
            // The common case in one native call: a screen-aligned glyph on whole pixels.
            o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
            Close();
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(o.X + x0, screenH - o.Y + top, x1 - x0, bottom - top);
            RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            return;
        }
        var ax = g.P1;
        var ay = g.P2;
        Vector2 At(float gx, float gyDown) => o + ax * gx - ay * gyDown;
        var tl = At(x0, top); var bl = At(x0, bottom); var br = At(x1, bottom); var tr = At(x1, top);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
        float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th; // atlas rows run down
        Use(font.Texture.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, screenH - tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, screenH - bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, screenH - br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, screenH - tr.Y);
    }
}
