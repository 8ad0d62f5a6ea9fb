using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Pemu.Tracking.Codes;

namespace Pemu.Tracking.Synthetic;

/// <summary>What a synthetic marker looks like: a matrix code or a template picture inside a border, printed on a
/// square of paper with a margin. Coordinates (u, v) run over the marker square 0..1, u right, v down.</summary>
public sealed class MarkerFace
{
    public const float InkLevel = 0.08f, PaperLevel = 0.88f;

    public double SideMm { get; }
    /// <summary>Height of the face; equal to <see cref="SideMm"/> except for prints of a picture's own aspect.</summary>
    public double HeightMm { get; }
    public double Border { get; }
    /// <summary>Paper beyond the marker's edge on each side, as a fraction of the side.</summary>
    public double Margin { get; }
    public int? Id { get; }
    public MatrixCodeFamily? Family { get; }
    private readonly bool[]? _cells;
    private readonly long _pattern; // the cells as bits, row·n + column
    private readonly byte[]? _picture; // RGB, _pw × _ph
    private readonly int _pw, _ph;

    private MarkerFace(double sideMm, double border, double margin, double heightMm = 0)
    {
        if (sideMm <= 0) throw new ArgumentOutOfRangeException(nameof(sideMm), "marker size must be positive");
        // Border 0 is a print: the picture fills the face (see Print).
        if (border < 0 || border >= 0.5 || (border == 0 && heightMm <= 0)) throw new ArgumentOutOfRangeException(nameof(border), "border must be between 0 and 0.5");
        SideMm = sideMm; HeightMm = heightMm > 0 ? heightMm : sideMm; Border = border; Margin = Math.Max(0, margin);
        double inner = 1 - 2 * border;
        if (double.IsNormal(inner) && (BitConverter.DoubleToInt64Bits(inner) & 0x000F_FFFF_FFFF_FFFFL) == 0) _innerScale = 1 / inner;
    }

    private readonly double? _innerScale; // 1 / (1 − 2·border) when that is a power of two
    /// <summary>A picture byte's reflectance, as <see cref="Colour"/> works it out.</summary>
    private static readonly float[] ByteLevels = MakeByteLevels();

    private static float[] MakeByteLevels()
    {
        const float span = PaperLevel - InkLevel;
        var levels = new float[256];
        for (int i = 0; i < 256; i++) levels[i] = InkLevel + span * (float)(byte)i / 255f;
        return levels;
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
        for (int k = 0; k < cells.Length; k++) if (cells[k]) _pattern |= 1L << k;
    }

    private MarkerFace(double sideMm, double border, double margin, byte[] rgb, int w, int h, double heightMm = 0) : this(sideMm, border, margin, heightMm)
    {
        _picture = rgb; _pw = w; _ph = h;
    }

    /// <summary>A template marker showing an RGB picture inside its border.</summary>
    public static MarkerFace Picture(byte[] rgb, int width, int height, double sideMm, double border = 0.25, double margin = 0.25)
    {
        if (rgb.Length < width * height * 3) throw new ArgumentException("picture is smaller than its size says", nameof(rgb));
        return new MarkerFace(sideMm, border, margin, rgb, width, height);
    }

    /// <summary>A picture printed edge to edge, <paramref name="widthMm"/> wide and as high as its aspect makes it,
    /// on paper reaching <paramref name="margin"/> of each side beyond it.</summary>
    public static MarkerFace Print(byte[] rgb, int width, int height, double widthMm, double margin = 0)
    {
        if (width <= 0 || height <= 0 || rgb.Length < width * height * 3) throw new ArgumentException("picture is smaller than its size says", nameof(rgb));
        return new MarkerFace(widthMm, 0, margin, rgb, width, height, widthMm * height / width);
    }

    public bool IsColour => _picture is not null;
    internal byte[]? PictureBytes => _picture;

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

    /// <summary><see cref="Key"/> at four points at once, computed the same way lane by lane, so the keys are the
    /// same; for points that are not NaN, and where <see cref="Avx2"/> is supported. The machine's own minimum (a
    /// fraction of the cost of the NaN-aware one) gives the same for numbers.</summary>
    internal Vector256<long> Keys(Vector256<double> u, Vector256<double> v)
    {
        double m = Margin, b = Border;
        var off = Vector256.LessThan(u, Vector256.Create(-m)) | Vector256.LessThan(v, Vector256.Create(-m))
            | Vector256.GreaterThanOrEqual(u, Vector256.Create(1 + m)) | Vector256.GreaterThanOrEqual(v, Vector256.Create(1 + m));
        var one = Vector256<double>.One; var zero = Vector256<double>.Zero;
        var paper = Vector256.LessThan(u, zero) | Vector256.LessThan(v, zero) | Vector256.GreaterThanOrEqual(u, one) | Vector256.GreaterThanOrEqual(v, one);
        var vb = Vector256.Create(b); var vb1 = Vector256.Create(1 - b);
        var border = Vector256.LessThan(u, vb) | Vector256.LessThan(v, vb) | Vector256.GreaterThanOrEqual(u, vb1) | Vector256.GreaterThanOrEqual(v, vb1);
        var key = Vector256.ConditionalSelect(border.AsInt64(), Vector256<long>.One, CellKeys(u, v));
        key = Vector256.ConditionalSelect(paper.AsInt64(), Vector256<long>.Zero, key);
        return Vector256.ConditionalSelect(off.AsInt64(), Vector256<long>.AllBitsSet, key);
    }

    /// <summary><see cref="Keys"/> for points known to lie inside the border (<see cref="Border"/> ≤ u, v &lt;
    /// 1 − <see cref="Border"/>): the cells' or texels' keys alone; lanes outside hold anything.</summary>
    internal Vector256<long> CellKeys(Vector256<double> u, Vector256<double> v)
    {
        var vb = Vector256.Create(Border);
        Vector256<double> gu, gv;
        if (_innerScale is { } scale)
        {
            // A power of two: multiplying by its reciprocal rounds exactly as dividing does.
            gu = (u - vb) * Vector256.Create(scale); gv = (v - vb) * Vector256.Create(scale);
        }
        else
        {
            var inner = Vector256.Create(1 - 2 * Border);
            gu = (u - vb) / inner; gv = (v - vb) / inner;
        }
        if (_cells is not null)
        {
            int n = Family!.Size;
            var c = Vector256.ConvertToInt64(Avx.Min(gu * n, Vector256.Create((double)(n - 1))));
            var r = Vector256.ConvertToInt64(Avx.Min(gv * n, Vector256.Create((double)(n - 1))));
            // Lanes off the cells may hold any index; the shift then gives 0 and the lane is overwritten by Keys.
            var bit = Avx2.ShiftRightLogicalVariable(Vector256.Create((ulong)_pattern), (r * n + c).AsUInt64()) & Vector256<ulong>.One;
            return bit.AsInt64();
        }
        var pc = Vector256.ConvertToInt64(Avx.Min(gu * _pw, Vector256.Create((double)(_pw - 1))));
        var pr = Vector256.ConvertToInt64(Avx.Min(gv * _ph, Vector256.Create((double)(_ph - 1))));
        return Vector256.Create(2L) + pr * _pw + pc;
    }

    /// <summary>The piece of the plane around (u, v) that <see cref="Key"/> gives one key all over: an inner cell, a strip
    /// of the border or of the paper, or a half-plane off the paper; each piece is a rectangle (bounds may be infinite),
    /// so a straight segment with both ends inside it has that one key all along.</summary>
    internal void Piece(double u, double v, out double u0, out double u1, out double v0, out double v1)
    {
        const double inf = double.PositiveInfinity;
        double m = Margin, b = Border;
        if (u < -m || v < -m || u >= 1 + m || v >= 1 + m)
        {
            if (u < -m) { u0 = -inf; u1 = -m; v0 = -inf; v1 = inf; }
            else if (v < -m) { u0 = -inf; u1 = inf; v0 = -inf; v1 = -m; }
            else if (u >= 1 + m) { u0 = 1 + m; u1 = inf; v0 = -inf; v1 = inf; }
            else { u0 = -inf; u1 = inf; v0 = 1 + m; v1 = inf; }
            return;
        }
        if (u < 0 || v < 0 || u >= 1 || v >= 1)
        {
            if (u < 0) { u0 = -m; u1 = 0; v0 = -m; v1 = 1 + m; }
            else if (v < 0) { u0 = -m; u1 = 1 + m; v0 = -m; v1 = 0; }
            else if (u >= 1) { u0 = 1; u1 = 1 + m; v0 = -m; v1 = 1 + m; }
            else { u0 = -m; u1 = 1 + m; v0 = 1; v1 = 1 + m; }
            return;
        }
        if (u < b || v < b || u >= 1 - b || v >= 1 - b)
        {
            if (u < b) { u0 = 0; u1 = b; v0 = 0; v1 = 1; }
            else if (v < b) { u0 = 0; u1 = 1; v0 = 0; v1 = b; }
            else if (u >= 1 - b) { u0 = 1 - b; u1 = 1; v0 = 0; v1 = 1; }
            else { u0 = 0; u1 = 1; v0 = 1 - b; v1 = 1; }
            return;
        }
        double inner = 1 - 2 * b, gu = (u - b) / inner, gv = (v - b) / inner;
        int nu = _cells is not null ? Family!.Size : _pw, nv = _cells is not null ? Family!.Size : _ph;
        int c = Math.Min(nu - 1, (int)(gu * nu)), r = Math.Min(nv - 1, (int)(gv * nv));
        u0 = b + inner * c / nu; u1 = b + inner * (c + 1) / nu;
        v0 = b + inner * r / nv; v1 = b + inner * (r + 1) / nv;
    }

    /// <summary>Reflectance of a key, per channel (red, green, blue).</summary>
    public void Colour(int key, out float r, out float g, out float b)
    {
        if (key == 0) { r = g = b = PaperLevel; return; }
        if (key == 1 || _picture is null) { r = g = b = InkLevel; return; }
        int o = (key - 2) * 3;
        // Pictures keep the printed range of paper and ink.
        var levels = ByteLevels;
        r = levels[_picture[o]]; g = levels[_picture[o + 1]]; b = levels[_picture[o + 2]];
    }

    private Vector128<float>[]? _colours;

    /// <summary><see cref="Colour"/> of every key as (r, g, b, 0), at key + 1: off the paper (−1) is nothing, so a sum
    /// can add it without a branch and stay as it was.</summary>
    internal Vector128<float>[] ColourTable()
    {
        if (_colours is { } made) return made;
        int texels = _picture is null ? 0 : _pw * _ph;
        var table = new Vector128<float>[texels + 3];
        for (int key = 0; key < texels + 2; key++)
        {
            Colour(key, out float r, out float g, out float b);
            table[key + 1] = Vector128.Create(r, g, b, 0f);
        }
        return _colours = table;
    }
}
