using System.Numerics;
using Pemu.Engine.Physics;

namespace Pemu.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// The built-in shapes, each with its mesh, a renderer with the default material and a collider:
/// cube of side 1, sphere of radius 0.5, cylinder and capsule of radius 0.5 and height 2 (along y),
/// plane of 10 × 10 facing up, quad of 1 × 1 facing −z (towards a camera that looks along +z).
/// </summary>
public static class Primitive
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_Meshes = new();
    private static Material? s_Default;

    static Primitive() => StaticResets.Register(() => { lock (s_Meshes) s_Meshes.Clear(); s_Default = null; });

    /// <summary>Lit white, shared by every primitive until a renderer gets its own.</summary>
    public static Material DefaultMaterial => s_Default ??= new Material(MaterialKind.Lit, "Default-Material");

    /// <summary>A new object named after the shape ("Cube", "Sphere" …) at the origin.</summary>
    public static SceneObject Create(PrimitiveType type, Transform? parent = null)
    {
        var o = new SceneObject(type.ToString(), parent);
        var mesh = SharedMesh(type);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        switch (type)
        {
            case PrimitiveType.Cube: o.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: o.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: o.AddComponent<CapsuleCollider>(); break;
            default: o.AddComponent<MeshCollider>().SharedMesh = mesh; break;
        }
        return o;
    }

    /// <summary>The one mesh all primitives of a kind share.</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (s_Meshes)
        {
            if (!s_Meshes.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Cube => BuildCube(),
                    PrimitiveType.Sphere => BuildSphere(0.5f, 24, 16),
                    PrimitiveType.Cylinder => BuildCylinder(0.5f, 2f, 24),
                    PrimitiveType.Capsule => BuildCapsule(0.5f, 2f, 24, 8),
                    PrimitiveType.Plane => BuildPlane(10f, 10),
                    _ => BuildQuad(),
                };
                m.Name = type.ToString();
                s_Meshes[type] = m;
            }
            return m;
        }
    }

    /// <summary>Collects vertices and triangles; each triangle is turned so that it winds clockwise seen from outside (along its vertex normals).</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (face.LengthSquared() < 1e-20f) return; // degenerate (poles)
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build()
        {
            var m = new Mesh { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray() };
            m.Triangles = T.ToArray();
            m.RecalculateBounds();
            m.RecalculateTangents();
            return m;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        // One face per axis direction; u along the face's right, v along its up, seen from outside.
        (Vector3 n, Vector3 right, Vector3 up)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var c = n * 0.5f;
            int i0 = b.Add(c - r * 0.5f - u * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + r * 0.5f - u * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + r * 0.5f + u * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - r * 0.5f + u * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static Mesh BuildSphere(float radius, int slices, int stacks)
    {
        var b = new Builder();
        for (int s = 0; s <= stacks; s++)
        {
            float v = (float)s / stacks;
            float phi = MathF.PI * (v - 0.5f); // −90° at the bottom to +90° at the top
            for (int l = 0; l <= slices; l++)
            {
                float u = (float)l / slices;
                float theta = 2f * MathF.PI * u;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), -MathF.Cos(phi) * MathF.Cos(theta));
                b.Add(n * radius, n, new Vector2(u, v));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int l = 0; l < slices; l++)
            {
                int a = s * row + l;
                b.Quad(a, a + 1, a + 1 + row, a + row);
            }
        return b.Build();
    }

    private static void Ring(Builder b, float radius, float y, float v, int slices, Func<Vector3, Vector3> normal)
    {
        for (int l = 0; l <= slices; l++)
        {
            float u = (float)l / slices;
            float theta = 2f * MathF.PI * u;
            var p = new Vector3(MathF.Sin(theta) * radius, y, -MathF.Cos(theta) * radius);
            b.Add(p, normal(p), new Vector2(u, v));
        }
    }

    private static void Cap(Builder b, float radius, float y, Vector3 n, int slices)
    {
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int l = 0; l <= slices; l++)
        {
            float theta = 2f * MathF.PI * l / slices;
            float sx = MathF.Sin(theta), cz = -MathF.Cos(theta);
            b.Add(new Vector3(sx * radius, y, cz * radius), n, new Vector2(0.5f + sx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int l = 0; l < slices; l++) b.Tri(centre, first + l, first + l + 1);
    }

    private static Mesh BuildCylinder(float radius, float height, int slices)
    {
        var b = new Builder();
        float h = height / 2;
        Ring(b, radius, -h, 0, slices, p => Vector3.Normalize(new Vector3(p.X, 0, p.Z)));
        Ring(b, radius, h, 1, slices, p => Vector3.Normalize(new Vector3(p.X, 0, p.Z)));
        int row = slices + 1;
        for (int l = 0; l < slices; l++) b.Quad(l, l + 1, l + 1 + row, l + row);
        Cap(b, radius, h, Vector3.UnitY, slices);
        Cap(b, radius, -h, -Vector3.UnitY, slices);
        return b.Build();
    }

    private static Mesh BuildCapsule(float radius, float height, int slices, int capStacks)
    {
        var b = new Builder();
        float half = MathF.Max(0, height / 2 - radius);
        int rows = 0;
        // Bottom hemisphere, the side, the top hemisphere: one continuous grid of rings from bottom to top.
        for (int s = 0; s <= capStacks; s++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * s / capStacks;
            AddCapsuleRing(b, radius, phi, -half, height, slices);
            rows++;
        }
        for (int s = 0; s <= capStacks; s++)
        {
            float phi = MathF.PI / 2 * s / capStacks;
            AddCapsuleRing(b, radius, phi, half, height, slices);
            rows++;
        }
        int row = slices + 1;
        for (int s = 0; s < rows - 1; s++)
            for (int l = 0; l < slices; l++)
            {
                int a = s * row + l;
                b.Quad(a, a + 1, a + 1 + row, a + row);
            }
        return b.Build();
    }

    private static void AddCapsuleRing(Builder b, float radius, float phi, float yCentre, float height, int slices)
    {
        for (int l = 0; l <= slices; l++)
        {
            float u = (float)l / slices;
            float theta = 2f * MathF.PI * u;
            var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), -MathF.Cos(phi) * MathF.Cos(theta));
            var p = n * radius + new Vector3(0, yCentre, 0);
            b.Add(p, n, new Vector2(u, p.Y / height + 0.5f));
        }
    }

    private static Mesh BuildPlane(float size, int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(-size / 2 + size * x / cells, 0, -size / 2 + size * z / cells), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x;
                b.Quad(a, a + 1, a + 1 + row, a + row);
            }
        return b.Build();
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }
}
