namespace Pemu.Tracking.Geometry;

public static class LinearSolve
{
    /// <summary>Solves the n × n system A·x = b (A row-major) by Gaussian elimination with partial pivoting.
    /// A and b are overwritten. False when A is singular.</summary>
    public static bool Solve(Span<double> a, Span<double> b, Span<double> x, int n)
    {
        for (int col = 0; col < n; col++)
        {
            int pivot = col; double best = Math.Abs(a[col * n + col]);
            for (int r = col + 1; r < n; r++)
            {
                double v = Math.Abs(a[r * n + col]);
                if (v > best) { best = v; pivot = r; }
            }
            if (best < 1e-300) return false;
            if (pivot != col)
            {
                for (int c = 0; c < n; c++) (a[col * n + c], a[pivot * n + c]) = (a[pivot * n + c], a[col * n + c]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            double inv = 1 / a[col * n + col];
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * n + col] * inv;
                if (f == 0) continue;
                for (int c = col; c < n; c++) a[r * n + c] -= f * a[col * n + c];
                b[r] -= f * b[col];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double s = b[r];
            for (int c = r + 1; c < n; c++) s -= a[r * n + c] * x[c];
            x[r] = s / a[r * n + r];
            if (!double.IsFinite(x[r])) return false;
        }
        return true;
    }
}
