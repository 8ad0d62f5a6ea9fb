using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 4a: traces a region's outer contour and finds its four corners, in whole pixels of the
/// labelled image. Regions that are not four-sided are refused.</summary>
public sealed class QuadFitting
{
    private int[] _cx = new int[4096], _cy = new int[4096];

    private static readonly int[] Dx = [1, 1, 0, -1, -1, -1, 0, 1];
    private static readonly int[] Dy = [0, 1, 1, 1, 0, -1, -1, -1];

    /// <summary>Smallest side, in pixels of the labelled image.</summary>
    public double MinSide { get; set; } = 6;

    public bool TryFit(Thresholding.Result ink, in Region region, out Quad quad)
    {
        quad = default;
        int n = Trace(ink, region);
        if (n < 8) return false;
        var cx = _cx; var cy = _cy;

        // A corner: the contour point farthest from the start; a second: the point farthest from that one (the
        // opposite corner, or under strong perspective an adjacent one). The others split the two arcs between them.
        int a = Farthest(0, n, cx[0], cy[0]);
        int c = Farthest(0, n, cx[a], cy[a]);
        if (a == c) return false;
        double diag = Math.Sqrt(Dist2(a, c));
        Span<int> idx = stackalloc int[4];
        int b1 = FarthestFromChord(a, c, n, out double d1);
        int b2 = FarthestFromChord(c, a, n, out double d2);
        double minDepth = 0.1 * diag;
        if (d1 >= minDepth && d2 >= minDepth)
        {
            idx[0] = a; idx[1] = b1; idx[2] = c; idx[3] = b2; // a and c opposite
        }
        else if (d1 >= minDepth || d2 >= minDepth)
        {
            // a and c are neighbours: both other corners lie on the deep arc, one each side of its deepest point.
            int from = d1 >= d2 ? a : c, to = d1 >= d2 ? c : a, mid = d1 >= d2 ? b1 : b2;
            int p = FarthestFromChord(from, mid, n, out double dp);
            int q = FarthestFromChord(mid, to, n, out double dq);
            if (p < 0 || q < 0 || Math.Max(dp, dq) < 0.05 * diag) return false;
            idx[0] = from; idx[3] = to;
            if (dp >= 0.05 * diag && dq >= 0.05 * diag) { idx[1] = p; idx[2] = q; } // the deepest point lay on a side
            else if (dp >= dq) { idx[1] = p; idx[2] = mid; }
            else { idx[1] = mid; idx[2] = q; }
        }
        else return false;
        // Settle: each corner becomes the point farthest from the chord of its neighbours, until nothing moves.
        for (int round = 0; round < 3; round++)
        {
            bool moved = false;
            for (int i = 0; i < 4; i++)
            {
                int k = FarthestFromChord(idx[(i + 3) & 3], idx[(i + 1) & 3], n, out _);
                if (k >= 0 && k != idx[i]) { idx[i] = k; moved = true; }
            }
            if (!moved) break;
        }

        // Every side must be straight: no contour point far from its chord.
        for (int i = 0; i < 4; i++) if (!Straight(idx[i], idx[(i + 1) & 3], n)) return false;

        for (int i = 0; i < 4; i++) quad[i] = new Vec2(cx[idx[i]], cy[idx[i]]);
        if (quad.SignedArea2 < 0) (quad.P1, quad.P3) = (quad.P3, quad.P1);
        return quad.MinSide >= MinSide && IsConvex(quad);
    }

    private static int Ahead(int from, int to, int n) => (to - from + n) % n;

    private static bool IsConvex(in Quad q)
    {
        for (int i = 0; i < 4; i++)
            if (Vec2.Cross(q[(i + 1) & 3] - q[i], q[(i + 2) & 3] - q[(i + 1) & 3]) <= 0) return false;
        return true;
    }

    private double Dist2(int i, int j)
    {
        double dx = _cx[i] - _cx[j], dy = _cy[i] - _cy[j];
        return dx * dx + dy * dy;
    }

    private int Farthest(int from, int n, int x, int y)
    {
        int best = from; long bestD = -1;
        for (int i = 0; i < n; i++)
        {
            long dx = _cx[i] - x, dy = _cy[i] - y, dist = dx * dx + dy * dy;
            if (dist > bestD) { bestD = dist; best = i; }
        }
        return best;
    }

    /// <summary>The point of the contour arc from i to j (going forward) farthest from the chord i–j.</summary>
    private int FarthestFromChord(int i, int j, int n, out double distance)
    {
        double x0 = _cx[i], y0 = _cy[i], ex = _cx[j] - x0, ey = _cy[j] - y0;
        double len = Math.Sqrt(ex * ex + ey * ey);
        int best = -1; double bestD = 0;
        for (int k = (i + 1) % n; k != j; k = (k + 1) % n)
        {
            double dist = Math.Abs(ex * (_cy[k] - y0) - ey * (_cx[k] - x0));
            if (dist > bestD) { bestD = dist; best = k; }
        }
        distance = len > 0 ? bestD / len : 0;
        return best;
    }

    /// <summary>No point of the arc i→j strays far from its chord. The ends are left out: blur and the threshold
    /// round an acute corner off, which bends the contour there.</summary>
    private bool Straight(int i, int j, int n)
    {
        double x0 = _cx[i], y0 = _cy[i], ex = _cx[j] - x0, ey = _cy[j] - y0;
        double len = Math.Sqrt(ex * ex + ey * ey);
        if (len < MinSide) return false;
        double tol = Math.Max(2.5, 0.07 * len) * len;
        int count = Ahead(i, j, n), skip = Math.Max(2, count / 6);
        for (int s = skip; s < count - skip; s++)
        {
            int k = (i + s) % n;
            if (Math.Abs(ex * (_cy[k] - y0) - ey * (_cx[k] - x0)) > tol) return false;
        }
        return true;
    }

    /// <summary>Moore-neighbour tracing of the region's outer boundary, clockwise on screen, from its top-left pixel.</summary>
    private int Trace(Thresholding.Result ink, in Region region)
    {
        var img = ink.Image;
        int w = img.Width;
        var data = img.Data;
        byte lo = ink.Lo; int span = ink.Hi - ink.Lo;
        int limit = 4 * ((region.MaxX - region.MinX + 1) + (region.MaxY - region.MinY + 1)) + 16;
        if (_cx.Length < limit) { _cx = new int[limit]; _cy = new int[limit]; }
        int sx = region.StartX, sy = region.StartY;
        int x = sx, y = sy, n = 0;
        int search = 4; // start looking west: west, north-west, north and north-east of the start are not ink
        int firstDir = -1;
        while (true)
        {
            int dir = -1;
            for (int i = 0; i < 8; i++)
            {
                int d = (search + i) & 7;
                int nx = x + Dx[d], ny = y + Dy[d];
                // Regions never touch the image edge, so neighbours stay inside.
                if ((uint)(data[ny * w + nx] - lo) <= (uint)span) { dir = d; break; }
            }
            if (dir < 0) return 0;
            if (x == sx && y == sy)
            {
                if (firstDir < 0) firstDir = dir;
                else if (dir == firstDir) return n;
            }
            if (n >= limit) return 0;
            _cx[n] = x; _cy[n] = y; n++;
            x += Dx[dir]; y += Dy[dir];
            search = (dir + 5) & 7;
        }
    }
}
