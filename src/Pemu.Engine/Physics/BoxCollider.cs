using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0; normal = default; triangle = -1;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        // In local space the ray's parameter stays the world distance, because the direction is not renormalised.
        var o = Vector3.Transform(ray.Origin, inv) - Center;
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var h = Size / 2;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = MathF.Abs(h[i]);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0 || tNear > maxDistance) return false; // behind, inside, or too far
        distance = tNear;
        var ln = Vector3.Zero;
        ln[axis] = sign;
        normal = Vector3.Normalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv)));
        return true;
    }
}
