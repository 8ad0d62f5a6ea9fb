using Pemu.Tracking.Codes;

namespace Pemu.Tracking.Synthetic;

/// <summary>What a synthetic marker looks like: a matrix code or a template picture inside a border, printed on a
/// square of paper with a margin. Coordinates (u, v) run over the marker square 0..1, u right, v down.</summary>
public sealed class MarkerFace
{
    public const float InkLevel = 0.08f, PaperLevel = 0.88f;

    public double SideMm { get; }
    public double Border { get; }
    /// <summary>Paper beyond the marker's edge on each side, as a fraction of the side.</summary>
    public double Margin { get; }
    public int? Id { get; }
    public MatrixCodeFamily? Family { get; }
    private readonly bool[]? _cells;
    private readonly byte[]? _picture; // RGB, _pw × _ph
    private readonly int _pw, _ph;

    private MarkerFace(double sideMm, double border, double margin)
    {
        if (sideMm <= 0) throw new ArgumentOutOfRangeException(nameof(sideMm), "marker size must be positive");
        if (border <= 0 || border >= 0.5) throw new ArgumentOutOfRangeException(nameof(border), "border must be between 0 and 0.5");
        SideMm = sideMm; Border = border; Margin = Math.Max(0, margin);
    }

    public static MarkerFace Barcode(MatrixCodeFamily family, int id, double sideMm, double border = 0.25, double margin = 0.25)
    {
        var pattern = family.CellPattern(id);
        var cells = new bool[family.Size * family.Size];
        for (int k = 0; k < cells.Length; k++) cells[k] = (pattern >> k & 1) != 0;
        return new MarkerFace(sideMm, border, margin, id, family, cells);
    }

    private MarkerFace(double sideMm, double border, double margin, int id, MatrixCodeFamily family, bool[] cells) : this(sideMm, border, margin)
    {
        Id = id; Family = family; _cells = cells;
    }

    private MarkerFace(double sideMm, double border, double margin, byte[] rgb, int w, int h) : this(sideMm, border, margin)
    {
        _picture = rgb; _pw = w; _ph = h;
    }

    /// <summary>A template marker showing an RGB picture inside its border.</summary>
    public static MarkerFace Picture(byte[] rgb, int width, int height, double sideMm, double border = 0.25, double margin = 0.25)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException("picture is smaller than its size says", nameof(rgb));
        return new MarkerFace(sideMm, border, margin, rgb, width, height);
    }

    public bool IsColour => _picture is not null;

    /// <summary>A key that is equal for points of the same flat colour: −1 off the paper, 0 paper, 1 ink, 2+ picture texels.</summary>
    public int Key(double u, double v)
    {
        double m = Margin;
        if (u < -m || v < -m || u >= 1 + m || v >= 1 + m) return -1;
        if (u < 0 || v < 0 || u >= 1 || v >= 1) return 0;
        double b = Border;
        if (u < b || v < b || u >= 1 - b || v >= 1 - b) return 1;
        double gu = (u - b) / (1 - 2 * b), gv = (v - b) / (1 - 2 * b);
        if (_cells is not null)
        {
            int n = Family!.Size;
            int c = Math.Min(n - 1, (int)(gu * n)), r = Math.Min(n - 1, (int)(gv * n));
            return _cells[r * n + c] ? 1 : 0;
        }
        int px = Math.Min(_pw - 1, (int)(gu * _pw)), py = Math.Min(_ph - 1, (int)(gv * _ph));
        return 2 + py * _pw + px;
    }

    /// <summary>Reflectance of a key, per channel (red, green, blue).</summary>
    public void Colour(int key, out float r, out float g, out float b)
    {
        if (key == 0) { r = g = b = PaperLevel; return; }
        if (key == 1 || _picture is null) { r = g = b = InkLevel; return; }
        int o = (key - 2) * 3;
        // Pictures keep the printed range of paper and ink.
        const float span = PaperLevel - InkLevel;
        r = InkLevel + span * _picture[o] / 255f; g = InkLevel + span * _picture[o + 1] / 255f; b = InkLevel + span * _picture[o + 2] / 255f;
    }
}
