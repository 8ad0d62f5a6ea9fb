namespace Pemu.Client.Models;

/// <summary>One mesh of an FBX file: positions in engine axes, polygons, UV sets, transform, name and parent.</summary>
/// <remarks>The reader fills plain arrays (positions, the polygon index as written, one normal and UV per corner);
/// the list views below are made from them only when something asks, and the mesh builder takes the per-corner
/// arrays over, so a large model is never copied into lists.</remarks>
public sealed class FBXMesh
{
    private List<Vertex>? m_VertexList;
    private Vector3[]? m_Positions;

    public List<Vertex> Vertices
    {
        get
        {
            if (m_VertexList is null)
            {
                m_PositionsReady?.Finish();
                m_PositionsReady = null;
                m_VertexList = new List<Vertex>(m_Positions?.Length ?? 0);
                foreach (var p in m_Positions ?? []) m_VertexList.Add(new Vertex(p.X, p.Y, p.Z));
                m_Positions = null;
            }
            return m_VertexList;
        }
        set { m_VertexList = value; m_Positions = null; }
    }

    /// <summary>Normals per polygon corner when the file gives them for every corner; the builder computes its own otherwise.</summary>
    public List<Vertex> Normals
    {
        get
        {
            if (m_NormalList is null)
            {
                m_NormalsReady?.Finish();
                m_NormalsReady = null;
                m_NormalList = new List<Vertex>(m_CornerNormals?.Length ?? 0);
                foreach (var n in m_CornerNormals ?? []) m_NormalList.Add(new Vertex(n.X, n.Y, n.Z));
                m_CornerNormals = null;
            }
            return m_NormalList;
        }
        set { m_NormalList = value; m_CornerNormals = null; }
    }

    /// <summary>First UV set, one entry per polygon corner in corner order.</summary>
    public List<UV> UVs { get => UvList(ref m_UVList, ref m_CornerUVs, m_UVCount, ref m_UVsReady); set { m_UVList = value; m_CornerUVs = null; m_UVsReady = null; } }
    public List<UV> SecondaryUVs { get => UvList(ref m_UV2List, ref m_CornerUV2s, m_UV2Count, ref m_UV2sReady); set { m_UV2List = value; m_CornerUV2s = null; m_UV2sReady = null; } }

    public Vertex? Translation;
    public Vertex? Scale;
    /// <summary>Local rotation as engine Euler angles in degrees (z, then x, then y).</summary>
    public Vertex? Rotation;
    public string Name = "";
    public string GeometryID = "";
    public string ModelID = "";
    public FBXMesh? Parent;
    public MappingMode NormalMapping = MappingMode.ByPolygonVertex;
    public MappingMode UVMapping = MappingMode.ByPolygonVertex;

    private List<Vertex>? m_NormalList;
    private Vector3[]? m_CornerNormals;
    private FBXImporter.Progress? m_NormalsReady;
    private List<UV>? m_UVList, m_UV2List;
    private Vector2[]? m_CornerUVs, m_CornerUV2s;
    private int m_UVCount, m_UV2Count;
    private FBXImporter.Progress? m_PositionsReady, m_UVsReady, m_UV2sReady;
    // Arrays the builder writes, allocated (and their pages touched) on a worker while the file is still inflating.
    private Task<int[]>? m_ScratchTriangles;
    private Task<Vector3[]>? m_ScratchPositions;

    // Polygons as written: position indices, the last of each polygon stored as ~index; with the numbers of closed
    // polygons, their corners and their triangles. Or the flat form: corners and start offsets. Or Face objects.
    private int[]? m_Raw;
    private int m_RawFaces, m_RawCorners, m_RawTriangles;
    private int[]? m_Corners, m_Starts;
    private bool[]? m_Flat;
    private List<Face>? m_Faces;

    private static List<UV> UvList(ref List<UV>? list, ref Vector2[]? corners, int count, ref FBXImporter.Progress? ready)
    {
        if (list is null)
        {
            ready?.Finish();
            ready = null;
            list = new List<UV>(count);
            for (int i = 0; i < count && corners is not null; i++) list.Add(new UV(corners[i].X, corners[i].Y));
            corners = null;
        }
        return list;
    }

    /// <summary>Polygons in file order. Read from the flat form the reader keeps, made on first use.</summary>
    public List<Face> Faces
    {
        get
        {
            if (m_Faces is null)
            {
                Flatten();
                int count = FaceCount;
                var faces = new List<Face>(count);
                for (int f = 0; f < count; f++)
                    faces.Add(new Face(m_Corners.AsSpan(m_Starts![f], m_Starts[f + 1] - m_Starts[f]).ToArray()) { Smooth = m_Flat?[f] != true });
                m_Faces = faces;
                m_Corners = null; m_Starts = null; m_Flat = null;
            }
            return m_Faces;
        }
    }

    /// <summary>Turns the polygon index as written into corners and start offsets.</summary>
    private void Flatten()
    {
        if (m_Raw is null) return;
        var corners = new int[m_RawCorners];
        var starts = new int[m_RawFaces + 1];
        for (int c = 0, f = 0; c < m_RawCorners; c++)
        {
            int n = m_Raw[c];
            corners[c] = n >= 0 ? n : ~n;
            if (n < 0) starts[++f] = c + 1;
        }
        m_Corners = corners; m_Starts = starts; m_Raw = null;
    }

    public int FaceCount => m_Faces?.Count ?? (m_Raw is not null ? m_RawFaces : m_Starts is null ? 0 : m_Starts.Length - 1);

    internal void SetPolygons(int[] corners, int[] starts) { m_Corners = corners; m_Starts = starts; m_Raw = null; m_Faces = null; m_Flat = null; }

    /// <summary>The polygon index as written (checked against the positions), with the counts of its closed polygons.</summary>
    internal void SetRawPolygons(int[] raw, int faces, int corners, int triangles)
    {
        m_Raw = raw; m_RawFaces = faces; m_RawCorners = corners; m_RawTriangles = triangles;
        m_Corners = null; m_Starts = null; m_Faces = null; m_Flat = null;
    }

    internal void SetSmooth(int face, bool smooth)
    {
        if (m_Faces is not null) { m_Faces[face].Smooth = smooth; return; }
        m_Flat ??= new bool[FaceCount];
        m_Flat[face] = !smooth;
    }

    /// <summary>The positions; <paramref name="ready"/> tells how far a decode still running has filled them.</summary>
    internal void SetPositions(Vector3[] positions, FBXImporter.Progress? ready = null) { m_Positions = positions; m_PositionsReady = ready; m_VertexList = null; }

    internal void SetScratch(Task<int[]> triangles, Task<Vector3[]> positions) { m_ScratchTriangles = triangles; m_ScratchPositions = positions; }

    /// <summary>The arrays prepared for the builder when their sizes fit, else new ones.</summary>
    internal (int[] Triangles, Vector3[] Positions) TakeScratch(int triangleIndices, int corners)
    {
        var t = m_ScratchTriangles is { IsFaulted: false } a ? a.GetAwaiter().GetResult() : null;
        var p = m_ScratchPositions is { IsFaulted: false } b ? b.GetAwaiter().GetResult() : null;
        m_ScratchTriangles = null; m_ScratchPositions = null;
        if (t is null || t.Length != triangleIndices) t = GC.AllocateUninitializedArray<int>(triangleIndices);
        // One per corner at most: a longer array (corners after the last polygon) is cut when the count is known.
        if (p is null || p.Length < corners) p = GC.AllocateUninitializedArray<Vector3>(corners);
        return (t, p);
    }

    internal FBXImporter.Progress? PositionsReady => m_PositionsReady;
    /// <summary>One normal per corner; <paramref name="ready"/> tells how far a decode still running has filled them.</summary>
    internal void SetCornerNormals(Vector3[]? normals, FBXImporter.Progress? ready = null) { m_CornerNormals = normals; m_NormalsReady = ready; m_NormalList = null; }

    /// <summary>One UV per corner (the array may be longer, padded with zeros) of which <paramref name="count"/> came from the file.</summary>
    internal void SetCornerUVs(bool secondary, Vector2[] uvs, int count, FBXImporter.Progress? ready = null)
    {
        if (secondary) { m_CornerUV2s = uvs; m_UV2Count = count; m_UV2List = null; m_UV2sReady = ready; }
        else { m_CornerUVs = uvs; m_UVCount = count; m_UVList = null; m_UVsReady = ready; }
    }

    internal bool HasUVs(bool secondary) => secondary ? m_CornerUV2s is not null || m_UV2List is not null : m_CornerUVs is not null || m_UVList is not null;

    /// <summary>The positions, read where they are kept.</summary>
    internal ReadOnlySpan<Vector3> PositionSpan => m_Positions ?? (m_VertexList is null ? default
        : System.Runtime.InteropServices.MemoryMarshal.Cast<Vertex, Vector3>(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_VertexList)));

    /// <summary>The polygons for the builder: the index as written (~index closes a polygon), which the builder may
    /// overwrite, with the counts of closed polygons, corners and triangles. Made from the other forms when needed.</summary>
    internal int[] TakeRawPolygons(out int faces, out int corners, out int triangles, out bool[]? flat)
    {
        if (m_Raw is not null)
        {
            var raw = m_Raw;
            faces = m_RawFaces; corners = m_RawCorners; triangles = m_RawTriangles; flat = m_Flat;
            m_Raw = null; m_Flat = null; m_RawFaces = 0; m_RawCorners = 0;
            return raw;
        }
        faces = FaceCount;
        flat = new bool[faces];
        int total = CornerCount, w = 0;
        var made = new int[total];
        triangles = 0;
        for (int f = 0; f < faces; f++)
        {
            var idx = Corners(f, out bool smooth);
            flat[f] = !smooth;
            if (idx.Length >= 3) triangles += idx.Length - 2;
            for (int c = 0; c < idx.Length; c++) made[w++] = c == idx.Length - 1 ? ~idx[c] : idx[c];
        }
        // A polygon without corners would leave no mark: such faces are dropped with their (empty) triangles.
        corners = total;
        faces = 0;
        foreach (int n in made) if (n < 0) faces++;
        if (faces != FaceCount)
        {
            var kept = new List<bool>(faces);
            for (int f = 0; f < FaceCount; f++) if (Corners(f, out _).Length > 0) kept.Add(flat[f]);
            flat = kept.ToArray();
        }
        return made;
    }

    /// <summary>The per-corner arrays for the builder, which takes them over (it compacts them in place), or copies
    /// of the lists when the mesh was filled by hand. Null where the mesh has none.</summary>
    internal Vector3[]? TakeCornerNormals(int corners, out FBXImporter.Progress? ready)
    {
        ready = m_NormalsReady;
        m_NormalsReady = null;
        if (m_CornerNormals is { } a)
        {
            m_CornerNormals = null;
            if (a.Length >= corners) return a;
            ready?.Finish();
            ready = null;
            return null;
        }
        ready?.Finish();
        ready = null;
        if (m_NormalList is null || m_NormalList.Count < corners || corners == 0) return null;
        var r = new Vector3[corners];
        for (int i = 0; i < corners; i++) r[i] = m_NormalList[i].ToVec3();
        return r;
    }

    internal Vector2[]? TakeCornerUVs(bool secondary, int corners, out FBXImporter.Progress? ready)
    {
        ref var arr = ref secondary ? ref m_CornerUV2s : ref m_CornerUVs;
        ref var progress = ref secondary ? ref m_UV2sReady : ref m_UVsReady;
        ready = progress;
        progress = null;
        var list = secondary ? m_UV2List : m_UVList;
        if (arr is { } a)
        {
            arr = null;
            if (a.Length >= corners) return a;
            ready?.Finish();
            ready = null;
            Array.Resize(ref a, corners);
            return a;
        }
        ready?.Finish();
        ready = null;
        if (list is null || list.Count == 0) return null;
        var r = new Vector2[corners];
        for (int i = 0; i < corners && i < list.Count; i++) r[i] = new Vector2(list[i].u, list[i].v);
        return r;
    }

    /// <summary>The corners of face <paramref name="face"/> and whether it is smooth, without making Face objects.</summary>
    internal ReadOnlySpan<int> Corners(int face, out bool smooth)
    {
        if (m_Faces is not null) { smooth = m_Faces[face].Smooth; return m_Faces[face].Verticies; }
        Flatten();
        smooth = m_Flat?[face] != true;
        return m_Corners.AsSpan(m_Starts![face], m_Starts[face + 1] - m_Starts[face]);
    }

    /// <summary>Number of polygon corners over all faces.</summary>
    public int CornerCount
    {
        get
        {
            if (m_Raw is not null) return m_RawCorners;
            if (m_Faces is null) return m_Starts is null ? 0 : m_Starts[^1];
            int n = 0; foreach (var f in m_Faces) n += f.Verticies.Length; return n;
        }
    }

    public struct Vertex
    {
        public float x, y, z;
        public Vertex(float a, float b, float c) { x = a; y = b; z = c; }
        public readonly Vector3 ToVec3() => new(x, y, z);
        public override readonly string ToString() => $"({Inv.F(x)}, {Inv.F(y)}, {Inv.F(z)})";
    }

    public struct UV
    {
        public float u, v;
        public UV(float u, float v) { this.u = u; this.v = v; }
    }

    public sealed class Face
    {
        public int[] Verticies;
        public bool Smooth = true;
        public Face(int[] corners) { Verticies = corners; }
    }

    public enum MappingMode { ByVertex = 0, ByPolygonVertex = 1 }
}
