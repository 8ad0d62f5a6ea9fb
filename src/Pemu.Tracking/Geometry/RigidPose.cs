namespace Pemu.Tracking.Geometry;

/// <summary>A rotation and translation (millimetres). The tracker works in the camera frame x right, y down,
/// z forward with a marker frame x right, y down, z into the marker; <see cref="ToGl"/> converts to the reported frame.</summary>
public readonly record struct RigidPose(Mat3 R, Vec3 T)
{
    public static RigidPose Identity => new(Mat3.Identity, default);

    public Vec3 Apply(Vec3 p) => R * p + T;

    public static RigidPose operator *(RigidPose a, RigidPose b) => new(a.R * b.R, a.R * b.T + a.T);

    public RigidPose Inverse()
    {
        var rt = R.Transposed();
        return new(rt, -(rt * T));
    }

    /// <summary>Writes the pose as the marker-to-camera transform in the right-handed camera frame (x right, y up,
    /// looking along −z), marker z out of its face: 16 floats, column-major, translation in millimetres.</summary>
    public void ToGl(Span<float> m)
    {
        // F·R·F and F·t with F = diag(1, −1, −1): negate the entries whose row and column flip differently.
        m[0] = (float)R.M00; m[1] = (float)-R.M10; m[2] = (float)-R.M20; m[3] = 0;
        m[4] = (float)-R.M01; m[5] = (float)R.M11; m[6] = (float)R.M21; m[7] = 0;
        m[8] = (float)-R.M02; m[9] = (float)R.M12; m[10] = (float)R.M22; m[11] = 0;
        m[12] = (float)T.X; m[13] = (float)-T.Y; m[14] = (float)-T.Z; m[15] = 1;
    }

    /// <summary>The inverse of <see cref="ToGl"/>.</summary>
    public static RigidPose FromGl(ReadOnlySpan<float> m) => new(
        new Mat3(m[0], -m[4], -m[8], -m[1], m[5], m[9], -m[2], m[6], m[10]),
        new Vec3(m[12], -m[13], -m[14]));
}
