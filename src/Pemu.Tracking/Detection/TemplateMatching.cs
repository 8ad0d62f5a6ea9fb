using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 6b: samples the inside of a quad at the pattern size and finds the loaded pattern and quarter turn
/// it correlates with best.</summary>
public sealed class TemplateMatching
{
    private float[] _colour = [], _mono = [];

    /// <param name="rgba">The frame, used for colour matching; the grey image for mono.</param>
    /// <returns>Index into <paramref name="patterns"/> of the best match, or −1.</returns>
    public int Match(ReadOnlySpan<byte> rgba, GreyImage grey, Mat3 idealHomography, CameraParameters camera, double border,
        IReadOnlyList<TemplatePattern?> patterns, bool colour, out int topLeft, out float confidence)
    {
        topLeft = 0; confidence = 0;
        int best = -1;
        int size = -1;
        for (int p = 0; p < patterns.Count; p++)
        {
            var pattern = patterns[p];
            if (pattern is null) continue;
            if (pattern.Size != size)
            {
                size = pattern.Size;
                if (!Sample(rgba, grey, idealHomography, camera, border, size, colour)) return -1;
            }
            var v = colour ? _colour : _mono;
            var rotations = colour ? pattern.Colour : pattern.Mono;
            for (int d = 0; d < 4; d++)
            {
                var t = rotations[d];
                float dot = 0;
                for (int i = 0; i < t.Length; i++) dot += t[i] * v[i];
                if (dot > confidence) { confidence = dot; best = p; topLeft = d; }
            }
        }
        return best;
    }

    private bool Sample(ReadOnlySpan<byte> rgba, GreyImage grey, Mat3 h, CameraParameters camera, double border, int size, bool colour)
    {
        int cells = size * size;
        if (_mono.Length < cells) { _mono = new float[cells]; _colour = new float[3 * cells]; }
        int w = grey.Width, hgt = grey.Height;
        double step = (1 - 2 * border) / size;
        for (int r = 0; r < size; r++)
            for (int c = 0; c < size; c++)
            {
                var p = h.Transform(border + (c + 0.5) * step, border + (r + 0.5) * step);
                double x = p.X, y = p.Y;
                if (camera.HasDistortion) camera.IdealToObserved(p.X, p.Y, out x, out y);
                int k = r * size + c;
                if (!colour) { _mono[k] = grey.Sample(x, y); continue; }
                // Bilinear in each channel of the RGBA frame.
                x = Math.Clamp(x, 0, w - 1); y = Math.Clamp(y, 0, hgt - 1);
                int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, hgt - 1);
                float fx = (float)(x - x0), fy = (float)(y - y0);
                for (int ch = 0; ch < 3; ch++)
                {
                    float a = rgba[(y0 * w + x0) * 4 + ch], b = rgba[(y0 * w + x1) * 4 + ch];
                    float cc = rgba[(y1 * w + x0) * 4 + ch], dd = rgba[(y1 * w + x1) * 4 + ch];
                    float top = a + (b - a) * fx, bottom = cc + (dd - cc) * fx;
                    // Planes in blue, green, red order, as the pattern holds them.
                    _colour[(2 - ch) * cells + k] = top + (bottom - top) * fy;
                }
            }
        return colour ? TemplatePattern.Normalise(_colour.AsSpan(0, 3 * cells)) : TemplatePattern.Normalise(_mono.AsSpan(0, cells));
    }
}
