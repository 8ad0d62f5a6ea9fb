namespace Pemu.Tracking.Detection;

/// <summary>Stage 2: decides which pixels are marker ink. Global modes give a grey range that the labelling reads
/// straight from the grey image; the adaptive mode writes a mask against the local mean.</summary>
public sealed class Thresholding
{
    private readonly int[] _histogram = new int[256];
    private uint[] _integral = [];
    private readonly GreyImage _mask = new();

    /// <summary>Half-width of the bracket tried either side of the current threshold in bracketing mode.</summary>
    public int BracketStep { get; set; } = 40;
    /// <summary>How far below (or above) the local mean a pixel must be to count as ink in adaptive mode.</summary>
    public int AdaptiveBias { get; set; } = 7;

    // Bracketing: three frames at t − step, t, t + step; the count of markers found at each picks the next t.
    private int _bracketPhase;
    private readonly int[] _bracketFound = new int[3];

    /// <summary>The threshold the last frame used (for the auto modes, what they chose).</summary>
    public int Current { get; private set; } = 100;

    /// <summary>The image and grey range the labelling should treat as ink: pixels p with lo ≤ p ≤ hi.</summary>
    public readonly record struct Result(GreyImage Image, byte Lo, byte Hi);

    public Result Apply(GreyImage grey, ThresholdMode mode, int manual, LabelingMode labeling)
    {
        int t = Math.Clamp(manual, 0, 255);
        switch (mode)
        {
            case ThresholdMode.Median: t = HistogramThreshold(grey, otsu: false); break;
            case ThresholdMode.Otsu: t = HistogramThreshold(grey, otsu: true); break;
            case ThresholdMode.Bracketing:
                t = Math.Clamp(Current + (_bracketPhase - 1) * BracketStep, 0, 255);
                break;
            case ThresholdMode.Adaptive:
                AdaptiveMask(grey, labeling);
                return new Result(_mask, 1, 1);
        }
        if (mode != ThresholdMode.Bracketing) Current = t;
        return labeling == LabelingMode.BlackRegion
            ? (t == 0 ? new Result(grey, 1, 0) : new Result(grey, 0, (byte)(t - 1)))
            : (t == 255 ? new Result(grey, 1, 0) : new Result(grey, (byte)(t + 1), 255));
    }

    /// <summary>Bracketing mode learns from how many markers each of its thresholds found.</summary>
    public void Report(ThresholdMode mode, int markersFound)
    {
        if (mode != ThresholdMode.Bracketing) return;
        _bracketFound[_bracketPhase] = markersFound;
        if (++_bracketPhase < 3) return;
        _bracketPhase = 0;
        int best = 1;
        if (_bracketFound[0] > _bracketFound[best]) best = 0;
        if (_bracketFound[2] > _bracketFound[best]) best = 2;
        Current = Math.Clamp(Current + (best - 1) * BracketStep / 2, 0, 255);
    }

    public void SetCurrent(int threshold) => Current = Math.Clamp(threshold, 0, 255);

    private int HistogramThreshold(GreyImage grey, bool otsu)
    {
        var hist = _histogram;
        Array.Clear(hist);
        int w = grey.Width, h = grey.Height, total = 0;
        var d = grey.Data;
        for (int y = 0; y < h; y += 2)
        {
            int row = y * w;
            for (int x = 0; x < w; x += 2) hist[d[row + x]]++;
        }
        for (int i = 0; i < 256; i++) total += hist[i];
        if (total == 0) return Current;
        if (!otsu)
        {
            int half = (total + 1) / 2, acc = 0;
            for (int i = 0; i < 256; i++) { acc += hist[i]; if (acc >= half) return i; }
            return 255;
        }
        double sumAll = 0;
        for (int i = 0; i < 256; i++) sumAll += (double)i * hist[i];
        double sumB = 0, bestVar = -1; int wB = 0, best = Current;
        for (int i = 0; i < 256; i++)
        {
            wB += hist[i];
            if (wB == 0) continue;
            int wF = total - wB;
            if (wF == 0) break;
            sumB += (double)i * hist[i];
            double mB = sumB / wB, mF = (sumAll - sumB) / wF;
            double between = (double)wB * wF * (mB - mF) * (mB - mF);
            if (between > bestVar) { bestVar = between; best = i + 1; }
        }
        return best;
    }

    private void AdaptiveMask(GreyImage grey, LabelingMode labeling)
    {
        int w = grey.Width, h = grey.Height, iw = w + 1;
        if (_integral.Length < iw * (h + 1)) _integral = new uint[iw * (h + 1)];
        var ii = _integral;
        var d = grey.Data;
        Array.Clear(ii, 0, iw);
        for (int y = 0; y < h; y++)
        {
            uint rowSum = 0;
            int o = (y + 1) * iw, p = y * iw, r = y * w;
            ii[o] = 0;
            for (int x = 0; x < w; x++)
            {
                rowSum += d[r + x];
                ii[o + x + 1] = ii[p + x + 1] + rowSum;
            }
        }
        _mask.Resize(w, h);
        var m = _mask.Data;
        int half = Math.Max(5, Math.Min(w, h) / 32);
        int bias = AdaptiveBias;
        bool black = labeling == LabelingMode.BlackRegion;
        int sum = 0;
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Max(0, y - half), y1 = Math.Min(h, y + half + 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Max(0, x - half), x1 = Math.Min(w, x + half + 1);
                uint s = ii[y1 * iw + x1] - ii[y0 * iw + x1] - ii[y1 * iw + x0] + ii[y0 * iw + x0];
                int area = (x1 - x0) * (y1 - y0);
                int v = d[y * w + x] * area;
                bool ink = black ? v < (int)s - bias * area : v > (int)s + bias * area;
                m[y * w + x] = ink ? (byte)1 : (byte)0;
                sum += d[y * w + x];
            }
        }
        Current = w * h > 0 ? sum / (w * h) : Current;
    }
}
