using System.Globalization;

namespace Pemu.Client.Models;

/// <summary>
/// The converted FBX file: a flat list of meshes with transforms and parent links, plus its keyframe animations.
/// Knows the version 7 layout (numeric IDs, "C" connections, animation curves) and the version 6 layout
/// (geometry inside models, "Connect" lines by name, takes).
/// </summary>
public sealed partial class FBXObject
{
    public List<FBXMesh> Meshes = new();
    /// <summary>Object ID as written → name, "::" and "Model" or "Geometry".</summary>
    public Dictionary<string, string> IDMapping = new(StringComparer.Ordinal);
    public List<MeshTranslation> MeshProperties = new();
    public List<Lamination> Animations = new();

    private FBXImporter m_Fbx = null!;

    /// <summary>The local transform of one model record.</summary>
    public sealed class MeshTranslation
    {
        public FBXMesh.Vertex Position = new(0, 0, 0);
        public FBXMesh.Vertex Rotation = new(0, 0, 0);
        public FBXMesh.Vertex Scale = new(1, 1, 1);
        /// <summary>The model's name.</summary>
        public string ID = "";
        /// <summary>The model's numeric ID as written (version 7 layout).</summary>
        public string ModelID = "";
    }

    /// <summary>Trimmed; one pair of enclosing quotes removed; the part after the first "::" when there is one.</summary>
    public static string Cleanup(string S)
    {
        S = S.Trim();
        if (S.Length > 0 && S[0] == '"') S = S.Length >= 2 ? S[1..^1] : "";
        int k = S.IndexOf("::", StringComparison.Ordinal);
        return k >= 0 ? S[(k + 2)..] : S;
    }

    /// <summary>False only when the tree has no "Objects" node.</summary>
    public bool CreateFromFBX(FBXImporter FBX)
    {
        m_Fbx = FBX;
        bool v7 = FBX.Version.Length > 0 && FBX.Version[0] > '6';
        var objects = FBX.GetNode("Objects");
        if (objects is null) return false;

        foreach (var node in objects.AllChildren)
        {
            if (node.Name != "Model" && node.Name != "Geometry") continue;
            var header = node.GetProperty("", "");
            var fields = header.Split(',');
            if (node.Name == "Model" && fields.Length >= 3) ReadModel(node, fields);
            else ReadGeometry(node, header, fields, v7);
        }
        ReadConnections(FBX);

        if (v7)
        {
            try { ImportAnimations(FBX); }
            catch (Exception ex) { Log.Error("Animation Import Failed @ " + ex.Message + " / " + ex.StackTrace); }
        }
        else ReadTakes(FBX);
        return true;
    }

    /// <summary>The object name inside a header field: binary files write "Name::Class", text files "Class::Name".</summary>
    private string ObjectName(string field)
    {
        var s = field.Trim();
        if (s.Length >= 2 && s[0] == '"') s = s[1..^1];
        int k = s.IndexOf("::", StringComparison.Ordinal);
        if (k < 0) return s;
        return m_Fbx.IsBinaryInput ? s[..k] : s[(k + 2)..];
    }

    private void ReadModel(FBXImporter.Node node, string[] fields)
    {
        var name = ObjectName(fields[1]);
        var id = fields[0].Trim();
        IDMapping[id] = name + "::Model";
        var t = new MeshTranslation { ID = name, ModelID = id };
        foreach (var block in node.AllChildren)
        {
            if (block.Name != "Properties70") continue;
            foreach (var p in block.AllProperties) ApplyTransformProperty(p, 4, t);
        }
        MeshProperties.Add(t);
    }

    /// <summary>Reads "Lcl Translation/Rotation/Scaling" whose three numbers start at item <paramref name="first"/>.</summary>
    private string? ApplyTransformProperty(FBXImporter.Node.Property p, int first, MeshTranslation t)
    {
        var items = p.Value.Split(',');
        var pname = items[0].Trim();
        if (pname.Length >= 2) pname = pname[1..^1];
        if (pname is not ("Lcl Translation" or "Lcl Rotation" or "Lcl Scaling")) return null;
        if (items.Length < first + 3) throw m_Fbx.Error(p, $"'{pname}' has fewer than three numbers");
        float a = ParseFloat(items[first], p), b = ParseFloat(items[first + 1], p), c = ParseFloat(items[first + 2], p);
        switch (pname)
        {
            case "Lcl Translation": t.Position = new FBXMesh.Vertex(a, c, b); break;
            case "Lcl Rotation": t.Rotation = RotationToEngine(a, b, c); break;
            default: t.Scale = new FBXMesh.Vertex(a, c, b); break;
        }
        return pname;
    }

    /// <summary>
    /// The file's Euler angles (degrees, x applied first, then y, then z, in its right-handed axes) as engine Euler
    /// angles. The file's y and z axes trade places, a mirror, so each rotation turns the other way.
    /// </summary>
    public static FBXMesh.Vertex RotationToEngine(float a, float b, float c)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, c * Mathf.Deg2Rad);
        var q = qz * qy * qx;
        var mirrored = new Quaternion(-q.X, -q.Z, -q.Y, q.W);
        var e = Rotations.ToEuler(mirrored);
        return new FBXMesh.Vertex(e.X, e.Y, e.Z);
    }

    /// <summary>Arrays of at least this many bytes are decoded on a worker thread, side by side with the others.</summary>
    private const long ParallelBytes = 1 << 20;

    /// <summary>Work that runs when it is taken, or at once on a worker when it is large; a fault surfaces when the
    /// work is taken, so errors come in file order whichever finished first.</summary>
    private sealed class Later<T>
    {
        private Func<T>? m_Work;
        private T? m_Value;
        public readonly Task<T>? Task;

        public Later(bool parallel, Func<T> work)
        {
            if (parallel) Task = System.Threading.Tasks.Task.Run(work);
            else m_Work = work;
        }

        public T Take()
        {
            if (Task is not null) return Task.GetAwaiter().GetResult();
            lock (this)
            {
                if (m_Work is { } w) { m_Value = w(); m_Work = null; }
                return m_Value!;
            }
        }
    }

    /// <summary>The first normal layer the builder can use: known mapping and reference, arrays present.</summary>
    private sealed record NormalPlan(FBXImporter.Node Layer, bool PerCorner, FBXImporter.Node.Property Normals, FBXImporter.Node.Property? Index);

    private static NormalPlan? FindNormals(FBXImporter.Node node)
    {
        foreach (var layer in node.AllChildren)
        {
            if (layer.Name != "LayerElementNormal") continue;
            var mapping = layer.GetProperty("MappingInformationType", "");
            bool perCorner = mapping == "ByPolygonVertex";
            if (!perCorner && mapping is not ("ByVertice" or "ByVertex" or "ByControlPoint")) continue;
            var reference = layer.GetProperty("ReferenceInformationType", "");
            if (ArrayProperty(layer, "Normals") is not { } np) continue;
            if (reference == "IndexToDirect")
            {
                if (ArrayProperty(layer, "NormalsIndex") is not { } ip) continue;
                return new NormalPlan(layer, perCorner, np, ip);
            }
            if (reference == "Direct") return new NormalPlan(layer, perCorner, np, null);
        }
        return null;
    }

    /// <summary>A UV layer per corner, the first of its set.</summary>
    private sealed record UvPlan(FBXImporter.Node Layer, bool Secondary, bool Direct, FBXImporter.Node.Property Uv, FBXImporter.Node.Property? Index);

    private static UvPlan? UvLayer(FBXImporter.Node layer)
    {
        if (layer.GetProperty("MappingInformationType", "") != "ByPolygonVertex") return null;
        var name = layer.GetProperty("Name", "");
        bool secondary = name is "LevelMap" or "Level";
        var reference = layer.GetProperty("ReferenceInformationType", "");
        if (ArrayProperty(layer, "UV") is not { } up) return null;
        if (reference == "Direct") return new UvPlan(layer, secondary, true, up, null);
        if (reference == "IndexToDirect" && ArrayProperty(layer, "UVIndex") is { } ip) return new UvPlan(layer, secondary, false, up, ip);
        return new UvPlan(layer, secondary, false, up, null);
    }

    private void ReadGeometry(FBXImporter.Node node, string header, string[] fields, bool v7)
    {
        if (v7 && fields.Length >= 2) IDMapping[fields[0].Trim()] = ObjectName(fields[1]) + "::Geometry";
        int comma = header.IndexOf(',');
        var meshName = (comma >= 0 ? header[..comma] : header).Trim();
        if (meshName.EndsWith('"')) meshName = meshName[..^1];
        int k = meshName.IndexOf("::", StringComparison.Ordinal);
        if (k >= 0) meshName = meshName[(k + 2)..];

        var verts = ArrayProperty(node, "Vertices");
        var polys = ArrayProperty(node, "PolygonVertexIndex");
        if (verts is null || polys is null) return;

        var mesh = new FBXMesh { GeometryID = meshName };
        // Binary arrays are decoded straight into the arrays the builder uses, the large ones side by side; the
        // results are taken in file order. Sizes the headers state are checked before anything is inflated.
        var jobs = new List<Task>();
        Later<T> Run<T>(FBXImporter.Node.Property p, Func<T> work)
        {
            var l = new Later<T>(p.Claim is { } c && c.Bytes >= ParallelBytes, work);
            if (l.Task is not null) jobs.Add(l.Task);
            return l;
        }
        // Corners as written, trailing ones after the last closed polygon included: known from the header when binary.
        long rawLen = polys.Claim?.Count ?? -1;
        long nvClaim = verts.Claim is { } vc ? vc.Count / 3 : -1;

        // Large arrays of the common layouts are inflated while the mesh is welded: the builder takes each polygon's
        // positions, UVs and normals as soon as they are in.
        FBXImporter.Progress Stream(Action<FBXImporter.Progress> work)
        {
            var ready = new FBXImporter.Progress();
            ready.Task = Task.Run(() => work(ready));
            m_Fbx.Track(ready.Task);
            jobs.Add(ready.Task);
            return ready;
        }
        (Vector3[] Positions, FBXImporter.Progress Ready)? streamedPositions = null;
        if (verts.Claim is { } vcl && vcl.Bytes >= ParallelBytes)
        {
            var into = GC.AllocateUninitializedArray<Vector3>((int)nvClaim);
            streamedPositions = (into, Stream(ready => vcl.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(into.AsSpan()), swapYZ: true, ready, 3)));
        }
        var posJob = Run(verts, () => streamedPositions?.Positions ?? Positions(verts));
        var idxJob = Run(polys, () => PolygonIndex(polys, nvClaim >= 0 ? (int)nvClaim : posJob.Take().Length, meshName));
        if (polys.Claim is { } pcl && pcl.Bytes >= ParallelBytes)
        {
            // The arrays the builder writes get their memory on workers while the file is still inflating: the
            // vertex positions at once (one per corner at most), the triangles once the polygons are counted.
            var outPositions = Task.Run(() => Touched<Vector3>((int)pcl.Count));
            var triangles = Task.Run(() => Touched<int>(3 * idxJob.Take().Triangles));
            jobs.Add(outPositions); jobs.Add(triangles);
            mesh.SetScratch(triangles, outPositions);
        }

        var nplan = FindNormals(node);
        Later<Vector3[]?>? normalsJob = null;
        (Vector3[] Normals, FBXImporter.Progress Ready)? streamed = null;
        if (nplan is not null && (rawLen < 0 || NormalsFit(nplan, rawLen, nvClaim)))
        {
            if (nplan is { PerCorner: true, Index: null } && nplan.Normals.Claim is { } nc && nc.Bytes >= ParallelBytes && nc.Count / 3 >= rawLen)
            {
                var into = GC.AllocateUninitializedArray<Vector3>((int)rawLen);
                streamed = (into, Stream(ready => nc.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(into.AsSpan()), swapYZ: true, ready, 3)));
            }
            else normalsJob = Run(nplan.Normals, () => CornerNormals(nplan, (int)rawLen, nvClaim >= 0 ? (int)nvClaim : posJob.Take().Length, idxJob));
        }

        var uvJobs = new Dictionary<FBXImporter.Node, (UvPlan Plan, Later<(Vector2[], int)?> Job)>(ReferenceEqualityComparer.Instance);
        var streamedUVs = new Dictionary<FBXImporter.Node, (Vector2[] UVs, int Given, FBXImporter.Progress Ready)>(ReferenceEqualityComparer.Instance);
        bool primary = false, secondary = false;
        foreach (var layer in node.AllChildren)
        {
            if (layer.Name != "LayerElementUV" || UvLayer(layer) is not { } plan) continue;
            ref bool taken = ref plan.Secondary ? ref secondary : ref primary;
            if (taken) continue; // only the first layer of a set is used
            taken = true;
            if (rawLen >= 0 && (plan.Uv.Claimed > 2 * rawLen || plan.Index?.Claimed > rawLen)) continue; // refused below
            if (!plan.Secondary && rawLen >= 0 && plan.Uv.Claim is { } ucl && (plan.Direct ? ucl : plan.Index?.Claim) is { } big
                && big.Bytes >= ParallelBytes && (plan.Index?.Claim?.Type ?? 'i') is not ('d' or 'f'))
            {
                int given = (int)(plan.Direct ? ucl.Count / 2 : plan.Index!.Claimed);
                var into = GC.AllocateUninitializedArray<Vector2>((int)Math.Max(rawLen, given));
                streamedUVs[layer] = (into, given, Stream(ready => StreamUVs(plan, into, ready)));
                continue;
            }
            uvJobs[layer] = (plan, Run(plan.Uv, () => CornerUVs(plan, (int)rawLen)));
        }

        try
        {
            var positions = posJob.Take();
            int nv = positions.Length;
            mesh.SetPositions(positions, streamedPositions?.Ready);
            var (raw, faces, corners, triangles) = idxJob.Take();
            rawLen = raw.Length;
            mesh.SetRawPolygons(raw, faces, corners, triangles);

            bool normalsRead = false;
            primary = secondary = false;
            foreach (var layer in node.AllChildren)
            {
                switch (layer.Name)
                {
                    case "Properties60":
                    {
                        var t = new MeshTranslation();
                        foreach (var p in layer.AllProperties)
                            switch (ApplyTransformProperty(p, 3, t))
                            {
                                case "Lcl Translation": mesh.Translation = t.Position; break;
                                case "Lcl Rotation": mesh.Rotation = t.Rotation; break;
                                case "Lcl Scaling": mesh.Scale = t.Scale; break;
                            }
                        break;
                    }
                    case "LayerElementNormal":
                        // Only the first normal layer: it is the one the model is shaded with.
                        if (normalsRead || nplan is null || !ReferenceEquals(layer, nplan.Layer)) break;
                        normalsRead = true;
                        CheckNormals(nplan, raw.Length, nv, meshName);
                        mesh.NormalMapping = nplan.PerCorner ? FBXMesh.MappingMode.ByPolygonVertex : FBXMesh.MappingMode.ByVertex;
                        if (streamed is { } st) { mesh.SetCornerNormals(st.Normals, st.Ready); break; }
                        normalsJob ??= Run(nplan.Normals, () => CornerNormals(nplan, (int)rawLen, nv, idxJob));
                        mesh.SetCornerNormals(normalsJob.Take());
                        break;
                    case "LayerElementSmoothing":
                        ReadSmoothing(layer, mesh);
                        break;
                    case "LayerElementUV":
                    {
                        if (UvLayer(layer) is not { } plan) break;
                        ref bool taken = ref plan.Secondary ? ref secondary : ref primary;
                        if (taken) break;
                        taken = true;
                        mesh.UVMapping = FBXMesh.MappingMode.ByPolygonVertex;
                        Justified(plan.Uv, 2L * corners, "two per polygon corner", mesh.GeometryID);
                        if (plan.Index is not null) Justified(plan.Index, corners, "one per polygon corner", mesh.GeometryID);
                        if (streamedUVs.TryGetValue(layer, out var su)) { mesh.SetCornerUVs(false, su.UVs, su.Given, su.Ready); break; }
                        var job = uvJobs.TryGetValue(layer, out var j) ? j.Job : Run(plan.Uv, () => CornerUVs(plan, (int)rawLen));
                        if (job.Take() is var (uvs, count)) mesh.SetCornerUVs(plan.Secondary, uvs, count);
                        break;
                    }
                }
            }
        }
        catch
        {
            // Nothing may still be reading from the file when the error leaves.
            try { Task.WaitAll(jobs.ToArray()); } catch (AggregateException) { /* the first error in file order is the one reported */ }
            throw;
        }
        mesh.Name = meshName;
        Meshes.Add(mesh);
    }

    /// <summary>An array whose pages have been written once, so whoever fills it later does not wait for the system
    /// to map them in.</summary>
    private static T[] Touched<T>(int length) where T : struct
    {
        var a = GC.AllocateUninitializedArray<T>(length);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan());
        for (int i = 0; i < bytes.Length; i += 4096) bytes[i] = 0;
        return a;
    }

    /// <summary>The first UV layer, a UV per corner in order, filled while the builder already uses the first ones;
    /// zeros past what the layer gives.</summary>
    private void StreamUVs(UvPlan plan, Vector2[] into, FBXImporter.Progress ready)
    {
        var c = plan.Uv.Claim!;
        int given;
        if (plan.Direct)
        {
            given = (int)(c.Count / 2);
            c.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(into.AsSpan(0, given)), swapYZ: false, ready, 2);
        }
        else
        {
            var uv = GC.AllocateUninitializedArray<float>((int)(c.Count & ~1L));
            c.ReadFloats(uv, swapYZ: false);
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector2>(uv.AsSpan());
            int pairs = src.Length;
            var ip = plan.Index!;
            using var r = new FBXImporter.ArrayReader(ip.Claim!);
            var piece = System.Buffers.ArrayPool<int>.Shared.Rent(16384);
            try
            {
                given = 0;
                for (int n; (n = r.NextInts(piece)) > 0;)
                {
                    var dst = into.AsSpan(given, n);
                    for (int i = 0; i < n; i++)
                    {
                        int k = piece[i];
                        // Index -1 marks a corner without UV in some exporters.
                        if (k < 0) { dst[i] = default; continue; }
                        if (k >= pairs) throw m_Fbx.Error(ip, $"UV index {k} outside the {pairs} UVs");
                        dst[i] = src[k];
                    }
                    given += n;
                    ready.Advance(given);
                }
            }
            finally { System.Buffers.ArrayPool<int>.Shared.Return(piece); }
        }
        into.AsSpan(given).Clear();
        ready.Advance(into.Length);
    }

    private bool NormalsFit(NormalPlan plan, long rawLen, long nv)
    {
        long per = plan.PerCorner ? rawLen : nv;
        if (per < 0) return true;
        return plan.Normals.Claimed <= 3 * per && (plan.Index is null || plan.Index.Claimed <= per);
    }

    /// <summary>Refuses normal arrays longer than the geometry's corners (or positions) can use.</summary>
    private void CheckNormals(NormalPlan plan, int rawLen, int nv, string meshName)
    {
        bool perCorner = plan.PerCorner;
        if (plan.Index is { } ip) Justified(ip, perCorner ? rawLen : nv, perCorner ? "one per polygon corner" : "one per position", meshName);
        Justified(plan.Normals, 3L * (perCorner ? rawLen : nv), perCorner ? "three per polygon corner" : "three per position", meshName);
    }

    /// <summary>Positions in engine axes: (a, b, c) becomes (a, c, b).</summary>
    private Vector3[] Positions(FBXImporter.Node.Property p)
    {
        if (p.Claim is { } c)
        {
            var v = GC.AllocateUninitializedArray<Vector3>((int)(c.Count / 3));
            c.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(v.AsSpan()), swapYZ: true);
            return v;
        }
        var d = Doubles(p);
        var r = new Vector3[d.Length / 3];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector3((float)d[3 * i], (float)d[3 * i + 2], (float)d[3 * i + 1]);
        return r;
    }

    /// <summary>The polygon index as written, each corner checked against the positions; with the counts of closed
    /// polygons, their corners and triangles. Corners after the last closed polygon belong to no face.</summary>
    private (int[] Raw, int Faces, int Corners, int Triangles) PolygonIndex(FBXImporter.Node.Property p, int nv, string meshName)
    {
        int faces = 0, corners = 0, triangles = 0, start = 0;
        int[] idx;
        if (p.Claim is { } c)
        {
            if (c.Type is 'd' or 'f') throw m_Fbx.Error(p, $"{p.Name} holds fractions where whole numbers belong");
            idx = GC.AllocateUninitializedArray<int>((int)c.Count);
            // Each piece is checked as it is inflated, while it is still in cache.
            using var r = new FBXImporter.ArrayReader(c);
            int k = 0;
            while (k < idx.Length && r.NextInts(idx.AsSpan(k)) is var got && got > 0) { Check(k, k + got); k += got; }
            r.Drain();
        }
        else
        {
            idx = p.IsTyped ? (int[])Ints(p).Clone() : Ints(p);
            Check(0, idx.Length);
        }
        return (idx, faces, corners, triangles);

        void Check(int from, int to)
        {
            for (int j = from; j < to; j++)
            {
                int n = idx[j];
                int v = n >= 0 ? n : ~n;
                if ((uint)v >= (uint)nv) throw m_Fbx.Error(p, $"polygon corner {v} outside the {nv} positions of geometry {meshName}");
                if (n < 0)
                {
                    faces++;
                    int len = j + 1 - start;
                    if (len >= 3) triangles += len - 2;
                    start = corners = j + 1;
                }
            }
        }
    }

    /// <summary>The file's normals, one per corner (the first <paramref name="rawLen"/>), in engine axes, whatever
    /// the layer's mapping; null when some corner is not covered (the builder then computes the mesh's own).</summary>
    private Vector3[]? CornerNormals(NormalPlan plan, int rawLen, int nv, Later<(int[] Raw, int Faces, int Corners, int Triangles)> idxJob)
    {
        if (rawLen < 0) rawLen = idxJob.Take().Raw.Length;
        if (plan.PerCorner && plan.Index is null && plan.Normals.Claim is { } c)
        {
            // The common case: a normal per corner, decoded straight into the corner array.
            if (c.Count / 3 < rawLen) return null;
            var direct = GC.AllocateUninitializedArray<Vector3>(rawLen);
            c.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(direct.AsSpan()), swapYZ: true);
            return direct;
        }
        var src = Positions(plan.Normals);
        int[]? index = plan.Index is null ? null : IntArray(plan.Index);
        int[]? raw = plan.PerCorner ? null : idxJob.Take().Raw;
        var list = new Vector3[rawLen];
        for (int i = 0; i < rawLen; i++)
        {
            int k = i;
            if (raw is not null) { int n = raw[i]; k = n >= 0 ? n : ~n; }
            if (index is not null) k = k < index.Length ? index[k] : -1;
            // A corner the layer does not cover gets no normal: the builder then computes the mesh's own.
            if ((uint)k >= (uint)src.Length) return null;
            list[i] = src[k];
        }
        return list;
    }

    /// <summary>Whole numbers of an array, decoded afresh for binary input.</summary>
    private int[] IntArray(FBXImporter.Node.Property p)
    {
        if (p.Claim is { } c)
        {
            if (c.Type is 'd' or 'f') throw m_Fbx.Error(p, $"{p.Name} holds fractions where whole numbers belong");
            var r = GC.AllocateUninitializedArray<int>((int)c.Count);
            c.ReadInts(r);
            return r;
        }
        return Ints(p);
    }

    /// <summary>A UV per corner (zeros past what the layer gives) and how many the layer gives; null when the layer
    /// gives none (an unknown reference, or no index).</summary>
    private (Vector2[], int)? CornerUVs(UvPlan plan, int rawLen)
    {
        float[] uv;
        if (plan.Uv.Claim is { } c)
        {
            int given = (int)(c.Count / 2);
            if (plan.Direct)
            {
                // Straight into the corner array.
                var direct = new Vector2[Math.Max(rawLen, given)];
                c.ReadFloats(System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(direct.AsSpan(0, given)), swapYZ: false);
                return (direct, given);
            }
            uv = GC.AllocateUninitializedArray<float>(2 * given);
            c.ReadFloats(uv, swapYZ: false);
        }
        else
        {
            var d = Doubles(plan.Uv);
            uv = new float[d.Length & ~1];
            for (int i = 0; i < uv.Length; i++) uv[i] = (float)d[i];
        }
        int pairs = uv.Length / 2;
        if (plan.Direct)
        {
            var direct = new Vector2[Math.Max(rawLen, pairs)];
            for (int i = 0; i < pairs; i++) direct[i] = new Vector2(uv[2 * i], uv[2 * i + 1]);
            return (direct, pairs);
        }
        if (plan.Index is not { } ip) return null;
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<float, Vector2>(uv.AsSpan());
        int[] index = IntArray(ip);
        var set = new Vector2[Math.Max(rawLen, index.Length)];
        for (int i = 0; i < index.Length; i++)
        {
            int k = index[i];
            // Index -1 marks a corner without UV in some exporters.
            if (k < 0) continue;
            if (k >= pairs) throw m_Fbx.Error(ip, $"UV index {k} outside the {pairs} UVs");
            set[i] = src[k];
        }
        return (set, index.Length);
    }

    private void ReadSmoothing(FBXImporter.Node layer, FBXMesh mesh)
    {
        if (layer.GetProperty("MappingInformationType", "") != "ByPolygon") return;
        var reference = layer.GetProperty("ReferenceInformationType", "");
        if (ArrayProperty(layer, "Smoothing") is not { } sp) return;
        if (reference == "Direct") Justified(sp, mesh.FaceCount, "one per polygon", mesh.GeometryID);
        var smoothing = Ints(sp);
        if (reference == "Direct")
        {
            for (int i = 0; i < smoothing.Length && i < mesh.FaceCount; i++)
                if (smoothing[i] == 0) mesh.SetSmooth(i, false);
        }
        else if (reference == "IndexToDirect" && ArrayProperty(layer, "SmoothingIndex") is { } ip)
        {
            Justified(ip, mesh.FaceCount, "one per polygon", mesh.GeometryID);
            var index = Ints(ip);
            for (int i = 0; i < index.Length && i < mesh.FaceCount; i++)
            {
                int k = index[i];
                if ((uint)k >= (uint)smoothing.Length) throw m_Fbx.Error(ip, $"smoothing index {k} outside {smoothing.Length} entries");
                if (smoothing[k] == 0) mesh.SetSmooth(i, false);
            }
        }
    }

    private void ReadConnections(FBXImporter FBX)
    {
        var connections = FBX.GetNode("Connections");
        if (connections is null) return;
        var childToParent = new List<(string Child, string Parent)>();
        foreach (var p in connections.AllProperties)
        {
            if (p.Name != "Connect" && p.Name != "C") continue;
            var items = p.Value.Split(',');
            if (items.Length < 3) throw FBX.Error(p, "connection with fewer than three fields");
            string a = Cleanup(items[1]), b = Cleanup(items[2]);
            if (b == "Scene") continue;
            if (IDMapping.Count > 0)
            {
                string ida = items[1].Trim(), idb = items[2].Trim();
                if (!IDMapping.TryGetValue(ida, out var ea) || !IDMapping.TryGetValue(idb, out var eb)) continue;
                if (ea.EndsWith("::Geometry", StringComparison.Ordinal) && eb.EndsWith("::Model", StringComparison.Ordinal))
                {
                    var mesh = Meshes.FirstOrDefault(m => m.GeometryID == ida);
                    if (mesh is null) continue;
                    if (mesh.ModelID.Length > 0)
                    {
                        Log.Info("ERROR: A link from one geometry to multiple meshes are not current supported.");
                        continue;
                    }
                    mesh.Name = eb[..^"::Model".Length];
                    mesh.ModelID = idb;
                    var t = MeshProperties.FirstOrDefault(m => m.ModelID == idb);
                    if (t is not null) { mesh.Translation = t.Position; mesh.Rotation = t.Rotation; mesh.Scale = t.Scale; }
                }
                else if (ea.EndsWith("::Model", StringComparison.Ordinal) && eb.EndsWith("::Model", StringComparison.Ordinal))
                    childToParent.Add((ida, idb));
            }
            else
            {
                int ia = Meshes.FindLastIndex(m => m.Name == a), ib = Meshes.FindLastIndex(m => m.Name == b);
                if (ia >= 0 && ib >= 0 && ia != ib) Meshes[ia].Parent = Meshes[ib];
            }
        }
        // Parents by model ID, so two parts that share a name keep their own parents.
        foreach (var (child, parent) in childToParent)
        {
            var c = Meshes.FirstOrDefault(m => m.ModelID == child);
            var pm = Meshes.FirstOrDefault(m => m.ModelID == parent);
            if (c is not null && pm is not null && c != pm) c.Parent = pm;
        }
    }

    /// <summary>Version 6 takes: per model, channels T/R/S on X/Y/Z with keys (time, value, flag).</summary>
    private void ReadTakes(FBXImporter FBX)
    {
        var takes = FBX.GetNode("Takes");
        if (takes?.Children is not { Count: > 0 }) return;
        foreach (var t in takes.Children)
        {
            Log.Info("Asset Has Animations!");
            if (t.Name != "Take") continue;
            var builder = new Lamination.LanimBuilder();
            var refTime = t.FindProperty("ReferenceTime");
            var rt = (refTime?.Value ?? "").Split(',');
            if (rt.Length < 2) throw FBX.Error(refTime, "take without a reference time");
            long end = ParseLong(rt[1], refTime);
            foreach (var m in t.AllChildren)
            {
                if (m.Name != "Model") continue;
                var full = m.GetProperty("", "");
                int k = full.IndexOf("::", StringComparison.Ordinal);
                var objName = k >= 0 ? full[(k + 2)..] : (full.Length > 0 ? full[1..] : "");
                var mesh = Meshes.FirstOrDefault(x => x.Name == objName)
                    ?? throw FBX.Error(m.FindProperty(""), $"take animates '{objName}', which has no mesh");
                var path = ObjectPath(mesh);
                Log.Info("Component '" + full + " is animated.");
                foreach (var c in m.AllChildren)
                {
                    if (c.Name != "Channel" || c.GetProperty("", "") != "Transform") continue;
                    foreach (var c2 in c.AllChildren)
                    {
                        if (c2.Name != "Channel") continue;
                        var word = c2.GetProperty("", "") switch { "T" => "Translate:", "R" => "Rotate:", "S" => "Scale:", _ => "" };
                        foreach (var c3 in c2.AllChildren)
                        {
                            if (c3.Name != "Channel") continue;
                            var axis = c3.GetProperty("", "") switch { "Z" => "Y", "Y" => "Z", var o => o };
                            var keyCount = c3.GetProperty("KeyCount", "");
                            if (keyCount is "1" or "0") continue;
                            var ch = builder.AddChannel(path + word + axis);
                            var def = c3.FindProperty("Default");
                            ch.Default = def is null ? float.NaN : ParseFloat(def.Value, def);
                            var keyProp = c3.FindProperty("Key");
                            var items = (keyProp?.Value ?? "").Split(',');
                            bool rotate = word == "Rotate:" && axis is "X" or "Y" or "Z";
                            for (int i = 0; i + 1 < items.Length; i += 3)
                            {
                                long time = ParseLong(items[i], keyProp);
                                float value = ParseFloat(items[i + 1], keyProp);
                                if (rotate) value = -value;
                                float at = end == 0 ? float.NaN : (float)((double)time / end);
                                if (!ch.Keyframes.TryAdd(at, value)) throw FBX.Error(keyProp, $"two keys of {path + word + axis} at one time");
                            }
                        }
                    }
                }
            }
            Animations.Add(builder.Create());
        }
    }

    /// <summary>Names from below the top-level mesh down to <paramref name="mesh"/>, each followed by "/"; empty for a top-level mesh.</summary>
    private static string ObjectPath(FBXMesh mesh)
    {
        var names = new List<string>();
        int guard = 0;
        for (var m = mesh; m.Parent is not null && guard++ < 4096; m = m.Parent) names.Add(m.Name);
        names.Reverse();
        return names.Count == 0 ? "" : string.Join("/", names) + "/";
    }

    /// <summary>The property named <paramref name="name"/>, or the "a" values of a text file's "name: *N { a: … }" block.</summary>
    internal static FBXImporter.Node.Property? ArrayProperty(FBXImporter.Node node, string name)
    {
        var p = node.FindProperty(name);
        if (p is not null) return p.IsTyped || p.Value.Length > 0 ? p : null;
        var block = node.Child(name)?.FindProperty("a");
        return block is not null && (block.IsTyped || block.Value.Length > 0) ? block : null;
    }

    /// <summary>Refuses a binary array whose header claims more elements than the geometry's own polygons can use,
    /// before it is decoded.</summary>
    private void Justified(FBXImporter.Node.Property p, long max, string rule, string geometry)
    {
        if (p.Claimed > max)
            throw m_Fbx.Error(p, $"{p.Name} of geometry {geometry} claims {p.Claimed} values where {max} ({rule}) are the most it can use");
    }

    internal double[] Doubles(FBXImporter.Node.Property p)
    {
        switch (p.Typed)
        {
            case double[] d: return d;
            case float[] f: { var r = new double[f.Length]; for (int i = 0; i < f.Length; i++) r[i] = f[i]; return r; }
            case int[] x: { var r = new double[x.Length]; for (int i = 0; i < x.Length; i++) r[i] = x[i]; return r; }
            case long[] x: { var r = new double[x.Length]; for (int i = 0; i < x.Length; i++) r[i] = x[i]; return r; }
        }
        var list = new List<double>();
        foreach (var range in Items(p.Value))
        {
            var s = p.Value.AsSpan(range);
            if (s.IsWhiteSpace()) break;
            if (!double.TryParse(s, NumberStyles.Float, Inv.Culture, out var v)) throw m_Fbx.Error(p, $"'{Clip(s)}' in {p.Name} is not a number");
            list.Add(v);
        }
        return list.ToArray();
    }

    internal int[] Ints(FBXImporter.Node.Property p)
    {
        switch (p.Typed)
        {
            case int[] x: return x;
            case long[] l: { var r = new int[l.Length]; for (int i = 0; i < l.Length; i++) r[i] = checked((int)l[i]); return r; }
            case bool[] b: { var r = new int[b.Length]; for (int i = 0; i < b.Length; i++) r[i] = b[i] ? 1 : 0; return r; }
            case double[] or float[]: throw m_Fbx.Error(p, $"{p.Name} holds fractions where whole numbers belong");
        }
        var list = new List<int>();
        foreach (var range in Items(p.Value))
        {
            var s = p.Value.AsSpan(range);
            if (s.IsWhiteSpace()) break;
            if (!int.TryParse(s, NumberStyles.Integer, Inv.Culture, out var v)) throw m_Fbx.Error(p, $"'{Clip(s)}' in {p.Name} is not a whole number");
            list.Add(v);
        }
        return list.ToArray();
    }

    internal long[] Longs(FBXImporter.Node.Property p)
    {
        switch (p.Typed)
        {
            case long[] x: return x;
            case int[] i: { var r = new long[i.Length]; for (int k = 0; k < i.Length; k++) r[k] = i[k]; return r; }
        }
        var list = new List<long>();
        foreach (var range in Items(p.Value))
        {
            var s = p.Value.AsSpan(range);
            if (s.IsWhiteSpace()) break;
            if (!long.TryParse(s, NumberStyles.Integer, Inv.Culture, out var v)) throw m_Fbx.Error(p, $"'{Clip(s)}' in {p.Name} is not a whole number");
            list.Add(v);
        }
        return list.ToArray();
    }

    private static IEnumerable<Range> Items(string s)
    {
        int start = 0;
        while (start <= s.Length)
        {
            int k = s.IndexOf(',', start);
            if (k < 0) { yield return start..s.Length; yield break; }
            yield return start..k;
            start = k + 1;
        }
    }

    private static string Clip(ReadOnlySpan<char> s) => s.Length > 40 ? s[..40].ToString() + "…" : s.ToString();

    internal float ParseFloat(string s, FBXImporter.Node.Property? p)
        => float.TryParse(s.AsSpan().Trim(), NumberStyles.Float, Inv.Culture, out var v) ? v : throw m_Fbx.Error(p, $"'{Clip(s)}' in {p?.Name} is not a number");

    internal long ParseLong(string s, FBXImporter.Node.Property? p)
        => long.TryParse(s.AsSpan().Trim(), NumberStyles.Integer, Inv.Culture, out var v) ? v : throw m_Fbx.Error(p, $"'{Clip(s)}' in {p?.Name} is not a whole number");
}
