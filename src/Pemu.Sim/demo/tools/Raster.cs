namespace Pemu.Sim.DemoTools;

/// <summary>A small RGBA canvas with the few shapes the demo pictures need, and a 5×7 capital-letter font.</summary>
public sealed class Raster
{
    public Raster(int width, int height, uint background)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public void Set(int x, int y, uint rgba)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        byte a = (byte)rgba;
        if (a == 255)
        {
            Pixels[i] = (byte)(rgba >> 24); Pixels[i + 1] = (byte)(rgba >> 16); Pixels[i + 2] = (byte)(rgba >> 8); Pixels[i + 3] = 255;
            return;
        }
        // Straight alpha over what is there.
        for (int c = 0; c < 3; c++)
        {
            int src = (byte)(rgba >> (24 - 8 * c));
            Pixels[i + c] = (byte)((src * a + Pixels[i + c] * (255 - a)) / 255);
        }
        Pixels[i + 3] = (byte)Math.Max(Pixels[i + 3], a);
    }

    public void Fill(int x, int y, int w, int h, uint rgba)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, rgba);
    }

    public void Frame(int x, int y, int w, int h, int thickness, uint rgba)
    {
        Fill(x, y, w, thickness, rgba);
        Fill(x, y + h - thickness, w, thickness, rgba);
        Fill(x, y, thickness, h, rgba);
        Fill(x + w - thickness, y, thickness, h, rgba);
    }

    public void Disc(double cx, double cy, double r, uint rgba)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Set(x, y, rgba);
    }

    public void Ring(double cx, double cy, double r, double thickness, uint rgba)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r && d >= r - thickness) Set(x, y, rgba);
            }
    }

    public void Line(double x0, double y0, double x1, double y1, double thickness, uint rgba)
    {
        double len = Math.Max(1, Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0)));
        for (double s = 0; s <= len; s += 0.5)
            Disc(x0 + (x1 - x0) * s / len, y0 + (y1 - y0) * s / len, thickness / 2, rgba);
    }

    /// <summary>A filled triangle pointing up, its apex at (cx, top).</summary>
    public void Triangle(double cx, double top, double size, uint rgba)
    {
        double h = size * 0.866;
        for (int y = (int)top; y <= (int)(top + h); y++)
        {
            double half = (y - top) / h * size / 2;
            for (int x = (int)(cx - half); x <= (int)(cx + half); x++) Set(x, y, rgba);
        }
    }

    /// <summary>Capital letters, digits and a few signs, 5 pixels wide and 7 high, scaled.</summary>
    public void Text(int x, int y, string text, int scale, uint rgba)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            if (s_Font.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                        if ((rows[r] >> (4 - c) & 1) != 0) Fill(x + c * scale, y + r * scale, scale, scale, rgba);
            x += 6 * scale;
        }
    }

    public static int TextWidth(string text, int scale) => text.Length * 6 * scale - scale;

    private static readonly Dictionary<char, byte[]> s_Font = new()
    {
        ['A'] = [14, 17, 17, 31, 17, 17, 17], ['B'] = [30, 17, 17, 30, 17, 17, 30], ['C'] = [14, 17, 16, 16, 16, 17, 14],
        ['D'] = [30, 17, 17, 17, 17, 17, 30], ['E'] = [31, 16, 16, 30, 16, 16, 31], ['F'] = [31, 16, 16, 30, 16, 16, 16],
        ['G'] = [14, 17, 16, 23, 17, 17, 15], ['H'] = [17, 17, 17, 31, 17, 17, 17], ['I'] = [14, 4, 4, 4, 4, 4, 14],
        ['J'] = [7, 2, 2, 2, 2, 18, 12], ['K'] = [17, 18, 20, 24, 20, 18, 17], ['L'] = [16, 16, 16, 16, 16, 16, 31],
        ['M'] = [17, 27, 21, 21, 17, 17, 17], ['N'] = [17, 17, 25, 21, 19, 17, 17], ['O'] = [14, 17, 17, 17, 17, 17, 14],
        ['P'] = [30, 17, 17, 30, 16, 16, 16], ['Q'] = [14, 17, 17, 17, 21, 18, 13], ['R'] = [30, 17, 17, 30, 20, 18, 17],
        ['S'] = [15, 16, 16, 14, 1, 1, 30], ['T'] = [31, 4, 4, 4, 4, 4, 4], ['U'] = [17, 17, 17, 17, 17, 17, 14],
        ['V'] = [17, 17, 17, 17, 17, 10, 4], ['W'] = [17, 17, 17, 21, 21, 21, 10], ['X'] = [17, 17, 10, 4, 10, 17, 17],
        ['Y'] = [17, 17, 10, 4, 4, 4, 4], ['Z'] = [31, 1, 2, 4, 8, 16, 31],
        ['0'] = [14, 17, 19, 21, 25, 17, 14], ['1'] = [4, 12, 4, 4, 4, 4, 14], ['2'] = [14, 17, 1, 2, 4, 8, 31],
        ['3'] = [31, 2, 4, 2, 1, 17, 14], ['4'] = [2, 6, 10, 18, 31, 2, 2], ['5'] = [31, 16, 30, 1, 1, 17, 14],
        ['6'] = [6, 8, 16, 30, 17, 17, 14], ['7'] = [31, 1, 2, 4, 8, 8, 8], ['8'] = [14, 17, 17, 14, 17, 17, 14],
        ['9'] = [14, 17, 17, 15, 1, 2, 12], ['-'] = [0, 0, 0, 31, 0, 0, 0], ['.'] = [0, 0, 0, 0, 0, 12, 12],
        ['!'] = [4, 4, 4, 4, 4, 0, 4], ['/'] = [1, 1, 2, 4, 8, 16, 16], [' '] = [0, 0, 0, 0, 0, 0, 0],
    };
}
