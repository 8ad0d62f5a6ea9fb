using System.Numerics;

namespace Pemu.Engine.Rendering;

/// <summary>Axis-aligned bounds.</summary>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) / 2;
        Size = max - min;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>The world box around these local bounds under a row-vector matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }
}

/// <summary>
/// Triangle mesh data with 32-bit indices, kept on the CPU; the window uploads it when <see cref="Version"/> changes.
/// Front faces wind clockwise seen from the front, as the scene's left-handed convention has it.
/// </summary>
public sealed class Mesh : EngineObject
{
    // Empty arrays of the mesh's own: Array.Empty over these element types (what "[]" makes) is framework code that
    // is compiled afresh in every process, a cost a one-shot command notices.
    private static readonly Vector3[] s_NoVector3 = new Vector3[0];
    private static readonly Vector4[] s_NoVector4 = new Vector4[0];
    private static readonly Vector2[] s_NoVector2 = new Vector2[0];
    private static readonly Color[] s_NoColor = new Color[0];

    private Vector3[] m_Vertices = s_NoVector3;
    private Vector3[] m_Normals = s_NoVector3;
    private Vector4[] m_Tangents = s_NoVector4;
    private Vector2[] m_Uv = s_NoVector2;
    private Vector2[] m_Uv2 = s_NoVector2;
    private Color[] m_Colors = s_NoColor;
    private int[][] m_SubMeshes = [[]];

    public Mesh() => Name = "Mesh";

    /// <summary>Increases on every change, so the window knows when to upload again.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => m_Vertices;
        set { m_Vertices = value ?? []; Version++; }
    }

    public Vector3[] Normals { get => m_Normals; set { m_Normals = value ?? []; Version++; } }
    /// <summary>Tangents with handedness in w.</summary>
    public Vector4[] Tangents { get => m_Tangents; set { m_Tangents = value ?? []; Version++; } }
    /// <summary>The first texture coordinates; v = 0 is the bottom row of a texture.</summary>
    public Vector2[] Uv { get => m_Uv; set { m_Uv = value ?? []; Version++; } }
    public Vector2[] Uv2 { get => m_Uv2; set { m_Uv2 = value ?? []; Version++; } }
    public Color[] Colors { get => m_Colors; set { m_Colors = value ?? []; Version++; } }

    public Color32[] Colors32
    {
        get => Array.ConvertAll(m_Colors, c => (Color32)c);
        set { m_Colors = value is null ? [] : Array.ConvertAll(value, c => (Color)c); Version++; }
    }

    /// <summary>All triangles (three indices each) of every sub-mesh; setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (m_SubMeshes.Length == 1) return m_SubMeshes[0];
            return m_SubMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            value ??= [];
            Check(value);
            m_SubMeshes = [value];
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => m_SubMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            var old = m_SubMeshes;
            m_SubMeshes = new int[value][];
            for (int i = 0; i < value; i++) m_SubMeshes[i] = i < old.Length ? old[i] : [];
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => m_SubMeshes[subMesh];

    /// <summary>Sets one sub-mesh's triangle list, adding sub-meshes as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        triangles ??= [];
        Check(triangles);
        if (subMesh >= m_SubMeshes.Length) SubMeshCount = subMesh + 1;
        m_SubMeshes[subMesh] = triangles;
        Version++;
    }

    public void SetVertices(IReadOnlyList<Vector3> v) => Vertices = v.ToArray();
    public void SetNormals(IReadOnlyList<Vector3> n) => Normals = n.ToArray();
    public void SetColors(IReadOnlyList<Color> c) => Colors = c.ToArray();
    public void SetUVs(int channel, IReadOnlyList<Vector2> uv)
    {
        if (channel == 0) Uv = uv.ToArray();
        else if (channel == 1) Uv2 = uv.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), "two texture coordinate sets are kept");
    }

    private void Check(int[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"triangle list length {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)m_Vertices.Length) throw new ArgumentException($"triangle index {i} outside {m_Vertices.Length} vertices");
    }

    public int VertexCount => m_Vertices.Length;
    public int TriangleCount { get { int n = 0; foreach (var s in m_SubMeshes) n += s.Length / 3; return n; } }
    public Bounds Bounds { get; set; }

    /// <summary>Marks the data changed after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        m_Vertices = s_NoVector3; m_Normals = s_NoVector3; m_Tangents = s_NoVector4; m_Uv = s_NoVector2; m_Uv2 = s_NoVector2; m_Colors = s_NoColor;
        m_SubMeshes = [[]];
        Bounds = default;
        Version++;
    }

    /// <summary>A deep copy (used for per-object instances, named "X Instance").</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh
        {
            Name = name ?? Name,
            m_Vertices = (Vector3[])m_Vertices.Clone(),
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Tangents = (Vector4[])m_Tangents.Clone(),
            m_Uv = (Vector2[])m_Uv.Clone(),
            m_Uv2 = (Vector2[])m_Uv2.Clone(),
            m_Colors = (Color[])m_Colors.Clone(),
            m_SubMeshes = m_SubMeshes.Select(s => (int[])s.Clone()).ToArray(),
            Bounds = Bounds,
        };
        return m;
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals; the winding is clockwise for front faces in this left-handed scene.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise seen from the front in a left-handed frame: (b-a)×(c-a) points towards the viewer.
                var fn = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Tangents from the first UV set (Lengyel's method); without UVs or normals every tangent is zero.</summary>
    public void RecalculateTangents()
    {
        int vc = m_Vertices.Length;
        if (m_Uv.Length != vc || m_Normals.Length != vc) { Tangents = new Vector4[vc]; return; }
        var tan1 = new Vector3[vc];
        var tan2 = new Vector3[vc];
        foreach (var tris in m_SubMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int i1 = tris[t], i2 = tris[t + 1], i3 = tris[t + 2];
                var v1 = m_Vertices[i1]; var v2 = m_Vertices[i2]; var v3 = m_Vertices[i3];
                var w1 = m_Uv[i1]; var w2 = m_Uv[i2]; var w3 = m_Uv[i3];
                float x1 = v2.X - v1.X, x2 = v3.X - v1.X, y1 = v2.Y - v1.Y, y2 = v3.Y - v1.Y, z1 = v2.Z - v1.Z, z2 = v3.Z - v1.Z;
                float s1 = w2.X - w1.X, s2 = w3.X - w1.X, t1 = w2.Y - w1.Y, t2 = w3.Y - w1.Y;
                float d = s1 * t2 - s2 * t1;
                float r = MathF.Abs(d) < 1e-12f ? 0f : 1f / d;
                var sdir = new Vector3((t2 * x1 - t1 * x2) * r, (t2 * y1 - t1 * y2) * r, (t2 * z1 - t1 * z2) * r);
                var tdir = new Vector3((s1 * x2 - s2 * x1) * r, (s1 * y2 - s2 * y1) * r, (s1 * z2 - s2 * z1) * r);
                tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
                tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
            }
        var result = new Vector4[vc];
        for (int i = 0; i < vc; i++)
        {
            var n = m_Normals[i];
            var t = tan1[i];
            var ortho = t - n * Vector3.Dot(n, t);
            ortho = ortho.LengthSquared() > 0 ? Vector3.Normalize(ortho) : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(n, t), tan2[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(ortho, w);
        }
        Tangents = result;
    }
}
