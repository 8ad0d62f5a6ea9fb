/*
 * Checks the components that move things over time: a rotation driven by a value in rpm, a
 * constant spin, and a texture offset that eases towards a value's place in its range. The tests
 * advance time through the frame counts and lengths they give the host, so expected angles and
 * offsets can be worked out by hand. A Set only changes the speed or the target; the movement
 * itself happens on the steps that follow.
 */
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;

namespace Pemu.Client.Tests.Responses;

/// <summary>Rotation and texture-scroll responses under a manual clock.</summary>
public sealed class MotionResponseTests : ServerTestBase
{

    [Theory]
    [InlineData(RotationSpeedResponse.RotationAxis.x)]
    [InlineData(RotationSpeedResponse.RotationAxis.y)]
    [InlineData(RotationSpeedResponse.RotationAxis.z)]
    public void Rotation_speed_turns_about_the_local_axis_at_the_value_in_rpm_and_keeps_turning_when_the_value_fails(RotationSpeedResponse.RotationAxis axis)
    {
        var v = AddProperty<SharedVariable>("Fan", "Speed", "30");
        var fan = new SceneObject("Fan Blade");
        // Starting a quarter turn about z makes the local x and y axes differ from the parent's,
        // so a turn about the wrong set of axes would be noticed.
        fan.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        var r = fan.AddComponent<RotationSpeedResponse>();
        (r.VarName, r.Axis) = ("Fan.Speed", axis);
        Host.Step();
        // 30 rpm is 30 × 360 / 60 = 180 degrees per second.
        Assert.Equal(180f, r.Speed);
        var start = fan.Transform.LocalRotation;
        Host.Step(30, 1f / 60f);                                         // half a second at 180 degrees per second
        Assert.Equal(90f, Rotations.Angle(start, fan.Transform.LocalRotation), 0.5f);
        var unit = axis switch { RotationSpeedResponse.RotationAxis.x => Vector3.UnitX, RotationSpeedResponse.RotationAxis.y => Vector3.UnitY, _ => Vector3.UnitZ };
        // Expresses the turn in the fan's own starting frame, where its vector part points along
        // the axis. Abs is needed because a quaternion and its negative are the same rotation.
        var turned = Quaternion.Normalize(Quaternion.Inverse(start) * fan.Transform.LocalRotation);
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Normalize(new Vector3(turned.X, turned.Y, turned.Z)), unit)), 0.01f);

        v.Set("^", true);                                               // not a number: the response is dropped
        Assert.Empty(v.Users);
        // Twice the rpm would give 360, but the response is no longer registered and keeps its
        // last speed.
        v.Set("60", true);
        Assert.Equal(180f, r.Speed);
    }

    [Fact]
    public void Rotate_advances_the_vertical_angle_by_100_degrees_a_second_and_holds_the_others()
    {
        var o = new SceneObject("Spinner");
        o.Transform.EulerAngles = new Vector3(20, 10, 30);
        o.AddComponent<Rotate>();
        Host.Step();
        var first = o.Transform.EulerAngles;
        // 50 frames of 0.01 s are half a second, so 50 degrees at 100 a second. The starting angle
        // is read after the first step, which keeps that frame out of the sum.
        Host.Step(50, 0.01f);
        var e = o.Transform.EulerAngles;
        Assert.Equal(20f, e.X, 0.01f);
        Assert.Equal(30f, e.Z, 0.01f);
        Assert.Equal(first.Y + 50f, e.Y, 0.01f);
    }

    /// <summary>
    /// The offset expected on the material is 0.25 plus the value's fraction of the range, and a
    /// change of value takes half a second.
    /// </summary>
    private (SharedVariable Var, TextureOffsetResponse Response, Material Material) Belt(float min, float max, string value)
    {
        var v = AddProperty<SharedVariable>("Tank", "Level", value);
        (v.Minimum, v.Maximum) = (min, max);
        var o = new SceneObject("Gauge");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material();
        var r = o.AddComponent<TextureOffsetResponse>();
        (r.VarName, r.Offset, r.ResponseTime) = ("Tank.Level", 0.25f, 0.5f);
        Host.Step();
        return (v, r, renderer.Material!);
    }

    [Fact]
    public void Texture_offset_eases_to_the_values_fraction_along_a_smooth_step()
    {
        var (v, r, material) = Belt(0, 100, "0");
        Host.RunFor(1f, 0.01f);
        Assert.Equal(0.25f, material.MainTextureOffset.Y, 4);
        v.Set("100", true);
        Host.RunFor(0.125f, 0.0125f);                                   // a quarter of the way in time
        // 0.125 s of 0.5 s is t = 0.25, and 3t² − 2t³ = 0.1875 − 0.03125 = 0.15625, so the offset
        // is about 0.406.
        Assert.Equal(0.25f + (3 * 0.0625f - 2 * 0.015625f), material.MainTextureOffset.Y, 2);
        Host.RunFor(0.5f, 0.01f);
        Assert.Equal(1.25f, material.MainTextureOffset.Y, 4);
        Assert.Equal(-1f, r.Tm);
    }

    [Fact]
    public void A_new_value_during_a_transition_starts_from_the_current_fraction_and_text_is_ignored()
    {
        var (v, r, _) = Belt(0, 10, "0");
        Host.RunFor(1f);
        v.Set("10", true);
        // Half of the response time puts the smooth step near 0.5; the range below leaves room for
        // frame rounding.
        Host.RunFor(0.25f, 0.0125f);
        float midway = r.Perc;
        Assert.InRange(midway, 0.3f, 0.7f);
        v.Set("0", true);
        Assert.Equal((midway, 0f), (r.frm, r.vl));
        // Unlike the rotation response, this one stays registered when the value is not a number,
        // and its target does not move.
        v.Set("^", true);
        Assert.Equal(0f, r.vl);
        Assert.Single(v.Users);
    }

    /// <summary>
    /// With minimum and maximum both 5, a value above 5 counts as full and one at or below it as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("25", 1f)]
    [InlineData("5", 0f)]
    [InlineData("4", 0f)]
    public void A_range_of_zero_width_gives_a_step_not_a_division_by_zero(string value, float fraction)
    {
        var (_, r, material) = Belt(5, 5, value);
        Host.RunFor(1f);
        Assert.Equal(fraction, r.Perc);
        Assert.True(float.IsFinite(material.MainTextureOffset.Y));
    }
}
