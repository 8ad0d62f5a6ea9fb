using System.Numerics;

namespace Pemu.Engine;

/// <summary>
/// The one conversion between column-major float arrays (column-vector maths, M·v, as the tracker and
/// model files speak) and System.Numerics matrices (row vectors, translation in M41–M43).
/// </summary>
public static class MatrixUtil
{
    /// <summary>Element (row r, column c) of the column-vector matrix is m[c*4 + r]; the Numerics matrix is its transpose, which reads the same array row by row.</summary>
    public static Matrix4x4 FromColumnMajor(ReadOnlySpan<float> m)
    {
        if (m.Length < 16) throw new ArgumentException("need 16 floats", nameof(m));
        return new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
    }

    public static float[] ToColumnMajor(Matrix4x4 x) =>
        [x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44];

    public static void ToColumnMajor(Matrix4x4 x, Span<float> m)
    {
        m[0] = x.M11; m[1] = x.M12; m[2] = x.M13; m[3] = x.M14;
        m[4] = x.M21; m[5] = x.M22; m[6] = x.M23; m[7] = x.M24;
        m[8] = x.M31; m[9] = x.M32; m[10] = x.M33; m[11] = x.M34;
        m[12] = x.M41; m[13] = x.M42; m[14] = x.M43; m[15] = x.M44;
    }

    /// <summary>M·v for a column-major array and a point (w = 1), with the perspective divide.</summary>
    public static Vector3 MultiplyPoint(ReadOnlySpan<float> m, Vector3 p)
    {
        float x = m[0] * p.X + m[4] * p.Y + m[8] * p.Z + m[12];
        float y = m[1] * p.X + m[5] * p.Y + m[9] * p.Z + m[13];
        float z = m[2] * p.X + m[6] * p.Y + m[10] * p.Z + m[14];
        float w = m[3] * p.X + m[7] * p.Y + m[11] * p.Z + m[15];
        return w == 0 ? new Vector3(x, y, z) : new Vector3(x / w, y / w, z / w);
    }

    /// <summary>Applies a row-vector matrix to a point with the perspective divide.</summary>
    public static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), m);
        return v.W == 0 ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X / v.W, v.Y / v.W, v.Z / v.W);
    }

    public static Vector3 GetPosition(Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    public static Quaternion GetRotation(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out _, out var r, out _);
        return r;
    }

    public static Vector3 GetScale(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out var s, out _, out _);
        return s;
    }
}
