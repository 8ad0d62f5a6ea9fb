#pragma warning disable CS8981 // the reader keeps the lower-case names the scene refers to
namespace Pemu.Client.Models;

/// <summary>
/// Reads an ASCII PLY model into meshes on its own object: one mesh (<see cref="generateMesh()"/>), or chunk objects of
/// at most <see cref="threshold"/> triangle corners each (<see cref="generateMeshSeparate(int)"/>).
/// </summary>
public sealed class importPLY : Behaviour
{
    /// <summary>The component that started last; <see cref="GetMesh"/> works through it.</summary>
    public static importPLY? Instance;

    static importPLY() => StaticResets.Register(() => Instance = null);

    public MeshFilter? mf;
    public MeshRenderer? mr;
    public Material? mat;
    public string meshName = "defaultMesh";
    public string fileName = "spheres.ply";
    public int threshold = 64998;
    /// <summary>The chunk object made last.</summary>
    public SceneObject? obj;

    public enum property { x, y, z, nx, ny, nz, s, t, r, g, b, a, unknown }
    public enum propertyType { Float, Uchar, unknown }

    public readonly record struct Property(property prop, propertyType propType);

    protected override void Start()
    {
        Instance = this;
        mf = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        mr = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
    }

    /// <summary>Builds chunks from <paramref name="buffer"/> through <see cref="Instance"/> and returns its last chunk object.</summary>
    public static SceneObject? GetMesh(byte[] buffer)
    {
        var inst = Instance ?? throw new InvalidOperationException("importPLY.GetMesh: no importPLY component has started");
        inst.generateMeshSeparate(inst.threshold, buffer);
        return inst.obj;
    }

    /// <summary>Maps one property line's type and name.</summary>
    public static Property toCoordinate(string type, string coord)
    {
        var p = coord switch
        {
            "x" => property.x, "y" => property.y, "z" => property.z,
            "nx" => property.nx, "ny" => property.ny, "nz" => property.nz,
            "s" or "u" => property.s, "t" or "v" => property.t,
            "red" => property.r, "green" => property.g, "blue" => property.b, "alpha" => property.a,
            _ => property.unknown,
        };
        var t = type switch
        {
            "uchar" or "uint8" => propertyType.Uchar,
            "float" or "float32" or "double" or "float64" or "char" or "int8" or "short" or "int16" or "ushort" or "uint16"
                or "int" or "int32" or "uint" or "uint32" => propertyType.Float,
            _ => propertyType.unknown,
        };
        return new Property(p, t);
    }

    /// <summary>The path of <see cref="fileName"/> in the streaming-assets folder.</summary>
    public string FilePath => Path.Combine(Application.StreamingAssetsPath, fileName);

    public bool generateMeshSeparate(int threshold, byte[] MemBuffer) => Separate(threshold, () => MemBuffer, "buffer");

    /// <summary>The same reading a file a block at a time.</summary>
    internal bool generateMeshSeparateFromFile(int threshold, string path)
    {
        if (threshold <= 0 || threshold % 3 != 0) return Separate(threshold, () => [], path);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return SeparateFromStream(threshold, f, path);
    }

    /// <param name="parallelBlock">Above 0: the body is read in blocks of this size on workers, whatever its length.</param>
    internal bool SeparateFromStream(int threshold, Stream s, string source, int parallelBlock = 0)
    {
        if (threshold <= 0 || threshold % 3 != 0) return Separate(threshold, () => [], source);
        using var early = new EarlyChunks(threshold);
        var ply = PlyFile.Parse(s, 1 << 20, source, Log.Info, out var rejected, parallelBlock, early.Added);
        if (ply is null) Log.Info(rejected!);
        return Separate(threshold, ply, early);
    }

    /// <summary>One chunk's arrays, filled.</summary>
    private sealed record Chunk(Vector3[] Pos, Vector3[]? Nrm, Vector2[]? Uv, Color[]? Col, int[] Tris, Bounds Bounds);

    /// <summary>
    /// Chunks filled while the file is still being read: once the triangles read so far cover a whole chunk, its
    /// corners are final (faces follow every vertex in the file), so a worker fills it while the rest is read
    /// and the reading threads write the next blocks' lines. The chunk's corners are taken out of the file's
    /// triangle list, which so never holds more than about a chunk. Disposing waits for every chunk begun.
    /// </summary>
    private sealed class EarlyChunks(int threshold) : IDisposable
    {
        private readonly List<Chunk?[]> m_Slots = [];
        // Corner lists of chunks being filled, reused once filled.
        private readonly Stack<int[]> m_Free = new();
        // One more than the chunks still being filled until the reading is over, so it reaches 0 only once.
        private int m_Pending = 1;
        private bool m_Over;
        private Exception? m_Failure;
        private readonly ManualResetEventSlim m_Idle = new(false);
        public int[]? Counting;

        /// <summary>How many chunks have been begun (chunks 0 to Begun - 1); their corners are no longer in the
        /// file's triangle list, which starts at corner Begun × threshold.</summary>
        public int Begun => m_Slots.Count;

        /// <summary>Called on the reading thread after each block of the body is added.</summary>
        public void Added(PlyFile ply)
        {
            if (m_Over || ply.Triangles.Count < threshold) return;
            int taken = 0;
            var all = ply.Triangles.AsSpan();
            for (; taken + threshold <= all.Length; taken += threshold)
            {
                var slot = new Chunk?[1];
                m_Slots.Add(slot);
                Counting ??= importPLY.Counting(threshold);
                int[] corners;
                lock (m_Free) corners = m_Free.Count > 0 ? m_Free.Pop() : GC.AllocateUninitializedArray<int>(threshold);
                all.Slice(taken, threshold).CopyTo(corners);
                Interlocked.Increment(ref m_Pending);
                var counting = Counting;
                ThreadPool.UnsafeQueueUserWorkItem(_ =>
                {
                    try { slot[0] = Fill(ply, corners, 0, threshold, counting); }
                    catch (Exception ex) { Interlocked.CompareExchange(ref m_Failure, ex, null); }
                    finally
                    {
                        lock (m_Free) m_Free.Push(corners);
                        Release();
                    }
                }, null);
            }
            ply.Triangles.RemoveRange(0, taken);
        }

        private void Release()
        {
            if (Interlocked.Decrement(ref m_Pending) == 0) m_Idle.Set();
        }

        /// <summary>Waits for every chunk begun; none is begun after this.</summary>
        private void Finish()
        {
            if (!m_Over) { m_Over = true; Release(); }
            m_Idle.Wait();
        }

        /// <summary>Chunk <paramref name="c"/> (below <see cref="Begun"/>), once it is filled.</summary>
        public Chunk Get(int c)
        {
            Finish();
            if (m_Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            return m_Slots[c][0]!;
        }

        public void Dispose()
        {
            Finish();
            m_Idle.Dispose();
        }
    }

    public bool generateMeshSeparate(int threshold) => Separate(threshold, () => File.ReadAllBytes(FilePath), FilePath);

    public bool generateMeshSeparate(string name, string fname, int separation)
    {
        meshName = name; fileName = fname;
        return generateMeshSeparate(separation);
    }

    public bool generateMesh(string name, string fname) { meshName = name; fileName = fname; return generateMesh(); }
    public bool generateMesh(string name) { meshName = name; return generateMesh(); }

    /// <summary>One mesh on this object's own filter and renderer.</summary>
    public bool generateMesh()
    {
        var ply = Read(() => File.ReadAllBytes(FilePath), FilePath);
        if (ply is null) return false;
        for (int i = 0; i < ply.Properties.Count; i++) Log.Info(ply.Properties[i] + " assigned to order - " + i);
        var mesh = new Mesh { Name = meshName };
        mesh.Vertices = ply.Positions.ToArray();
        mesh.Triangles = ply.Triangles.ToArray();
        if (ply.HasUvs) mesh.Uv = ply.Uvs.ToArray();
        if (ply.HasColors) mesh.Colors = ply.Colors.ToArray();
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        // No material of this system uses tangents (no normal maps), so none are computed.
        mf ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        mr ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        mf.SharedMesh = mesh;
        mr.SharedMaterial = mat;
        return true;
    }

    private bool Separate(int threshold, Func<byte[]> text, string source)
    {
        if (threshold <= 0 || threshold % 3 != 0)
        {
            Log.Info("Error: Vertex separation threshold must be a multiple of 3");
            return false;
        }
        return Separate(threshold, Read(text, source));
    }

    private bool Separate(int threshold, PlyFile? ply, EarlyChunks? early = null)
    {
        if (ply is null) return false;
        // Each chunk's arrays are made at their final size and filled in place: no lists, no copies at the end.
        // Chunks begun while reading have taken their corners out of the triangle list.
        int begun = early?.Begun ?? 0, taken = begun * threshold;
        int total = taken + ply.Triangles.Count, chunks = (int)((total + (long)threshold - 1) / threshold);
        var made = new Chunk?[chunks];
        // Every corner is its own vertex, so a chunk's triangle list is 0, 1, 2, ...: the full-sized chunks share
        // one array (nothing writes into a mesh's triangles in place; Mesh.Clone copies them).
        var counting = early?.Counting ?? Counting(Math.Min(threshold, total));
        var corners = ply.Triangles.Items;
        void Make(int c)
        {
            int start = c * threshold;
            made[c] = Fill(ply, corners, start - taken, Math.Min(threshold, total - start), counting);
        }
        // The chunks are independent, so large models fill them on several threads.
        int rest = chunks - begun;
        if ((long)rest * threshold >= 1 << 18) LineBlocks.ForEach(rest, c => Make(begun + c));
        else for (int c = begun; c < chunks; c++) Make(c);
        for (int c = 0; c < begun; c++) made[c] = early!.Get(c);
        for (int c = 0, start = 0; c < chunks; c++)
        {
            var (pos, nrm, uv, col, tris, bounds) = made[c]!;
            made[c] = null;
            int k = pos.Length;
            var go = new SceneObject(meshName + (start + k), Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            var filter = go.AddComponent<MeshFilter>();
            var renderer = go.AddComponent<MeshRenderer>();
            var mesh = new Mesh { Name = "" };
            mesh.Vertices = pos;
            mesh.Triangles = tris;
            if (nrm is not null) mesh.Normals = nrm;
            if (uv is not null) mesh.Uv = uv;
            if (col is not null) mesh.Colors = col;
            mesh.Bounds = bounds;
            if (!ply.HasNormals) mesh.RecalculateNormals();
            filter.SharedMesh = mesh;
            renderer.SharedMaterial = mat;
            obj = go;
            start += k;
        }
        return true;
    }

    /// <summary>The chunk of corners [<paramref name="start"/>, start + <paramref name="k"/>): a vertex per corner.
    /// Every element is written, so the arrays need no clearing.</summary>
    private static Chunk Fill(PlyFile ply, int[] corners, int start, int k, int[] counting)
    {
        var pos = GC.AllocateUninitializedArray<Vector3>(k);
        var nrm = ply.HasNormals ? GC.AllocateUninitializedArray<Vector3>(k) : null;
        var uv = ply.HasUvs ? GC.AllocateUninitializedArray<Vector2>(k) : null;
        var col = ply.HasColors ? GC.AllocateUninitializedArray<Color>(k) : null;
        var tris = k == counting.Length ? counting : Counting(k);
        var positions = ply.Positions.Items; var normals = ply.Normals.Items; var uvs = ply.Uvs.Items; var colors = ply.Colors.Items;
        var bounds = MeshBounds.Empty;
        for (int i = 0; i < k; i++)
        {
            int v = corners[start + i];
            var p = positions[v];
            pos[i] = p;
            bounds.Add(p);
            if (nrm is not null) nrm[i] = normals[v];
            if (uv is not null) uv[i] = uvs[v];
            if (col is not null) col[i] = colors[v];
        }
        return new Chunk(pos, nrm, uv, col, tris, bounds.ToBounds());
    }

    private static int[] Counting(int n)
    {
        var a = GC.AllocateUninitializedArray<int>(n);
        for (int i = 0; i < a.Length; i++) a[i] = i;
        return a;
    }

    private static PlyFile? Read(Func<byte[]> text, string source)
    {
        var ply = PlyFile.Parse(text(), source, Log.Info, out var rejected);
        if (ply is null) Log.Info(rejected!);
        return ply;
    }
}
