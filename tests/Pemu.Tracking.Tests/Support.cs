using Pemu.Tracking.Cameras;
using Pemu.Tracking.Codes;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Tracking.Tests;

/// <summary>Small helpers the tracker tests share.</summary>
internal static class Support
{
    public static readonly CameraParameters Camera640 = new(640, 480, 600, 600, 320, 240);
    public static MatrixCodeFamily Family(int type) => MatrixCodeFamily.ForType(type)!;

    /// <summary>A pose in the working frame for a marker whose longest side spans about <paramref name="widthPx"/> pixels,
    /// centred on pixel (u, v), tilted by <paramref name="tiltDeg"/> about an in-plane axis at <paramref name="axisDeg"/>,
    /// turned in its plane by <paramref name="spinDeg"/>.</summary>
    public static RigidPose PoseFor(CameraParameters cam, double sideMm, double widthPx, double u, double v,
        double tiltDeg = 0, double axisDeg = 0, double spinDeg = 0)
    {
        double z = cam.Fx * sideMm / widthPx;
        var t = new Vec3((u - cam.Cx) * z / cam.Fx, (v - cam.Cy) * z / cam.Fy, z);
        double a = axisDeg * Math.PI / 180;
        var axis = new Vec3(Math.Cos(a), Math.Sin(a), 0);
        var r = Mat3.Rotation(axis * (tiltDeg * Math.PI / 180)) * Mat3.Rotation(new Vec3(0, 0, spinDeg * Math.PI / 180));
        return new RigidPose(r, t);
    }

    public static byte[] Render(SceneRenderer renderer, int frame, params PlacedMarker[] markers)
    {
        var rgba = new byte[renderer.Width * renderer.Height * 4];
        renderer.Render(markers, frame, rgba);
        return rgba;
    }

    /// <summary>Angle between the two markers' normals, and between their x axes once the normals agree (degrees).</summary>
    public static (double OutOfPlane, double InPlane) AngleErrors(Mat3 estimated, Mat3 truth)
    {
        var ne = estimated.Column(2); var nt = truth.Column(2);
        double outOfPlane = Math.Acos(Math.Clamp(Vec3.Dot(ne, nt), -1, 1)) * 180 / Math.PI;
        var axis = Vec3.Cross(ne, nt);
        double sin = axis.Length, cos = Vec3.Dot(ne, nt);
        var q = sin < 1e-12 ? Mat3.Identity : Mat3.Rotation(axis * (Math.Atan2(sin, cos) / sin));
        var xe = q * estimated.Column(0);
        double inPlane = Math.Acos(Math.Clamp(Vec3.Dot(xe, truth.Column(0)), -1, 1)) * 180 / Math.PI;
        return (outOfPlane, inPlane);
    }

    public static string TempFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pemu-tracking-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
