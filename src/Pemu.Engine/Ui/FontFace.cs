using System.Buffers.Binary;

namespace Pemu.Engine.Ui;

/// <summary>
/// One font file's metrics, read from its TrueType/OpenType tables (head, hhea, hmtx, cmap), so text is measured
/// without a window. Pixel metrics follow the window's rasteriser exactly: a face drawn at pixel height P scales by
/// P / (ascent − descent) and truncates advances to whole pixels, so what is measured here is what is drawn.
/// </summary>
public sealed class FontFace
{
    private readonly ushort[] m_Advances;          // by glyph index, in font units
    private readonly ushort[] m_Bmp;               // codepoint < 0x10000 → glyph index (0 = none)
    private readonly Dictionary<int, ushort> m_Astral = new();
    private readonly int m_FixedAdvance;           // the built-in face: one advance for every glyph

    /// <summary>The file the window rasterises, or null for the built-in face.</summary>
    public string? Path { get; }
    public string Name { get; }
    public bool Bold { get; }
    public bool Italic { get; }
    public int UnitsPerEm { get; }
    /// <summary>hhea ascent (font units, positive up).</summary>
    public int Ascent { get; }
    /// <summary>hhea descent (font units, negative below the baseline).</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public bool IsBuiltIn => Path is null;

    private FontFace(string? path, string name, bool bold, bool italic, int upem, int ascent, int descent, int lineGap, ushort[] advances, ushort[] bmp, int fixedAdvance)
    {
        Path = path; Name = name; Bold = bold; Italic = italic;
        UnitsPerEm = upem; Ascent = ascent; Descent = descent; LineGap = lineGap;
        m_Advances = advances; m_Bmp = bmp; m_FixedAdvance = fixedAdvance;
    }

    /// <summary>A face with fixed metrics for when no font file is found: 0.6 em per glyph, ascent 0.8 em, descent 0.2 em.</summary>
    public static FontFace CreateBuiltIn(bool bold = false, bool italic = false)
        => new(null, "Built-in", bold, italic, 1000, 800, -200, 0, [], [], 600);

    /// <summary>Reads a font file; null with a reason when it is not a usable TrueType/OpenType font.</summary>
    public static FontFace? Load(string path, out string? error, bool bold = false, bool italic = false)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var face = Parse(data, path, bold, italic, out error);
            return face;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    internal static FontFace? Parse(byte[] data, string path, bool bold, bool italic, out string? error)
    {
        error = null;
        try
        {
            var span = data.AsSpan();
            uint tag = U32(span, 0);
            int offset = 0;
            if (tag == 0x74746366) offset = (int)U32(span, 12); // 'ttcf': take the first face of a collection
            int numTables = U16(span, offset + 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = offset + 12 + i * 16;
                uint t = U32(span, rec);
                int off = (int)U32(span, rec + 8);
                switch (t)
                {
                    case 0x68656164: head = off; break; // head
                    case 0x68686561: hhea = off; break; // hhea
                    case 0x686D7478: hmtx = off; break; // hmtx
                    case 0x636D6170: cmap = off; break; // cmap
                    case 0x6D617870: maxp = off; break; // maxp
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) { error = "missing font tables"; return null; }
            int upem = U16(span, head + 18);
            int ascent = S16(span, hhea + 4), descent = S16(span, hhea + 6), lineGap = S16(span, hhea + 8);
            int numHMetrics = U16(span, hhea + 34);
            int numGlyphs = U16(span, maxp + 4);
            if (upem <= 0 || ascent - descent <= 0 || numHMetrics <= 0) { error = "bad font metrics"; return null; }
            var adv = new ushort[Math.Max(numGlyphs, numHMetrics)];
            for (int g = 0; g < adv.Length; g++)
                adv[g] = (ushort)U16(span, hmtx + 4 * Math.Min(g, numHMetrics - 1));
            var bmp = new ushort[0x10000];
            var face = new FontFace(path, System.IO.Path.GetFileNameWithoutExtension(path), bold, italic, upem, ascent, descent, lineGap, adv, bmp, 0);
            if (!face.ReadCmap(span, cmap)) { error = "no Unicode character map"; return null; }
            return face;
        }
        catch (ArgumentOutOfRangeException) { error = "truncated font file"; return null; }
        catch (IndexOutOfRangeException) { error = "truncated font file"; return null; }
    }

    private bool ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = U16(s, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(s, rec), encoding = U16(s, rec + 2);
            int sub = cmap + (int)U32(s, rec + 4);
            int format = U16(s, sub);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            if (format == 12) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) { ReadFormat12(s, best12); return true; }
        if (best4 >= 0) { ReadFormat4(s, best4); return true; }
        return false;
    }

    private void ReadFormat4(ReadOnlySpan<byte> s, int sub)
    {
        int segX2 = U16(s, sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(s, ends + 2 * i), start = U16(s, starts + 2 * i);
            int delta = S16(s, deltas + 2 * i), rangeOffset = U16(s, ranges + 2 * i);
            for (int c = start; c <= end && c < 0xFFFF; c++)
            {
                int g;
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + rangeOffset + 2 * (c - start);
                    g = U16(s, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g < m_Advances.Length) m_Bmp[c] = (ushort)g;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s, int sub)
    {
        int groups = (int)U32(s, sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int rec = sub + 16 + i * 12;
            uint start = U32(s, rec), end = U32(s, rec + 4), glyph = U32(s, rec + 8);
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                uint g = glyph + (c - start);
                if (g >= (uint)m_Advances.Length) break;
                if (c < 0x10000) m_Bmp[c] = (ushort)g;
                else m_Astral[(int)c] = (ushort)g;
            }
        }
    }

    /// <summary>Glyph index of a codepoint, 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (IsBuiltIn) return codepoint is >= 32 and < 127 ? codepoint : 0;
        if ((uint)codepoint < 0x10000) return m_Bmp[codepoint];
        return m_Astral.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance in font units (0 for a codepoint the face lacks).</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (IsBuiltIn) return m_FixedAdvance;
        int g = GlyphIndex(codepoint);
        return g == 0 ? 0 : m_Advances[g];
    }

    /// <summary>The window's scale for a face drawn at this pixel height.</summary>
    public float ScaleForPixelHeight(int pixelHeight) => pixelHeight / (float)(Ascent - Descent);

    /// <summary>Advance in whole pixels at a pixel height, truncated as the rasteriser does.</summary>
    public int AdvancePixels(int codepoint, int pixelHeight) => (int)(AdvanceUnits(codepoint) * ScaleForPixelHeight(pixelHeight));

    /// <summary>Pixels from the top of a line box to the baseline.</summary>
    public int BaselinePixels(int pixelHeight) => (int)(Ascent * ScaleForPixelHeight(pixelHeight));

    /// <summary>Line box height in pixels (ascent − descent + line gap) at a pixel height.</summary>
    public float LineHeightPixels(int pixelHeight) => pixelHeight + LineGap * ScaleForPixelHeight(pixelHeight);

    /// <summary>The pixel height (ascent to descent) at which glyphs of an em size in pixels are drawn; at least 1.</summary>
    public int PixelHeightForEm(float emPixels)
        => Math.Max(1, (int)MathF.Round(emPixels * (Ascent - Descent) / UnitsPerEm));

    public override string ToString() => Path ?? Name;

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
