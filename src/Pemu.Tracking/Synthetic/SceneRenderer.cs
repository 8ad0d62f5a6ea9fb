using Pemu.Tracking.Cameras;
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Synthetic;

/// <summary>A marker placed in the scene: its face and its pose (camera frame x right, y down, z forward, mm).</summary>
public readonly record struct PlacedMarker(MarkerFace Face, RigidPose Pose);

/// <summary>Ground truth of one rendered marker.</summary>
public struct MarkerTruth
{
    public int Index;
    /// <summary>In front of the camera, facing it and wholly inside the image.</summary>
    public bool Visible;
    /// <summary>Outer corners of the border in pixels, marker order (top-left, top-right, bottom-right, bottom-left).</summary>
    public Quad Corners;
    public RigidPose Pose;
    /// <summary>Longest projected side in pixels.</summary>
    public double WidthPx;
    /// <summary>Angle between the marker's normal and the line of sight, degrees.</summary>
    public double TiltDegrees;
}

/// <summary>Renders markers at known poses: an exact perspective (through the lens model when it has distortion)
/// with anti-aliased edges, a lighting gradient, a Gaussian blur and Gaussian sensor noise. Deterministic for a seed
/// and frame number.</summary>
public sealed class SceneRenderer
{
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

    private float[] _img = [], _tmp = [];
    private int _channels = 1;
    private readonly float[] _noise = new float[1 << 16];
    private int _noiseSeed = int.MinValue;
    private Vec2[]? _idealMap; // ideal position of each pixel corner when the lens distorts
    private readonly List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private Vec2[] _cornerUv = [];
    private int[] _cornerKey = [];
    private MarkerTruth[] _truth = [];
    private int[] _order = [];

    public SceneRenderer(CameraParameters camera)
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
        if (_truth.Length != markers.Length) { _truth = new MarkerTruth[markers.Length]; _order = new int[markers.Length]; }

        PrepareLight();
        FillBackground();
        _dirty.Clear();
        // Painter's order: far markers first.
        for (int i = 0; i < markers.Length; i++) _order[i] = i;
        for (int i = 1; i < markers.Length; i++)
        {
            int k = _order[i], j = i - 1;
            while (j >= 0 && markers[_order[j]].Pose.T.Z < markers[k].Pose.T.Z) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = k;
        }
        foreach (int i in _order) _truth[i] = DrawMarker(markers[i], i);
        if (BlurSigma > 0) Blur();
        Finish(frame, rgba);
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

    private void FillBackground()
    {
        int w = Width, h = Height, plane = w * h;
        float step = Light(1, 0) - Light(0, 0);
        for (int y = 0; y < h; y++)
        {
            float v = Light(0, y) * Background * Exposure, dv = step * Background * Exposure;
            var row = _img.AsSpan(y * w, w);
            for (int x = 0; x < w; x++) row[x] = v + dv * x;
            for (int c = 1; c < _channels; c++) row.CopyTo(_img.AsSpan(c * plane + y * w, w));
        }
    }

    private Vec2 IdealOfCorner(int cx, int cy) =>
        _idealMap is null ? new Vec2(cx - 0.5, cy - 0.5) : _idealMap[cy * (Width + 1) + cx];

    private MarkerTruth DrawMarker(in PlacedMarker marker, int index)
    {
        var face = marker.Face; var pose = marker.Pose;
        var truth = new MarkerTruth { Index = index, Pose = pose };
        double s = face.SideMm, m = face.Margin;
        // Marker (u, v) → ideal image: K·[r1 r2 t]·S with X = s(u − ½), Y = s(v − ½).
        var r1 = pose.R.Column(0); var r2 = pose.R.Column(1);
        var k = new Mat3(Camera.Fx, 0, Camera.Cx, 0, Camera.Fy, Camera.Cy, 0, 0, 1);
        var hm = k * Mat3.FromColumns(r1, r2, pose.T) * new Mat3(s, 0, -s / 2, 0, s, -s / 2, 0, 0, 1);
        var inv = hm.Inverse();

        // Truth: outer border corners and the view of them.
        Span<Vec3> model = stackalloc Vec3[4];
        PoseEstimation.SquareCorners(s, model);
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
            var p = pose.Apply(new Vec3(s * (u - 0.5), s * (v - 0.5), 0));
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

        int cw = x1 - x0 + 2;
        if (_cornerUv.Length < 2 * cw) { _cornerUv = new Vec2[2 * cw]; _cornerKey = new int[2 * cw]; }
        int w = Width, plane = w * Height;
        for (int cy = y0; cy <= y1 + 1; cy++)
        {
            int rowSlot = (cy & 1) * cw;
            for (int cx = x0; cx <= x1 + 1; cx++)
            {
                var ideal = IdealOfCorner(cx, cy);
                var uv = inv.Transform(ideal.X, ideal.Y);
                _cornerUv[rowSlot + cx - x0] = uv;
                _cornerKey[rowSlot + cx - x0] = face.Key(uv.X, uv.Y);
            }
            if (cy == y0) continue;
            int y = cy - 1, top = ((cy - 1) & 1) * cw, bottom = rowSlot;
            for (int x = x0; x <= x1; x++)
            {
                int i = x - x0;
                int k00 = _cornerKey[top + i], k10 = _cornerKey[top + i + 1], k01 = _cornerKey[bottom + i], k11 = _cornerKey[bottom + i + 1];
                float light = Light(x, y) * Exposure;
                int o = y * w + x;
                if (k00 == k10 && k00 == k01 && k00 == k11)
                {
                    if (k00 < 0) continue;
                    face.Colour(k00, out float cr, out float cg, out float cb);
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
                        face.Colour(key, out float cr, out float cg, out float cb);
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
        return truth;
    }

    private void Put(int o, int plane, float r, float g, float b)
    {
        if (_channels == 3) { _img[o] = r; _img[plane + o] = g; _img[2 * plane + o] = b; }
        else _img[o] = r * 0.299f + g * 0.587f + b * 0.114f;
    }

    /// <summary>Separable Gaussian over the regions markers were drawn in; elsewhere the picture is a linear ramp,
    /// which the blur leaves unchanged.</summary>
    private void Blur()
    {
        int radius = (int)Math.Ceiling(3 * BlurSigma);
        Span<float> kernel = stackalloc float[2 * radius + 1];
        float sum = 0;
        for (int i = -radius; i <= radius; i++) { kernel[i + radius] = MathF.Exp(-i * i / (2 * BlurSigma * BlurSigma)); sum += kernel[i + radius]; }
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;
        // Grow each region by the kernel and merge regions that would read each other's output.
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
        int w = Width, h = Height, plane = w * h;
        foreach (var (x0, y0, x1, y1) in rects)
            for (int ch = 0; ch < _channels; ch++)
            {
                var img = _img.AsSpan(ch * plane, plane); var tmp = _tmp.AsSpan(ch * plane, plane);
                int ry0 = Math.Max(0, y0 - radius), ry1 = Math.Min(h - 1, y1 + radius);
                for (int y = ry0; y <= ry1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float acc = 0;
                        if (x >= radius && x < w - radius)
                        {
                            var src = img.Slice(y * w + x - radius, kernel.Length);
                            for (int k = 0; k < kernel.Length; k++) acc += kernel[k] * src[k];
                        }
                        else
                            for (int k = -radius; k <= radius; k++) acc += kernel[k + radius] * img[y * w + Math.Clamp(x + k, 0, w - 1)];
                        tmp[y * w + x] = acc;
                    }
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float acc = 0;
                        for (int k = -radius; k <= radius; k++) acc += kernel[k + radius] * tmp[Math.Clamp(y + k, ry0, ry1) * w + x];
                        img[y * w + x] = acc;
                    }
            }
    }

    /// <summary>Adds the sensor noise and writes RGBA bytes.</summary>
    private void Finish(int frame, Span<byte> rgba)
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
        int w = Width, h = Height, plane = w * h;
        uint state = (uint)(frame * 2654435761u) ^ (uint)Seed * 40503u;
        float sigma = NoiseSigma;
        const int mask = (1 << 16) - 1;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var noise = _noise;
        for (int y = 0; y < h; y++)
        {
            // A fresh pseudo-random starting point and stride per row keeps rows and frames uncorrelated enough.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int idx = (int)(state & mask), stride = (int)((state >> 16) | 1) & mask;
            int row = y * w;
            if (_channels == 1)
            {
                var src = _img.AsSpan(row, w); var dst = pixels.Slice(row, w);
                if (sigma > 0)
                    for (int x = 0; x < src.Length; x++)
                    {
                        uint g = ToByte(src[x] + sigma * noise[idx]); idx = (idx + stride) & mask;
                        dst[x] = g | g << 8 | g << 16 | 0xFF000000u;
                    }
                else
                    for (int x = 0; x < src.Length; x++) { uint g = ToByte(src[x]); dst[x] = g | g << 8 | g << 16 | 0xFF000000u; }
                continue;
            }
            for (int x = 0; x < w; x++)
            {
                int o = row + x;
                float n0 = 0, n1 = 0, n2 = 0;
                if (sigma > 0)
                {
                    n0 = sigma * noise[idx]; idx = (idx + stride) & mask;
                    n1 = sigma * noise[idx]; idx = (idx + stride) & mask;
                    n2 = sigma * noise[idx]; idx = (idx + stride) & mask;
                }
                pixels[o] = ToByte(_img[o] + n0) | (uint)ToByte(_img[plane + o] + n1) << 8 | (uint)ToByte(_img[2 * plane + o] + n2) << 16 | 0xFF000000u;
            }
        }
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
}
