using System.Numerics;

namespace Pemu.Engine.Rendering;

/// <summary>
/// Projection matrices in the OpenGL convention (clip z from -1 at the near plane to 1 at the far plane),
/// applied to right-handed camera space (the scene's camera space with z negated). Returned in row-vector
/// form, the transpose of the column-vector matrix that OpenGL texts print.
/// </summary>
public static class Projections
{
    /// <summary>Symmetric perspective from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>glFrustum: an off-centre perspective through the near-plane rectangle.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float near, float far)
        => new(
            2f * near / (right - left), 0, 0, 0,
            0, 2f * near / (top - bottom), 0, 0,
            (right + left) / (right - left), (top + bottom) / (top - bottom), (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);

    /// <summary>glOrtho.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
        => new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>True when the projection mirrors the picture (its x/y part has a negative determinant), so front faces turn round.</summary>
    public static bool Mirrors(Matrix4x4 projection)
        => projection.M11 * projection.M22 - projection.M21 * projection.M12 < 0;
}
