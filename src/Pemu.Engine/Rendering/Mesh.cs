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
}

/// <summary>Triangle mesh data with 32-bit indices, kept on the CPU; the window uploads it when <see cref="Version"/> changes.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] m_Vertices = [];
    private int[] m_Triangles = [];

    public Mesh() => Name = "Mesh";

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => m_Vertices;
        set { m_Vertices = value ?? []; Version++; }
    }

    public Vector3[] Normals { get; set; } = [];
    /// <summary>Tangents with handedness in w.</summary>
    public Vector4[] Tangents { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Vector2[] Uv2 { get; set; } = [];
    public Color[] Colors { get; set; } = [];

    /// <summary>Triangle list (three indices a triangle), clockwise front faces.</summary>
    public int[] Triangles
    {
        get => m_Triangles;
        set
        {
            value ??= [];
            foreach (var i in value)
                if ((uint)i >= (uint)m_Vertices.Length) throw new ArgumentException($"triangle index {i} outside {m_Vertices.Length} vertices");
            m_Triangles = value;
            Version++;
        }
    }

    public int VertexCount => m_Vertices.Length;
    public Bounds Bounds { get; set; }

    /// <summary>Marks the data changed after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        m_Vertices = []; m_Triangles = []; Normals = []; Tangents = []; Uv = []; Uv2 = []; Colors = [];
        Bounds = default;
        Version++;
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
        for (int t = 0; t + 2 < m_Triangles.Length; t += 3)
        {
            int a = m_Triangles[t], b = m_Triangles[t + 1], c = m_Triangles[t + 2];
            // Clockwise seen from the front in a left-handed frame: (b-a)×(c-a) points towards the viewer.
            var fn = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>Tangents from the first UV set (Lengyel's method).</summary>
    public void RecalculateTangents()
    {
        int vc = m_Vertices.Length;
        if (Uv.Length != vc || Normals.Length != vc) { Tangents = new Vector4[vc]; return; }
        var tan1 = new Vector3[vc];
        var tan2 = new Vector3[vc];
        for (int t = 0; t + 2 < m_Triangles.Length; t += 3)
        {
            int i1 = m_Triangles[t], i2 = m_Triangles[t + 1], i3 = m_Triangles[t + 2];
            var v1 = m_Vertices[i1]; var v2 = m_Vertices[i2]; var v3 = m_Vertices[i3];
            var w1 = Uv[i1]; var w2 = Uv[i2]; var w3 = Uv[i3];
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
            var n = Normals[i];
            var t = tan1[i];
            var ortho = t - n * Vector3.Dot(n, t);
            ortho = ortho.LengthSquared() > 0 ? Vector3.Normalize(ortho) : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(n, t), tan2[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(ortho, w);
        }
        Tangents = result;
    }
}
