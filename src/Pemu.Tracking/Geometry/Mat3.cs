namespace Pemu.Tracking.Geometry;

/// <summary>A 3 × 3 matrix in doubles, row-major (Mrc is row r, column c). Used for rotations and homographies.</summary>
public readonly record struct Mat3(
    double M00, double M01, double M02,
    double M10, double M11, double M12,
    double M20, double M21, double M22)
{
    public static Mat3 Identity => new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    public static Mat3 FromColumns(Vec3 c0, Vec3 c1, Vec3 c2) => new(c0.X, c1.X, c2.X, c0.Y, c1.Y, c2.Y, c0.Z, c1.Z, c2.Z);

    public Vec3 Column(int c) => c switch { 0 => new(M00, M10, M20), 1 => new(M01, M11, M21), _ => new(M02, M12, M22) };

    public static Mat3 operator *(Mat3 a, Mat3 b) => new(
        a.M00 * b.M00 + a.M01 * b.M10 + a.M02 * b.M20, a.M00 * b.M01 + a.M01 * b.M11 + a.M02 * b.M21, a.M00 * b.M02 + a.M01 * b.M12 + a.M02 * b.M22,
        a.M10 * b.M00 + a.M11 * b.M10 + a.M12 * b.M20, a.M10 * b.M01 + a.M11 * b.M11 + a.M12 * b.M21, a.M10 * b.M02 + a.M11 * b.M12 + a.M12 * b.M22,
        a.M20 * b.M00 + a.M21 * b.M10 + a.M22 * b.M20, a.M20 * b.M01 + a.M21 * b.M11 + a.M22 * b.M21, a.M20 * b.M02 + a.M21 * b.M12 + a.M22 * b.M22);

    public static Vec3 operator *(Mat3 a, Vec3 v) => new(
        a.M00 * v.X + a.M01 * v.Y + a.M02 * v.Z,
        a.M10 * v.X + a.M11 * v.Y + a.M12 * v.Z,
        a.M20 * v.X + a.M21 * v.Y + a.M22 * v.Z);

    public static Mat3 operator *(Mat3 a, double k) => new(a.M00 * k, a.M01 * k, a.M02 * k, a.M10 * k, a.M11 * k, a.M12 * k, a.M20 * k, a.M21 * k, a.M22 * k);
    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.M00 + b.M00, a.M01 + b.M01, a.M02 + b.M02, a.M10 + b.M10, a.M11 + b.M11, a.M12 + b.M12, a.M20 + b.M20, a.M21 + b.M21, a.M22 + b.M22);

    public Mat3 Transposed() => new(M00, M10, M20, M01, M11, M21, M02, M12, M22);

    public double Determinant =>
        M00 * (M11 * M22 - M12 * M21) - M01 * (M10 * M22 - M12 * M20) + M02 * (M10 * M21 - M11 * M20);

    public Mat3 Inverse()
    {
        double det = Determinant;
        if (det == 0) return default;
        double k = 1.0 / det;
        return new(
            (M11 * M22 - M12 * M21) * k, (M02 * M21 - M01 * M22) * k, (M01 * M12 - M02 * M11) * k,
            (M12 * M20 - M10 * M22) * k, (M00 * M22 - M02 * M20) * k, (M02 * M10 - M00 * M12) * k,
            (M10 * M21 - M11 * M20) * k, (M01 * M20 - M00 * M21) * k, (M00 * M11 - M01 * M10) * k);
    }

    /// <summary>Applies the matrix as a homography to (x, y, 1) and divides through.</summary>
    public Vec2 Transform(double x, double y)
    {
        double w = M20 * x + M21 * y + M22;
        return new((M00 * x + M01 * y + M02) / w, (M10 * x + M11 * y + M12) / w);
    }

    /// <summary>Rotation about a unit axis by the angle given by the vector's length (Rodrigues).</summary>
    public static Mat3 Rotation(Vec3 rotationVector)
    {
        double theta = rotationVector.Length;
        if (theta < 1e-12)
            return new(1, -rotationVector.Z, rotationVector.Y, rotationVector.Z, 1, -rotationVector.X, -rotationVector.Y, rotationVector.X, 1);
        var a = rotationVector * (1 / theta);
        double c = Math.Cos(theta), s = Math.Sin(theta), t = 1 - c;
        return new(
            t * a.X * a.X + c, t * a.X * a.Y - s * a.Z, t * a.X * a.Z + s * a.Y,
            t * a.X * a.Y + s * a.Z, t * a.Y * a.Y + c, t * a.Y * a.Z - s * a.X,
            t * a.X * a.Z - s * a.Y, t * a.Y * a.Z + s * a.X, t * a.Z * a.Z + c);
    }

    /// <summary>The rotation closest to this matrix (polar decomposition by Newton iteration).</summary>
    public Mat3 Orthonormalized()
    {
        var r = this;
        for (int i = 0; i < 8; i++)
        {
            var inv = r.Inverse();
            if (inv == default) break;
            r = (r + inv.Transposed()) * 0.5;
        }
        return r;
    }

    /// <summary>Angle of this rotation in radians.</summary>
    public double RotationAngle => Math.Acos(Math.Clamp((M00 + M11 + M22 - 1) * 0.5, -1, 1));

    /// <summary>Rotation by Euler angles in degrees about x, then y, then z (R = Rz·Ry·Rx).</summary>
    public static Mat3 FromEulerDegrees(double x, double y, double z)
    {
        double d = Math.PI / 180;
        return Rotation(new Vec3(0, 0, z * d)) * Rotation(new Vec3(0, y * d, 0)) * Rotation(new Vec3(x * d, 0, 0));
    }
}
