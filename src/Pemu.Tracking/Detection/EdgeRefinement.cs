using Pemu.Tracking.Cameras;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 4b: sub-pixel corners. Along each side the grey profile across the edge is searched for the
/// crossing of the mid level between ink and paper; the crossings are undistorted and a line fitted through them;
/// the corners are where neighbouring lines meet.</summary>
public sealed class EdgeRefinement
{
    private const int MaxPoints = 64;
    private readonly double[] _px = new double[MaxPoints], _py = new double[MaxPoints], _res = new double[MaxPoints];
    private readonly float[] _profile = new float[64];

    /// <param name="coarse">Whole-pixel corners in full-size observed coordinates, clockwise.</param>
    /// <param name="borderFraction">Border width as a fraction of the side; bounds how far inside the edge the search goes.</param>
    /// <param name="ideal">Refined corners with the lens distortion removed.</param>
    /// <param name="observed">The same corners as seen in the image.</param>
    public bool Refine(GreyImage grey, in Quad coarse, CameraParameters camera, double borderFraction, out Quad ideal, out Quad observed)
    {
        ideal = default; observed = default;
        Span<double> lineA = stackalloc double[4], lineB = stackalloc double[4], lineC = stackalloc double[4];
        var centre = coarse.Centre;
        for (int side = 0; side < 4; side++)
        {
            var p = coarse[side]; var q = coarse[(side + 1) & 3];
            if (!FitSide(grey, p, q, centre, camera, borderFraction, out lineA[side], out lineB[side], out lineC[side])) return false;
        }
        for (int i = 0; i < 4; i++)
        {
            int prev = (i + 3) & 3; // corner i joins the side ending at it and the side starting at it
            double det = lineA[prev] * lineB[i] - lineA[i] * lineB[prev];
            if (Math.Abs(det) < 1e-9) return false;
            double x = (lineC[prev] * lineB[i] - lineC[i] * lineB[prev]) / det;
            double y = (lineA[prev] * lineC[i] - lineA[i] * lineC[prev]) / det;
            ideal[i] = new Vec2(x, y);
            camera.IdealToObserved(x, y, out double ox, out double oy);
            observed[i] = new Vec2(ox, oy);
            // A refined corner far from its coarse one means the lines were fitted to something else.
            if (Vec2.Distance(observed[i], coarse[i]) > Math.Max(3.0, 0.15 * coarse.MinSide)) return false;
        }
        return ideal.SignedArea2 > 0;
    }

    /// <summary>Line a·x + b·y = c (a² + b² = 1) through the refined edge points of one side, in ideal coordinates.</summary>
    private bool FitSide(GreyImage grey, Vec2 p, Vec2 q, Vec2 centre, CameraParameters camera, double border,
        out double a, out double b, out double c)
    {
        a = b = c = 0;
        var e = q - p;
        double len = e.Length;
        if (len < 4) return false;
        var dir = e * (1 / len);
        var normal = new Vec2(dir.Y, -dir.X);
        if (Vec2.Dot(normal, p - centre) < 0) normal = normal * -1; // outward
        int count = Math.Clamp((int)(len / 1.5), 6, MaxPoints);
        double reachOut = Math.Clamp(0.08 * len, 2.0, 6.0);
        double reachIn = Math.Min(reachOut, Math.Max(1.5, 0.8 * border * len));
        const double step = 0.5;
        int steps = Math.Min(_profile.Length, (int)((reachIn + reachOut) / step) + 1);
        int found = 0;
        var prof = _profile;
        for (int k = 0; k < count; k++)
        {
            double t = 0.1 + 0.8 * (k + 0.5) / count;
            var basePt = p + e * t - normal * reachIn;
            for (int s = 0; s < steps; s++)
            {
                var pt = basePt + normal * (s * step);
                prof[s] = grey.Sample(pt.X, pt.Y);
            }
            float inner = (prof[0] + prof[1]) * 0.5f, outer = (prof[steps - 1] + prof[steps - 2]) * 0.5f;
            float contrast = outer - inner;
            if (Math.Abs(contrast) < 12) continue;
            float mid = (inner + outer) * 0.5f;
            // Of the crossings of the mid level in the expected direction, take the steepest.
            double bestOffset = double.NaN; float bestSlope = 0;
            for (int s = 0; s + 1 < steps; s++)
            {
                float v0 = prof[s] - mid, v1 = prof[s + 1] - mid;
                if (contrast > 0 ? (v0 < 0 && v1 >= 0) : (v0 > 0 && v1 <= 0))
                {
                    float slope = Math.Abs(v1 - v0);
                    if (slope > bestSlope) { bestSlope = slope; bestOffset = (s + v0 / (v0 - v1)) * step; }
                }
            }
            if (double.IsNaN(bestOffset)) continue;
            var edge = basePt + normal * bestOffset;
            camera.ObservedToIdeal(edge.X, edge.Y, out _px[found], out _py[found]);
            found++;
        }
        if (found < 4) return false;
        if (!FitLine(found, out a, out b, out c)) return false;
        // One pass of outlier removal: drop points far from the first fit and fit again.
        double sum2 = 0;
        for (int i = 0; i < found; i++) { _res[i] = Math.Abs(a * _px[i] + b * _py[i] - c); sum2 += _res[i] * _res[i]; }
        double limit = Math.Max(0.4, 2.5 * Math.Sqrt(sum2 / found));
        int kept = 0;
        for (int i = 0; i < found; i++)
            if (_res[i] <= limit) { _px[kept] = _px[i]; _py[kept] = _py[i]; kept++; }
        if (kept == found) return true;
        return kept >= 4 && FitLine(kept, out a, out b, out c);
    }

    private bool FitLine(int n, out double a, out double b, out double c)
    {
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++) { mx += _px[i]; my += _py[i]; }
        mx /= n; my /= n;
        double sxx = 0, sxy = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = _px[i] - mx, dy = _py[i] - my;
            sxx += dx * dx; sxy += dx * dy; syy += dy * dy;
        }
        // Normal of the line: eigenvector of the smaller eigenvalue of the scatter matrix.
        double theta = 0.5 * Math.Atan2(2 * sxy, sxx - syy); // direction of the larger spread
        a = -Math.Sin(theta); b = Math.Cos(theta);
        c = a * mx + b * my;
        return sxx + syy > 0;
    }
}
