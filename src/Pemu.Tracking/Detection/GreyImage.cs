namespace Pemu.Tracking.Detection;

/// <summary>An 8-bit single-channel image, row 0 at the top, reused across frames.</summary>
public sealed class GreyImage
{
    public byte[] Data { get; private set; } = [];
    public int Width { get; private set; }
    public int Height { get; private set; }

    public GreyImage() { }
    public GreyImage(int width, int height) => Resize(width, height);

    /// <summary>Makes the image this size; keeps the buffer when it is large enough.</summary>
    public void Resize(int width, int height)
    {
        Width = width; Height = height;
        if (Data.Length < width * height) Data = new byte[width * height];
    }

    /// <summary>Takes <paramref name="data"/> (at least width × height bytes) as the image's pixels and gives back
    /// the buffer it held, for a caller that decodes pictures elsewhere and hands them over without a copy.</summary>
    public byte[] Adopt(byte[] data, int width, int height)
    {
        if (data.Length < width * height) throw new ArgumentException("the buffer is smaller than the image", nameof(data));
        var old = Data;
        Data = data;
        Width = width; Height = height;
        return old;
    }

    public byte this[int x, int y] => Data[y * Width + x];

    /// <summary>Bilinear sample at a pixel position (pixel centres at integers); clamped at the edges.</summary>
    public float Sample(double x, double y)
    {
        int w = Width, h = Height;
        if (x < 0) x = 0; else if (x > w - 1) x = w - 1;
        if (y < 0) y = 0; else if (y > h - 1) y = h - 1;
        int x0 = (int)x, y0 = (int)y;
        int x1 = x0 + 1 < w ? x0 + 1 : x0, y1 = y0 + 1 < h ? y0 + 1 : y0;
        float fx = (float)(x - x0), fy = (float)(y - y0);
        var d = Data;
        int r0 = y0 * w, r1 = y1 * w;
        float a = d[r0 + x0] + (d[r0 + x1] - d[r0 + x0]) * fx;
        float b = d[r1 + x0] + (d[r1 + x1] - d[r1 + x0]) * fx;
        return a + (b - a) * fy;
    }
}
