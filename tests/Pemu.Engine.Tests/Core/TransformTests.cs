using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Euler angles apply z, then x, then y: each row rotates a probe vector and checks where it lands.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_order_is_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Rotations.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 370, -30)]
    [InlineData(89, 45, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(270, 10, 200)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{e} does not rebuild ({x},{y},{z})");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_values(bool worldStays)
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.SetParent(parent.Transform, worldStays);
        if (worldStays)
        {
            Near(new Vector3(5, 0, 0), child.Transform.Position);
            Near(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), child.Transform.LocalPosition);
            // local (5,0,0) scaled by 2 and turned 90° about y lands at (0,0,-10) from the parent.
            Near(new Vector3(1, 2, -7), child.Transform.Position);
        }
    }

    [Fact]
    public void TransformPoint_and_inverse_round_trip_through_a_hierarchy()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.Rotation = Rotations.Euler(0, 0, 45);
        var b = new SceneObject("b", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        b.Transform.LocalScale = new Vector3(1, 3, 1);
        var p = new Vector3(0.3f, -1, 2);
        Near(p, b.Transform.InverseTransformPoint(b.Transform.TransformPoint(p)));
        var m = b.Transform.LocalToWorldMatrix;
        Near(b.Transform.TransformPoint(p), Vector3.Transform(p, m));
        Near(new Vector3(1 - MathF.Sqrt(2), MathF.Sqrt(2), 0), b.Transform.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upwards()
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 1, 0);
        o.Transform.LookAt(new Vector3(3, 1, 4));
        Near(new Vector3(0.6f, 0, 0.8f), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Assert.Equal(Mathf.Rad2Deg * MathF.Atan2(3, 4), o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Column_major_arrays_convert_to_row_vector_matrices_and_back()
    {
        float[] cm = [1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 10, 20, 30, 1]; // rotation about x plus a translation, M·v
        var m = MatrixUtil.FromColumnMajor(cm);
        Assert.Equal(new Vector3(10, 20, 30), MatrixUtil.GetPosition(m));
        var p = new Vector3(0, 1, 0);
        Near(MatrixUtil.MultiplyPoint(cm, p), Vector3.Transform(p, m));
        Assert.Equal(cm, MatrixUtil.ToColumnMajor(m));
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(0, -90, -90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    public void Signed_and_delta_angles(float from, float to, float expected)
    {
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);
        var a = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, from, 0));
        var b = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, to, 0));
        Assert.Equal(expected, Mathf.SignedAngle(a, b, Vector3.UnitY), 2);
    }

    [Fact]
    public void Slerp_lerp_and_smoothstep_clamp_t()
    {
        var a = Quaternion.Identity;
        var b = Rotations.Euler(0, 90, 0);
        Assert.True(Rotations.Angle(b, Rotations.Slerp(a, b, 2f)) < 0.01f);
        Assert.True(Rotations.Angle(a, Rotations.Slerp(a, b, -1f)) < 0.01f);
        Assert.Equal(10f, Mathf.Lerp(0, 10, 3));
        Assert.Equal(0f, Mathf.SmoothStep(0, 10, -1));
        Assert.Equal(5f, Mathf.SmoothStep(0, 10, 0.5f), 4);
    }

    [Fact]
    public void Rect_transforms_place_themselves_from_anchors_pivot_and_size()
    {
        var canvas = new SceneObject("canvas", ui: true);
        canvas.RectTransform!.SizeDelta = new Vector2(800, 600);
        var panel = new SceneObject("panel", canvas.Transform, ui: true).RectTransform!;
        panel.AnchorMin = new Vector2(0, 1); panel.AnchorMax = new Vector2(0, 1); panel.Pivot = new Vector2(0, 1);
        panel.AnchoredPosition = new Vector2(10, -20);
        panel.SizeDelta = new Vector2(200, 100);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Near(new Vector3(-390, 180, 0), corners[0]); // bottom-left
        Near(new Vector3(-190, 280, 0), corners[2]); // top-right
        var stretch = new SceneObject("fill", panel.Transform, ui: true).RectTransform!;
        stretch.AnchorMin = Vector2.Zero; stretch.AnchorMax = Vector2.One;
        stretch.OffsetMin = new Vector2(5, 5); stretch.OffsetMax = new Vector2(-5, -5);
        Assert.Equal(new Vector2(190, 90), stretch.Size);
        canvas.RectTransform.SizeDelta = new Vector2(1000, 600);
        panel.GetWorldCorners(corners);
        Near(new Vector3(-490, 180, 0), corners[0]);
    }
}
