/*
 * Lays out square markers on pages, draws the pages as grey pixels and saves them as PNG files.
 * The constructor checks its input and fixes the whole layout once, in pixels, as a list of
 * positions in the order of the ids. Write goes through the pages, has RenderPage draw the markers
 * whose page number matches, encodes the pixels in memory and splices in the resolution before
 * saving. TryParseIds stands apart and turns typed text into an id list of the kind the
 * constructor takes.
 */
using System.Buffers.Binary;
using System.Globalization;
using Pemu.Tracking.Codes;
using StbImageWriteSharp;

namespace Pemu.Tracking.Markers;

/// <summary>Where one marker sits on a sheet: page number and its square in pixels (outer edge of the border).</summary>
public readonly record struct SheetMarker(int Id, int Page, int X, int Y, int SidePx);

/// <summary>Printable sheets of matrix-code markers: A4 pages at a resolution (300 dpi by default), each marker with a
/// white margin and its id, size and code type printed under it. Pages are 8-bit grey PNG files carrying their
/// resolution, so printing at 100 % gives markers of the stated size.</summary>
public sealed class MarkerSheet
{
    public const double PageWidthMm = 210, PageHeightMm = 297, PageMarginMm = 10;

    public MatrixCodeFamily Family { get; }
    public double SizeMm { get; }
    public double Dpi { get; }
    /// <summary>
    /// Border width as a fraction of the marker's side, so 0.25 leaves the middle half of the side
    /// for the cells.
    /// </summary>
    public double BorderSize { get; }
    public int PageWidth { get; }
    public int PageHeight { get; }
    public int SidePx { get; }
    public IReadOnlyList<SheetMarker> Markers { get; }
    public int PageCount { get; }

    /// <summary>
    /// _label is the height in pixels of the strip below a marker, gap included; _scale is the
    /// font's magnification.
    /// </summary>
    private readonly int _label, _scale;

    public MarkerSheet(IReadOnlyList<int> ids, double sizeMm, MatrixCodeFamily family, double dpi = 300, double borderSize = 0.25)
    {
        if (ids.Count == 0) throw new ArgumentException("no marker ids given", nameof(ids));
        // The cast to uint turns a negative id into a huge number, so one comparison rejects both
        // ends of the range.
        foreach (var id in ids)
            if ((uint)id >= (uint)family.IdCount) throw new ArgumentOutOfRangeException(nameof(ids), $"id {id} is outside 0–{family.IdCount - 1} of type {family.Type} ({family.Name})");
        // Written as a negated range so that NaN, which fails every comparison, is rejected too.
        if (!(sizeMm >= 5 && sizeMm <= 1000)) throw new ArgumentOutOfRangeException(nameof(sizeMm), "marker size must be 5–1000 mm");
        if (!(dpi >= 50 && dpi <= 1200)) throw new ArgumentOutOfRangeException(nameof(dpi), "resolution must be 50–1200 dpi");
        Family = family; SizeMm = sizeMm; Dpi = dpi; BorderSize = borderSize;
        double pxPerMm = dpi / 25.4;
        // Whole pixels: 50 mm at 300 dpi is 590.55, so 591.
        SidePx = (int)Math.Round(sizeMm * pxPerMm);
        // White between neighbours: half the border's width, at least 5 mm.
        int quiet = Math.Max((int)Math.Round(5 * pxPerMm), (int)Math.Ceiling(borderSize * SidePx / 2));
        _scale = Math.Max(1, (int)Math.Round(3 * pxPerMm / BitmapFont.GlyphHeight)); // 3 mm capitals
        // The extra quiet / 2 is the gap between the marker's lower edge and its text.
        _label = BitmapFont.GlyphHeight * _scale + quiet / 2;
        int cellW = SidePx + quiet, cellH = SidePx + quiet + _label;
        int margin = (int)Math.Round(PageMarginMm * pxPerMm);
        // A4, or larger when one marker does not fit.
        PageWidth = Math.Max((int)Math.Round(PageWidthMm * pxPerMm), cellW + 2 * margin);
        PageHeight = Math.Max((int)Math.Round(PageHeightMm * pxPerMm), cellH + 2 * margin);
        // Whole cells only: 50 mm markers at 300 dpi with a 0.25 border have cells 665 pixels
        // wide, and the 2244 pixels between the margins hold 3.
        int cols = Math.Max(1, (PageWidth - 2 * margin) / cellW), rows = Math.Max(1, (PageHeight - 2 * margin) / cellH);
        var list = new List<SheetMarker>();
        for (int i = 0; i < ids.Count; i++)
        {
            // Slots fill row by row: with 3 columns, slot 4 is column 1 of row 1. A repeated id
            // gets a place of its own each time.
            int page = i / (cols * rows), slot = i % (cols * rows);
            int x = margin + (slot % cols) * cellW + quiet / 2, y = margin + (slot / cols) * cellH + quiet / 2;
            list.Add(new SheetMarker(ids[i], page, x, y, SidePx));
        }
        Markers = list;
        // Page numbers never fall along the list, so the last marker has the highest; the check
        // for empty ids guarantees there is one.
        PageCount = list[^1].Page + 1;
    }

    public string Label(int id) => string.Create(CultureInfo.InvariantCulture, $"ID {id}  {SizeMm:0.#} MM  TYPE {Family.Type}");

    /// <summary>One page as 8-bit grey pixels (0 ink, 255 paper), row 0 at the top.</summary>
    public byte[] RenderPage(int page)
    {
        var img = new byte[PageWidth * PageHeight];
        Array.Fill(img, (byte)255);
        foreach (var m in Markers)
        {
            // A page number that no marker has gives a blank white page.
            if (m.Page != page) continue;
            long cells = Family.CellPattern(m.Id);
            int n = Family.Size;
            for (int y = 0; y < m.SidePx; y++)
            {
                // Sampling at pixel centres keeps v strictly between 0 and 1 and treats opposite
                // edges alike.
                double v = (y + 0.5) / m.SidePx;
                for (int x = 0; x < m.SidePx; x++)
                {
                    double u = (x + 0.5) / m.SidePx;
                    bool ink;
                    if (u < BorderSize || v < BorderSize || u >= 1 - BorderSize || v >= 1 - BorderSize) ink = true;
                    else
                    {
                        // Rescales the area inside the border to 0..1 and then to a column; Min
                        // catches rounding that would reach n. With border 0.25 and n = 4, u = 0.6
                        // gives 2.8, so column 2.
                        int c = Math.Min(n - 1, (int)((u - BorderSize) / (1 - 2 * BorderSize) * n));
                        int r = Math.Min(n - 1, (int)((v - BorderSize) / (1 - 2 * BorderSize) * n));
                        // Cells are bits in row order, lowest first: with n = 4, row 1 and column
                        // 2 is bit 6. A set bit is ink.
                        ink = (cells >> (r * n + c) & 1) != 0;
                    }
                    if (ink) img[(m.Y + y) * PageWidth + m.X + x] = 0;
                }
            }
            var text = Label(m.Id);
            // Centred under the marker; a label wider than the marker sticks out on both sides.
            int tx = m.X + (m.SidePx - BitmapFont.Measure(text, _scale)) / 2;
            BitmapFont.Draw(img, PageWidth, PageHeight, tx, m.Y + m.SidePx + (_label - BitmapFont.GlyphHeight * _scale), text, _scale);
        }
        return img;
    }

    public string FileName(int page) => string.Create(CultureInfo.InvariantCulture, $"markers-type{Family.Type}-{SizeMm:0.#}mm-{page + 1:00}.png");

    /// <summary>Writes every page into the folder (created when missing); the paths written.</summary>
    public IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        for (int p = 0; p < PageCount; p++)
        {
            var path = Path.Combine(folder, FileName(p));
            using var ms = new MemoryStream();
            // Encoded to memory first, because the resolution chunk has to be inserted before the
            // bytes reach the disk.
            new ImageWriter().WritePng(RenderPage(p), PageWidth, PageHeight, ColorComponents.Grey, ms);
            File.WriteAllBytes(path, WithResolution(ms.ToArray(), Dpi));
            written.Add(path);
        }
        return written;
    }

    /// <summary>Adds a pHYs chunk after IHDR so that viewers and printers know the resolution.</summary>
    internal static byte[] WithResolution(byte[] png, double dpi)
    {
        // Signature, then IHDR's length, type, 13 data bytes and CRC: 33 bytes. PNG requires IHDR
        // first and pHYs ahead of the image data, so this offset suits any valid file.
        const int ihdrEnd = 8 + 4 + 4 + 13 + 4;
        // PNG counts pixels per metre: 300 dpi becomes 11811.
        uint ppm = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), ppm);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), ppm);
        chunk[16] = 1; // unit: metre
        // The CRC covers the chunk's type and data, 4 + 9 bytes, but not its length field.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc32(chunk.AsSpan(4, 13)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, ihdrEnd).CopyTo(result);
        chunk.CopyTo(result, ihdrEnd);
        png.AsSpan(ihdrEnd).CopyTo(result.AsSpan(ihdrEnd + chunk.Length));
        return result;
    }

    /// <summary>
    /// PNG's CRC-32 worked bit by bit, lowest bit first, starting from all ones and inverted at the
    /// end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>Parses an id list such as "0-9" or "1,3,5-7"; false with a reason.</summary>
    public static bool TryParseIds(string text, out List<int> ids, out string error)
    {
        ids = new();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // The search starts at the second character, so "-5" is not split and then fails as a
            // number.
            int dash = part.IndexOf('-', 1);
            string a = dash < 0 ? part : part[..dash], b = dash < 0 ? part : part[(dash + 1)..];
            // NumberStyles.None accepts digits alone, so signs and inner spaces, as in "3 - 5",
            // are refused, as is a falling range such as "7-5".
            if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int from) || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from)
            {
                error = $"'{part}' is not an id or a range such as 0-9";
                return false;
            }
            if (to - from > 100_000) { error = $"range '{part}' is too long"; return false; }
            // Repeats are dropped and first appearance sets the order: "5,3-6" gives 5, 3, 4, 6.
            for (int i = from; i <= to; i++) if (!ids.Contains(i)) ids.Add(i);
        }
        // Reached with nothing when the text is blank or only commas, since empty parts are
        // skipped.
        if (ids.Count == 0) { error = "no ids given"; return false; }
        error = "";
        return true;
    }
}
