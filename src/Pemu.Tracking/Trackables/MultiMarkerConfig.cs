using System.Globalization;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Trackables;

/// <summary>A multi-marker configuration file: the number of markers, then for each a barcode number or a pattern
/// file (relative to the configuration's folder), its width in millimetres, an optional centre line of two numbers
/// and three rows of four numbers placing it in the set (x right, y up, z out of the marker; millimetres).
/// Lines starting with '#' are comments.</summary>
public static class MultiMarkerConfig
{
    public sealed record Entry(long? BarcodeId, string? PatternPath, double WidthMm, RigidPose Placement);

    public static bool TryParse(string text, string folder, out List<Entry> entries, out string error)
    {
        entries = new();
        var lines = text.Split('\n').Select(l => { int c = l.IndexOf('#'); return (c >= 0 ? l[..c] : l).Trim(); })
            .Where(l => l.Length > 0).ToList();
        int at = 0;
        string? Next() => at < lines.Count ? lines[at++] : null;
        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1 || count > 256)
        {
            error = "the first line must give the number of markers (1–256)";
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            string where = $"marker {i + 1}";
            var name = Next();
            if (name is null) { error = $"{where} is missing"; return false; }
            if (!TryNumbers(Next(), 1, out var width) || width[0] <= 0) { error = $"{where}: the width line must be one positive number"; return false; }
            var line = Next();
            if (TryNumbers(line, 2, out _)) line = Next(); // centre, unused
            var m = new double[12];
            for (int r = 0; r < 3; r++)
            {
                if (!TryNumbers(r == 0 ? line : Next(), 4, out var row)) { error = $"{where}: expected three rows of four numbers placing it"; return false; }
                for (int c = 0; c < 4; c++) m[r * 4 + c] = row[c];
            }
            // Placement given in the marker convention x right, y up, z out; the tracker works with y down, z in.
            var rUp = new Mat3(m[0], m[1], m[2], m[4], m[5], m[6], m[8], m[9], m[10]).Orthonormalized();
            var f = new Mat3(1, 0, 0, 0, -1, 0, 0, 0, -1);
            var placement = new RigidPose(f * rUp * f, new Vec3(m[3], -m[7], -m[11]));
            if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out long id))
            {
                if (id < 0) { error = $"{where}: barcode number {id} is negative"; return false; }
                entries.Add(new Entry(id, null, width[0], placement));
            }
            else entries.Add(new Entry(null, Path.Combine(folder, name), width[0], placement));
        }
        error = "";
        return true;
    }

    private static bool TryNumbers(string? line, int count, out double[] values)
    {
        values = [];
        if (line is null) return false;
        var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) return false;
        values = new double[count];
        for (int i = 0; i < count; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !double.IsFinite(values[i])) return false;
        return true;
    }
}
