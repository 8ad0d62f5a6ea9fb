using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>A shape that ray casts can hit. Enabled colliders on active objects take part.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> s_Enabled = new();

    static Collider() => StaticResets.Register(() => { lock (s_Enabled) s_Enabled.Clear(); });

    /// <summary>Kept for the scene's settings; ray casts hit triggers as well.</summary>
    public bool IsTrigger;

    internal static List<Collider> EnabledColliders => s_Enabled;

    protected internal override void OnEnable() { lock (s_Enabled) s_Enabled.Add(this); }
    protected internal override void OnDisable() { lock (s_Enabled) s_Enabled.Remove(this); }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The nearest point where the ray enters this shape within <paramref name="maxDistance"/>. A ray that starts
    /// inside a solid shape does not hit it; mesh colliders are hit on their front faces only.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var dir = ray.Direction;
        float len = dir.Length();
        if (len < 1e-12f || !this.IsAlive()) return false;
        var r = new Ray(ray.Origin, dir / len);
        if (!Intersect(r, maxDistance, out float t, out var normal, out int triangle)) return false;
        hit = new RaycastHit(this, r.GetPoint(t), normal, t, triangle);
        return true;
    }

    /// <summary>Distance along a unit ray to the entry point, with the surface normal there.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle);

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>What a ray hit: the collider, its object, the point, the surface normal and the distance.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, int TriangleIndex = -1)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}
