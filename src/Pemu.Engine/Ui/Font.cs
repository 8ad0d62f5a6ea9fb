using System.Diagnostics;

namespace Pemu.Engine.Ui;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A font family: regular, bold, italic and bold-italic faces. The default is DejaVu Sans, found through a setting
/// (<see cref="DefaultFontPath"/> or the environment variable PEMU_AR_FONT), then fontconfig, then the usual Debian
/// path; without any font file the built-in face is used and one warning is logged.
/// </summary>
public sealed class Font : EngineObject
{
    public const string DefaultFamily = "DejaVu Sans";
    public const string EnvironmentVariable = "PEMU_AR_FONT";
    private const string DebianPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly object s_Lock = new();
    private static Font? s_Default;
    private static string? s_DefaultPath;

    private readonly FontFace[] m_Faces;

    public FontFace Regular => m_Faces[0];
    public bool IsBuiltIn => Regular.IsBuiltIn;

    public Font(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        m_Faces = [regular, bold ?? regular, italic ?? regular, boldItalic ?? bold ?? italic ?? regular];
    }

    /// <summary>The face for a style.</summary>
    public FontFace Face(FontStyle style) => m_Faces[(int)style];

    public FontFace Face(bool bold, bool italic) => m_Faces[(bold ? 1 : 0) + (italic ? 2 : 0)];

    /// <summary>Font file used for the default family; setting it replaces the default font on its next use.</summary>
    public static string? DefaultFontPath
    {
        get => s_DefaultPath;
        set { lock (s_Lock) { s_DefaultPath = value; s_Default = null; } }
    }

    /// <summary>The default font (DejaVu Sans), found once.</summary>
    public static Font Default
    {
        get
        {
            lock (s_Lock) return s_Default ??= Locate(s_DefaultPath ?? Environment.GetEnvironmentVariable(EnvironmentVariable), Match, DebianPath);
        }
    }

    /// <summary>Loads a font from one file; the other styles come from sibling files named -Bold, -Oblique/-Italic, -BoldOblique/-BoldItalic when present.</summary>
    public static Font? FromFile(string path, out string? error)
    {
        var regular = FontFace.Load(path, out error);
        if (regular is null) return null;
        var dir = System.IO.Path.GetDirectoryName(path) ?? ".";
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        FontFace? Sibling(bool b, bool i, params string[] suffixes)
        {
            foreach (var s in suffixes)
            {
                var p = System.IO.Path.Combine(dir, stem + s + ext);
                if (File.Exists(p)) return FontFace.Load(p, out _, b, i);
            }
            return null;
        }
        return new Font(stem, regular,
            Sibling(true, false, "-Bold"),
            Sibling(false, true, "-Oblique", "-Italic"),
            Sibling(true, true, "-BoldOblique", "-BoldItalic"));
    }

    /// <summary>
    /// The default font search: a configured file, then the font-matching query (family, style → file or null),
    /// then a fallback file, then the built-in face with one warning.
    /// </summary>
    public static Font Locate(string? configured, Func<string, string, string?> match, string? fallbackPath)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var f = FromFile(configured, out var err);
            if (f is not null) return f;
            Log.Warning($"Font file {configured} could not be read ({err}); looking for {DefaultFamily} instead");
        }

        var regular = match(DefaultFamily, "");
        if (regular is not null)
        {
            var face = FontFace.Load(regular, out _);
            if (face is not null)
            {
                FontFace? Styled(string style, bool b, bool i)
                {
                    var p = match(DefaultFamily, style);
                    return p is null || p == regular ? null : FontFace.Load(p, out _, b, i);
                }
                return new Font(DefaultFamily, face, Styled(":bold", true, false), Styled(":italic", false, true), Styled(":bold:italic", true, true));
            }
        }
        if (fallbackPath is not null && File.Exists(fallbackPath))
        {
            var f = FromFile(fallbackPath, out _);
            if (f is not null) return f;
        }
        Log.Warning($"No font file found for {DefaultFamily} (install fonts-dejavu-core or set {EnvironmentVariable}); text uses the built-in font");
        return new Font("Built-in", FontFace.CreateBuiltIn(), FontFace.CreateBuiltIn(true), FontFace.CreateBuiltIn(false, true), FontFace.CreateBuiltIn(true, true));
    }

    /// <summary>Asks fontconfig for the file of a family and style; null when fontconfig is missing or names no TrueType/OpenType file.</summary>
    private static string? Match(string family, string style)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family + style);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = outTask.Result.Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" or ".ttc" ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
