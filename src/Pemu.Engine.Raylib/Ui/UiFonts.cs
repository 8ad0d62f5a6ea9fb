using Pemu.Engine.Ui;
using Raylib_cs;
using RlFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>
/// Glyph atlases per font file and pixel height, so every glyph is rasterised at the size it is drawn. The set of
/// characters grows as texts need them (a face is reloaded when a new character appears); atlases not used for a
/// while are released.
/// </summary>
internal static class UiFonts
{
    internal sealed class Atlas
    {
        public RlFont Font;
        public readonly Dictionary<int, int> Index = new();
        public int LastUsed;
        public int SetVersion;
        public bool BuiltIn;
    }

    private static readonly Dictionary<(string path, int px), Atlas> s_Atlases = new();
    // The last atlas asked for: runs of glyphs share a face and size, so most lookups stop here.
    private static FontFace? s_LastFace;
    private static int s_LastPx;
    private static Atlas? s_LastAtlas;
    private static readonly SortedSet<int> s_Codepoints = BaseSet();
    private static int s_SetVersion;
    private static int s_Frame;
    private static readonly List<(string, int)> s_Drop = new();

    public const int IdleFrames = 900;

    private static SortedSet<int> BaseSet()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 384; c++) set.Add(c); // Latin-1 and Latin Extended-A
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0xFFFD, 0x3BC, 0x394, 0x3A9 })
            set.Add(c);
        return set;
    }

    /// <summary>The atlas for a face at a pixel height, with the glyph index of a codepoint (loading or extending as needed).</summary>
    public static unsafe Atlas Get(FontFace face, int pixelHeight, int codepoint, out int glyph)
    {
        if (ReferenceEquals(face, s_LastFace) && pixelHeight == s_LastPx && s_LastAtlas is { } last && last.Index.TryGetValue(codepoint, out glyph))
        {
            last.LastUsed = s_Frame;
            return last;
        }
        var found = Find(face, pixelHeight, codepoint, out glyph);
        s_LastFace = face; s_LastPx = pixelHeight; s_LastAtlas = found;
        return found;
    }

    private static unsafe Atlas Find(FontFace face, int pixelHeight, int codepoint, out int glyph)
    {
        if (face.IsBuiltIn)
        {
            var key0 = ("", 0);
            if (!s_Atlases.TryGetValue(key0, out var builtIn))
            {
                builtIn = new Atlas { Font = RL.GetFontDefault(), BuiltIn = true };
                Index(builtIn);
                s_Atlases[key0] = builtIn;
            }
            builtIn.LastUsed = s_Frame;
            glyph = builtIn.Index.TryGetValue(codepoint, out var gi) ? gi : builtIn.Index.GetValueOrDefault('?');
            return builtIn;
        }
        var key = (face.Path!, pixelHeight);
        if (!s_Atlases.TryGetValue(key, out var a))
        {
            a = Load(face, pixelHeight);
            s_Atlases[key] = a;
        }
        a.LastUsed = s_Frame;
        if (!a.Index.TryGetValue(codepoint, out glyph))
        {
            if (face.HasGlyph(codepoint) && s_Codepoints.Add(codepoint)) s_SetVersion++;
            if (a.SetVersion != s_SetVersion)
            {
                RL.UnloadFont(a.Font);
                s_LastAtlas = null;
                a = Load(face, pixelHeight);
                s_Atlases[key] = a;
            }
            if (!a.Index.TryGetValue(codepoint, out glyph)) glyph = a.Index.GetValueOrDefault('?');
        }
        return a;
    }

    private static unsafe Atlas Load(FontFace face, int px)
    {
        Version++;
        var cps = s_Codepoints.ToArray();
        var a = new Atlas { Font = RL.LoadFontEx(face.Path!, px, cps, cps.Length), SetVersion = s_SetVersion, LastUsed = s_Frame };
        RL.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        Index(a);
        return a;
    }

    private static unsafe void Index(Atlas a)
    {
        a.Index.Clear();
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
    }

    public static void EndFrame()
    {
        s_Frame++;
        if (s_Frame % 120 != 0) return;
        s_Drop.Clear();
        foreach (var (k, a) in s_Atlases) if (!a.BuiltIn && s_Frame - a.LastUsed > IdleFrames) s_Drop.Add(k);
        foreach (var k in s_Drop) if (s_Atlases.Remove(k, out var a)) RL.UnloadFont(a.Font);
        if (s_Drop.Count > 0) { s_LastAtlas = null; Version++; }
    }

    public static int Count => s_Atlases.Count;

    /// <summary>Moves on whenever an atlas is loaded again or released, so cached pictures know to redraw.</summary>
    public static int Version { get; private set; }

    public static void Release()
    {
        foreach (var a in s_Atlases.Values) if (!a.BuiltIn) RL.UnloadFont(a.Font);
        s_Atlases.Clear();
        s_LastAtlas = null;
        s_LastFace = null;
    }
}
