using Pemu.Tracking.Cameras;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>What the sampler read from one quad's code grid.</summary>
public struct CellReading
{
    /// <summary>Mean grey of the border (the ink reference).</summary>
    public float Ink;
    /// <summary>Mean grey of the cells read as paper.</summary>
    public float Paper;
}

/// <summary>Stage 5: reads an n × n grid of cells inside the border through the quad's homography. Each cell is read
/// from a 3 × 3 set of samples around its centre; a cell whose samples disagree is unclear.</summary>
public sealed class CodeSampling
{
    private static readonly double[] CellOffsets = [0.32, 0.5, 0.68];
    private readonly float[] _samples = new float[9 * 64];
    private readonly float[] _means = new float[64];

    /// <summary>Samples the grid and classifies each cell. bits[k] (k = row·n + column, row 0 next to the quad's first
    /// two corners) is true for ink; clarity[k] in 0..1 says how sure the reading is (0: the samples disagree).</summary>
    /// <returns>False when the quad shows too little contrast to read.</returns>
    public bool Read(GreyImage grey, Mat3 idealHomography, CameraParameters camera, int n, double border,
        Span<bool> bits, Span<float> clarity, out CellReading reading)
    {
        reading = default;
        double cell = (1 - 2 * border) / n;
        // The ink reference: the middle of the border band, all round.
        float ink = 0; int inkCount = 0;
        double depth = border * 0.55;
        for (int i = 0; i < 8; i++)
        {
            double t = 0.12 + 0.76 * i / 7;
            ink += At(grey, idealHomography, camera, t, depth) + At(grey, idealHomography, camera, t, 1 - depth)
                 + At(grey, idealHomography, camera, depth, t) + At(grey, idealHomography, camera, 1 - depth, t);
            inkCount += 4;
        }
        ink /= inkCount;

        int cells = n * n;
        var means = _means; var samples = _samples;
        float farthest = ink; float farDist = 0;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int k = r * n + c; float sum = 0;
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        float v = At(grey, idealHomography, camera, border + (c + CellOffsets[sx]) * cell, border + (r + CellOffsets[sy]) * cell);
                        samples[k * 9 + sy * 3 + sx] = v; sum += v;
                    }
                means[k] = sum / 9;
                float dist = Math.Abs(means[k] - ink);
                if (dist > farDist) { farDist = dist; farthest = means[k]; }
            }
        if (farDist < 25) return false;

        // Two rounds: split at half-way to the farthest cell, then at half-way to the mean paper cell.
        float threshold = (ink + farthest) * 0.5f;
        float sign = farthest > ink ? 1 : -1; // paper side
        float paper = farthest;
        for (int round = 0; round < 2; round++)
        {
            float sum = 0; int count = 0;
            for (int k = 0; k < cells; k++)
                if ((means[k] - threshold) * sign > 0) { sum += means[k]; count++; }
            if (count == 0) return false;
            paper = sum / count;
            threshold = (ink + paper) * 0.5f;
        }
        float half = Math.Abs(paper - ink) * 0.5f;
        if (half * 2 < 25) return false;
        for (int k = 0; k < cells; k++)
        {
            float m = (means[k] - threshold) * sign; // > 0: paper
            bool isInk = m < 0;
            bits[k] = isInk;
            float clear = Math.Min(1f, Math.Abs(m) / half);
            for (int s = 0; s < 9; s++)
                if (((samples[k * 9 + s] - threshold) * sign < 0) != isInk) { clear = 0; break; }
            clarity[k] = clear;
        }
        reading.Ink = ink; reading.Paper = paper;
        return true;
    }

    private static float At(GreyImage grey, Mat3 h, CameraParameters camera, double u, double v)
    {
        var p = h.Transform(u, v);
        if (!camera.HasDistortion) return grey.Sample(p.X, p.Y);
        camera.IdealToObserved(p.X, p.Y, out double ox, out double oy);
        return grey.Sample(ox, oy);
    }
}
