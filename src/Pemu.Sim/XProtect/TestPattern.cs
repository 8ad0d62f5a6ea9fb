using StbImageWriteSharp;

namespace Pemu.Sim.XProtect;

/// <summary>JPEG test pictures: a tinted gradient, a bar that moves with the frame number and the number as a row of bit blocks.</summary>
public static class TestPattern
{
    /// <summary>One picture; <paramref name="noise"/> (0-127) adds sensor-like grain, which makes the file about as large as a camera's.</summary>
    public static byte[] Jpeg(int width, int height, int index, (byte R, byte G, byte B) tint, int quality = 80, int noise = 0)
    {
        var rng = new Random(index * 7919 + width);
        var rgb = new byte[width * height * 3];
        int bar = (index * 16) % Math.Max(1, width);
        int block = Math.Max(4, width / 40);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 3;
                float f = 0.35f + 0.65f * x / Math.Max(1, width - 1);
                byte r = (byte)(tint.R * f), g = (byte)(tint.G * f), b = (byte)(tint.B * f);
                if (x >= bar && x < bar + block) r = g = b = 240;
                else if (y < block && x / block < 16 && ((index >> (x / block)) & 1) != 0) { r = 250; g = 250; b = 40; }
                if (noise > 0)
                {
                    int n = rng.Next(-noise, noise + 1);
                    r = (byte)Math.Clamp(r + n, 0, 255); g = (byte)Math.Clamp(g + n, 0, 255); b = (byte)Math.Clamp(b + n, 0, 255);
                }
                rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }
}
