using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
/// <remarks>A frame is worked in blocks of rows, each on its own from the drawing to the bytes, on a few threads.
/// A block draws the few rows beyond it that its blur reads as well, into scratch memory of its thread, so no block
/// waits for another. Only the regions markers are drawn in are drawn and blurred; elsewhere the picture is the
/// lighting ramp, worked out as its rows are finished. Three planes are kept only round colour faces: elsewhere the
/// three channels are equal until the noise. Every pixel is computed the same way whatever block or thread it falls
/// to, so the picture does not depend on how the work is shared out.</remarks>
public sealed unsafe class SceneRenderer
{
    private const int MinBlockRows = 32;
    private int _blockRows = MinBlockRows; // about four blocks a thread: each block also draws 2 × the blur radius rows beyond it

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
    /// <summary>Most threads a frame is worked on, the caller's included (0: as many as there are workers). A camera
    /// that keeps its own rate need not finish fast, and fewer threads cost less to wake.</summary>
    public int Threads { get; set; }

    /// <summary>A marker to draw this frame: where its paper lies in the image and the map from the ideal image back
    /// onto the marker.</summary>
    private readonly record struct MarkerSpan(MarkerFace Face, Mat3 Inverse, int X0, int Y0, int X1, int Y1);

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
    private int[] _spanRect = []; // the blur region each marker's span lies in
    // Where the channels may differ: the colour faces' spans (S), and S grown by the blur radius (F, where the
    // finished picture may differ) and by twice it (D, where the three planes are drawn). Empty when X0 > X1.
    private (int X0, int Y0, int X1, int Y1) _colour, _colourFinished, _colourDrawn;
    private readonly Action<int, int> _part;
    private readonly Block?[] _blocks = new Block?[BandWorkers.Shared.Slots];
    private byte* _rgba; // the caller's frame, pinned while the blocks run

    /// <summary>One thread's scratch memory for a block: its rows of the picture and of the blur along rows, all
    /// planes, from <see cref="Base"/> on; the corner keys of two rows; and the planes of the row being finished.</summary>
    private sealed class Block
    {
        public float[] Img = [], Tmp = [], Row = [], Noise = [];
        public int[] Keys = [], Mine = [];
        public byte[] Inside = []; // per corner of the two key rows: see CornerKeys
        public bool[] IsMine = [];
        public int Base, Plane;
    }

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
        _rowNoise = new uint[camera.Height];
        _part = WorkBlock;
    }

    public ReadOnlySpan<MarkerTruth> Truth => _truth;

    /// <summary>Renders one frame into RGBA bytes (width × height × 4) and fills <see cref="Truth"/> in marker order.</summary>
    public void Render(ReadOnlySpan<PlacedMarker> markers, int frame, Span<byte> rgba)
    {
        int w = Width, h = Height;
        if (rgba.Length < w * h * 4) throw new ArgumentException("frame buffer too small", nameof(rgba));
        _channels = 1;
        foreach (var m in markers) if (m.Face.IsColour) _channels = 3;
        if (_truth.Length != markers.Length)
        {
            _truth = new MarkerTruth[markers.Length]; _order = new int[markers.Length]; _spans = new MarkerSpan[markers.Length];
            _spanRect = new int[markers.Length];
        }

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
        PrepareRegions();
        PrepareNoise(frame);
        fixed (byte* p = rgba)
        {
            _rgba = p;
            try
            {
                int threads = Threads > 0 ? Threads : BandWorkers.Shared.Slots;
                _blockRows = Math.Max(MinBlockRows, (h + 4 * threads - 1) / (4 * threads));
                BandWorkers.Shared.Run((h + _blockRows - 1) / _blockRows, threads, _part);
            }
            finally { _rgba = null; }
        }
    }

    /// <summary>The blur region each span lies in (with no blur, the regions are the spans), and where the colour
    /// faces may make the channels differ.</summary>
    private void PrepareRegions()
    {
        for (int i = 0; i < _spanCount; i++)
        {
            ref readonly var m = ref _spans[i];
            _spanRect[i] = -1;
            if (_radius == 0) { _spanRect[i] = i; continue; }
            for (int j = 0; j < _dirty.Count; j++)
            {
                var r = _dirty[j];
                if (r.X0 <= m.X0 && r.Y0 <= m.Y0 && r.X1 >= m.X1 && r.Y1 >= m.Y1) { _spanRect[i] = j; break; }
            }
        }
        var c = (X0: int.MaxValue, Y0: int.MaxValue, X1: int.MinValue, Y1: int.MinValue);
        if (_channels == 3)
            for (int i = 0; i < _spanCount; i++)
            {
                ref readonly var m = ref _spans[i];
                if (!m.Face.IsColour) continue;
                c = (Math.Min(c.X0, m.X0), Math.Min(c.Y0, m.Y0), Math.Max(c.X1, m.X1), Math.Max(c.Y1, m.Y1));
            }
        _colour = c;
        _colourFinished = Grow(c, _radius);
        _colourDrawn = Grow(c, 2 * _radius);
    }

    private (int X0, int Y0, int X1, int Y1) Grow((int X0, int Y0, int X1, int Y1) r, int by) =>
        r.X0 > r.X1 ? r : (Math.Max(0, r.X0 - by), Math.Max(0, r.Y0 - by), Math.Min(Width - 1, r.X1 + by), Math.Min(Height - 1, r.Y1 + by));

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

    private Block BlockFor(int slot)
    {
        var b = _blocks[slot] ??= new Block();
        int w = Width, plane = (_blockRows + 2 * _radius) * w;
        if (b.Plane != plane || b.Img.Length < plane * _channels)
        {
            b.Plane = plane;
            b.Img = new float[plane * _channels];
            b.Tmp = _radius > 0 ? new float[plane * _channels] : [];
        }
        if (b.Keys.Length < 2 * (w + 2)) { b.Keys = new int[2 * (w + 2)]; b.Inside = new byte[2 * (w + 2)]; b.Row = new float[3 * w]; b.Noise = new float[3 * w + 8]; }
        if (b.Mine.Length < _dirty.Count) { b.Mine = new int[_dirty.Count]; b.IsMine = new bool[_dirty.Count]; }
        return b;
    }

    /// <summary>One block of rows, from the drawing to the bytes: the regions its rows cross are drawn (with the rows
    /// beyond the block their blur reads) and blurred in the thread's own scratch memory, then every row is finished.</summary>
    private void WorkBlock(int index, int slot)
    {
        int w = Width, h = Height, radius = _radius;
        int ya = index * _blockRows, yb = Math.Min(h, ya + _blockRows) - 1;
        int da = Math.Max(0, ya - radius), db = Math.Min(h - 1, yb + radius);
        var block = BlockFor(slot);
        block.Base = da;
        int mine = 0;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            block.IsMine[i] = r.Y0 <= yb && r.Y1 >= ya;
            if (block.IsMine[i]) block.Mine[mine++] = i;
        }
        var img = block.Img;
        int plane = block.Plane;
        var d = _colourDrawn;
        // The background wherever the blur reads, for the rows the block's output needs.
        for (int k = 0; k < mine; k++)
        {
            var r = _dirty[block.Mine[k]];
            int fy0 = Math.Max(da, r.Y0 - radius), fy1 = Math.Min(db, r.Y1 + radius);
            int fx0 = Math.Max(0, r.X0 - radius), fx1 = Math.Min(w - 1, r.X1 + radius);
            for (int y = fy0; y <= fy1; y++)
            {
                var row = img.AsSpan((y - da) * w, w);
                Ramp(y, row, fx0, fx1);
                if (_channels == 1 || y < d.Y0 || y > d.Y1) continue;
                int cx0 = Math.Max(fx0, d.X0), cx1 = Math.Min(fx1, d.X1);
                if (cx0 > cx1) continue;
                row.Slice(cx0, cx1 - cx0 + 1).CopyTo(img.AsSpan(plane + (y - da) * w + cx0));
                row.Slice(cx0, cx1 - cx0 + 1).CopyTo(img.AsSpan(2 * plane + (y - da) * w + cx0));
            }
        }
        for (int i = 0; i < _spanCount; i++)
        {
            if (_spanRect[i] < 0 || !block.IsMine[_spanRect[i]]) continue;
            ref readonly var m = ref _spans[i];
            int y0 = Math.Max(m.Y0, da), y1 = Math.Min(m.Y1, db);
            if (y0 <= y1) DrawMarker(block, m, y0, y1);
        }
        if (radius > 0)
        {
            for (int k = 0; k < mine; k++)
            {
                var r = _dirty[block.Mine[k]];
                int y0 = Math.Max(0, Math.Max(ya, r.Y0) - radius), y1 = Math.Min(h - 1, Math.Min(yb, r.Y1) + radius);
                BlurAlongRows(block, r.X0, r.X1, y0, y1);
            }
            for (int k = 0; k < mine; k++)
            {
                var r = _dirty[block.Mine[k]];
                BlurDownColumns(block, r, Math.Max(ya, r.Y0), Math.Min(yb, r.Y1));
            }
        }
        for (int y = ya; y <= yb; y++) FinishRow(block, y, mine);
    }

    /// <summary>The lighting ramp times the background's reflectance, columns <paramref name="x0"/>..<paramref name="x1"/>
    /// of row <paramref name="y"/>.</summary>
    private void Ramp(int y, Span<float> row, int x0, int x1)
    {
        float step = Light(1, 0) - Light(0, 0);
        float v = Light(0, y) * Background * Exposure, dv = step * Background * Exposure;
        int x = x0;
        if (Vector.IsHardwareAccelerated)
        {
            var vv = new Vector<float>(v); var vdv = new Vector<float>(dv);
            var xs = new Vector<float>(x0) + Vector<float>.Indices;
            var step8 = new Vector<float>(Vector<float>.Count);
            for (; x + Vector<float>.Count - 1 <= x1; x += Vector<float>.Count, xs += step8) (vv + vdv * xs).CopyTo(row.Slice(x));
        }
        for (; x <= x1; x++) row[x] = v + dv * x;
    }

    /// <summary>Row <paramref name="y"/> of the picture, gathered into the block's row planes (the ramp, and the regions
    /// drawn over it), then finished.</summary>
    private void FinishRow(Block block, int y, int mine)
    {
        int w = Width, local = (y - block.Base) * w, plane = block.Plane;
        var row = block.Row;
        Ramp(y, row.AsSpan(0, w), 0, w - 1);
        for (int k = 0; k < mine; k++)
        {
            var r = _dirty[block.Mine[k]];
            if (y >= r.Y0 && y <= r.Y1) block.Img.AsSpan(local + r.X0, r.X1 - r.X0 + 1).CopyTo(row.AsSpan(r.X0));
        }
        fixed (float* p = row)
        {
            float* p1 = p, p2 = p;
            var f = _colourFinished;
            if (_channels == 3 && y >= f.Y0 && y <= f.Y1)
            {
                // Round the colour faces the channels differ; elsewhere all three are the first.
                p1 = p + w; p2 = p + 2 * w;
                row.AsSpan(0, w).CopyTo(row.AsSpan(w, w)); row.AsSpan(0, w).CopyTo(row.AsSpan(2 * w, w));
                for (int k = 0; k < mine; k++)
                {
                    var r = _dirty[block.Mine[k]];
                    int x0 = Math.Max(r.X0, f.X0), x1 = Math.Min(r.X1, f.X1);
                    if (y < r.Y0 || y > r.Y1 || x0 > x1) continue;
                    block.Img.AsSpan(plane + local + x0, x1 - x0 + 1).CopyTo(row.AsSpan(w + x0));
                    block.Img.AsSpan(2 * plane + local + x0, x1 - x0 + 1).CopyTo(row.AsSpan(2 * w + x0));
                }
            }
            fixed (float* n = block.Noise) Finish(y, p, p1, p2, n);
        }
    }

    /// <summary>Rows <paramref name="ya"/>..<paramref name="yb"/> of a marker. Each pixel takes the face's key at its
    /// four corners; where they differ an edge crosses it and it is supersampled.</summary>
    private void DrawMarker(Block block, in MarkerSpan span, int ya, int yb)
    {
        var face = span.Face; var inv = span.Inverse;
        int x0 = span.X0, x1 = span.X1;
        int cw = x1 - x0 + 2;
        int w = Width, plane = block.Plane;
        var img = block.Img; var keys = block.Keys.AsSpan(); var inside = block.Inside.AsSpan();
        bool grey = !face.IsColour && _channels == 1;
        var drawn = _colourDrawn;
        var colours = face.IsColour ? face.ColourTable() : null!;
        for (int cy = ya; cy <= yb + 1; cy++)
        {
            int rowSlot = (cy & 1) * cw;
            CornerKeys(span, cy, keys.Slice(rowSlot, cw), inside.Slice(rowSlot, cw));
            if (cy == ya) continue;
            int y = cy - 1, top = ((cy - 1) & 1) * cw, bottom = rowSlot;
            bool colourRow = _channels == 3 && y >= drawn.Y0 && y <= drawn.Y1;
            for (int x = x0; x <= x1; x++)
            {
                int i = x - x0;
                int k00 = keys[top + i], k10 = keys[top + i + 1], k01 = keys[bottom + i], k11 = keys[bottom + i + 1];
                bool flat = k00 == k10 && k00 == k01 && k00 == k11;
                if (flat && k00 < 0) continue;
                float light = Light(x, y) * Exposure;
                int o = (y - block.Base) * w + x;
                bool three = colourRow && x >= drawn.X0 && x <= drawn.X1;
                if (flat)
                {
                    if (grey)
                    {
                        float t = GreyLevels[k00 + 1] * light;
                        img[o] = t * 0.299f + t * 0.587f + t * 0.114f;
                        continue;
                    }
                    face.Colour(k00, out float cr, out float cg, out float cb);
                    Put(img, o, plane, three, cr * light, cg * light, cb * light);
                    continue;
                }
                // An edge crosses the pixel: 4 × 4 samples, bilinear in the corner positions (exact without distortion).
                // The sums run over the samples in order; off the paper adds 0, which leaves them as they are, so
                // they take no branch a sample. The three channels' sums are the lanes of one vector.
                float sr = 0, sg = 0, sb = 0; int covered = 0;
                var sum = Vector128<float>.Zero;
                var a = IdealOfCorner(x, y); var b = IdealOfCorner(x + 1, y); var c = IdealOfCorner(x, y + 1); var d = IdealOfCorner(x + 1, y + 1);
                int f00 = inside[top + i];
                if (Avx2.IsSupported && f00 != 0 && f00 == inside[top + i + 1] && f00 == inside[bottom + i] && f00 == inside[bottom + i + 1])
                {
                    // Every sample lies inside the picture: texel keys alone.
                    var rows = new SampleRows(a, b, c, d);
                    for (int sy = 0; sy < 4; sy++)
                    {
                        var row = face.CellKeys(rows.U(inv, sy, out var v), v);
                        sum = sum + colours[(int)row.GetElement(0) + 1] + colours[(int)row.GetElement(1) + 1] + colours[(int)row.GetElement(2) + 1] + colours[(int)row.GetElement(3) + 1];
                    }
                    covered = 16;
                    sr = sum.GetElement(0); sg = sum.GetElement(1); sb = sum.GetElement(2);
                    float keep0 = 0f, l16 = light / 16f;
                    img[o] = img[o] * keep0 + sr * l16;
                    if (!three) continue;
                    img[plane + o] = img[plane + o] * keep0 + sg * l16;
                    img[2 * plane + o] = img[2 * plane + o] * keep0 + sb * l16;
                    continue;
                }
                var sampleRows = new SampleRows(a, b, c, d);
                for (int sy = 0; sy < 4; sy++)
                {
                    double fy = (sy + 0.5) / 4;
                    if (Avx2.IsSupported && SampleRowKeys(face, inv, sampleRows, sy, out var row))
                    {
                        if (!face.IsColour)
                        {
                            for (int sx = 0; sx < 4; sx++)
                            {
                                int key = (int)row.GetElement(sx);
                                float level = GreyLevels[key + 1];
                                sr += level; sg += level; sb += level; covered += key >= 0 ? 1 : 0;
                            }
                            continue;
                        }
                        int k0 = (int)row.GetElement(0), k1 = (int)row.GetElement(1), k2 = (int)row.GetElement(2), k3 = (int)row.GetElement(3);
                        sum = sum + colours[k0 + 1] + colours[k1 + 1] + colours[k2 + 1] + colours[k3 + 1];
                        covered += (k0 >= 0 ? 1 : 0) + (k1 >= 0 ? 1 : 0) + (k2 >= 0 ? 1 : 0) + (k3 >= 0 ? 1 : 0);
                        continue;
                    }
                    for (int sx = 0; sx < 4; sx++)
                    {
                        double fx = (sx + 0.5) / 4;
                        double ix = (a.X * (1 - fx) + b.X * fx) * (1 - fy) + (c.X * (1 - fx) + d.X * fx) * fy;
                        double iy = (a.Y * (1 - fx) + b.Y * fx) * (1 - fy) + (c.Y * (1 - fx) + d.Y * fx) * fy;
                        var uv = inv.Transform(ix, iy);
                        int key = face.Key(uv.X, uv.Y);
                        if (face.IsColour) sum += colours[key + 1];
                        else { float level = GreyLevels[key + 1]; sr += level; sg += level; sb += level; }
                        covered += key >= 0 ? 1 : 0;
                    }
                }
                if (covered == 0) continue;
                if (face.IsColour) { sr = sum.GetElement(0); sg = sum.GetElement(1); sb = sum.GetElement(2); }
                float keep = (16 - covered) / 16f, k16 = light / 16f;
                if (_channels == 3)
                {
                    img[o] = img[o] * keep + sr * k16;
                    if (!three) continue;
                    img[plane + o] = img[plane + o] * keep + sg * k16;
                    img[2 * plane + o] = img[2 * plane + o] * keep + sb * k16;
                }
                else img[o] = img[o] * keep + (sr * 0.299f + sg * 0.587f + sb * 0.114f) * k16;
            }
        }
    }

    /// <summary>Reflectance of a grey face's keys −1 (off the paper: nothing), 0 and 1.</summary>
    private static readonly float[] GreyLevels = [0f, MarkerFace.PaperLevel, MarkerFace.InkLevel];

    /// <summary>The ideal positions of a pixel's 4 × 4 samples, bilinear in its corners: the corner rows' blends
    /// along x once, then each sample row's blend of them, the same sums as blending each sample whole.</summary>
    private readonly struct SampleRows
    {
        private readonly Vector256<double> _topX, _bottomX, _topY, _bottomY;

        public SampleRows(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
        {
            var fx = SampleFx; var gx = Vector256<double>.One - fx;
            _topX = Vector256.Create(a.X) * gx + Vector256.Create(b.X) * fx; _bottomX = Vector256.Create(c.X) * gx + Vector256.Create(d.X) * fx;
            _topY = Vector256.Create(a.Y) * gx + Vector256.Create(b.Y) * fx; _bottomY = Vector256.Create(c.Y) * gx + Vector256.Create(d.Y) * fx;
        }

        /// <summary>The marker coordinates of sample row <paramref name="sy"/> through <paramref name="h"/>: u, and v.</summary>
        public Vector256<double> U(in Mat3 h, int sy, out Vector256<double> v)
        {
            double fy = (sy + 0.5) / 4;
            var ix = _topX * (1 - fy) + _bottomX * fy;
            var iy = _topY * (1 - fy) + _bottomY * fy;
            var w = Vector256.Create(h.M20) * ix + Vector256.Create(h.M21) * iy + Vector256.Create(h.M22);
            v = (Vector256.Create(h.M10) * ix + Vector256.Create(h.M11) * iy + Vector256.Create(h.M12)) / w;
            return (Vector256.Create(h.M00) * ix + Vector256.Create(h.M01) * iy + Vector256.Create(h.M02)) / w;
        }
    }

    private static readonly Vector256<double> SampleFx = Vector256.Create(0.125, 0.375, 0.625, 0.875);
    private static readonly Vector256<double> CornerOffsets = Vector256.Create(-0.5, 0.5, 1.5, 2.5);

    /// <summary>The keys of one row of a pixel's 4 × 4 samples, four at a time, by the same sums as one at a time;
    /// false where a sample is not a number, which is left to the one-at-a-time path.</summary>
    private static bool SampleRowKeys(MarkerFace face, in Mat3 h, in SampleRows rows, int sy, out Vector256<long> keys)
    {
        var u = rows.U(h, sy, out var v);
        if (!Vector256.EqualsAll(u, u) || !Vector256.EqualsAll(v, v)) { keys = default; return false; }
        keys = face.Keys(u, v);
        return true;
    }

    /// <summary>How far inside the picture (in marker sides) a pixel's corners must map for all its samples to be
    /// taken as inside: far above the rounding of the map.</summary>
    private const double InsideMargin = 1e-6;

    /// <summary>How far inside its piece a point must be for a run of corners to take its key unevaluated: far above
    /// the rounding of the map, far below a pixel.</summary>
    private const double PieceMargin = 1e-6;

    /// <summary>The face's keys at the pixel corners x0..x1 + 1 of corner row <paramref name="cy"/>. Without lens
    /// distortion a corner row is a straight line, and so is its image on the marker's plane while it stays on one
    /// side of the horizon; so where two corners lie well inside one piece of the face, so does every corner between
    /// them, and only the corners near the piece's edges are evaluated. The keys are the ones evaluating every corner
    /// gives.</summary>
    private void CornerKeys(in MarkerSpan span, int cy, Span<int> keys, Span<byte> inside)
    {
        var face = span.Face; var h = span.Inverse;
        int x0 = span.X0, last = span.X1 + 1;
        inside.Slice(0, last - x0 + 1).Clear();
        if (_idealMap is not null)
        {
            for (int cx = x0; cx <= last; cx++)
            {
                var ideal = _idealMap[cy * (Width + 1) + cx];
                var uv = h.Transform(ideal.X, ideal.Y);
                keys[cx - x0] = face.Key(uv.X, uv.Y);
            }
            return;
        }
        double y = cy - 0.5;
        if (face.IsColour && Avx2.IsSupported)
        {
            // A picture's texels are mostly smaller than a pixel, so runs of one key are short: every corner is
            // mapped, four at a time by the same sums as Mat3.Transform. A corner that maps well inside the picture
            // with a denominator of certain sign is marked 1 (positive) or 2: a pixel whose four corners share a
            // mark maps to a convex piece of the picture, samples and all.
            int cx = x0;
            var vy = Vector256.Create(y);
            var lo = Vector256.Create(face.Border + InsideMargin); var hi = Vector256.Create(1 - face.Border - InsideMargin);
            for (; cx + 3 <= last; cx += 4)
            {
                var vx = Vector256.Create((double)cx) + CornerOffsets;
                var w = Vector256.Create(h.M20) * vx + Vector256.Create(h.M21) * vy + Vector256.Create(h.M22);
                var u = (Vector256.Create(h.M00) * vx + Vector256.Create(h.M01) * vy + Vector256.Create(h.M02)) / w;
                var v = (Vector256.Create(h.M10) * vx + Vector256.Create(h.M11) * vy + Vector256.Create(h.M12)) / w;
                if (!Vector256.EqualsAll(u, u) || !Vector256.EqualsAll(v, v)) break;
                var k = face.Keys(u, v);
                keys[cx - x0] = (int)k.GetElement(0); keys[cx - x0 + 1] = (int)k.GetElement(1);
                keys[cx - x0 + 2] = (int)k.GetElement(2); keys[cx - x0 + 3] = (int)k.GetElement(3);
                var within = Vector256.GreaterThanOrEqual(u, lo) & Vector256.LessThanOrEqual(u, hi) & Vector256.GreaterThanOrEqual(v, lo) & Vector256.LessThanOrEqual(v, hi);
                var bound = Vector256.Abs(Vector256.Create(h.M20) * vx) + Vector256.Abs(Vector256.Create(h.M21) * vy) + Vector256.Abs(Vector256.Create(h.M22));
                var settled = Vector256.GreaterThan(Vector256.Abs(w), Vector256.Create(1e-9) * bound);
                var mark = Vector256.ConditionalSelect(Vector256.GreaterThan(w, Vector256<double>.Zero).AsInt64(), Vector256.Create(1L), Vector256.Create(2L))
                    & (within & settled).AsInt64();
                inside[cx - x0] = (byte)mark.GetElement(0); inside[cx - x0 + 1] = (byte)mark.GetElement(1);
                inside[cx - x0 + 2] = (byte)mark.GetElement(2); inside[cx - x0 + 3] = (byte)mark.GetElement(3);
            }
            for (; cx <= last; cx++)
            {
                var uv = h.Transform(cx - 0.5, y);
                keys[cx - x0] = face.Key(uv.X, uv.Y);
            }
            return;
        }
        // Along the row u = (M00·x + bu) / (M20·x + bw), and likewise v.
        double bu = h.M01 * y + h.M02, bv = h.M11 * y + h.M12, bw = h.M21 * y + h.M22;
        int cx0 = x0;
        while (cx0 <= last)
        {
            double x = cx0 - 0.5;
            // Mat3.Transform, written out for the denominator.
            double w = h.M20 * x + h.M21 * y + h.M22;
            double u = (h.M00 * x + h.M01 * y + h.M02) / w, v = (h.M10 * x + h.M11 * y + h.M12) / w;
            int key = face.Key(u, v);
            keys[cx0 - x0] = key;
            if (cx0 + 2 > last || !Settled(h, x, y, w)) { cx0++; continue; }
            face.Piece(u, v, out double u0, out double u1, out double v0, out double v1);
            u0 += PieceMargin; u1 -= PieceMargin; v0 += PieceMargin; v1 -= PieceMargin;
            if (!(u > u0 && u < u1 && v > v0 && v < v1)) { cx0++; continue; }
            // Where the row's line leaves the shrunk piece or meets the horizon, whichever comes first.
            double exit = double.PositiveInfinity;
            exit = Leaves(exit, x, h.M00, bu, h.M20, bw, u0); exit = Leaves(exit, x, h.M00, bu, h.M20, bw, u1);
            exit = Leaves(exit, x, h.M10, bv, h.M20, bw, v0); exit = Leaves(exit, x, h.M10, bv, h.M20, bw, v1);
            if (h.M20 != 0 && -bw / h.M20 > x) exit = Math.Min(exit, -bw / h.M20);
            int far = exit >= last + 1 ? last : (int)Math.Floor(exit + 0.5) - 1;
            if (far <= cx0 + 1) { cx0++; continue; }
            double xf = far - 0.5;
            double wf = h.M20 * xf + h.M21 * y + h.M22;
            double uf = (h.M00 * xf + h.M01 * y + h.M02) / wf, vf = (h.M10 * xf + h.M11 * y + h.M12) / wf;
            if ((wf > 0) != (w > 0) || !Settled(h, xf, y, wf) || !(uf > u0 && uf < u1 && vf > v0 && vf < v1) || face.Key(uf, vf) != key)
            {
                cx0++;
                continue;
            }
            keys.Slice(cx0 + 1 - x0, far - cx0).Fill(key);
            cx0 = far + 1;
        }
    }

    /// <summary>Whether the denominator's sign is certain despite rounding.</summary>
    private static bool Settled(in Mat3 h, double x, double y, double w) =>
        Math.Abs(w) > 1e-9 * (Math.Abs(h.M20 * x) + Math.Abs(h.M21 * y) + Math.Abs(h.M22));

    /// <summary>The nearer of <paramref name="exit"/> and the first x beyond <paramref name="x"/> where
    /// (a·x + b) / (aw·x + bw) reaches <paramref name="level"/>.</summary>
    private static double Leaves(double exit, double x, double a, double b, double aw, double bw, double level)
    {
        if (double.IsInfinity(level)) return exit;
        double at = (level * bw - b) / (a - level * aw);
        return at > x && at < exit ? at : exit;
    }

    private void Put(float[] img, int o, int plane, bool three, float r, float g, float b)
    {
        if (_channels == 1) img[o] = r * 0.299f + g * 0.587f + b * 0.114f;
        else
        {
            img[o] = r;
            if (three) { img[plane + o] = g; img[2 * plane + o] = b; }
        }
    }

    /// <summary>First pass of the separable Gaussian: rows <paramref name="ya"/>..<paramref name="yb"/>, columns
    /// <paramref name="x0"/>..<paramref name="x1"/>, from the block's picture into its scratch planes (the second and
    /// third only round the colour faces). Away from the image's sides eight or more pixels at a time, each summed in
    /// the same order as one at a time.</summary>
    private void BlurAlongRows(Block block, int x0, int x1, int ya, int yb)
    {
        int w = Width, plane = block.Plane, radius = _radius, n = 2 * radius + 1, lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = _kernel.AsSpan(0, n);
        var d = _colourDrawn;
        for (int ch = 0; ch < _channels; ch++)
        {
            int cx0 = x0, cx1 = x1, cy0 = ya, cy1 = yb;
            if (ch > 0) { cx0 = Math.Max(x0, d.X0); cx1 = Math.Min(x1, d.X1); cy0 = Math.Max(ya, d.Y0); cy1 = Math.Min(yb, d.Y1); }
            // Pixels whose whole kernel lies inside the row.
            int in0 = Math.Max(cx0, radius), in1 = Math.Min(cx1, w - 1 - radius);
            for (int y = cy0; y <= cy1; y++)
            {
                int at = ch * plane + (y - block.Base) * w;
                var src = block.Img.AsSpan(at, w); var dst = block.Tmp.AsSpan(at, w);
                ref float s0 = ref MemoryMarshal.GetReference(src);
                int x = cx0;
                while (x <= cx1)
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
    }

    /// <summary>Second pass: rows <paramref name="ya"/>..<paramref name="yb"/> of a region, from the block's scratch
    /// planes back into its picture, the region's rows beyond the image standing in for the rows past its edge.</summary>
    private void BlurDownColumns(Block block, (int X0, int Y0, int X1, int Y1) r, int ya, int yb)
    {
        int w = Width, h = Height, plane = block.Plane, radius = _radius, n = 2 * radius + 1, lanes = Vector<float>.Count;
        ReadOnlySpan<float> kernel = _kernel.AsSpan(0, n);
        int ry0 = Math.Max(0, r.Y0 - radius), ry1 = Math.Min(h - 1, r.Y1 + radius);
        Span<int> rows = n <= 256 ? stackalloc int[n] : new int[n];
        var f = _colourFinished;
        for (int ch = 0; ch < _channels; ch++)
        {
            int cx0 = r.X0, cx1 = r.X1, cy0 = ya, cy1 = yb;
            if (ch > 0) { cx0 = Math.Max(r.X0, f.X0); cx1 = Math.Min(r.X1, f.X1); cy0 = Math.Max(ya, f.Y0); cy1 = Math.Min(yb, f.Y1); }
            var img = block.Img.AsSpan(ch * plane, plane); ref float t0 = ref block.Tmp[ch * plane];
            for (int y = cy0; y <= cy1; y++)
            {
                for (int k = 0; k < n; k++) rows[k] = (Math.Clamp(y + k - radius, ry0, ry1) - block.Base) * w;
                int o = (y - block.Base) * w;
                int x = cx0;
                for (; x + lanes - 1 <= cx1; x += lanes)
                {
                    var acc = Vector<float>.Zero;
                    for (int k = 0; k < n; k++) acc += new Vector<float>(kernel[k]) * Vector.LoadUnsafe(ref t0, (nuint)(rows[k] + x));
                    acc.CopyTo(img.Slice(o + x, lanes));
                }
                for (; x <= cx1; x++)
                {
                    float one = 0;
                    for (int k = 0; k < n; k++) one += kernel[k] * Unsafe.Add(ref t0, rows[k] + x);
                    img[o + x] = one;
                }
            }
        }
    }

    /// <summary>Adds the sensor noise to row <paramref name="y"/>, its planes at <paramref name="p0"/>,
    /// <paramref name="p1"/> and <paramref name="p2"/> (one plane: the first), and writes its RGBA bytes;
    /// <paramref name="scratch"/> holds the row's noise, 3 × width + 8 floats.</summary>
    private void Finish(int y, float* p0, float* p1, float* p2, float* scratch)
    {
        int w = Width, ch = _channels;
        float sigma = NoiseSigma;
        bool noisy = sigma > 0;
        // Sample k of the row is the table's entry start + k·stride; channel c of pixel x is sample ch·x + c.
        float* n0 = scratch, n1 = scratch + w, n2 = scratch + 2 * w;
        var dst = (uint*)(_rgba + (long)y * w * 4);
        int x = 0;
        if (Avx2.IsSupported && noisy)
        {
            // Eight pixels at a time, each channel's samples gathered: faster here than reading them one by one.
            const int mask = (1 << 16) - 1;
            uint state = _rowNoise[y];
            int idx = (int)(state & mask), stride = (int)((state >> 16) | 1) & mask;
            var vmask = Vector256.Create(mask);
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7) * (ch * stride);
            var alpha = Vector256.Create(0xFF000000u);
            var vs = Vector256.Create(sigma);
            fixed (float* noise = _noise)
                for (; x + 8 <= w; x += 8)
                {
                    var first = Vector256.Create(idx) + lanes;
                    if (ch == 1)
                    {
                        var g = Bytes(Vector256.Load(p0 + x) + vs * Avx2.GatherVector256(noise, first & vmask, 4));
                        (g | g << 8 | g << 16 | alpha).Store(dst + x);
                    }
                    else
                    {
                        var r = Vector256.Load(p0 + x) + vs * Avx2.GatherVector256(noise, first & vmask, 4);
                        var gr = Vector256.Load(p1 + x) + vs * Avx2.GatherVector256(noise, (first + Vector256.Create(stride)) & vmask, 4);
                        var bl = Vector256.Load(p2 + x) + vs * Avx2.GatherVector256(noise, (first + Vector256.Create(2 * stride)) & vmask, 4);
                        (Bytes(r) | Bytes(gr) << 8 | Bytes(bl) << 16 | alpha).Store(dst + x);
                    }
                    idx = (idx + 8 * ch * stride) & mask;
                }
            // The few pixels past the last eight take theirs from the row's samples.
            if (x < w) RowNoise(_rowNoise[y], sigma, w, ch, n0, n1, n2);
        }
        else if (noisy) RowNoise(_rowNoise[y], sigma, w, ch, n0, n1, n2);
        if (Vector256.IsHardwareAccelerated)
        {
            var alpha = Vector256.Create(0xFF000000u);
            for (; x + 8 <= w; x += 8)
            {
                if (ch == 1)
                {
                    var value = Vector256.Load(p0 + x);
                    if (noisy) value += Vector256.Load(n0 + x);
                    var g = Bytes(value);
                    (g | g << 8 | g << 16 | alpha).Store(dst + x);
                    continue;
                }
                var r = Vector256.Load(p0 + x); var gr = Vector256.Load(p1 + x); var bl = Vector256.Load(p2 + x);
                if (noisy) { r += Vector256.Load(n0 + x); gr += Vector256.Load(n1 + x); bl += Vector256.Load(n2 + x); }
                (Bytes(r) | Bytes(gr) << 8 | Bytes(bl) << 16 | alpha).Store(dst + x);
            }
        }
        for (; x < w; x++)
        {
            if (ch == 1)
            {
                uint g = ToByte(noisy ? p0[x] + n0[x] : p0[x]);
                dst[x] = g | g << 8 | g << 16 | 0xFF000000u;
                continue;
            }
            float a0 = 0, a1 = 0, a2 = 0;
            if (noisy) { a0 = n0[x]; a1 = n1[x]; a2 = n2[x]; }
            dst[x] = ToByte(p0[x] + a0) | (uint)ToByte(p1[x] + a1) << 8 | (uint)ToByte(p2[x] + a2) << 16 | 0xFF000000u;
        }
    }

    /// <summary>The noise of a row, sigma times the table's samples, per channel: channel c of pixel x in
    /// n<sub>c</sub>[x]; the samples read one by one along a few independent runs of the table.</summary>
    private void RowNoise(uint state, float sigma, int w, int ch, float* n0, float* n1, float* n2)
    {
        const int mask = (1 << 16) - 1;
        // A fresh pseudo-random starting point and stride per row keeps rows and frames uncorrelated enough.
        int start = (int)(state & mask), stride = (int)((state >> 16) | 1) & mask;
        fixed (float* noise = _noise)
        {
            if (ch == 1)
            {
                // Four runs, over x mod 4.
                int step = (4 * stride) & mask;
                int i0 = start, i1 = (start + stride) & mask, i2 = (start + 2 * stride) & mask, i3 = (start + 3 * stride) & mask;
                int x = 0;
                for (; x + 4 <= w; x += 4)
                {
                    n0[x] = sigma * noise[i0]; n0[x + 1] = sigma * noise[i1]; n0[x + 2] = sigma * noise[i2]; n0[x + 3] = sigma * noise[i3];
                    i0 = (i0 + step) & mask; i1 = (i1 + step) & mask; i2 = (i2 + step) & mask; i3 = (i3 + step) & mask;
                }
                for (int i = i0; x < w; x++, i = (i + stride) & mask) n0[x] = sigma * noise[i];
                return;
            }
            int s3 = (3 * stride) & mask;
            int j0 = start, j1 = (start + stride) & mask, j2 = (start + 2 * stride) & mask;
            for (int x = 0; x < w; x++)
            {
                n0[x] = sigma * noise[j0]; n1[x] = sigma * noise[j1]; n2[x] = sigma * noise[j2];
                j0 = (j0 + s3) & mask; j1 = (j1 + s3) & mask; j2 = (j2 + s3) & mask;
            }
        }
    }

    /// <summary><see cref="ToByte"/> of eight levels: 0 at or below 0 (and for NaN), 255 from 255, else rounded.</summary>
    private static Vector256<uint> Bytes(Vector256<float> v)
    {
        var rounded = Vector256.ConvertToInt32(v + Vector256.Create(0.5f)).AsUInt32();
        rounded = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(v, Vector256.Create(255f)).AsUInt32(), Vector256.Create(255u), rounded);
        return Vector256.ConditionalSelect(Vector256.GreaterThan(v, Vector256<float>.Zero).AsUInt32(), rounded, Vector256<uint>.Zero);
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
}
