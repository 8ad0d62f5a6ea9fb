using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>Ray casts against the enabled colliders of the scene.</summary>
public static class Physics
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of casts that give no mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    static Physics() => StaticResets.Register(() => QueriesHitBackfaces = false);

    /// <summary>When set, rays also hit mesh triangles from behind.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool found = false;
        var list = Collider.EnabledColliders;
        lock (list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!LayerMask.Contains(layerMask, c.SceneObject.Layer)) continue;
                float limit = found ? MathF.Min(maxDistance, hit.Distance) : maxDistance;
                if (c.Raycast(ray, out var h, limit) && (!found || h.Distance < hit.Distance))
                {
                    hit = h;
                    found = true;
                }
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var list = Collider.EnabledColliders;
        lock (list)
            foreach (var c in list)
                if (LayerMask.Contains(layerMask, c.SceneObject.Layer) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }
}

/// <summary>A body's settings as the scene holds them. There is no simulation: only ray casts are provided.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    public bool FreezeRotation;
    public float Mass = 1f;
}
