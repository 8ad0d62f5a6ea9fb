using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Physics;

/// <summary>A triangle mesh in the object's local space; rays hit its front faces (clockwise seen from the ray) unless <see cref="Physics.QueriesHitBackfaces"/> is set.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;

    protected internal override void Awake()
    {
        // As the engine the client was written for does: a mesh collider added beside a mesh filter takes its mesh.
        SharedMesh ??= GetComponent<MeshFilter>()?.SharedMesh;
    }

    public override Bounds Bounds => SharedMesh is null ? new Bounds(Transform.Position, Vector3.Zero) : SharedMesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = float.PositiveInfinity; normal = default; triangle = -1;
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        var world = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        // A mirrored object turns its faces round.
        bool mirrored = world.GetDeterminant() < 0;
        bool backfaces = Physics.QueriesHitBackfaces;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        Vector3 bestN = default;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]]; var b = v[tris[i + 1]]; var c = v[tris[i + 2]];
            var e1 = b - a; var e2 = c - a;
            var fn = Vector3.Cross(e1, e2); // points to the front side (clockwise winding)
            if (mirrored) fn = -fn;
            float facing = Vector3.Dot(fn, d);
            if (facing >= 0 && !backfaces) continue; // seen from behind
            // Möller–Trumbore.
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float invDet = 1f / det;
            var s = o - a;
            float bu = Vector3.Dot(s, p) * invDet;
            if (bu < 0 || bu > 1) continue;
            var q = Vector3.Cross(s, e1);
            float bv = Vector3.Dot(d, q) * invDet;
            if (bv < 0 || bu + bv > 1) continue;
            float t = Vector3.Dot(e2, q) * invDet;
            if (t < 0 || t >= distance || t > maxDistance) continue;
            distance = t;
            triangle = i / 3;
            bestN = facing < 0 ? fn : -fn;
        }
        if (triangle < 0) return false;
        normal = Vector3.Normalize(Vector3.TransformNormal(bestN, Matrix4x4.Transpose(inv)));
        return true;
    }
}
