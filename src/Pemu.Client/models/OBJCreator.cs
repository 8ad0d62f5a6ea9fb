namespace Pemu.Client.Models;

/// <summary>Builds scene objects from an <see cref="OBJFile"/>: one object per object of the file under the first,
/// every polygon triangulated, plus one marker object per anchor.</summary>
public static class OBJCreator
{
    /// <summary>The root of the imported tree, or null when the text holds no object. <paramref name="Name"/> is not applied.</summary>
    public static SceneObject? CreateFromText(string Txt, string Name, bool InvertYAxis, string? sourceName = null)
        => CreateFromUtf8(System.Text.Encoding.UTF8.GetBytes(Txt), Name, InvertYAxis, sourceName);

    /// <summary>The same from the UTF-8 bytes of a file, without making a string of it.</summary>
    public static SceneObject? CreateFromUtf8(ReadOnlySpan<byte> utf8, string Name, bool InvertYAxis, string? sourceName = null)
    {
        var file = new OBJFile();
        if (sourceName is not null) file.SourceName = sourceName;
        file.LoadFromUtf8(utf8);
        return Build(file, InvertYAxis);
    }

    /// <summary>The same from a stream of UTF-8 text, read a block at a time.</summary>
    public static SceneObject? CreateFromStream(Stream utf8, string Name, bool InvertYAxis, string? sourceName = null)
    {
        var file = new OBJFile();
        if (sourceName is not null) file.SourceName = sourceName;
        file.LoadFromStream(utf8);
        return Build(file, InvertYAxis);
    }

    private static SceneObject? Build(OBJFile file, bool InvertYAxis)
    {
        if (InvertYAxis) file.InvertYAxis();
        if (file.Objects.Count == 0) return null;

        SceneObject? root = null;
        for (int i = 0; i < file.Objects.Count; i++)
        {
            var o = file.Objects[i];
            int end = i + 1 < file.Objects.Count ? file.Objects[i + 1].StartingTri : file.FaceCount;
            int count = end - o.StartingTri;
            bool isAnchor = file.Anchors.Any(a => a.Name == o.Name) && count == 0;
            // An anchor is shown by its marker object below; a faceless object stays an empty node.
            if (isAnchor && root is not null) continue;
            var go = new SceneObject(o.Name);
            if (count > 0) PartialLoad(go, file, o.StartingTri, count);
            if (root is null) root = go;
            else
            {
                go.Transform.SetParent(root.Transform, false);
                go.Transform.LocalPosition = Vector3.Zero;
            }
        }
        foreach (var a in file.Anchors)
        {
            var marker = new SceneObject(a.Name, root!.Transform);
            marker.Transform.LocalPosition = a.Position.ToVec3();
            var dir = a.Direction.ToVec3();
            marker.Transform.LocalRotation = Rotations.LookRotation(dir);
            marker.Transform.LocalScale = new Vector3(a.Radius);
        }
        return root;
    }

    /// <summary>Builds the mesh of faces <paramref name="SFace"/> to SFace + FCount - 1 (FCount 0: to the end) onto <paramref name="GO"/>.
    /// Corners that agree on position, texture and normal index share a vertex. Returns the face index where it stopped.</summary>
    public static int PartialLoad(SceneObject GO, OBJFile Fl, int SFace, int FCount)
    {
        if (FCount == 0) FCount = Fl.FaceCount - SFace;
        var filter = GO.GetComponent<MeshFilter>() ?? GO.AddComponent<MeshFilter>();
        if (GO.GetComponent<MeshRenderer>() is null) GO.AddComponent<MeshRenderer>();
        var mesh = new Mesh { Name = "Dynamically Created Mesh" };

        bool hasUv = Fl.UVs.Count > 0, hasNormals = Fl.Normals.Count > 0, colours = Fl.UsesColours;
        bool allNormals = hasNormals;
        var faceStart = Fl.FaceStart.AsSpan();
        int c0 = faceStart[SFace], cornerCount = faceStart[SFace + FCount] - c0;
        var cv = Fl.CornerV.AsSpan();
        var ct = Fl.CornerT.AsSpan();
        var cn = Fl.CornerN.AsSpan();
        var positions = Fl.Verticies.AsSpan();
        int nPos = positions.Length, nUv = Fl.UVs.Count, nNrm = Fl.Normals.Count;

        // First pass: the mesh vertex of every corner, shared where position, texture and normal index agree.
        // A vertex is known by the corner that made it, so the vertex arrays are made once at their exact size.
        var cornerVertex = new int[cornerCount];
        var madeBy = new int[cornerCount];
        // Chains of the vertices made at each position, as vertex + 1 (0 ends a chain, so no filling is needed).
        var next = new int[cornerCount];
        var head = new int[nPos + 1];
        int count = 0, triangles = 0;
        int f = SFace, last = SFace + FCount;
        for (; f < last; f++)
        {
            int s0 = faceStart[f], s1 = faceStart[f + 1];
            if (s1 - s0 >= 3) triangles += s1 - s0 - 2;
            for (int k = s0; k < s1; k++)
            {
                int v = cv[k], t = ct[k], n = cn[k];
                if (v < 1 || v > nPos)
                    throw new ModelFormatException(Fl.SourceName, Fl.FaceLine[f], $"face corner {v} outside the {nPos} positions", isLine: true);
                if (t > nUv)
                    throw new ModelFormatException(Fl.SourceName, Fl.FaceLine[f], $"texture index {t} outside the {nUv} texture coordinates", isLine: true);
                if (n > nNrm)
                    throw new ModelFormatException(Fl.SourceName, Fl.FaceLine[f], $"normal index {n} outside the {nNrm} normals", isLine: true);
                int vi = -1, depth = 0;
                // Past a long chain (only a hostile file piles so many corners onto one position) a new vertex is made.
                for (int e = head[v] - 1; e >= 0 && depth < FBXCreator.MaxShared; e = next[e] - 1, depth++)
                    if (ct[madeBy[e]] == t && cn[madeBy[e]] == n) { vi = e; break; }
                if (vi < 0)
                {
                    vi = count++;
                    madeBy[vi] = k;
                    next[vi] = head[v];
                    head[v] = vi + 1;
                    if (hasNormals && n == 0) allNormals = false;
                }
                cornerVertex[k - c0] = vi;
            }
        }
        next = null!; head = null!;

        var fill = new MeshFill
        {
            Pos = new Vector3[count], Uv = new Vector2[count], Nrm = allNormals ? new Vector3[count] : null, Col = colours ? new Color[count] : null,
            Tris = new int[triangles * 3], MadeBy = madeBy, CornerVertex = cornerVertex, C0 = c0, HasUv = hasUv, FaceCount = Fl.FaceCount,
            Cv = Fl.CornerV.Items, Ct = Fl.CornerT.Items, Cn = Fl.CornerN.Items, FaceStart = Fl.FaceStart.Items, FaceColour = Fl.FaceColour.Items,
            Positions = Fl.Verticies.Items, Uvs = Fl.UVs.Items, Normals = Fl.Normals.Items,
        };
        // Both passes are independent piece by piece, so a large mesh is filled on several threads.
        int pieces = cornerCount >= 1 << 18 ? Math.Max(1, count >> 16) : 1;
        var pieceBounds = new MeshBounds[pieces];
        if (pieces > 1) LineBlocks.ForEach(pieces, p => pieceBounds[p] = fill.Vertices((int)((long)count * p / pieces), (int)((long)count * (p + 1) / pieces)));
        else pieceBounds[0] = fill.Vertices(0, count);
        var bounds = MeshBounds.Empty;
        foreach (var b in pieceBounds) bounds.Add(b);
        madeBy = null!;

        // Each piece of faces knows where its triangles start.
        int facePieces = pieces > 1 ? Math.Max(1, FCount >> 14) : 1;
        var faceFrom = new int[facePieces + 1];
        var triFrom = new int[facePieces + 1];
        for (int p = 0, acc = 0, g = SFace; p <= facePieces; p++)
        {
            int until = SFace + (int)((long)FCount * p / facePieces);
            for (; g < until; g++) { int m = faceStart[g + 1] - faceStart[g]; if (m >= 3) acc += 3 * (m - 2); }
            faceFrom[p] = until; triFrom[p] = acc;
        }
        if (facePieces > 1) LineBlocks.ForEach(facePieces, p => fill.Triangles(faceFrom[p], faceFrom[p + 1], triFrom[p]));
        else fill.Triangles(faceFrom[0], faceFrom[1], 0);
        var pos = fill.Pos; var uv = fill.Uv; var nrm = fill.Nrm; var col = fill.Col; var tris = fill.Tris;
        int w = triFrom[facePieces];

        mesh.Vertices = pos;
        mesh.Uv = uv;
        if (col is not null) mesh.Colors = col;
        mesh.Triangles = w == tris.Length ? tris : tris[..w];
        mesh.Bounds = bounds.ToBounds();
        if (nrm is not null) mesh.Normals = nrm;
        else
        {
            Log.Info("Recalculating Normals!");
            mesh.RecalculateNormals();
        }
        // No material of this system uses tangents (no normal maps), so TangentSolver is not run on import.
        filter.SharedMesh = mesh;
        return f;
    }

    /// <summary>The second and third passes of <see cref="PartialLoad"/> over arrays, so that pieces can run on several threads.</summary>
    private sealed class MeshFill
    {
        public required Vector3[] Pos;
        public required Vector2[] Uv;
        public required Vector3[]? Nrm;
        public required Color[]? Col;
        public required int[] Tris, MadeBy, CornerVertex, Cv, Ct, Cn, FaceStart, FaceColour;
        public required OBJFile.Vertex[] Positions, Normals;
        public required OBJFile.UV[] Uvs;
        public required int C0, FaceCount;
        public required bool HasUv;

        /// <summary>Vertices [from, to) from the corners that made them; their bounds.</summary>
        public MeshBounds Vertices(int from, int to)
        {
            var pos = Pos; var uv = Uv; var nrm = Nrm; var col = Col; var madeBy = MadeBy;
            var bounds = MeshBounds.Empty;
            int face = -1;
            for (int i = from; i < to; i++)
            {
                int k = madeBy[i];
                var p = Positions[Cv[k] - 1].ToVec3();
                pos[i] = p;
                bounds.Add(p);
                int t = Ct[k], n = Cn[k];
                uv[i] = HasUv && t > 0 ? Uvs[t - 1].ToVec2() : Vector2.Zero;
                if (nrm is not null) nrm[i] = Normals[n - 1].ToVec3();
                if (col is not null)
                {
                    // Vertices are made in corner order, so the face of each maker only moves forward.
                    if (face < 0) face = FaceOf(k);
                    while (FaceStart[face + 1] <= k) face++;
                    int c = FaceColour[face];
                    col[i] = new Color(((c >> 16) & 255) / 255f, ((c >> 8) & 255) / 255f, (c & 255) / 255f, 1f);
                }
            }
            return bounds;
        }

        /// <summary>The face holding corner <paramref name="k"/>: the last face starting at or before it.</summary>
        private int FaceOf(int k)
        {
            int lo = 0, hi = FaceCount - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (FaceStart[mid] <= k) lo = mid; else hi = mid - 1;
            }
            return lo;
        }

        /// <summary>The triangles of faces [from, to), written from <paramref name="w"/> on.</summary>
        public void Triangles(int from, int to, int w)
        {
            var tris = Tris; var cornerVertex = CornerVertex; var cv = Cv; var positions = Positions; var faceStart = FaceStart;
            int c0 = C0;
            List<Vector3>? poly = null;
            List<int>? local = null;
            for (int g = from; g < to; g++)
            {
                int s0 = faceStart[g], s1 = faceStart[g + 1], m = s1 - s0, b0 = s0 - c0;
                if (m < 3) continue;
                if (m == 3) { tris[w++] = cornerVertex[b0]; tris[w++] = cornerVertex[b0 + 2]; tris[w++] = cornerVertex[b0 + 1]; continue; }
                if (m == 4)
                {
                    // The clipper's quad split, without its lists; each triangle turned back as below.
                    var q0 = positions[cv[s0] - 1]; var q1 = positions[cv[s0 + 1] - 1]; var q2 = positions[cv[s0 + 2] - 1]; var q3 = positions[cv[s0 + 3] - 1];
                    int c0v = cornerVertex[b0], c1v = cornerVertex[b0 + 1], c2v = cornerVertex[b0 + 2], c3v = cornerVertex[b0 + 3];
                    if (EarClipper.QuadSplitsAtFirstDiagonal(new(q0.x, q0.y, q0.z), new(q1.x, q1.y, q1.z), new(q2.x, q2.y, q2.z), new(q3.x, q3.y, q3.z)))
                    {
                        tris[w++] = c0v; tris[w++] = c2v; tris[w++] = c1v;
                        tris[w++] = c0v; tris[w++] = c3v; tris[w++] = c2v;
                    }
                    else
                    {
                        tris[w++] = c1v; tris[w++] = c3v; tris[w++] = c2v;
                        tris[w++] = c1v; tris[w++] = c0v; tris[w++] = c3v;
                    }
                    continue;
                }
                poly ??= new List<Vector3>(8);
                local ??= new List<int>(24);
                poly.Clear();
                for (int k = s0; k < s1; k++) { var p = positions[cv[k] - 1]; poly.Add(new Vector3(p.x, p.y, p.z)); }
                local.Clear();
                EarClipper.Triangulate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(poly), local);
                // Triangulated in the file's axes; the swap to engine axes mirrors, so each triangle is turned back.
                for (int t = 0; t + 2 < local.Count; t += 3)
                {
                    tris[w++] = cornerVertex[b0 + local[t]]; tris[w++] = cornerVertex[b0 + local[t + 2]]; tris[w++] = cornerVertex[b0 + local[t + 1]];
                }
            }
        }
    }

    /// <summary>Per-vertex tangents with handedness in w, by Lengyel's method.</summary>
    public static void TangentSolver(Mesh theMesh)
    {
        var v = theMesh.Vertices; var uv = theMesh.Uv; var n = theMesh.Normals; var t = theMesh.Triangles;
        int vc = v.Length;
        if (uv.Length != vc || n.Length != vc) { theMesh.Tangents = new Vector4[vc]; return; }
        var tan1 = new Vector3[vc];
        var tan2 = new Vector3[vc];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var e1 = v[b] - v[a]; var e2 = v[c] - v[a];
            float du1 = uv[b].X - uv[a].X, du2 = uv[c].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y, dv2 = uv[c].Y - uv[a].Y;
            float d = du1 * dv2 - du2 * dv1;
            if (MathF.Abs(d) < 1e-20f) continue; // no texture gradient to follow
            float r = 1f / d;
            var sdir = (dv2 * e1 - dv1 * e2) * r;
            var tdir = (du1 * e2 - du2 * e1) * r;
            tan1[a] += sdir; tan1[b] += sdir; tan1[c] += sdir;
            tan2[a] += tdir; tan2[b] += tdir; tan2[c] += tdir;
        }
        var result = new Vector4[vc];
        for (int i = 0; i < vc; i++)
        {
            var nn = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
            var tt = tan1[i] - nn * Vector3.Dot(nn, tan1[i]);
            tt = tt.LengthSquared() > 1e-20f ? Vector3.Normalize(tt) : Vector3.UnitX;
            float w = Vector3.Dot(Vector3.Cross(nn, tt), tan2[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(tt, w);
        }
        theMesh.Tangents = result;
    }
}
