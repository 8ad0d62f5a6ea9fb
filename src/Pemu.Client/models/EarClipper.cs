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
    /// <remarks>The outline is a ring of links, so clipping an ear costs nothing to the rest, and the corners still on
    /// it sit in a grid, so an ear looks only at the corners in the cells under it rather than at all of them.</remarks>
    // Compiled fully optimised on first use: a single large polygon spends all its time in this one call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Triangulate(ReadOnlySpan<Vector2> pts, List<int> output)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (n == 3) { output.Add(0); output.Add(1); output.Add(2); return; }
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += (double)pts[j].X * pts[i].Y - (double)pts[i].X * pts[j].Y;
        float sign = area >= 0 ? 1f : -1f;

        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = i == 0 ? n - 1 : i - 1; next[i] = i == n - 1 ? 0 : i + 1; }
        var grid = new ReflexGrid(pts, n);
        for (int i = 0; i < n; i++) grid.Add(i);

        // The walk: test the ear at the current corner; after a clip the next corner is tested, else the walk moves on.
        int count = n, guard = 0, cur = 0, first = 0;
        while (count > 3)
        {
            int a = prev[cur], b = cur, c = next[cur];
            if (IsEar(pts, grid, a, b, c, sign))
            {
                output.Add(a); output.Add(b); output.Add(c);
                next[a] = c; prev[c] = a;
                if (b == first) first = c;
                grid.Remove(b);
                count--;
                cur = c;
                guard = 0;
                continue;
            }
            cur = c;
            if (++guard > count)
            {
                // No ear left: close the remainder as a fan so the triangle count stays n - 2.
                for (int k = next[first]; next[k] != first; k = next[k]) { output.Add(first); output.Add(k); output.Add(next[k]); }
                return;
            }
        }
        output.Add(first); output.Add(next[first]); output.Add(next[next[first]]);
    }

    /// <summary>The corners still on the outline, bucketed by position over the outline's bounds.</summary>
    private sealed class ReflexGrid
    {
        private readonly int[] m_Head, m_Next, m_Prev;
        private readonly bool[] m_In;
        private readonly int m_W, m_H;
        private readonly float m_X0, m_Y0, m_Sx, m_Sy, m_CellH, m_PadX, m_PadY;

        public ReflexGrid(ReadOnlySpan<Vector2> pts, int n)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in pts)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            if (x0 > x1) { x0 = y0 = 0; x1 = y1 = 1; }
            float w = x1 - x0, h = y1 - y0;
            // About four corners a cell, shaped like the bounds; a flat outline gets a single row or column.
            double cells = Math.Max(1, n / 4);
            int gw, gh;
            if (!(w > 0) && !(h > 0)) { gw = gh = 1; }
            else if (!(h > 0)) { gw = (int)Math.Min(cells, 1 << 20); gh = 1; }
            else if (!(w > 0)) { gw = 1; gh = (int)Math.Min(cells, 1 << 20); }
            else
            {
                double aspect = Math.Clamp((double)w / h, 1e-6, 1e6);
                gw = (int)Math.Clamp(Math.Sqrt(cells * aspect), 1, 4096);
                gh = (int)Math.Clamp(cells / gw, 1, 4096);
            }
            m_W = gw; m_H = gh; m_X0 = x0; m_Y0 = y0;
            m_Sx = w > 0 ? gw / w : 0; m_Sy = h > 0 ? gh / h : 0;
            m_CellH = h > 0 ? h / gh : 0;
            m_PadX = w > 0 ? w / gw * 1e-3f + (MathF.Abs(x0) + MathF.Abs(x1)) * 1e-6f : 0;
            m_PadY = h > 0 ? h / gh * 1e-3f + (MathF.Abs(y0) + MathF.Abs(y1)) * 1e-6f : 0;
            m_Head = new int[gw * gh];
            Array.Fill(m_Head, -1);
            m_Next = new int[n]; m_Prev = new int[n]; m_In = new bool[n];
            m_Pts = pts.ToArray();
        }

        private readonly Vector2[] m_Pts;

        private int CellX(float x) => float.IsFinite(x) ? Math.Clamp((int)((x - m_X0) * m_Sx), 0, m_W - 1) : 0;
        private int CellY(float y) => float.IsFinite(y) ? Math.Clamp((int)((y - m_Y0) * m_Sy), 0, m_H - 1) : 0;
        private int Cell(int i) => CellY(m_Pts[i].Y) * m_W + CellX(m_Pts[i].X);

        public void Add(int i)
        {
            if (m_In[i]) return;
            m_In[i] = true;
            int c = Cell(i);
            m_Prev[i] = -1; m_Next[i] = m_Head[c];
            if (m_Head[c] >= 0) m_Prev[m_Head[c]] = i;
            m_Head[c] = i;
        }

        public void Remove(int i)
        {
            if (!m_In[i]) return;
            m_In[i] = false;
            if (m_Prev[i] >= 0) m_Next[m_Prev[i]] = m_Next[i]; else m_Head[Cell(i)] = m_Next[i];
            if (m_Next[i] >= 0) m_Prev[m_Next[i]] = m_Prev[i];
        }

        /// <summary>Whether a kept corner other than a, b and c lies inside or on the triangle (a, b, c).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public bool AnyInside(int a, int b, int c, float sign)
        {
            var pa = m_Pts[a]; var pb = m_Pts[b]; var pc = m_Pts[c];
            int cx0 = CellX(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))), cx1 = CellX(MathF.Max(pa.X, MathF.Max(pb.X, pc.X)));
            int cy0 = CellY(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))), cy1 = CellY(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)));
            bool rows = m_Sy > 0 && cy1 > cy0 && float.IsFinite(pa.X + pa.Y + pb.X + pb.Y + pc.X + pc.Y);
            for (int cy = cy0; cy <= cy1; cy++)
            {
                int x0 = cx0, x1 = cx1;
                if (rows)
                {
                    // Only the cells of this row that the triangle crosses (a little wider for rounding):
                    // a long thin ear then looks at a strip, not at its whole bounding box.
                    float lo = m_Y0 + cy * m_CellH - m_PadY, hi = m_Y0 + (cy + 1) * m_CellH + m_PadY;
                    float mn = float.MaxValue, mx = float.MinValue;
                    Span(pa, pb, lo, hi, ref mn, ref mx); Span(pb, pc, lo, hi, ref mn, ref mx); Span(pc, pa, lo, hi, ref mn, ref mx);
                    if (mn > mx) continue;
                    x0 = Math.Max(cx0, CellX(mn - m_PadX)); x1 = Math.Min(cx1, CellX(mx + m_PadX));
                }
                for (int cx = x0; cx <= x1; cx++)
                    for (int k = m_Head[cy * m_W + cx]; k >= 0; k = m_Next[k])
                    {
                        if (k == a || k == b || k == c) continue;
                        var p = m_Pts[k];
                        if (p == pa || p == pb || p == pc) continue;
                        if (Cross(pa, pb, p) * sign >= 0 && Cross(pb, pc, p) * sign >= 0 && Cross(pc, pa, p) * sign >= 0) return true;
                    }
            }
            return false;
        }

        /// <summary>Widens [mn, mx] by the x values of the segment p-q within the band lo &lt;= y &lt;= hi.</summary>
        private static void Span(Vector2 p, Vector2 q, float lo, float hi, ref float mn, ref float mx)
        {
            if (p.Y > q.Y) (p, q) = (q, p);
            if (q.Y < lo || p.Y > hi) return;
            float dy = q.Y - p.Y;
            float xa = p.X, xb = q.X;
            if (dy > 0)
            {
                if (p.Y < lo) xa = p.X + (q.X - p.X) * ((lo - p.Y) / dy);
                if (q.Y > hi) xb = p.X + (q.X - p.X) * ((hi - p.Y) / dy);
            }
            mn = MathF.Min(mn, MathF.Min(xa, xb)); mx = MathF.Max(mx, MathF.Max(xa, xb));
        }
    }

    /// <summary>Triangulates a polygon in 3D by projecting it onto the plane of its (Newell) normal.</summary>
    public static void Triangulate(ReadOnlySpan<Vector3> pts, List<int> output)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (n == 3) { output.Add(0); output.Add(1); output.Add(2); return; }
        if (n == 4)
        {
            if (QuadSplitsAtFirstDiagonal(pts[0], pts[1], pts[2], pts[3])) { output.Add(0); output.Add(1); output.Add(2); output.Add(0); output.Add(2); output.Add(3); }
            else { output.Add(1); output.Add(2); output.Add(3); output.Add(1); output.Add(3); output.Add(0); }
            return;
        }
        var normal = Newell(pts);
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

    private static Vector3 Newell(ReadOnlySpan<Vector3> pts)
    {
        var normal = Vector3.Zero;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var p = pts[j]; var q = pts[i];
            normal.X += (p.Y - q.Y) * (p.Z + q.Z);
            normal.Y += (p.Z - q.Z) * (p.X + q.X);
            normal.Z += (p.X - q.X) * (p.Y + q.Y);
        }
        return normal;
    }

    /// <summary>How <see cref="Triangulate(ReadOnlySpan{Vector3}, List{int})"/> splits a quad: true for the triangles
    /// (0, 1, 2) and (0, 2, 3), false for (1, 2, 3) and (1, 3, 0). A quad splits along the diagonal whose two other
    /// corners lie on opposite sides of it (seen along the quad's normal). Written out on floats, in the order of
    /// <see cref="Newell"/>, Vector3.Cross and Vector3.Dot (so the same to the bit): the readers call it for every
    /// quad, and in precompiled code each vector method and the corner list would be a call of its own.</summary>
    public static bool QuadSplitsAtFirstDiagonal(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3)
    {
        float nx = 0, ny = 0, nz = 0;
        Accumulate(ref nx, ref ny, ref nz, p3, p0); Accumulate(ref nx, ref ny, ref nz, p0, p1);
        Accumulate(ref nx, ref ny, ref nz, p1, p2); Accumulate(ref nx, ref ny, ref nz, p2, p3);
        float dx = p2.X - p0.X, dy = p2.Y - p0.Y, dz = p2.Z - p0.Z;
        float s1 = DotCross(nx, ny, nz, dx, dy, dz, p1.X - p0.X, p1.Y - p0.Y, p1.Z - p0.Z);
        float s3 = DotCross(nx, ny, nz, dx, dy, dz, p3.X - p0.X, p3.Y - p0.Y, p3.Z - p0.Z);
        return s1 * s3 < 0;

        static void Accumulate(ref float nx, ref float ny, ref float nz, in Vector3 p, in Vector3 q)
        {
            nx += (p.Y - q.Y) * (p.Z + q.Z);
            ny += (p.Z - q.Z) * (p.X + q.X);
            nz += (p.X - q.X) * (p.Y + q.Y);
        }

        // Dot(n, Cross(d, e)).
        static float DotCross(float nx, float ny, float nz, float dx, float dy, float dz, float ex, float ey, float ez)
            => nx * (dy * ez - dz * ey) + ny * (dz * ex - dx * ez) + nz * (dx * ey - dy * ex);
    }

    private static bool IsEar(ReadOnlySpan<Vector2> pts, ReflexGrid grid, int a, int b, int c, float sign)
    {
        if (Cross(pts[a], pts[b], pts[c]) * sign <= 0) return false; // reflex or degenerate corner
        return !grid.AnyInside(a, b, c, sign);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
