namespace Pemu.Client.Models;

/// <summary>
/// Entry points that turn an FBX file into scene objects: one object per mesh, arranged as the file's hierarchy,
/// with one stopped <see cref="Laminator"/> per animation on the root. The result is an imported model tree.
/// </summary>
public static class FBXCreator
{
    /// <summary>Loads a binary FBX stream. Null when the stream is not binary FBX or holds no mesh; a damaged file
    /// raises <see cref="ModelFormatException"/>. <paramref name="InvertYAxis"/> has no effect.</summary>
    public static SceneObject? CreateFromBinary(Stream S, bool InvertYAxis, string? sourceName = null)
    {
        using var fbx = new FBXImporter();
        if (sourceName is not null) fbx.SourceName = sourceName;
        if (!fbx.LoadFromBinaryStream(S)) return null;
        var obj = new FBXObject();
        obj.CreateFromFBX(fbx);
        // The tree can go before the engine meshes are made; the file closes when the last decode (normals that
        // are welded while they are still inflated) has ended.
        fbx.DropTree();
        return Build(obj);
    }

    public static SceneObject? CreateFromBinaryFile(string Txt, bool InvertYAxis)
    {
        using var f = File.OpenRead(Txt);
        return CreateFromBinary(f, false, Txt);
    }

    /// <summary>Builds the tree from the text of an ASCII FBX file.</summary>
    public static SceneObject? CreateFromText(string Txt, bool InvertYAxis, string? sourceName = null)
    {
        var fbx = new FBXImporter();
        if (sourceName is not null) fbx.SourceName = sourceName;
        fbx.LoadFBXFromString(Txt);
        var obj = new FBXObject();
        obj.CreateFromFBX(fbx);
        return Build(obj);
    }

    /// <summary>Loads a file of either kind, choosing by its first bytes.</summary>
    public static SceneObject? CreateFromFile(string path)
        => FBXImporter.IsBinary(path) ? CreateFromBinaryFile(path, false) : CreateFromText(File.ReadAllText(path), false, path);

    private static SceneObject? Build(FBXObject obj)
    {
        if (obj.Meshes.Count == 0) return null;
        var made = new Dictionary<FBXMesh, SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var m in obj.Meshes)
        {
            var go = new SceneObject(string.IsNullOrEmpty(m.Name) ? "Mesh" : m.Name);
            SimpleLoad(go, m, made.Count);
            made[m] = go;
        }

        // A parent chain that loops back on itself (a damaged file) is cut where it closes.
        var parent = new Dictionary<FBXMesh, FBXMesh?>(ReferenceEqualityComparer.Instance);
        foreach (var m in obj.Meshes)
        {
            var p = m.Parent;
            if (p is not null && (!made.ContainsKey(p) || Reaches(p, m))) p = null;
            parent[m] = p;
        }
        bool Reaches(FBXMesh from, FBXMesh target)
        {
            int guard = 0;
            for (var q = from; q is not null && guard++ <= obj.Meshes.Count; q = q.Parent)
                if (ReferenceEquals(q, target)) return true;
            return false;
        }

        var tops = obj.Meshes.Where(m => parent[m] is null).ToList();
        SceneObject root;
        if (tops.Count >= 2)
        {
            root = new SceneObject();
            foreach (var m in tops) made[m].Transform.SetParent(root.Transform, false);
        }
        else root = made[tops[0]];

        foreach (var m in obj.Meshes)
        {
            var go = made[m];
            if (parent[m] is { } p) go.Transform.SetParent(made[p].Transform, false);
            go.Transform.LocalPosition = m.Translation?.ToVec3() ?? Vector3.Zero;
            go.Transform.LocalRotation = m.Rotation is { } r ? Rotations.Euler(r.ToVec3()) : Quaternion.Identity;
            go.Transform.LocalScale = m.Scale?.ToVec3() ?? Vector3.One;
        }

        foreach (var a in obj.Animations)
        {
            if (a.TotalTime == 0 || a.Channels.Length == 0) continue;
            var l = root.AddComponent<Laminator>();
            l.Speed = 0; l.Loop = false; l.anim = a; l.Perc = 0;
        }
        return root;
    }

    /// <summary>Gives <paramref name="GO"/> a mesh filter, a mesh renderer and the engine mesh of <paramref name="Fl"/>:
    /// every polygon triangulated; corners of smooth faces share a vertex where position, UV and (when the file
    /// gives normals) normal agree. The file's normals are kept, so hard edges stay hard; only a mesh without them
    /// gets computed normals. The mesh's per-corner arrays are taken over (they become the engine mesh's arrays).</summary>
    public static void SimpleLoad(SceneObject GO, FBXMesh Fl, int ObjectNo)
    {
        var filter = GO.GetComponent<MeshFilter>() ?? GO.AddComponent<MeshFilter>();
        if (GO.GetComponent<MeshRenderer>() is null) GO.AddComponent<MeshRenderer>();
        var mesh = new Mesh { Name = Fl.Name };
        var positions = Fl.PositionSpan;
        var raw = Fl.TakeRawPolygons(out int faces, out int corners, out int triangles, out bool[]? flat);
        var normals = Fl.TakeCornerNormals(corners, out var normalsReady);
        var uvs = Fl.TakeCornerUVs(false, corners, out var uvsReady) ?? new Vector2[corners];
        var uv2 = Fl.TakeCornerUVs(true, corners, out var uv2Ready);
        uv2Ready?.Finish();
        var (tris, outPositions) = Fl.TakeScratch(triangles * 3, corners);
        int count = Weld(positions, Fl.PositionsReady, raw, corners, flat, uvs, uvsReady, uv2, normals, normalsReady, tris, outPositions, out var bounds);

        mesh.Vertices = Fit(outPositions, count);
        mesh.Uv = Fit(uvs, count);
        if (uv2 is not null) mesh.Uv2 = Fit(uv2, count);
        mesh.Triangles = tris;
        // The bounds the mesh would compute, taken while the vertices were made.
        mesh.Bounds = bounds;
        if (normals is not null) mesh.Normals = Fit(normals, count);
        else mesh.RecalculateNormals();
        // No material of this system uses tangents (there are no normal maps), so none are computed here;
        // TangentSolver is there for one that would.
        filter.SharedMesh = mesh;
    }

    private static T[] Fit<T>(T[] a, int count) => a.Length == count ? a : a[..count];

    /// <summary>
    /// One pass over the corners: each finds its vertex among those made before at its position (smooth faces only;
    /// same UV and normal), else makes one, and each polygon's triangles are written as soon as its corners are known.
    /// Vertices are made in corner order, so vertex v's data is moved down from its corner into slot v of the same
    /// per-corner arrays (the corner at or after v has already been read), and the vertex chain per position lives in
    /// the polygon index's slots, which are read a polygon ahead. No per-corner copies are made.
    /// </summary>
    // The arithmetic is written out on floats: the precompiled (ReadyToRun) code calls out of line for each
    // System.Numerics vector operation, several times slower, and compiling the method afresh costs more than
    // a small model takes. Each helper does the same float operations in the same order as the vector method it
    // stands for, so the results are the same to the bit.
    private static int Weld(ReadOnlySpan<Vector3> positions, FBXImporter.Progress? positionsReady, int[] raw, int corners, bool[]? flat,
        Vector2[] uvs, FBXImporter.Progress? uvsReady, Vector2[]? uv2, Vector3[]? normals, FBXImporter.Progress? normalsReady,
        int[] tris, Vector3[] outPos, out Bounds bounds)
    {
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        // Arrays still being inflated are used as they come: a polygon waits until its positions and its corners'
        // UVs and normals are in.
        int posIn = positionsReady is null ? int.MaxValue : 0;
        int uvIn = uvsReady is null ? int.MaxValue : 0;
        int normalsIn = normalsReady is null ? int.MaxValue : 0;
        var head = GC.AllocateUninitializedArray<int>(positions.Length);
        Array.Fill(head, -1);
        int[] face = new int[16], made = new int[16];
        List<Vector3>? polyList = null;
        List<int>? local = null;
        int count = 0, w = 0, f = 0;
        for (int s = 0; s < corners; f++)
        {
            // The polygon's corners are read out before any of their slots is reused.
            int e = s;
            while (raw[e] >= 0) e++;
            int n = ++e - s;
            if (face.Length < n) { face = new int[Math.Max(n, 2 * face.Length)]; made = new int[face.Length]; }
            int top = 0;
            for (int k = 0; k < n; k++) { int x = raw[s + k]; x = x >= 0 ? x : ~x; face[k] = x; if (x > top) top = x; }
            if (top >= posIn) posIn = positionsReady!.WaitFor(top + 1);
            if (e > uvIn) uvIn = uvsReady!.WaitFor(e);
            if (e > normalsIn) normalsIn = normalsReady!.WaitFor(e);
            bool smooth = flat is null || !flat[f];
            for (int k = 0; k < n; k++)
            {
                int corner = s + k, pi = face[k];
                int found = -1;
                if (smooth)
                {
                    var uv = uvs[corner];
                    // A hostile file can pile every corner onto one position; past a long chain a corner simply
                    // gets a vertex of its own instead of searching on.
                    int depth = 0;
                    if (normals is null)
                    {
                        for (int v = head[pi]; v >= 0 && depth < MaxShared; v = raw[v], depth++)
                            if (DistanceSquared(uvs[v], uv) < 1e-10f) { found = v; break; }
                    }
                    else
                    {
                        var nrm = normals[corner];
                        for (int v = head[pi]; v >= 0 && depth < MaxShared; v = raw[v], depth++)
                            if (DistanceSquared(uvs[v], uv) < 1e-10f && DistanceSquared(normals[v], nrm) < 1e-10f) { found = v; break; }
                    }
                }
                if (found < 0)
                {
                    found = count++;
                    var p = positions[pi];
                    outPos[found] = p;
                    minX = Min(minX, p.X); minY = Min(minY, p.Y); minZ = Min(minZ, p.Z);
                    maxX = Max(maxX, p.X); maxY = Max(maxY, p.Y); maxZ = Max(maxZ, p.Z);
                    uvs[found] = uvs[corner];
                    if (uv2 is not null) uv2[found] = uv2[corner];
                    if (normals is not null) normals[found] = normals[corner];
                    // Newest first, so a later match prefers the vertex made last.
                    raw[found] = head[pi];
                    head[pi] = found;
                }
                made[k] = found;
            }

            // The axis swap mirrors the model, so each triangle's winding is turned back.
            if (n == 3) { tris[w++] = made[0]; tris[w++] = made[2]; tris[w++] = made[1]; }
            else if (n == 4)
            {
                if (EarClipper.QuadSplitsAtFirstDiagonal(positions[face[0]], positions[face[1]], positions[face[2]], positions[face[3]]))
                {
                    tris[w++] = made[0]; tris[w++] = made[2]; tris[w++] = made[1];
                    tris[w++] = made[0]; tris[w++] = made[3]; tris[w++] = made[2];
                }
                else
                {
                    tris[w++] = made[1]; tris[w++] = made[3]; tris[w++] = made[2];
                    tris[w++] = made[1]; tris[w++] = made[0]; tris[w++] = made[3];
                }
            }
            else if (n > 4)
            {
                polyList ??= new List<Vector3>(16);
                local ??= new List<int>(48);
                polyList.Clear();
                for (int k = 0; k < n; k++) polyList.Add(positions[face[k]]);
                local.Clear();
                EarClipper.Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(polyList), local);
                for (int t = 0; t + 2 < local.Count; t += 3)
                {
                    tris[w++] = made[local[t]]; tris[w++] = made[local[t + 2]]; tris[w++] = made[local[t + 1]];
                }
            }
            s = e;
        }
        positionsReady?.Finish(); uvsReady?.Finish(); normalsReady?.Finish();
        bounds = count == 0 ? default : Bounds.FromMinMax(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));
        return count;
    }

    /// <summary>Vector2.DistanceSquared.</summary>
    private static float DistanceSquared(in Vector2 a, in Vector2 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y;
        return x * x + y * y;
    }

    /// <summary>Vector3.DistanceSquared.</summary>
    private static float DistanceSquared(in Vector3 a, in Vector3 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z;
        return x * x + y * y + z * z;
    }

    /// <summary>The component of Vector3.Min: the lesser, NaN if either is, -0 before +0.</summary>
    internal static float Min(float a, float b)
    {
        if (a < b) return a;
        if (b < a) return b;
        if (a == b) return a == 0 && 1f / a < 0 ? a : b;
        return float.IsNaN(a) ? a : b;
    }

    /// <summary>The component of Vector3.Max: the greater, NaN if either is, +0 after -0.</summary>
    internal static float Max(float a, float b)
    {
        if (a > b) return a;
        if (b > a) return b;
        if (a == b) return a == 0 && 1f / a < 0 ? b : a;
        return float.IsNaN(a) ? a : b;
    }

    /// <summary>How many vertices of one position a corner compares itself with before it takes a new one.</summary>
    internal const int MaxShared = 256;

    /// <summary>Tangents by Lengyel's per-triangle method; kept for callers, the mesh computes its own.</summary>
    public static void TangentSolver(Mesh theMesh) => OBJCreator.TangentSolver(theMesh);
}
