using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, one per sub-mesh, uploaded when a mesh's <see cref="Rendering.Mesh.Version"/>
/// changes. raylib draws 16-bit indices, so a mesh of more than 65 535 vertices is uploaded as a plain triangle
/// list (three vertices a triangle) instead; its 32-bit indices are kept that way.
/// </summary>
public static unsafe class GpuMeshes
{
    private sealed class Entry
    {
        public Raylib_cs.Mesh[] Parts = [];
        public int Version = int.MinValue;
        public int LastUsed;
    }

    private static readonly Dictionary<Rendering.Mesh, Entry> s_Entries = new(ReferenceEqualityComparer.Instance);
    private static int s_Frame;

    public static int KeepFrames { get; set; } = 600;
    public static long Uploads { get; private set; }
    public static int Count => s_Entries.Count;

    /// <summary>The GPU mesh of one sub-mesh, uploading the mesh first when it changed; null when the sub-mesh is empty.</summary>
    public static Raylib_cs.Mesh? Get(Rendering.Mesh mesh, int subMesh)
    {
        if (!s_Entries.TryGetValue(mesh, out var e)) s_Entries[mesh] = e = new Entry();
        e.LastUsed = s_Frame;
        if (e.Version != mesh.Version)
        {
            Release(e);
            e.Parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
            for (int s = 0; s < mesh.SubMeshCount; s++) e.Parts[s] = Upload(mesh, mesh.GetTriangles(s));
            e.Version = mesh.Version;
            Uploads++;
        }
        if ((uint)subMesh >= (uint)e.Parts.Length || e.Parts[subMesh].VertexCount == 0) return null;
        return e.Parts[subMesh];
    }

    private static Raylib_cs.Mesh Upload(Rendering.Mesh mesh, int[] tris)
    {
        var m = new Raylib_cs.Mesh();
        int vc = mesh.VertexCount;
        if (tris.Length == 0 || vc == 0) return m;
        bool indexed = vc <= ushort.MaxValue;
        int n = indexed ? vc : tris.Length;
        m.VertexCount = n;
        m.TriangleCount = tris.Length / 3;
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var uv2 = mesh.Uv2;
        var col = mesh.Colors;
        var tan = mesh.Tangents;
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        if (uv2.Length == vc) m.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (col.Length == vc) m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        if (tan.Length == vc) m.Tangents = (float*)RL.MemAlloc((uint)(n * 4 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            int v = indexed ? i : tris[i];
            var p = pos[v];
            m.Vertices[3 * i] = p.X; m.Vertices[3 * i + 1] = p.Y; m.Vertices[3 * i + 2] = p.Z;
            var t = uv.Length == vc ? uv[v] : Vector2.Zero;
            m.TexCoords[2 * i] = t.X; m.TexCoords[2 * i + 1] = t.Y;
            var q = nor.Length == vc ? nor[v] : Vector3.UnitY;
            m.Normals[3 * i] = q.X; m.Normals[3 * i + 1] = q.Y; m.Normals[3 * i + 2] = q.Z;
            if (m.TexCoords2 != null) { m.TexCoords2[2 * i] = uv2[v].X; m.TexCoords2[2 * i + 1] = uv2[v].Y; }
            if (m.Colors != null)
            {
                Color32 c = col[v];
                m.Colors[4 * i] = c.R; m.Colors[4 * i + 1] = c.G; m.Colors[4 * i + 2] = c.B; m.Colors[4 * i + 3] = c.A;
            }
            if (m.Tangents != null) { var a = tan[v]; m.Tangents[4 * i] = a.X; m.Tangents[4 * i + 1] = a.Y; m.Tangents[4 * i + 2] = a.Z; m.Tangents[4 * i + 3] = a.W; }
        }
        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    private static void Release(Entry e)
    {
        foreach (var p in e.Parts) if (p.VaoId != 0 || p.Vertices != null) RL.UnloadMesh(p);
        e.Parts = [];
    }

    public static void EndFrame()
    {
        s_Frame++;
        if (s_Frame % 60 != 0) return;
        List<Rendering.Mesh>? drop = null;
        foreach (var (m, e) in s_Entries)
            if (!m.IsAlive() || s_Frame - e.LastUsed > KeepFrames) (drop ??= new()).Add(m);
        if (drop is null) return;
        foreach (var m in drop)
            if (s_Entries.Remove(m, out var e)) Release(e);
    }

    public static void Clear()
    {
        foreach (var e in s_Entries.Values) Release(e);
        s_Entries.Clear();
    }
}
