using System.Globalization;
using System.Text;

namespace Pemu.Tracking.Codes;

/// <summary>A template marker's pattern: an N × N image of the marker's inside, in blue, green and red. The text form
/// holds four orientations, each three channels of N rows of N values 0–255; the first orientation is upright.</summary>
public sealed class TemplatePattern
{
    public int Size { get; }
    /// <summary>Upright pattern, channel-major: blue, green, red planes of Size × Size values, rows top to bottom.</summary>
    public byte[] Bgr { get; }

    // Zero-mean, unit-length vectors for each quarter turn (see MatrixCodeFamily.Rotations for the convention).
    internal readonly float[][] Colour = new float[4][];
    internal readonly float[][] Mono = new float[4][];

    public TemplatePattern(int size, byte[] bgr)
    {
        if (size < 4 || size > 64) throw new ArgumentOutOfRangeException(nameof(size), "pattern size must be 4–64");
        if (bgr.Length != 3 * size * size) throw new ArgumentException("pattern needs three planes of size × size values", nameof(bgr));
        Size = size; Bgr = bgr;
        int cells = size * size;
        for (int d = 0; d < 4; d++)
        {
            var colour = new float[3 * cells];
            var mono = new float[cells];
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                {
                    int n1 = size - 1;
                    (int rr, int cc) = d switch { 0 => (r, c), 1 => (c, n1 - r), 2 => (n1 - r, n1 - c), _ => (n1 - c, r) };
                    int src = r * size + c, dst = rr * size + cc;
                    for (int ch = 0; ch < 3; ch++) colour[ch * cells + dst] = bgr[ch * cells + src];
                    mono[dst] = (bgr[src] + bgr[cells + src] + bgr[2 * cells + src]) / 3f;
                }
            Normalise(colour); Normalise(mono);
            Colour[d] = colour; Mono[d] = mono;
        }
    }

    /// <summary>Zero mean, unit length; false when the values are all alike.</summary>
    internal static bool Normalise(Span<float> v)
    {
        float mean = 0;
        foreach (var x in v) mean += x;
        mean /= v.Length;
        float norm = 0;
        for (int i = 0; i < v.Length; i++) { v[i] -= mean; norm += v[i] * v[i]; }
        if (norm < 1e-6f) { v.Clear(); return false; }
        float k = 1 / MathF.Sqrt(norm);
        for (int i = 0; i < v.Length; i++) v[i] *= k;
        return true;
    }

    /// <summary>Parses the text form. False with a reason when it does not hold 12·N² values 0–255.</summary>
    public static bool TryParse(string text, out TemplatePattern? pattern, out string error)
    {
        pattern = null;
        var values = new List<int>();
        foreach (var token in text.Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0 || v > 255)
            {
                error = $"pattern holds '{(token.Length > 20 ? token[..20] : token)}', which is not a value 0–255";
                return false;
            }
            values.Add(v);
        }
        int size = (int)Math.Round(Math.Sqrt(values.Count / 12.0));
        if (values.Count == 0 || size < 4 || 12 * size * size != values.Count)
        {
            error = $"pattern holds {values.Count} values; expected 12·N² (four orientations of three N × N planes)";
            return false;
        }
        var bgr = new byte[3 * size * size];
        for (int i = 0; i < bgr.Length; i++) bgr[i] = (byte)values[i];
        pattern = new TemplatePattern(size, bgr);
        error = "";
        return true;
    }

    /// <summary>The text form: four orientations (upright, then each a further quarter turn clockwise).</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        int n = Size, cells = n * n;
        for (int d = 0; d < 4; d++)
        {
            for (int ch = 0; ch < 3; ch++)
                for (int r = 0; r < n; r++)
                {
                    for (int c = 0; c < n; c++)
                    {
                        // Rotating the picture clockwise by d quarter turns.
                        (int sr, int sc) = d switch { 0 => (r, c), 1 => (n - 1 - c, r), 2 => (n - 1 - r, n - 1 - c), _ => (c, n - 1 - r) };
                        if (c > 0) sb.Append(' ');
                        sb.Append(Bgr[ch * cells + sr * n + sc].ToString(CultureInfo.InvariantCulture).PadLeft(3));
                    }
                    sb.Append('\n');
                }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A pattern from an RGB(A) picture of the marker's inside, averaged down to size × size.</summary>
    public static TemplatePattern FromImage(ReadOnlySpan<byte> pixels, int width, int height, int channels, int size)
    {
        var bgr = new byte[3 * size * size];
        int cells = size * size;
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
            {
                int x0 = c * width / size, x1 = Math.Max(x0 + 1, (c + 1) * width / size);
                int y0 = r * height / size, y1 = Math.Max(y0 + 1, (r + 1) * height / size);
                long sr = 0, sg = 0, sb = 0, count = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int o = (y * width + x) * channels;
                        if (channels >= 3) { sr += pixels[o]; sg += pixels[o + 1]; sb += pixels[o + 2]; }
                        else { sr += pixels[o]; sg += pixels[o]; sb += pixels[o]; }
                        count++;
                    }
                int k = r * size + c;
                bgr[k] = (byte)(sb / count); bgr[cells + k] = (byte)(sg / count); bgr[2 * cells + k] = (byte)(sr / count);
            }
        return new TemplatePattern(size, bgr);
    }
}
