/*
 * Turns strings into textured quads for 3D text, using one glyph atlas. Load picks the font and
 * hands it to the private constructor, so the window must exist first. Width and Emit both step
 * through Glyph and Advance, so a measured line and its drawn quads agree; change either helper
 * and both follow.
 */
using System.Numerics;
using Pemu.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>The font of 3D text: DejaVu Sans rasterised large, or raylib's built-in font (with one warning) when it is not installed.</summary>
internal sealed unsafe class TextFont : ITextMetrics
{
    private static readonly string[] s_Paths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private readonly Font m_Font;
    /// <summary>
    /// False for raylib's default font, which raylib frees itself; Unload must leave it alone.
    /// </summary>
    private readonly bool m_Owned;
    public const int Size = 64;

    private TextFont(Font font, bool owned)
    {
        m_Font = font;
        m_Owned = owned;
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    public Raylib_cs.Texture2D Texture => m_Font.Texture;

    public static TextFont Load()
    {
        // PEMU_FONT wins only when it names an existing file; otherwise the first installed path
        // is taken. Only that one candidate is loaded: if it yields no glyphs, the built-in font
        // follows.
        var path = Environment.GetEnvironmentVariable("PEMU_FONT") is { Length: > 0 } f && File.Exists(f) ? f : s_Paths.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            // Latin-1 covers the texts of the scene (umlauts included).
            var codepoints = Enumerable.Range(32, 224).ToArray();
            // Range's second argument is a count, so the codepoints are 32 to 255.
            var font = RL.LoadFontEx(path, Size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0) return new TextFont(font, true);
        }
        Log.Warning("3D text uses the built-in font: DejaVu Sans was not found (install fonts-dejavu-core or set PEMU_FONT)");
        return new TextFont(RL.GetFontDefault(), false);
    }

    private (Rectangle rec, GlyphInfo info) Glyph(char ch)
    {
        // A character the font lacks gets raylib's fallback glyph, so the index stays valid.
        int i = RL.GetGlyphIndex(m_Font, ch);
        return (m_Font.Recs[i], m_Font.Glyphs[i]);
    }

    /// <summary>
    /// An advance of 0, as in raylib's built-in font, means the glyph's own width is the step.
    /// </summary>
    private float Advance(in Rectangle rec, in GlyphInfo info) => (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) + Spacing;

    private const float Spacing = 0; // glyph advances only, no extra letter spacing

    public float Width(string text)
    {
        float w = 0;
        foreach (var ch in text)
        {
            var (rec, info) = Glyph(ch);
            w += Advance(rec, info);
        }
        // In line heights, not pixels: advances of 40 and 24 at base size 64 give 1.0. Multiply by
        // Emit's lineHeight for local units.
        return w / m_Font.BaseSize;
    }

    /// <summary>Adds one line's glyph quads (local units, y up, top of the line at <paramref name="top"/>) inside an open quad batch.</summary>
    public void Emit(string text, float x, float top, float lineHeight, float z, in Matrix4x4 world)
    {
        float scale = lineHeight / m_Font.BaseSize;
        float pad = m_Font.GlyphPadding;
        float tw = m_Font.Texture.Width, th = m_Font.Texture.Height;
        foreach (var ch in text)
        {
            var (rec, info) = Glyph(ch);
            if (ch != ' ' && ch != '\t')
            {
                // The quad grows by the atlas padding on each side, matching the texture
                // coordinates below, so filtered edges aren't cut off.
                float x0 = x + (info.OffsetX - pad) * scale;
                // Glyph offsets run down from the line's top while y runs up, hence the
                // subtraction.
                float y0 = top - (info.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2 * pad) * scale;
                float y1 = y0 - (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                // May flush the batch, so it comes before the quad's first vertex, never between
                // its four.
                Rlgl.CheckRenderBatchLimit(4);
                CameraPass.Vertex(Vector3.Transform(new Vector3(x0, y1, z), world), u0, v1);
                CameraPass.Vertex(Vector3.Transform(new Vector3(x1, y1, z), world), u1, v1);
                CameraPass.Vertex(Vector3.Transform(new Vector3(x1, y0, z), world), u1, v0);
                CameraPass.Vertex(Vector3.Transform(new Vector3(x0, y0, z), world), u0, v0);
            }
            // Blanks draw nothing but still move the pen.
            x += Advance(rec, info) * scale;
        }
    }

    public void Unload()
    {
        if (m_Owned) RL.UnloadFont(m_Font);
    }
}
