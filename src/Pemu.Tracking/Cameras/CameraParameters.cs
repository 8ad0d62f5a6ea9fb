using System.Buffers.Binary;

namespace Pemu.Tracking.Cameras;

/// <summary>Which lens-distortion model a parameter file carries.</summary>
public enum DistortionModel
{
    None = 0,
    /// <summary>Four values x0, y0, f, s: one radial term about (x0, y0) in pixels (136-byte files).</summary>
    Radial4 = 1,
    /// <summary>Nine values k1, k2, p1, p2, fx, fy, x0, y0, s: two radial and two tangential terms (176-byte files).</summary>
    BrownConrady9 = 4,
}

/// <summary>Camera intrinsics and lens distortion at one image size. Pixel centres are at integer coordinates,
/// row 0 at the top. Reads and writes the big-endian camera-parameter file the client ships.</summary>
public sealed class CameraParameters
{
    public int Width { get; }
    public int Height { get; }
    public double Fx { get; }
    public double Fy { get; }
    public double Cx { get; }
    public double Cy { get; }
    public DistortionModel Model { get; }
    private readonly double[] _dist;

    public ReadOnlySpan<double> Distortion => _dist;
    public bool HasDistortion { get; }

    public CameraParameters(int width, int height, double fx, double fy, double cx, double cy,
        DistortionModel model = DistortionModel.None, double[]? distortion = null)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width; Height = height; Fx = fx; Fy = fy; Cx = cx; Cy = cy;
        Model = model;
        _dist = distortion ?? [];
        int need = model switch { DistortionModel.Radial4 => 4, DistortionModel.BrownConrady9 => 9, _ => 0 };
        if (_dist.Length != need) throw new ArgumentException($"distortion model {model} takes {need} values", nameof(distortion));
        HasDistortion = model switch
        {
            DistortionModel.Radial4 => _dist[2] != 0 || _dist[3] != 1,
            DistortionModel.BrownConrady9 => _dist[0] != 0 || _dist[1] != 0 || _dist[2] != 0 || _dist[3] != 0 || _dist[8] != 1,
            _ => false,
        };
    }

    /// <summary>Intrinsics for a 60° horizontal field of view with the principal point in the image centre.</summary>
    public static CameraParameters Default(int width, int height)
    {
        double f = width / 2.0 / Math.Tan(30 * Math.PI / 180);
        return new(width, height, f, f, (width - 1) / 2.0, (height - 1) / 2.0);
    }

    public const int Radial4FileLength = 136;
    public const int BrownConrady9FileLength = 176;

    /// <summary>Reads a parameter file: int32 xsize, int32 ysize, double mat[3][4], then 4 or 9 distortion values,
    /// all big-endian. False with a reason for any other length or for nonsense values.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out CameraParameters? parameters, out string error)
    {
        parameters = null;
        int count = data.Length switch { Radial4FileLength => 4, BrownConrady9FileLength => 9, _ => -1 };
        if (count < 0)
        {
            error = $"camera parameter file is {data.Length} bytes; expected {Radial4FileLength} (4 distortion values) or {BrownConrady9FileLength} (9 distortion values)";
            return false;
        }
        int w = BinaryPrimitives.ReadInt32BigEndian(data);
        int h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        Span<double> v = stackalloc double[12 + count];
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReadDoubleBigEndian(data[(8 + 8 * i)..]);
        double fx = v[0], cx = v[2], fy = v[5], cy = v[6];
        if (w < 1 || h < 1 || w > 100_000 || h > 100_000)
        {
            error = $"camera parameter file gives an image size of {w}x{h}";
            return false;
        }
        foreach (var d in v)
            if (!double.IsFinite(d)) { error = "camera parameter file holds a value that is not a number"; return false; }
        if (fx <= 0 || fy <= 0)
        {
            error = $"camera parameter file gives focal lengths {fx}, {fy}; both must be positive";
            return false;
        }
        var dist = v[12..].ToArray();
        var model = count == 4 ? DistortionModel.Radial4 : DistortionModel.BrownConrady9;
        if ((model == DistortionModel.Radial4 && dist[3] <= 0) || (model == DistortionModel.BrownConrady9 && (dist[4] <= 0 || dist[5] <= 0 || dist[8] <= 0)))
        {
            error = "camera parameter file has a zero or negative distortion scale";
            return false;
        }
        parameters = new CameraParameters(w, h, fx, fy, cx, cy, model, dist);
        error = "";
        return true;
    }

    /// <summary>The file form read by <see cref="TryRead"/>. Without distortion it writes the four-value form with no distortion.</summary>
    public byte[] ToBytes()
    {
        double[] dist = Model == DistortionModel.None ? [Cx, Cy, 0, 1] : _dist;
        var data = new byte[8 + 8 * (12 + dist.Length)];
        BinaryPrimitives.WriteInt32BigEndian(data, Width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), Height);
        double[] mat = [Fx, 0, Cx, 0, 0, Fy, Cy, 0, 0, 0, 1, 0];
        for (int i = 0; i < 12; i++) BinaryPrimitives.WriteDoubleBigEndian(data.AsSpan(8 + 8 * i), mat[i]);
        for (int i = 0; i < dist.Length; i++) BinaryPrimitives.WriteDoubleBigEndian(data.AsSpan(8 + 8 * (12 + i)), dist[i]);
        return data;
    }

    /// <summary>The same camera at another image size (intrinsics and distortion centre scaled per axis).</summary>
    public CameraParameters ScaledTo(int width, int height)
    {
        if (width == Width && height == Height) return this;
        double sx = (double)width / Width, sy = (double)height / Height;
        double Px(double x) => (x + 0.5) * sx - 0.5;
        double Py(double y) => (y + 0.5) * sy - 0.5;
        double[]? d = null;
        if (Model == DistortionModel.Radial4)
            d = [Px(_dist[0]), Py(_dist[1]), _dist[2] / (sx * sy), _dist[3]];
        else if (Model == DistortionModel.BrownConrady9)
            d = [_dist[0], _dist[1], _dist[2], _dist[3], _dist[4] * sx, _dist[5] * sy, Px(_dist[6]), Py(_dist[7]), _dist[8]];
        return new(width, height, Fx * sx, Fy * sy, Px(Cx), Py(Cy), Model, d);
    }

    /// <summary>Where an ideal (undistorted) image point is seen through the lens.</summary>
    public void IdealToObserved(double ix, double iy, out double ox, out double oy)
    {
        switch (Model)
        {
            case DistortionModel.Radial4:
            {
                double x0 = _dist[0], y0 = _dist[1], f = _dist[2], s = _dist[3];
                double x = (ix - x0) * s, y = (iy - y0) * s;
                double d = 1.0 - f / 100000000.0 * (x * x + y * y);
                ox = x * d + x0; oy = y * d + y0;
                return;
            }
            case DistortionModel.BrownConrady9:
            {
                double k1 = _dist[0], k2 = _dist[1], p1 = _dist[2], p2 = _dist[3], fx = _dist[4], fy = _dist[5], x0 = _dist[6], y0 = _dist[7], s = _dist[8];
                double x = (ix - x0) * s / fx, y = (iy - y0) * s / fy;
                double r2 = x * x + y * y, k = 1 + k1 * r2 + k2 * r2 * r2;
                double dx = x * k + 2 * p1 * x * y + p2 * (r2 + 2 * x * x);
                double dy = y * k + p1 * (r2 + 2 * y * y) + 2 * p2 * x * y;
                ox = dx * fx + x0; oy = dy * fy + y0;
                return;
            }
            default:
                ox = ix; oy = iy;
                return;
        }
    }

    /// <summary>The ideal point that the lens shows at an observed pixel position (Newton iteration on the forward model).</summary>
    public void ObservedToIdeal(double ox, double oy, out double ix, out double iy)
    {
        ix = ox; iy = oy;
        if (!HasDistortion) return;
        for (int i = 0; i < 20; i++)
        {
            IdealToObserved(ix, iy, out double px, out double py);
            double ex = px - ox, ey = py - oy;
            if (ex * ex + ey * ey < 1e-12) break;
            // Numerical Jacobian of the forward model.
            const double h = 1e-3;
            IdealToObserved(ix + h, iy, out double ax, out double ay);
            IdealToObserved(ix, iy + h, out double bx, out double by);
            double j00 = (ax - px) / h, j10 = (ay - py) / h, j01 = (bx - px) / h, j11 = (by - py) / h;
            double det = j00 * j11 - j01 * j10;
            if (Math.Abs(det) < 1e-12) break;
            ix -= (j11 * ex - j01 * ey) / det;
            iy -= (-j10 * ex + j00 * ey) / det;
        }
    }

    /// <summary>The projection for near n and far f, column-major, the client's video frustum.</summary>
    public void Projection(double near, double far, Span<float> m)
    {
        m[..16].Clear();
        double w = Width, h = Height;
        m[0] = (float)(2 * Fx / (w - 1));
        m[5] = (float)(2 * Fy / (h - 1));
        m[8] = (float)-(2 * Cx / (w - 1) - 1);
        m[9] = (float)(2 * Cy / (h - 1) - 1);
        m[10] = (float)(-(far + near) / (far - near));
        m[11] = -1;
        m[14] = (float)(-2 * far * near / (far - near));
    }

    public override string ToString() =>
        FormattableString.Invariant($"{Width}x{Height} fx={Fx:0.###} fy={Fy:0.###} cx={Cx:0.###} cy={Cy:0.###} distortion={Model}");
}
