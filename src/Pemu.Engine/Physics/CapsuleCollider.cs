using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>A capsule along one local axis (0 x, 1 y, 2 z): a cylinder of <see cref="Height"/> overall with round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    private (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var s = Transform.LossyScale;
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = MathF.Abs(Direction switch { 0 => s.X, 2 => s.Z, _ => s.Y });
        float across = Direction switch
        {
            0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
            2 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
        };
        float r = Radius * across;
        float half = MathF.Max(0, Height * along / 2 - r);
        var c = Transform.TransformPoint(Center);
        var dir = Vector3.Normalize(Transform.TransformDirection(axis));
        return (c - dir * half, c + dir * half, r);
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var bb = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return bb;
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1; normal = default;
        var (a, b, r) = WorldSegment();
        distance = float.PositiveInfinity;
        if (Inside(ray.Origin, a, b, r)) return false;
        // The side: solve |(p - a) × axis|² = r² for the infinite cylinder, keep hits between the ends.
        var ab = b - a;
        float len = ab.Length();
        if (len > 1e-9f)
        {
            var u = ab / len;
            var ao = ray.Origin - a;
            var dPerp = ray.Direction - u * Vector3.Dot(ray.Direction, u);
            var oPerp = ao - u * Vector3.Dot(ao, u);
            float qa = dPerp.LengthSquared(), qb = 2 * Vector3.Dot(dPerp, oPerp), qc = oPerp.LengthSquared() - r * r;
            float disc = qb * qb - 4 * qa * qc;
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
                float along = Vector3.Dot(ray.GetPoint(t) - a, u);
                if (t >= 0 && along >= 0 && along <= len)
                {
                    distance = t;
                    var p = ray.GetPoint(t);
                    normal = Vector3.Normalize(p - (a + u * along));
                }
            }
        }
        foreach (var end in new[] { a, b })
            if (SphereCollider.RaySphere(ray, end, r, out float te) && te < distance)
            {
                distance = te;
                normal = Vector3.Normalize(ray.GetPoint(te) - end);
            }
        return distance <= maxDistance;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, float r)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-12f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0, 1);
        return (p - (a + ab * t)).LengthSquared() < r * r;
    }
}
