using System.Buffers.Binary;
using System.IO.Compression;

namespace Pemu.TestHost;

/// <summary>
/// Small PNG files of any layout and row filter, written here so decoders can be checked against each other, and the
/// hostile pictures (too large, cut off, damaged) that they must refuse.
/// </summary>
public static class TestPictures
{
    /// <summary>Row filters in which every filter follows every filter (itself too) once.</summary>
    public static readonly int[] EveryFilterPair = [0, 0, 1, 0, 2, 0, 3, 0, 4, 1, 1, 2, 1, 3, 1, 4, 2, 2, 3, 2, 4, 3, 3, 4, 4, 0];

    /// <summary>A PNG whose rows are <paramref name="raw"/> (packed as the layout says); row y uses filter <paramref name="filter"/>, or y mod 5 when it is -1,
    /// or <paramref name="rowFilters"/>[y mod its length] when given.</summary>
    public static byte[] Png(int width, int height, byte colour, byte depth, byte[] raw, int filter = -1,
        byte[]? palette = null, byte[]? transparency = null, int idatSplit = 0, int[]? rowFilters = null)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = (width * channels * depth + 7) / 8, bpp = Math.Max(1, channels * depth / 8);
        var filtered = new byte[height * (stride + 1)];
        for (int y = 0; y < height; y++)
        {
            int f = rowFilters is not null ? rowFilters[y % rowFilters.Length] : filter >= 0 ? filter : y % 5;
            filtered[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * stride + i];
                int a = i >= bpp ? raw[y * stride + i - bpp] : 0;
                int b = y > 0 ? raw[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? raw[(y - 1) * stride + i - bpp] : 0;
                int pred = f switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                filtered[y * (stride + 1) + 1 + i] = (byte)(x - pred);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(filtered);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth; ihdr[9] = colour;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        var data = z.ToArray();
        if (idatSplit > 0 && data.Length > idatSplit)
        {
            Chunk(png, "IDAT", data[..idatSplit]);
            Chunk(png, "IDAT", data[idatSplit..]);
        }
        else Chunk(png, "IDAT", data);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A valid grey PNG of any size whose rows are all zero: tiny on disk, huge when decoded.</summary>
    public static byte[] BlankGreyPng(int width, int height)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[width + 1];
            for (int y = 0; y < height; y++) zs.Write(row);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A baseline JPEG of a grey gradient, written by StbImageWriteSharp.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = (byte)(i % width * 255 / Math.Max(1, width - 1));
            rgba[i * 4 + 1] = (byte)(i / width * 255 / Math.Max(1, height - 1));
            rgba[i * 4 + 2] = 128;
            rgba[i * 4 + 3] = 255;
        }
        var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>The same bytes with the frame header's size replaced.</summary>
    public static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        var j = (byte[])jpeg.Clone();
        for (int p = 2; p + 9 < j.Length;)
        {
            if (j[p] != 0xFF) { p++; continue; }
            byte m = j[p + 1];
            int len = BinaryPrimitives.ReadUInt16BigEndian(j.AsSpan(p + 2));
            if (m is 0xC0 or 0xC1 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(p + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(j.AsSpan(p + 7), (ushort)width);
                return j;
            }
            p += 2 + len;
        }
        throw new InvalidOperationException("no frame header");
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        s.Write(n);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(t, body));
        s.Write(n);
    }

    private static uint Crc(byte[] type, byte[] body)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { type, body })
            foreach (byte b in part)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
