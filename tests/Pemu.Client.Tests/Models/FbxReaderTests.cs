using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using System.Text;
using Pemu.Client.Models;
using Pemu.TestHost;
using static Pemu.Client.Tests.Models.FbxBin;

namespace Pemu.Client.Tests.Models;

public class FbxReaderTests : EngineTestBase
{
    private static FBXImporter ReadBinary(byte[] bytes, string name = "test.fbx")
    {
        var fbx = new FBXImporter { SourceName = name };
        Assert.True(fbx.LoadFromBinaryStream(new MemoryStream(bytes)), "header rejected");
        return fbx;
    }

    private static SceneObject Load(string fixture) => ModelFile.Load(ModelFixtures.Path(fixture)) ?? throw new Xunit.Sdk.XunitException(fixture + " built nothing");

    [Theory]
    [InlineData("cube")]
    [InlineData("suzanne")]
    [InlineData("nested")]
    [InlineData("animated")]
    public void Blender_exports_build_the_objects_Blender_reports(string name)
    {
        var blender = ModelFixtures.Blender(name);
        var root = Load(name + ".fbx");
        foreach (var ob in blender.GetProperty("objects").EnumerateArray())
        {
            var objName = ob.GetProperty("name").GetString()!;
            var go = root.FindDeep(objName);
            Assert.True(go is not null, $"{name}: no object {objName}");
            var parent = ob.GetProperty("parent").ValueKind == System.Text.Json.JsonValueKind.Null ? null : ob.GetProperty("parent").GetString();
            if (parent is not null) Assert.Equal(parent, go!.Transform.Parent?.Name);
            AssertNear(ModelFixtures.ToScene(ModelFixtures.Vec(ob.GetProperty("location"))), go!.Transform.LocalPosition, $"{objName} position");
            AssertNear(ModelFixtures.ToScene(ModelFixtures.Vec(ob.GetProperty("scale"))), go.Transform.LocalScale, $"{objName} scale");
            var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.True(ob.GetProperty("triangles").GetInt32() == mesh.Triangles.Length / 3, $"{objName}: {mesh.Triangles.Length / 3} triangles, Blender has {ob.GetProperty("triangles")}");
            // World positions of the first vertices show axes, rotations and parents together.
            var fbxMesh = ParsedMeshes(name + ".fbx").First(m => m.Name == objName);
            var world = ob.GetProperty("world_first_vertices");
            for (int i = 0; i < world.GetArrayLength(); i++)
                AssertNear(ModelFixtures.ToScene(ModelFixtures.Vec(world[i])), go.Transform.TransformPoint(fbxMesh.Vertices[i].ToVec3()), $"{objName} vertex {i} in the world");
            Assert.True(ob.GetProperty("uv_loops").GetInt32() == fbxMesh.UVs.Count, $"{objName}: {fbxMesh.UVs.Count} UV corners, Blender has {ob.GetProperty("uv_loops")}");
        }
    }

    private static List<FBXMesh> ParsedMeshes(string fixture) => ParsedMeshes(ModelFixtures.Bytes(fixture));

    private static List<FBXMesh> ParsedMeshes(byte[] bytes)
    {
        var fbx = ReadBinary(bytes);
        var obj = new FBXObject();
        Assert.True(obj.CreateFromFBX(fbx));
        return obj.Meshes;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData("cube")]
    [InlineData("nested")]
    [InlineData("animated")]
    public void The_hierarchy_matches_what_assimp_reads_from_the_same_file(string name)
    {
        // assimp prints its node tree with box-drawing branches, two columns a level, below "RootNode".
        var info = ModelFixtures.Text(name + ".fbx.assimp-info.txt");
        var lines = info[(info.IndexOf("Node hierarchy:", StringComparison.Ordinal) + 16)..].Split('\n').Skip(1);
        var stack = new List<string>();
        var expected = new Dictionary<string, string?>();
        foreach (var line in lines)
        {
            int mark = line.IndexOf('\u2574');
            if (mark < 0) break;
            int depth = (mark - 1) / 2;
            var nodeName = line[(mark + 1)..].Split(" (mesh")[0].Trim();
            while (stack.Count > depth) stack.RemoveAt(stack.Count - 1);
            expected[nodeName] = stack.Count > 0 ? stack[^1] : null;
            stack.Add(nodeName);
        }
        Assert.NotEmpty(expected);
        var root = Load(name + ".fbx");
        foreach (var (node, parent) in expected)
        {
            var go = root.FindDeep(node);
            Assert.True(go is not null, $"{name}: no object {node}");
            if (parent is not null) Assert.Equal(parent, go!.Transform.Parent?.Name);
            else Assert.True(go == root || go!.Transform.Parent == root.Transform, $"{node} should be top-level");
        }
        int animations = int.Parse(System.Text.RegularExpressions.Regex.Match(info, @"Animations:\s+(\d+)").Groups[1].Value);
        Assert.Equal(animations, root.GetComponents<Laminator>().Length);
        if (animations > 0)
        {
            int channels = int.Parse(System.Text.RegularExpressions.Regex.Match(info, @"Animation Channels:\s+(\d+)").Groups[1].Value);
            Assert.Equal(channels, root.GetComponent<Laminator>()!.anim!.Channels.Select(c => c.ObjectName).Distinct().Count());
        }
    }

    [Fact]
    public void Names_keep_their_letters_beyond_ascii()
    {
        var root = Load("nested.fbx");
        Assert.NotNull(root.FindDeep("Gehäuse"));
    }

    [Fact]
    public void A_single_root_keeps_its_own_transform_from_the_file()
    {
        var root = Load("cube.fbx");
        Assert.Equal("Cube", root.Name);
        AssertNear(new Vector3(0.5f, 2f, -1f), root.Transform.LocalPosition, "cube position");
        // 90 degrees about the file's up axis turns the other way about the scene's y.
        AssertNear(new Vector3(0, 270, 0), root.Transform.LocalEulerAngles, "cube rotation", 1e-3f);
    }

    [Fact]
    public void Files_with_wide_record_headers_are_read()
    {
        var info = ModelFixtures.Text("cube-assimp.fbx.assimp-info.txt");
        Assert.Contains("Unable to load", info); // the tool that wrote it cannot read it back
        var fbx = ReadBinary(ModelFixtures.Bytes("cube-assimp.fbx"));
        Assert.Equal("7.5", fbx.Version);
        var root = Load("cube-assimp.fbx");
        var mesh = root.FindDeep("Cube")!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(12, mesh.Triangles.Length / 3);
    }

    [Fact]
    public void Text_files_of_version_7_become_geometry_like_binary_ones()
    {
        // assimp reports four meshes and their polygon counts for the same file.
        var info = ModelFixtures.Text("nested-assimp-ascii.fbx.assimp-info.txt");
        var root = Load("nested-assimp-ascii.fbx");
        var faces = new Dictionary<string, int>();
        foreach (var line in info.Split('\n'))
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^\s+\d+ \((.+)\): \[(\d+) / \d+ / (\d+) \|");
            if (m.Success) faces[m.Groups[1].Value] = int.Parse(m.Groups[3].Value);
        }
        Assert.Equal(4, faces.Count);
        var blender = ModelFixtures.Blender("nested");
        foreach (var (name, polygons) in faces)
        {
            var go = root.FindDeep(name);
            Assert.True(go is not null, "no object " + name);
            var ob = blender.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == name);
            Assert.Equal(polygons, ob.GetProperty("polygons").GetInt32());
            Assert.Equal(ob.GetProperty("triangles").GetInt32(), go!.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3);
        }
    }

    [Fact]
    public void Printed_node_text_parses_back_into_the_same_tree()
    {
        var fbx = ReadBinary(ModelFixtures.Bytes("animated.fbx"));
        var text = FBXImporter.ToNodeText(fbx.Base!);
        var again = new FBXImporter();
        again.LoadFBXFromString(text);
        AssertSameTree(fbx.Base!, again.Base!, "Document");

        var sb = new StringBuilder();
        new FBXImporter().StringifyBinary(new MemoryStream(ModelFixtures.Bytes("animated.fbx")), sb, 0);
        Assert.Equal(text, sb.ToString());
    }

    private static void AssertSameTree(FBXImporter.Node a, FBXImporter.Node b, string path)
    {
        Assert.Equal(a.Name, b.Name);
        var pa = a.AllProperties.ToList(); var pb = b.AllProperties.ToList();
        Assert.True(pa.Count == pb.Count, $"{path}: {pa.Count} properties against {pb.Count}");
        for (int i = 0; i < pa.Count; i++)
        {
            Assert.Equal(pa[i].Name, pb[i].Name);
            Assert.True(pa[i].Value == pb[i].Value, $"{path}/{pa[i].Name}: '{pa[i].Value}' against '{pb[i].Value}'");
        }
        var ca = a.AllChildren.ToList(); var cb = b.AllChildren.ToList();
        Assert.Equal(ca.Count, cb.Count);
        for (int i = 0; i < ca.Count; i++) AssertSameTree(ca[i], cb[i], path + "/" + ca[i].Name);
    }

    [Fact]
    public void Header_checks_the_signature_and_reads_the_version()
    {
        var good = File(7400, R("A", 1));
        good[22] = 0x55; // not compared
        var fbx = ReadBinary(good);
        Assert.Equal("7.4", fbx.Version);
        Assert.True(Logged("Loading Binary FBX - Version 7.4"));

        var bad = File(7400, R("A", 1));
        bad[3] = (byte)'x';
        Assert.False(new FBXImporter().LoadFromBinaryStream(new MemoryStream(bad)));
        Assert.True(Logged("Invalid Binary FBX Header"));
        Assert.Null(FBXCreator.CreateFromBinary(new MemoryStream(bad), false));
    }

    [Fact]
    public void Properties_print_as_node_text()
    {
        var bytes = File(7400,
            R("Flags", (byte)0x59, false, (short)-3, 7, 9_000_000_000L, 0.25f, 0.00001),
            R("Packed", new Packed(new[] { 0.5, 1, -2.25 })),
            R("Ints", new[] { 1, -2, 3 }),
            R("Empty", Array.Empty<double>()),
            R("Name", new RawString([.. "Cube"u8, 0, 1, .. "Model"u8, 0, 1, .. "X"u8])),
            N("Block", [], R("Inner", 1)),
            N("Bare", []));
        var root = ReadBinary(bytes).Base!;
        Assert.Equal("true, false, -3, 7, 9000000000, 0.25, 1E-05", root.FindProperty("Flags")!.Value);
        Assert.Equal("0.5,1,-2.25", root.FindProperty("Packed")!.Value);
        Assert.Equal("1,-2,3", root.FindProperty("Ints")!.Value);
        Assert.Equal("", root.FindProperty("Empty")!.Value);
        Assert.Equal("\"Cube::Model\0\u0001X\"", root.FindProperty("Name")!.Value);
        Assert.Equal("1", root.GetNode("Block")!.FindProperty("Inner")!.Value);
        Assert.NotNull(root.Child("Bare"));
    }

    [Fact]
    public void A_record_with_an_empty_name_ends_its_list()
    {
        var bytes = File(7400, N("Objects", [], R("A", 1), R("", 0), R("B", 2)));
        var node = ReadBinary(bytes).Base!.Child("Objects")!;
        Assert.NotNull(node.FindProperty("A"));
        Assert.Null(node.FindProperty("B"));
    }

    [Fact]
    public void Meshes_beyond_64000_vertices_load_whole()
    {
        const int tris = 21700; // 65100 unshared vertices
        var v = new double[tris * 9];
        var p = new int[tris * 3];
        for (int t = 0; t < tris; t++)
        {
            for (int c = 0; c < 3; c++)
            {
                int k = t * 3 + c;
                v[k * 3] = t; v[k * 3 + 1] = c; v[k * 3 + 2] = c == 2 ? 1 : 0;
                p[k] = c == 2 ? ~k : k;
            }
        }
        var root = FBXCreator.CreateFromBinary(new MemoryStream(OneMesh("Big", v, p)), false)!;
        var mesh = root.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(tris * 3, mesh.VertexCount);
        Assert.Equal(tris, mesh.Triangles.Length / 3);
    }

    [Fact]
    public void A_large_file_read_from_disk_builds_the_mesh_it_builds_from_memory()
    {
        // Big enough that the records are read a window at a time and the positions, UVs and normals inflated
        // while the mesh is welded; the model and its connection come after the arrays, so they are read through
        // a moved window.
        const int side = 300;
        var v = new double[3 * side * side];
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++) { int k = i * side + j; v[3 * k] = i; v[3 * k + 1] = j; v[3 * k + 2] = (i * j) % 7 * 0.1; }
        var idx = new List<int>(); var normals = new List<double>(); var uvIndex = new List<int>();
        for (int i = 0; i + 1 < side; i++)
            for (int j = 0; j + 1 < side; j++)
            {
                int a = i * side + j;
                int[] q = (i + j) % 3 == 0 ? [a, a + 1, ~(a + side)] : [a, a + 1, a + side + 1, ~(a + side)];
                idx.AddRange(q);
                foreach (var _ in q) { normals.AddRange([0, (i + j) % 2, 1]); uvIndex.Add((i * j + uvIndex.Count) % 5); }
            }
        var uvLayer = N("LayerElementUV", [0], R("Name", "UVMap"), R("MappingInformationType", "ByPolygonVertex"),
            R("ReferenceInformationType", "IndexToDirect"), R("UV", new Packed(new[] { 0.0, 0, 1, 0, 1, 1, 0, 1, 0.5, 0.5 })), R("UVIndex", new Packed(uvIndex.ToArray())));
        var normalLayer = N("LayerElementNormal", [0], R("MappingInformationType", "ByPolygonVertex"), R("ReferenceInformationType", "Direct"),
            R("Normals", new Packed(normals.ToArray())));
        var bytes = File(7400,
            N("Objects", [],
                N("Geometry", [10L, "Geo::Geometry", "Mesh"], R("Vertices", v), R("PolygonVertexIndex", idx.ToArray()), normalLayer, uvLayer),
                N("Model", [20L, "Grid::Model", "Mesh"], N("Properties70", [], R("P", "Lcl Translation", "Lcl Translation", "", "A", 1.0, 2.0, 3.0)))),
            N("Connections", [], R("C", "OO", 10L, 20L), R("C", "OO", 20L, 0L)));
        var dir = Directory.CreateTempSubdirectory("pemu-fbx-");
        try
        {
            var path = Path.Combine(dir.FullName, "grid.fbx");
            System.IO.File.WriteAllBytes(path, bytes);
            var fromDisk = ModelFile.Load(path)!;
            var fromMemory = FBXCreator.CreateFromBinary(new MemoryStream(bytes), false)!;
            Assert.Equal("Grid", fromDisk.Name);
            AssertNear(new Vector3(1, 3, 2), fromDisk.Transform.LocalPosition, "grid position");
            Mesh a = fromDisk.GetComponent<MeshFilter>()!.SharedMesh!, b = fromMemory.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(b.Vertices, a.Vertices);
            Assert.Equal(b.Normals, a.Normals);
            Assert.Equal(b.Uv, a.Uv);
            Assert.Equal(b.Triangles, a.Triangles);
            Assert.InRange(a.VertexCount, side * side, idx.Count - 1);

            // The same mesh given to the builder as plain lists, read whole before welding, welds the same.
            var parsed = ParsedMeshes(bytes).Single();
            var byHand = new FBXMesh { Name = "Grid", Vertices = parsed.Vertices.ToList(), Normals = parsed.Normals.ToList(), UVs = parsed.UVs.ToList() };
            foreach (var face in parsed.Faces) byHand.Faces.Add(new FBXMesh.Face(face.Verticies) { Smooth = face.Smooth });
            var go = new SceneObject("Grid");
            FBXCreator.SimpleLoad(go, byHand, 0);
            var c = go.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(c.Vertices, a.Vertices);
            Assert.Equal(c.Normals, a.Normals);
            Assert.Equal(c.Uv, a.Uv);
            Assert.Equal(c.Triangles, a.Triangles);
            Assert.Equal(c.Bounds, a.Bounds);
            var again = new Mesh { Vertices = a.Vertices };
            again.RecalculateBounds();
            Assert.Equal(again.Bounds, a.Bounds);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Every_polygon_is_triangulated_and_keeps_its_own_UVs()
    {
        // A quad then a triangle, each corner with its own UV.
        var mesh = new FBXMesh { Name = "M" };
        foreach (var (x, z) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f), (2f, 0f) }) mesh.Vertices.Add(new FBXMesh.Vertex(x, 0, z));
        mesh.Faces.Add(new FBXMesh.Face([0, 1, 2, 3]) { Smooth = false });
        mesh.Faces.Add(new FBXMesh.Face([1, 4, 2]) { Smooth = false });
        for (int i = 0; i < 7; i++) mesh.UVs.Add(new FBXMesh.UV(i / 10f, 0));
        var go = new SceneObject("M");
        FBXCreator.SimpleLoad(go, mesh, 0);
        var m = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(3, m.Triangles.Length / 3);
        // The triangle's corners are UVs 4, 5 and 6 (after the quad's four), not 3, 4, 5.
        var last = m.Triangles[^3..].Select(i => m.Uv[i].X).OrderBy(u => u).ToArray();
        Assert.Equal(new[] { 0.4f, 0.5f, 0.6f }, last);
        // Front faces wind clockwise seen from above (+y) in the scene's left-handed frame.
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var n = Vector3.Cross(m.Vertices[m.Triangles[t + 1]] - m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 2]] - m.Vertices[m.Triangles[t]]);
            Assert.True(n.Y > 0, $"triangle {t / 3} faces {n}");
        }
    }

    public static TheoryData<string, Func<byte[]>, string> DamagedFiles => new()
    {
        { "array longer than the file", () => File(7400, R("V", new RawArray('d', 1_000_000, 0, 0, new byte[16]))), "claims 1000000 elements" },
        { "compressed array that expands without bound", () => File(7400, R("V", new RawArray('d', 400_000_000, 1, 10, new byte[10]))), "claims 400000000 elements" },
        { "compressed array cut short", () => WithVertices(new RawArray('d', 100, 1, 12, Deflate(Enumerable.Range(0, 800).Select(i => (byte)(i * 7919 % 251)).ToArray())[..12])), "compressed array" },
        { "large compressed array cut short (inflated while the mesh is welded)", () => { var noise = new byte[1_600_000]; new Random(7).NextBytes(noise); var cut = Deflate(noise)[..^64]; return WithVertices(new RawArray('d', 200_000, 1, (uint)cut.Length, cut)); }, "compressed array of 'Vertices' holds" },
        { "UV index past the UVs in a large layer (read while the mesh is welded)", () =>
            {
                var corners = Enumerable.Range(0, 300_000).Select(i => i % 3 == 2 ? ~2 : i % 3).ToArray();
                var uvIndex = Enumerable.Range(0, corners.Length).Select(i => i == corners.Length - 5 ? 99 : i % 4).ToArray();
                return File(7400, N("Objects", [], N("Geometry", [1L, "G::Geometry", "Mesh"], R("Vertices", new[] { 0.0, 0, 0, 1, 0, 0, 0, 1, 0 }),
                    R("PolygonVertexIndex", corners),
                    N("LayerElementUV", [0], R("MappingInformationType", "ByPolygonVertex"), R("ReferenceInformationType", "IndexToDirect"),
                        R("UV", new[] { 0.0, 0, 1, 0, 1, 1, 0, 1 }), R("UVIndex", uvIndex)))));
            }, "UV index 99 outside the 4 UVs" },
        { "corrupt deflate data", () => WithVertices(new RawArray('d', 9, 1, 10, [0x78, 0x9c, 0xff, 0xff, 0xff, 0xff, 0, 0, 0, 0])), "compressed array" },
        { "end offset pointing backwards", () => { var b = File(7400, N("A", [], R("B", 1))); BitConverter.GetBytes(10u).CopyTo(b, 27); return b; }, "before it begins" },
        { "end offset past the file", () => { var b = File(7400, N("A", [], R("B", 1))); BitConverter.GetBytes(1_000_000u).CopyTo(b, 27); return b; }, "past the end of the file" },
        { "string longer than its record", () => File(7400, R("S", new RawArray('S', 1000, 0, 0, []))), "past" },
        { "nesting deeper than 64", () => { var r = R("Leaf", 1); for (int i = 0; i < 70; i++) r = N("N", [], r); return File(7400, r); }, "deeper than 64" },
        { "no closing record", () => File(7400, R("A", 1))[..^29], "closing record" },
    };

    /// <summary>Arrays are decoded when the builder reads them, so damage inside one shows in a geometry's positions.</summary>
    private static byte[] WithVertices(object vertices)
        => File(7400, N("Objects", [], N("Geometry", [1L, "G::Geometry", "Mesh"], R("Vertices", vertices), R("PolygonVertexIndex", new[] { 0, 1, -3 }))));

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_with_the_file_and_offset(string what, Func<byte[]> make, string reason)
    {
        var bytes = make();
        var dir = Directory.CreateTempSubdirectory("pemu-fbx-");
        try
        {
            // From memory, and from a file on disk, which is read in windows with its arrays fetched when decoded.
            var path = Path.Combine(dir.FullName, "damaged.fbx");
            System.IO.File.WriteAllBytes(path, bytes);
            foreach (var open in new Func<Stream>[] { () => new MemoryStream(bytes), () => System.IO.File.OpenRead(path) })
            {
                var ex = Assert.Throws<ModelFormatException>(() => FBXCreator.CreateFromBinary(open(), false, "damaged.fbx"));
                Assert.True(ex.Message.StartsWith("damaged.fbx: ", StringComparison.Ordinal), what + ": " + ex.Message);
                Assert.Contains(reason, ex.Message);
                Assert.Matches(@"at offset \d+$", ex.Message);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Many_small_bombs_together_stay_within_the_file_budget()
    {
        // Each array alone is within the deflate ratio; together they ask for far more than the file could need.
        var bomb = Deflate(new byte[1_000_000]);
        var geometries = Enumerable.Range(0, 60).Select(i =>
            N("Geometry", [(long)i, "G::Geometry", "Mesh"], R("Vertices", new RawArray('d', 125_000, 1, (uint)bomb.Length, bomb)), R("PolygonVertexIndex", new[] { 0, 1, -3 }))).ToArray();
        var ex = Assert.Throws<ModelFormatException>(() => FBXCreator.CreateFromBinary(new MemoryStream(File(7400, N("Objects", [], geometries))), false, "bombs.fbx"));
        Assert.Contains("would decode to more than", ex.Message);
    }

    [Theory]
    [InlineData("cube.fbx")]
    [InlineData("animated.fbx")]
    [InlineData("cube-assimp.fbx")]
    public void Truncated_copies_are_refused_cleanly(string fixture)
    {
        var full = ModelFixtures.Bytes(fixture);
        // The footer after the closing record carries nothing the reader needs, so cuts stop before it.
        for (int cut = 27; cut < full.Length - 200; cut += Math.Max(1, full.Length / 97))
        {
            var ex = Record.Exception(() => FBXCreator.CreateFromBinary(new MemoryStream(full[..cut]), false, fixture));
            Assert.True(ex is ModelFormatException, $"{fixture} cut at {cut}: {ex?.GetType().Name ?? "loaded"} {ex?.Message}");
        }
    }

    [Fact]
    public void Corrupted_copies_either_load_or_fail_as_model_errors()
    {
        var rng = new Random(1234);
        foreach (var fixture in new[] { "nested.fbx", "animated.fbx" })
        {
            var full = ModelFixtures.Bytes(fixture);
            for (int round = 0; round < 150; round++)
            {
                var b = (byte[])full.Clone();
                for (int k = rng.Next(1, 6); k > 0; k--) b[rng.Next(27, b.Length)] = (byte)rng.Next(256);
                var ex = Record.Exception(() => FBXCreator.CreateFromBinary(new MemoryStream(b), false, fixture));
                Assert.True(ex is null or ModelFormatException, $"{fixture} round {round}: {ex?.GetType().Name}: {ex?.Message}\n{ex?.StackTrace}");
            }
        }
    }

    [Fact]
    public void Connections_link_parents_by_id_so_shared_names_do_not_clash()
    {
        Rec Geo(long id) => N("Geometry", [id, "G::Geometry", "Mesh"], R("Vertices", new[] { 0.0, 0, 0, 1, 0, 0, 0, 1, 0 }), R("PolygonVertexIndex", new[] { 0, 1, -3 }));
        Rec Model(long id, double x) => N("Model", [id, "Part::Model", "Mesh"], N("Properties70", [], R("P", "Lcl Translation", "Lcl Translation", "", "A", x, 0.0, 0.0)));
        var bytes = File(7400,
            N("Objects", [], Geo(1), Geo(2), Model(11, 1), Model(12, 2)),
            N("Connections", [], R("C", "OO", 1L, 11L), R("C", "OO", 2L, 12L), R("C", "OO", 12L, 11L), R("C", "OO", 11L, 0L)));
        var root = FBXCreator.CreateFromBinary(new MemoryStream(bytes), false)!;
        Assert.Equal("Part", root.Name);
        Assert.Equal(1f, root.Transform.LocalPosition.X);
        var child = Assert.Single(root.Transform.Children).SceneObject;
        Assert.Equal("Part", child.Name);
        Assert.Equal(2f, child.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_parent_loop_in_a_damaged_file_does_not_hang_or_throw()
    {
        Rec Geo(long id) => N("Geometry", [id, "G::Geometry", "Mesh"], R("Vertices", new[] { 0.0, 0, 0, 1, 0, 0, 0, 1, 0 }), R("PolygonVertexIndex", new[] { 0, 1, -3 }));
        var bytes = File(7400,
            N("Objects", [], Geo(1), Geo(2), N("Model", [11L, "A::Model", "Mesh"]), N("Model", [12L, "B::Model", "Mesh"])),
            N("Connections", [], R("C", "OO", 1L, 11L), R("C", "OO", 2L, 12L), R("C", "OO", 12L, 11L), R("C", "OO", 11L, 12L)));
        var root = FBXCreator.CreateFromBinary(new MemoryStream(bytes), false)!;
        Assert.NotNull(root.FindDeep("A"));
        Assert.NotNull(root.FindDeep("B"));
    }
}
