namespace Pemu.Client.Models;

/// <summary>
/// Triangulation of one simple polygon by ear clipping. Triangles keep the polygon's own winding, and a polygon of
/// n corners always yields n - 2 triangles: where no proper ear is left (degenerate or self-touching outlines) the
/// rest is closed as a fan, so no face is ever lost.
/// </summary>
public static class EarClipper
{
    /// <summary>Indices into <paramref name="points"/>, three per triangle.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var result = new List<int>(Math.Max(0, points.Count - 2) * 3);
        var pts = new Vector2[points.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = points[i];
        Triangulate(pts, result);
        return result;
    }

    /// <summary>Appends the triangles of a planar polygon given in 2D; indices are 0-based into <paramref name="pts"/>.</summary>
    public static void Triangulate(ReadOnlySpan<Vector2> pts, List<int> output)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (n == 3) { output.Add(0); output.Add(1); output.Add(2); return; }
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += (double)pts[j].X * pts[i].Y - (double)pts[i].X * pts[j].Y;
        float sign = area >= 0 ? 1f : -1f;

        Span<int> ring = n <= 256 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) ring[i] = i;
        int count = n, guard = 0, cur = 0;
        while (count > 3)
        {
            int ip = (cur + count - 1) % count, inx = (cur + 1) % count;
            int a = ring[ip], b = ring[cur], c = ring[inx];
            if (IsEar(pts, ring[..count], a, b, c, sign))
            {
                output.Add(a); output.Add(b); output.Add(c);
                ring[(cur + 1)..count].CopyTo(ring[cur..]);
                count--;
                if (cur >= count) cur = 0;
                guard = 0;
                continue;
            }
            cur = (cur + 1) % count;
            if (++guard > count)
            {
                // No ear left: close the remainder as a fan so the triangle count stays n - 2.
                for (int k = 1; k + 1 < count; k++) { output.Add(ring[0]); output.Add(ring[k]); output.Add(ring[k + 1]); }
                return;
            }
        }
        output.Add(ring[0]); output.Add(ring[1]); output.Add(ring[2]);
    }

    /// <summary>Triangulates a polygon in 3D by projecting it onto the plane of its (Newell) normal.</summary>
    public static void Triangulate(ReadOnlySpan<Vector3> pts, List<int> output)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (n == 3) { output.Add(0); output.Add(1); output.Add(2); return; }
        var normal = Vector3.Zero;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var p = pts[j]; var q = pts[i];
            normal.X += (p.Y - q.Y) * (p.Z + q.Z);
            normal.Y += (p.Z - q.Z) * (p.X + q.X);
            normal.Z += (p.X - q.X) * (p.Y + q.Y);
        }
        if (n == 4)
        {
            // A quad splits along the diagonal whose two other corners lie on opposite sides of it.
            var d = pts[2] - pts[0];
            float s1 = Vector3.Dot(normal, Vector3.Cross(d, pts[1] - pts[0]));
            float s3 = Vector3.Dot(normal, Vector3.Cross(d, pts[3] - pts[0]));
            if (s1 * s3 < 0) { output.Add(0); output.Add(1); output.Add(2); output.Add(0); output.Add(2); output.Add(3); }
            else { output.Add(1); output.Add(2); output.Add(3); output.Add(1); output.Add(3); output.Add(0); }
            return;
        }
        float ax = MathF.Abs(normal.X), ay = MathF.Abs(normal.Y), az = MathF.Abs(normal.Z);
        Span<Vector2> flat = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        // Drop the dominant axis; the 2D winding then matches the 3D winding seen from the normal's side.
        for (int i = 0; i < n; i++)
        {
            var p = pts[i];
            flat[i] = az >= ax && az >= ay ? new Vector2(p.X, p.Y)
                : ax >= ay ? new Vector2(p.Y, p.Z)
                : new Vector2(p.Z, p.X);
        }
        Triangulate(flat, output);
    }

    private static bool IsEar(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> ring, int a, int b, int c, float sign)
    {
        var pa = pts[a]; var pb = pts[b]; var pc = pts[c];
        float cross = Cross(pa, pb, pc) * sign;
        if (cross <= 0) return false; // reflex or degenerate corner
        foreach (int k in ring)
        {
            if (k == a || k == b || k == c) continue;
            var p = pts[k];
            if (p == pa || p == pb || p == pc) continue;
            if (Cross(pa, pb, p) * sign >= 0 && Cross(pb, pc, p) * sign >= 0 && Cross(pc, pa, p) * sign >= 0) return false;
        }
        return true;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
