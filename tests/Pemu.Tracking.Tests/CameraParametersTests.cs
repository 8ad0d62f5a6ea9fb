using System.Buffers.Binary;
using Pemu.Tracking.Cameras;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Tests;

public class CameraParametersTests
{
    [Fact]
    public void ProjectionFollowsTheIntrinsics()
    {
        var m = new float[16];
        Support.Camera640.Projection(0.01, 5, m);
        Assert.Equal(1.8779, m[0], 3);
        Assert.Equal(2.5052, m[5], 3);
        Assert.Equal(-(2 * 320 / 639.0 - 1), m[8], 5);
        Assert.Equal(2 * 240 / 479.0 - 1, m[9], 5);
        Assert.Equal(-(5 + 0.01) / (5 - 0.01), m[10], 5);
        Assert.Equal(-1, m[11]);
        Assert.Equal(-2 * 5 * 0.01 / (5 - 0.01), m[14], 5);
        foreach (int i in new[] { 1, 2, 3, 4, 6, 7, 12, 13, 15 }) Assert.Equal(0, m[i]);
    }

    [Fact]
    public void DefaultIntrinsicsGiveSixtyDegreesAcrossAndACentredPrincipalPoint()
    {
        var p = CameraParameters.Default(640, 480);
        Assert.Equal(60, 2 * Math.Atan(320 / p.Fx) * 180 / Math.PI, 6);
        Assert.Equal(319.5, p.Cx); Assert.Equal(239.5, p.Cy);
    }

    [Theory]
    [InlineData(DistortionModel.Radial4, 136)]
    [InlineData(DistortionModel.BrownConrady9, 176)]
    public void FilesRoundTripAtTheirLength(DistortionModel model, int length)
    {
        double[] dist = model == DistortionModel.Radial4 ? [318.5, 263.5, 26.2, 1.0127] : [-0.2, 0.05, 0.001, -0.0005, 610, 605, 322, 241, 1];
        var p = new CameraParameters(640, 480, 610, 605, 322, 241, model, dist);
        var bytes = p.ToBytes();
        Assert.Equal(length, bytes.Length);
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(bytes)); // big-endian on disk
        Assert.True(CameraParameters.TryRead(bytes, out var back, out var error), error);
        Assert.Equal(p.Fx, back!.Fx); Assert.Equal(p.Cy, back.Cy); Assert.Equal(model, back.Model);
        Assert.Equal(dist, back.Distortion.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(104)]
    [InlineData(135)]
    [InlineData(177)]
    public void OtherLengthsAreRefusedWithAReason(int length)
    {
        Assert.False(CameraParameters.TryRead(new byte[length], out _, out var error));
        Assert.Contains(length.ToString(), error);
        Assert.Contains("136", error);
    }

    [Fact]
    public void UndistortionInvertsDistortion()
    {
        var p = new CameraParameters(640, 480, 600, 600, 320, 240, DistortionModel.BrownConrady9, [-0.25, 0.08, 0.001, -0.001, 600, 600, 320, 240, 1]);
        foreach (var (x, y) in new[] { (10.0, 10.0), (320.0, 240.0), (600.0, 50.0), (630.0, 470.0) })
        {
            p.IdealToObserved(x, y, out double ox, out double oy);
            p.ObservedToIdeal(ox, oy, out double ix, out double iy);
            Assert.Equal(x, ix, 4); Assert.Equal(y, iy, 4);
        }
    }

    [Fact]
    public void ScalingKeepsTheFieldOfView()
    {
        var half = Support.Camera640.ScaledTo(320, 240);
        Assert.Equal(300, half.Fx); Assert.Equal(159.75, half.Cx);
        // The same ray lands on the same place of the picture.
        Assert.Equal((100 + 0.5) / 2 - 0.5, half.Cx + (100 - Support.Camera640.Cx) / 2, 9);
    }

    [Fact]
    public void PoseConvertsToTheReportedFrame()
    {
        // A marker 400 mm straight ahead, upright and facing the camera: identity rotation, z = −400.
        var m = new float[16];
        new RigidPose(Mat3.Identity, new Vec3(0, 0, 400)).ToGl(m);
        Assert.Equal(new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, -400, 1 }, m);
        var p = new RigidPose(Mat3.FromEulerDegrees(10, 20, 30), new Vec3(5, -6, 700));
        p.ToGl(m);
        var back = RigidPose.FromGl(m);
        Assert.True((back.T - p.T).Length < 1e-3);
        Assert.True((back.R.Transposed() * p.R).RotationAngle < 1e-3);
    }
}
