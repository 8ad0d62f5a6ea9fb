using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Runs the detection stages over one frame: grey → threshold → regions → quads → sub-pixel corners →
/// code sampling → decode or template match. Buffers are kept between frames, so a steady stream allocates nothing.</summary>
public sealed class MarkerDetector
{
    private readonly GreyImage _grey = new(), _half = new();
    private readonly Thresholding _threshold = new();
    private readonly RegionLabelling _regions = new();
    private readonly QuadFitting _quads = new();
    private readonly EdgeRefinement _edges = new();
    private readonly CodeSampling _sampler = new();
    private readonly TemplateMatching _templates = new();
    private readonly bool[] _ink = new bool[64];
    private readonly float[] _clarity = new float[64];
    private MarkerDetection[] _found = new MarkerDetection[16];
    private int _count;
    private bool[] _nested = new bool[16];

    public GreyImage Grey => _grey;
    public Thresholding Thresholding => _threshold;
    /// <summary>Threshold used on the last frame.</summary>
    public int LastThreshold => _threshold.Current;
    public ReadOnlySpan<MarkerDetection> Detections => _found.AsSpan(0, _count);
    /// <summary>Squares found on the last frame, read or not.</summary>
    public int LastQuadCount { get; private set; }

    public int Detect(ReadOnlySpan<byte> rgba, int width, int height, CameraParameters camera, DetectorSettings settings,
        IReadOnlyList<TemplatePattern?>? patterns = null)
    {
        GreyConversion.FromRgba(rgba, width, height, _grey);
        return DetectGrey(rgba, camera, settings, patterns);
    }

    /// <summary>Detection on the grey image already in <see cref="Grey"/>; <paramref name="rgba"/> only serves colour templates.</summary>
    public int DetectGrey(ReadOnlySpan<byte> rgba, CameraParameters camera, DetectorSettings settings, IReadOnlyList<TemplatePattern?>? patterns)
    {
        _count = 0; LastQuadCount = 0;
        var work = _grey;
        double scale = 1, offset = 0;
        if (settings.HalfResolution)
        {
            GreyConversion.HalfSize(_grey, _half);
            work = _half; scale = 2; offset = 0.5;
        }
        var ink = _threshold.Apply(work, settings.ThresholdMode, settings.Threshold, settings.Labeling);
        _regions.MinArea = settings.HalfResolution ? 15 : 40;
        _quads.MinSide = settings.HalfResolution ? 4 : 7;
        _regions.Label(ink);
        bool matrix = settings.ReadsMatrixCodes;
        bool templates = settings.ReadsTemplates && patterns is { Count: > 0 } && rgba.Length >= _grey.Width * _grey.Height * 4;
        var family = settings.MatrixCode;
        foreach (ref readonly var region in _regions.Regions)
        {
            if (!_quads.TryFit(ink, region, out var coarse)) continue;
            if (scale != 1)
                for (int i = 0; i < 4; i++) coarse[i] = new Vec2(coarse[i].X * scale + offset, coarse[i].Y * scale + offset);
            if (!_edges.Refine(_grey, coarse, camera, settings.BorderSize, out var ideal, out var observed)) continue;
            LastQuadCount++;
            var h = Homography.FromUnitSquare(ideal.P0, ideal.P1, ideal.P2, ideal.P3);
            if (h == default) continue;
            var det = new MarkerDetection();
            bool read = false;
            // Cells narrower than a few pixels (a small marker seen nearly edge-on) cannot be read reliably.
            double inner = ideal.MinSide * (1 - 2 * settings.BorderSize);
            if (matrix && inner / family.Size >= settings.MinCellPixels)
            {
                int cells = family.Size * family.Size;
                if (_sampler.Read(_grey, h, camera, family.Size, settings.BorderSize, _ink.AsSpan(0, cells), _clarity.AsSpan(0, cells), out _)
                    && MatrixCodeDecoding.TryDecode(family, _ink.AsSpan(0, cells), _clarity.AsSpan(0, cells), out int id, out int topLeft, out float conf, out int corrected)
                    && conf >= settings.MinMatrixConfidence)
                {
                    det.Kind = DetectionKind.Matrix; det.Id = id; det.Confidence = conf; det.CorrectedCells = corrected;
                    det.Ideal = ideal.Rotated(topLeft); det.Observed = observed.Rotated(topLeft);
                    read = true;
                }
            }
            if (!read && templates && inner >= 8)
            {
                int p = _templates.Match(rgba, _grey, h, camera, settings.BorderSize, patterns!, settings.ColourTemplates, out int topLeft, out float conf);
                if (p >= 0 && conf >= settings.MinTemplateConfidence)
                {
                    det.Kind = DetectionKind.Template; det.Id = p; det.Confidence = conf;
                    det.Ideal = ideal.Rotated(topLeft); det.Observed = observed.Rotated(topLeft);
                    read = true;
                }
            }
            if (read) Add(det);
        }
        DropNested();
        _threshold.Report(settings.ThresholdMode, _count);
        return _count;
    }

    private void Add(in MarkerDetection d)
    {
        if (_count == _found.Length) Array.Resize(ref _found, _count * 2);
        _found[_count++] = d;
    }

    /// <summary>A square inside another marker (a code cell, a smaller marker printed inside) is not a marker of its own.</summary>
    private void DropNested()
    {
        if (_nested.Length < _count) _nested = new bool[_found.Length];
        for (int i = 0; i < _count; i++)
        {
            _nested[i] = false;
            var c = _found[i].Observed.Centre;
            double area = _found[i].Observed.SignedArea2;
            for (int j = 0; j < _count; j++)
                if (j != i && _found[j].Observed.SignedArea2 > area && _found[j].Observed.Contains(c)) { _nested[i] = true; break; }
        }
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (!_nested[i]) _found[kept++] = _found[i];
        _count = kept;
    }
}
