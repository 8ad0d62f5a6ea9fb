using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Tracking.Tests;

/// <summary>The synthetic camera's renderer in its plain form, kept as the reference its frames must equal byte for
/// byte: full-size float planes, three of them whenever a colour face shows, every pixel corner and sample mapped
/// and keyed one at a time, colours from the picture's bytes, the noise added one value at a time, one thread.</summary>
internal sealed unsafe class PreviousSceneRenderer
{
    private const int BandRows = 16;

    public CameraParameters Camera { get; }
    public int Width => Camera.Width;
    public int Height => Camera.Height;
    public float Background { get; set; } = 0.7f;
    public float NoiseSigma { get; set; }
    public float BlurSigma { get; set; }
    public float LightFrom { get; set; } = 1f;
    public float LightTo { get; set; } = 1f;
    /// <summary>Direction of the lighting gradient in the image, degrees (0: left to right).</summary>
    public float LightAngle { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Levels are 0..1 reflectance times this many grey levels.</summary>
    public float Exposure { get; set; } = 255f;

    /// <summary>A marker to draw this frame: where its paper lies in the image and the map from the ideal image back
    /// onto the marker.</summary>
    private readonly record struct MarkerSpan(MarkerFace Face, Mat3 Inverse, int X0, int Y0, int X1, int Y1);

    private float[] _img = [], _tmp = [];
    private int _channels = 1;
    private readonly float[] _noise = new float[1 << 16];
    private int _noiseSeed = int.MinValue;
    private readonly Vec2[]? _idealMap; // ideal position of each pixel corner when the lens distorts
    private readonly List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private MarkerSpan[] _spans = [];
    private int _spanCount;
    private MarkerTruth[] _truth = [];
    private int[] _order = [];
    private float[] _kernel = [];
    private int _radius; // of the blur kernel; 0 without blur
    private readonly uint[] _rowNoise; // noise generator state at the start of each row
    private readonly int[] _bandKeys; // two rows of pixel-corner keys for each band
    private readonly int _bands;
    private readonly Action<int> _part;
    private readonly int[] _drawn; // the pass each band was last drawn in
    private int _pass;
    private byte* _rgba; // the caller's frame, pinned while the bands run

    public PreviousSceneRenderer(CameraParameters camera)
    {
        Camera = camera;
        if (camera.HasDistortion)
        {
            int w = camera.Width + 1, h = camera.Height + 1;
            _idealMap = new Vec2[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    camera.ObservedToIdeal(x - 0.5, y - 0.5, out double ix, out double iy);
                    _idealMap[y * w + x] = new Vec2(ix, iy);
                }
        }
        _bands = (camera.Height + BandRows - 1) / BandRows;
        _bandKeys = new int[_bands * 2 * (camera.Width + 2)];
        _rowNoise = new uint[camera.Height];
        _drawn = new int[_bands];
        _part = Part;
    }

    public ReadOnlySpan<MarkerTruth> Truth => _truth;

    /// <summary>Renders one frame into RGBA bytes (width × height × 4) and fills <see cref="Truth"/> in marker order.</summary>
    public void Render(ReadOnlySpan<PlacedMarker> markers, int frame, Span<byte> rgba)
    {
        int w = Width, h = Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException("frame buffer too small", nameof(rgba));
        _channels = 1;
        foreach (var m in markers) if (m.Face.IsColour) _channels = 3;
        int plane = w * h;
        if (_img.Length < plane * _channels) { _img = new float[plane * _channels]; _tmp = new float[plane * _channels]; }
        if (_truth.Length != markers.Length) { _truth = new MarkerTruth[markers.Length]; _order = new int[markers.Length]; _spans = new MarkerSpan[markers.Length]; }

        PrepareLight();
        _dirty.Clear();
        _spanCount = 0;
        // Painter's order: far markers first.
        for (int i = 0; i < markers.Length; i++) _order[i] = i;
        for (int i = 1; i < markers.Length; i++)
        {
            int k = _order[i], j = i - 1;
            while (j >= 0 && markers[_order[j]].Pose.T.Z < markers[k].Pose.T.Z) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = k;
        }
        foreach (int i in _order) _truth[i] = PlaceMarker(markers[i], i);
        PrepareBlur();
        PrepareNoise(frame);
        fixed (byte* p = rgba)
        {
            _rgba = p;
            try
            {
                _pass++;
                for (int i = 0; i < 2 * _bands; i++) _part(i);
            }
            finally { _rgba = null; }
        }
    }

    private double _l0, _lx, _ly;

    private void PrepareLight()
    {
        double a = LightAngle * Math.PI / 180, dx = Math.Cos(a), dy = Math.Sin(a);
        // Project onto the gradient direction and map the image's extent along it to 0..1.
        double ext = Math.Abs(dx) * (Width - 1) + Math.Abs(dy) * (Height - 1);
        double start = Math.Min(0, dx * (Width - 1)) + Math.Min(0, dy * (Height - 1));
        double span = LightTo - LightFrom;
        if (ext <= 0) { _l0 = LightFrom; _lx = _ly = 0; return; }
        _lx = span * dx / ext; _ly = span * dy / ext; _l0 = LightFrom - span * start / ext;
    }

    private float Light(double x, double y) => (float)(_l0 + _lx * x + _ly * y);

    private Vec2 IdealOfCorner(int cx, int cy) =>
        _idealMap is null ? new Vec2(cx - 0.5, cy - 0.5) : _idealMap[cy * (Width + 1) + cx];

    /// <summary>The marker's ground truth; when it shows, its span joins the frame's list to draw.</summary>
    private MarkerTruth PlaceMarker(in PlacedMarker marker, int index)
    {
        var face = marker.Face; var pose = marker.Pose;
        var truth = new MarkerTruth { Index = index, Pose = pose };
        double s = face.SideMm, sh = face.HeightMm, m = face.Margin;
        // Marker (u, v) → ideal image: K·[r1 r2 t]·S with X = s(u − ½), Y = sh(v − ½).
        var r1 = pose.R.Column(0); var r2 = pose.R.Column(1);
        var k = new Mat3(Camera.Fx, 0, Camera.Cx, 0, Camera.Fy, Camera.Cy, 0, 0, 1);
        var hm = k * Mat3.FromColumns(r1, r2, pose.T) * new Mat3(s, 0, -s / 2, 0, sh, -sh / 2, 0, 0, 1);
        var inv = hm.Inverse();

        // Truth: outer border corners and the view of them.
        Span<Vec3> model = stackalloc Vec3[4];
        PoseEstimation.SquareCorners(s, model);
        for (int i = 0; i < 4; i++) model[i] = new Vec3(model[i].X, model[i].Y * sh / s, 0);
        bool inFront = true;
        for (int i = 0; i < 4; i++)
        {
            var p = pose.Apply(model[i]);
            if (p.Z < 1) { inFront = false; break; }
            var ideal = PoseEstimation.Project(Camera, p);
            Camera.IdealToObserved(ideal.X, ideal.Y, out double ox, out double oy);
            truth.Corners[i] = new Vec2(ox, oy);
        }
        var normal = pose.R.Column(2);
        double cosTilt = -Vec3.Dot(normal, pose.T.Normalized());
        truth.TiltDegrees = Math.Acos(Math.Clamp(Math.Abs(cosTilt), 0, 1)) * 180 / Math.PI;
        bool facing = Vec3.Dot(normal, pose.T) > 0;
        if (!inFront || !facing) return truth;
        truth.WidthPx = truth.Corners.MaxSide;

        // Paper corners bound the pixels to visit.
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < 4; i++)
        {
            double u = i is 1 or 2 ? 1 + m : -m, v = i >= 2 ? 1 + m : -m;
            var p = pose.Apply(new Vec3(s * (u - 0.5), sh * (v - 0.5), 0));
            if (p.Z < 1) return truth;
            var ideal = PoseEstimation.Project(Camera, p);
            Camera.IdealToObserved(ideal.X, ideal.Y, out double ox, out double oy);
            minX = Math.Min(minX, ox); maxX = Math.Max(maxX, ox); minY = Math.Min(minY, oy); maxY = Math.Max(maxY, oy);
        }
        bool inside = true;
        for (int i = 0; i < 4; i++)
        {
            var c = truth.Corners[i];
            if (c.X < 1 || c.Y < 1 || c.X > Width - 2 || c.Y > Height - 2) inside = false;
        }
        truth.Visible = inside;
        int pad = Camera.HasDistortion ? 4 : 1;
        int x0 = Math.Max(0, (int)Math.Floor(minX) - pad), y0 = Math.Max(0, (int)Math.Floor(minY) - pad);
        int x1 = Math.Min(Width - 1, (int)Math.Ceiling(maxX) + pad), y1 = Math.Min(Height - 1, (int)Math.Ceiling(maxY) + pad);
        if (x0 > x1 || y0 > y1) return truth;
        _dirty.Add((x0, y0, x1, y1));
        _spans[_spanCount++] = new MarkerSpan(face, inv, x0, y0, x1, y1);
        return truth;
    }

    /// <summary>The blur kernel, and the regions to blur: those markers were drawn in, grown by the kernel and merged
    /// where they would read each other's output. Elsewhere the picture is a linear ramp, which the blur leaves
    /// unchanged.</summary>
    private void PrepareBlur()
    {
        _radius = 0;
        if (!(BlurSigma > 0)) return;
        int radius = (int)Math.Ceiling(3 * BlurSigma);
        if (_kernel.Length < 2 * radius + 1) _kernel = new float[2 * radius + 1];
        var kernel = _kernel.AsSpan(0, 2 * radius + 1);
        float sum = 0;
        for (int i = -radius; i <= radius; i++) { kernel[i + radius] = MathF.Exp(-i * i / (2 * BlurSigma * BlurSigma)); sum += kernel[i + radius]; }
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;
        _radius = radius;
        var rects = _dirty;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            rects[i] = (Math.Max(0, r.X0 - radius), Math.Max(0, r.Y0 - radius), Math.Min(Width - 1, r.X1 + radius), Math.Min(Height - 1, r.Y1 + radius));
        }
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
                for (int j = i + 1; j < rects.Count && !merged; j++)
                {
                    var a = rects[i]; var b = rects[j];
                    if (a.X0 - radius <= b.X1 + radius && b.X0 - radius <= a.X1 + radius && a.Y0 - radius <= b.Y1 + radius && b.Y0 - radius <= a.Y1 + radius)
                    {
                        rects[i] = (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
                        rects.RemoveAt(j);
                        merged = true;
                    }
                }
        }
    }

    /// <summary>The noise table for the seed, and the generator's state at the start of each row of this frame.</summary>
    private void PrepareNoise(int frame)
    {
        if (NoiseSigma > 0 && _noiseSeed != Seed)
        {
            var rng = new Random(Seed);
            for (int i = 0; i < _noise.Length; i += 2)
            {
                double u1 = 1 - rng.NextDouble(), u2 = rng.NextDouble();
                double rad = Math.Sqrt(-2 * Math.Log(u1));
                _noise[i] = (float)(rad * Math.Cos(2 * Math.PI * u2));
                _noise[i + 1] = (float)(rad * Math.Sin(2 * Math.PI * u2));
            }
            _noiseSeed = Seed;
        }
        uint state = (uint)(frame * 2654435761u) ^ (uint)Seed * 40503u;
        for (int y = 0; y < _rowNoise.Length; y++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            _rowNoise[y] = state;
        }
    }

    /// <summary>Parts 0 … bands − 1 draw a band; the rest finish one, once the bands its blur reads are drawn. Parts
    /// are taken in order, so those are already in hand and never wait themselves.</summary>
    private void Part(int part)
    {
        if (part < _bands)
        {
            try { DrawBand(part); }
            finally { Volatile.Write(ref _drawn[part], _pass); }
            return;
        }
        int band = part - _bands;
        var (ya, yb) = BandRowsOf(band);
        int first = Math.Max(0, ya - _radius) / BandRows, last = Math.Min(Height - 1, yb + _radius) / BandRows;
        for (int b = first; b <= last; b++)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref _drawn[b]) != _pass) spin.SpinOnce(sleep1Threshold: -1);
        }
        FinishBand(band);
    }

    private (int First, int Last) BandRowsOf(int band) => (band * BandRows, Math.Min(Height, (band + 1) * BandRows) - 1);

    /// <summary>Background, markers and the blur along rows, for one band.</summary>
    private void DrawBand(int band)
    {
        var (ya, yb) = BandRowsOf(band);
        FillBackground(ya, yb);
        var keys = _bandKeys.AsSpan(band * 2 * (Width + 2), 2 * (Width + 2));
        for (int i = 0; i < _spanCount; i++)
        {
            ref readonly var m = ref _spans[i];
            int y0 = Math.Max(m.Y0, ya), y1 = Math.Min(m.Y1, yb);
            if (y0 <= y1) DrawMarker(m, y0, y1, keys);
        }
        if (_radius == 0) return;
        foreach (var r in _dirty)
        {
            int y0 = Math.Max(Math.Max(0, r.Y0 - _radius), ya), y1 = Math.Min(Math.Min(Height - 1, r.Y1 + _radius), yb);
            if (y0 <= y1) BlurAlongRows(r.X0, r.X1, y0, y1);
        }
    }

    /// <summary>The blur down columns, the noise and the bytes, for one band.</summary>
    private void FinishBand(int band)
    {
        var (ya, yb) = BandRowsOf(band);
        if (_radius > 0)
            foreach (var r in _dirty)
            {
                int y0 = Math.Max(r.Y0, ya), y1 = Math.Min(r.Y1, yb);
                if (y0 <= y1) BlurDownColumns(r, y0, y1);
            }
        Finish(ya, yb);
    }

    private void FillBackground(int ya, int yb)
    {
        int w = Width, plane = w * Height;
        float step = Light(1, 0) - Light(0, 0);
        for (int y = ya; y <= yb; y++)
        {
            float v = Light(0, y) * Background * Exposure, dv = step * Background * Exposure;
            var row = _img.AsSpan(y * w, w);
            int x = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var vv = new Vector<float>(v); var vdv = new Vector<float>(dv);
                var xs = Vector<float>.Indices;
                var step8 = new Vector<float>(Vector<float>.Count);
                for (; x + Vector<float>.Count <= w; x += Vector<float>.Count, xs += step8) (vv + vdv * xs).CopyTo(row.Slice(x));
            }
            for (; x < w; x++) row[x] = v + dv * x;
            for (int c = 1; c < _channels; c++) row.CopyTo(_img.AsSpan(c * plane + y * w, w));
        }
    }

    /// <summary>Rows <paramref name="ya"/>..<paramref name="yb"/> of a marker. Each pixel takes the face's key at its
    /// four corners; where they differ an edge crosses it and it is supersampled.</summary>
    private void DrawMarker(in MarkerSpan span, int ya, int yb, Span<int> keys)
    {
        var face = span.Face; var inv = span.Inverse;
        int x0 = span.X0, x1 = span.X1;
        int cw = x1 - x0 + 2;
        int w = Width, plane = w * Height;
        bool grey = !face.IsColour && _channels == 1;
        for (int cy = ya; cy <= yb + 1; cy++)
        {
            int rowSlot = (cy & 1) * cw;
            CornerKeys(span, cy, keys.Slice(rowSlot, cw));
            if (cy == ya) continue;
            int y = cy - 1, top = ((cy - 1) & 1) * cw, bottom = rowSlot;
            for (int x = x0; x <= x1; x++)
            {
                int i = x - x0;
                int k00 = keys[top + i], k10 = keys[top + i + 1], k01 = keys[bottom + i], k11 = keys[bottom + i + 1];
                bool flat = k00 == k10 && k00 == k01 && k00 == k11;
                if (flat && k00 < 0) continue;
                float light = Light(x, y) * Exposure;
                int o = y * w + x;
                if (flat)
                {
                    if (grey)
                    {
                        float t = GreyLevels[k00 + 1] * light;
                        _img[o] = t * 0.299f + t * 0.587f + t * 0.114f;
                        continue;
                    }
                    Colour(face, k00, out float cr, out float cg, out float cb);
                    Put(o, plane, cr * light, cg * light, cb * light);
                    continue;
                }
                // An edge crosses the pixel: 4 × 4 samples, bilinear in the corner positions (exact without distortion).
                float sr = 0, sg = 0, sb = 0; int covered = 0;
                var a = IdealOfCorner(x, y); var b = IdealOfCorner(x + 1, y); var c = IdealOfCorner(x, y + 1); var d = IdealOfCorner(x + 1, y + 1);
                for (int sy = 0; sy < 4; sy++)
                {
                    double fy = (sy + 0.5) / 4;
                    for (int sx = 0; sx < 4; sx++)
                    {
                        double fx = (sx + 0.5) / 4;
                        double ix = (a.X * (1 - fx) + b.X * fx) * (1 - fy) + (c.X * (1 - fx) + d.X * fx) * fy;
                        double iy = (a.Y * (1 - fx) + b.Y * fx) * (1 - fy) + (c.Y * (1 - fx) + d.Y * fx) * fy;
                        var uv = inv.Transform(ix, iy);
                        int key = face.Key(uv.X, uv.Y);
                        if (key < 0) continue;
                        Colour(face, key, out float cr, out float cg, out float cb);
                        sr += cr; sg += cg; sb += cb; covered++;
                    }
                }
                if (covered == 0) continue;
                float keep = (16 - covered) / 16f, k16 = light / 16f;
                if (_channels == 3)
                {
                    _img[o] = _img[o] * keep + sr * k16;
                    _img[plane + o] = _img[plane + o] * keep + sg * k16;
                    _img[2 * plane + o] = _img[2 * plane + o] * keep + sb * k16;
                }
                else _img[o] = _img[o] * keep + (sr * 0.299f + sg * 0.587f + sb * 0.114f) * k16;
            }
        }
    }

    /// <summary>Reflectance of a key, per channel, worked out from the picture's bytes.</summary>
    private static void Colour(MarkerFace face, int key, out float r, out float g, out float b)
    {
        var picture = face.PictureBytes;
        if (key == 0) { r = g = b = MarkerFace.PaperLevel; return; }
        if (key == 1 || picture is null) { r = g = b = MarkerFace.InkLevel; return; }
        int o = (key - 2) * 3;
        const float span = MarkerFace.PaperLevel - MarkerFace.InkLevel;
        r = MarkerFace.InkLevel + span * picture[o] / 255f; g = MarkerFace.InkLevel + span * picture[o + 1] / 255f; b = MarkerFace.InkLevel + span * picture[o + 2] / 255f;
    }

    /// <summary>Reflectance of a grey face's keys −1 (off the paper: nothing), 0 and 1.</summary>
    private static readonly float[] GreyLevels = [0f, MarkerFace.PaperLevel, MarkerFace.InkLevel];

    /// <summary>The face's keys at the pixel corners x0..x1 + 1 of corner row <paramref name="cy"/>. Without lens
    /// distortion a corner row is a straight line, and so is its image on the marker's plane while it stays on one
    /// side of the horizon; so where two corners lie well inside one piece of the face, so does every corner between
    /// them, and only the corners near the piece's edges are evaluated. The keys are the ones evaluating every corner
    /// gives.</summary>
    private void CornerKeys(in MarkerSpan span, int cy, Span<int> keys)
    {
        var face = span.Face; var h = span.Inverse;
        for (int cx = span.X0; cx <= span.X1 + 1; cx++)
        {
            var ideal = IdealOfCorner(cx, cy);
            var uv = h.Transform(ideal.X, ideal.Y);
            keys[cx - span.X0] = face.Key(uv.X, uv.Y);
        }
    }

    private void Put(int o, int plane, float r, float g, float b)
    {
        if (_channels == 3) { _img[o] = r; _img[plane + o] = g; _img[2 * plane + o] = b; }
        else _img[o] = r * 0.299f + g * 0.587f + b * 0.114f;
    }

    /// <summary>First pass of the separable Gaussian: rows <paramref name="ya"/>..<paramref name="yb"/>, columns
    /// <paramref name="x0"/>..<paramref name="x1"/>, from the picture into the scratch planes. Away from the image's
    /// sides eight or more pixels at a time, each summed in the same order as one at a time.</summary>
    private void BlurAlongRows(int x0, int x1, int ya, int yb)
    {
        int w = Width, plane = w * Height, radius = _radius, n = 2 * radius + 1, lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = _kernel.AsSpan(0, n);
        // Pixels whose whole kernel lies inside the row.
        int in0 = Math.Max(x0, radius), in1 = Math.Min(x1, w - 1 - radius);
        for (int ch = 0; ch < _channels; ch++)
            for (int y = ya; y <= yb; y++)
            {
                var src = _img.AsSpan(ch * plane + y * w, w); var dst = _tmp.AsSpan(ch * plane + y * w, w);
                ref float s0 = ref MemoryMarshal.GetReference(src);
                int x = x0;
                while (x <= x1)
                {
                    if (x >= in0 && x + lanes - 1 <= in1)
                    {
                        var acc = Vector<float>.Zero;
                        for (int k = 0; k < n; k++) acc += new Vector<float>(kernel[k]) * Vector.LoadUnsafe(ref s0, (nuint)(x - radius + k));
                        acc.CopyTo(dst.Slice(x, lanes));
                        x += lanes;
                        continue;
                    }
                    float one = 0;
                    if (x >= radius && x < w - radius)
                    {
                        var near = src.Slice(x - radius, n);
                        for (int k = 0; k < n; k++) one += kernel[k] * near[k];
                    }
                    else
                        for (int k = -radius; k <= radius; k++) one += kernel[k + radius] * src[Math.Clamp(x + k, 0, w - 1)];
                    dst[x] = one;
                    x++;
                }
            }
    }

    /// <summary>Second pass: rows <paramref name="ya"/>..<paramref name="yb"/> of a region, from the scratch planes back
    /// into the picture, the region's rows beyond the image standing in for the rows past its edge.</summary>
    private void BlurDownColumns((int X0, int Y0, int X1, int Y1) r, int ya, int yb)
    {
        int w = Width, h = Height, plane = w * h, radius = _radius, n = 2 * radius + 1, lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = _kernel.AsSpan(0, n);
        int ry0 = Math.Max(0, r.Y0 - radius), ry1 = Math.Min(h - 1, r.Y1 + radius);
        Span<int> rows = n <= 256 ? stackalloc int[n] : new int[n];
        for (int ch = 0; ch < _channels; ch++)
        {
            var img = _img.AsSpan(ch * plane, plane); ref float t0 = ref _tmp[ch * plane];
            for (int y = ya; y <= yb; y++)
            {
                for (int k = 0; k < n; k++) rows[k] = Math.Clamp(y + k - radius, ry0, ry1) * w;
                int x = r.X0;
                for (; x + lanes - 1 <= r.X1; x += lanes)
                {
                    var acc = Vector<float>.Zero;
                    for (int k = 0; k < n; k++) acc += new Vector<float>(kernel[k]) * Vector.LoadUnsafe(ref t0, (nuint)(rows[k] + x));
                    acc.CopyTo(img.Slice(y * w + x, lanes));
                }
                for (; x <= r.X1; x++)
                {
                    float one = 0;
                    for (int k = 0; k < n; k++) one += kernel[k] * Unsafe.Add(ref t0, rows[k] + x);
                    img[y * w + x] = one;
                }
            }
        }
    }

    /// <summary>Adds the sensor noise to rows <paramref name="ya"/>..<paramref name="yb"/> and writes their RGBA bytes.</summary>
    private void Finish(int ya, int yb)
    {
        int w = Width, plane = w * Height;
        float sigma = NoiseSigma;
        const int mask = (1 << 16) - 1;
        var noise = _noise;
        for (int y = ya; y <= yb; y++)
        {
            // A fresh pseudo-random starting point and stride per row keeps rows and frames uncorrelated enough.
            uint state = _rowNoise[y];
            int idx = (int)(state & mask), stride = (int)((state >> 16) | 1) & mask;
            int row = y * w;
            var dst = new Span<uint>(_rgba + (long)row * 4, w);
            int x = 0;
            if (_channels == 1)
            {
                var src = _img.AsSpan(row, w);
                if (sigma > 0)
                    for (; x < src.Length; x++)
                    {
                        uint g = ToByte(src[x] + sigma * noise[idx]); idx = (idx + stride) & mask;
                        dst[x] = g | g << 8 | g << 16 | 0xFF000000u;
                    }
                else
                    for (; x < src.Length; x++) { uint g = ToByte(src[x]); dst[x] = g | g << 8 | g << 16 | 0xFF000000u; }
                continue;
            }
            for (; x < w; x++)
            {
                int o = row + x;
                float n0 = 0, n1 = 0, n2 = 0;
                if (sigma > 0)
                {
                    n0 = sigma * noise[idx]; idx = (idx + stride) & mask;
                    n1 = sigma * noise[idx]; idx = (idx + stride) & mask;
                    n2 = sigma * noise[idx]; idx = (idx + stride) & mask;
                }
                dst[x] = ToByte(_img[o] + n0) | (uint)ToByte(_img[plane + o] + n1) << 8 | (uint)ToByte(_img[2 * plane + o] + n2) << 16 | 0xFF000000u;
            }
        }
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
}
