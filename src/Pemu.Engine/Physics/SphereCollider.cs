using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
    public float WorldRadius => Radius * MaxAbs(Transform.LossyScale);

    public override Bounds Bounds => new(WorldCenter, new Vector3(2 * WorldRadius));

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var c = WorldCenter;
        bool ok = RaySphere(ray, c, WorldRadius, out distance);
        normal = ok ? Vector3.Normalize(ray.GetPoint(distance) - c) : default;
        return ok && distance <= maxDistance;
    }

    /// <summary>Entry distance of a unit ray into a sphere; false when it misses or starts inside.</summary>
    internal static bool RaySphere(Ray ray, Vector3 centre, float radius, out float distance)
    {
        distance = 0;
        var oc = ray.Origin - centre;
        float c = oc.LengthSquared() - radius * radius;
        if (c < 0) return false; // starts inside
        float b = Vector3.Dot(oc, ray.Direction);
        if (b > 0) return false; // pointing away
        float disc = b * b - c;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0;
    }
}
