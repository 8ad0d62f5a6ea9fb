using System.Numerics;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 8: a first-order low-pass on one trackable's pose, position blended linearly and rotation
/// spherically, with alpha = dt / (dt + RC), dt = 1 / sample rate and RC = 1 / (2π · cut-off).</summary>
public sealed class PoseFilter
{
    private bool _primed;
    private Vec3 _position;
    private Quaternion _rotation;

    public float SampleRate { get; set; } = 30;
    public float CutoffFrequency { get; set; } = 15;

    public double Alpha
    {
        get
        {
            if (SampleRate <= 0 || CutoffFrequency <= 0) return 1;
            double dt = 1.0 / SampleRate, rc = 1.0 / (2 * Math.PI * CutoffFrequency);
            return dt / (dt + rc);
        }
    }

    /// <summary>Forgets the history; the next pose passes unchanged.</summary>
    public void Reset() => _primed = false;

    public RigidPose Apply(RigidPose pose)
    {
        var q = ToQuaternion(pose.R);
        if (!_primed)
        {
            _primed = true; _position = pose.T; _rotation = q;
            return pose;
        }
        double a = Alpha;
        _position = _position + (pose.T - _position) * a;
        if (Quaternion.Dot(_rotation, q) < 0) q = -q;
        _rotation = Quaternion.Normalize(Quaternion.Slerp(_rotation, q, (float)a));
        return new RigidPose(FromQuaternion(_rotation), _position);
    }

    private static Quaternion ToQuaternion(Mat3 r)
    {
        var m = new Matrix4x4((float)r.M00, (float)r.M10, (float)r.M20, 0, (float)r.M01, (float)r.M11, (float)r.M21, 0,
            (float)r.M02, (float)r.M12, (float)r.M22, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Mat3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics matrices act on row vectors: the rotation's rows are the matrix's columns.
        return new Mat3(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
    }
}
