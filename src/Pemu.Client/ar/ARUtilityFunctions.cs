namespace Pemu.Client.AR;

/// <summary>
/// Conversions between the tracker's poses (right-handed, column by column) and the scene's (left-handed,
/// positions and rotations). Matrices here are System.Numerics ones, which multiply row vectors: the transpose of
/// the column-vector matrix the tracker speaks of. "The fourth column" of a tracker matrix is row four here.
/// </summary>
public static class ARUtilityFunctions
{
    /// <summary>The 16 values taken column by column; extra values are ignored.</summary>
    public static Matrix4x4 MatrixFromFloatArray(float[] values)
    {
        if (values is null || values.Length < 16) throw new ArgumentException("Expected 16 elements in values array", nameof(values));
        return MatrixUtil.FromColumnMajor(values);
    }

    /// <summary>S·m·S with S = diag(1, 1, −1, 1): the third row and column negated, their crossing kept. Its own inverse.</summary>
    public static Matrix4x4 LHMatrixFromRHMatrix(Matrix4x4 rhm)
    {
        var m = rhm;
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>The translation (the tracker matrix's fourth column).</summary>
    public static Vector3 PositionFromMatrix(Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    /// <summary>The rotation whose forward axis is the matrix's z axis and whose up axis is as near its y axis as it can be.</summary>
    public static Quaternion QuaternionFromMatrix(Matrix4x4 m)
    {
        var forward = new Vector4(m.M31, m.M32, m.M33, m.M34);
        if (forward.LengthSquared() < 1e-10f)
        {
            ARController.Log("QuaternionFromMatrix got zero matrix.");
            return Quaternion.Identity;
        }
        return Rotations.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));
    }

    /// <summary>The first enabled camera whose object has that name, or null.</summary>
    public static Camera? FindCameraByName(string name)
    {
        foreach (var c in Camera.AllByDepth)
            if (c.SceneObject.Name == name) return c;
        return null;
    }
}
