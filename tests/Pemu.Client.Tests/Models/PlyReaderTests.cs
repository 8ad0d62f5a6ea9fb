using System.Numerics;
using System.Text;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

public class PlyReaderTests : EngineTestBase
{
    private const string Header = "ply\nformat ascii 1.0\ncomment made by hand\nelement vertex {0}\n{1}element face {2}\nproperty list uchar int vertex_index\nend_header\n";

    private static string Ply(string props, string[] vertices, string[] faces)
        => string.Format(Header, vertices.Length, props, faces.Length) + string.Join("\n", vertices) + "\n" + string.Join("\n", faces) + "\n";

    private static importPLY Reader(out SceneObject go)
    {
        go = new SceneObject("Holder");
        return go.AddComponent<importPLY>();
    }

    [Fact]
    public void Reading_a_stream_in_small_blocks_gives_what_reading_it_whole_gives()
    {
        var bytes = ModelFixtures.Bytes("suzanne-assimp.ply");
        var whole = PlyFile.Parse(bytes, "s.ply", _ => { }, out _)!;
        var streamed = PlyFile.Parse(new MemoryStream(bytes), 5, "s.ply", _ => { }, out _)!;
        Assert.Equal(whole.Positions, streamed.Positions);
        Assert.Equal(whole.Normals, streamed.Normals);
        Assert.Equal(whole.Uvs, streamed.Uvs);
        Assert.Equal(whole.Triangles, streamed.Triangles);
    }

    private const string XyzRgb = "property float x\nproperty float y\nproperty float z\nproperty uchar red\nproperty uchar green\nproperty uchar blue\n";

    public static TheoryData<string> BodyCases() => new()
    {
        Encoding.UTF8.GetString(ModelFixtures.Bytes("suzanne-assimp.ply")),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1\t0  0 0 128 0", "1 1 0 1e2 0 9", "0 1 0 0 0 0", "0.5 NaN 0 0 0 0"], ["3 0 1 2", "4 0 1 2 3", "3 2 3 4 7", "5 0 1 2 3 4"]).Replace("\n", "\r\n"),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 128 0", "1 1 0 0 0 9"], ["3 0 1 2", "3 0 1 3"]),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 128", "1 1 0 0 0 9"], ["3 0 1 2"]),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 x 0", "1 1 0 0 0 9"], ["3 0 1 2"]),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 1 0", "1 1 0 0 0 9"], ["3 0 1 2", "2 0 1"]),
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 1 0", "1 1 0 0 0 9"], ["3 0 1 2", "3 0 1 2"])[..^10],
        Ply(XyzRgb, ["0 0 0 255 0 0", "1 0 0 0 1 0", "1 1 0 0 0 9"], ["3 0 1 2"]).Replace("end_header\n0 0 0 255 0 0\n1 0 0 0 1 0\n", "end_header\n0 0 0 255 0 0\n"),
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public void A_body_read_in_blocks_on_worker_threads_reads_as_line_by_line(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        static string Read(Func<(PlyFile?, string?)> parse)
        {
            try
            {
                var (ply, rejected) = parse();
                return ply is null ? "rejected: " + rejected
                    : string.Join("|", string.Join(",", ply.Positions), string.Join(",", ply.Normals), string.Join(",", ply.Uvs), string.Join(",", ply.Colors), string.Join(",", ply.Triangles));
            }
            catch (ModelFormatException ex) { return ex.Message; }
        }
        var lineByLine = Read(() => (PlyFile.Parse(bytes, "b.ply", _ => { }, out var r), r));
        foreach (var block in new[] { 7, 64 })
            Assert.Equal(lineByLine, Read(() => (PlyFile.Parse(new MemoryStream(bytes), 16, "b.ply", _ => { }, out var r, parallelBlock: block), r)));
    }

    [Fact]
    public void An_assimp_export_reads_as_assimp_reports_it()
    {
        var info = ModelFixtures.Text("suzanne-assimp.ply.assimp-info.txt");
        Assert.Contains("Vertices:           1968", info);
        Assert.Contains("Faces:              968", info);
        var ply = PlyFile.Parse(ModelFixtures.Text("suzanne-assimp.ply"), "s.ply", _ => { }, out var rejected)!;
        Assert.Null(rejected);
        Assert.Equal(1968, ply.Positions.Count);
        Assert.Equal(968 * 3, ply.Triangles.Count);
        Assert.True(ply.HasNormals && ply.HasUvs && !ply.HasColors);
        // First vertex line: ... s 0.890954971, t 0.590062976; the coordinate keeps that order.
        Assert.Equal(new Vector2(0.890954971f, 0.590062976f), ply.Uvs[0]);
        Assert.Equal(new Vector3(0.46875f, -0.757812023f, 0.242188007f), ply.Positions[0]);

        var reader = Reader(out var go);
        Assert.True(reader.generateMeshSeparate(reader.threshold, ModelFixtures.Bytes("suzanne-assimp.ply")));
        var chunk = Assert.Single(go.Transform.Children).SceneObject;
        Assert.Equal("defaultMesh" + 968 * 3, chunk.Name);
        Assert.Equal(968, chunk.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3);
    }

    [Fact]
    public void Colours_come_from_byte_channels_and_polygons_are_triangulated()
    {
        var text = Ply("property float x\nproperty float y\nproperty float z\nproperty uchar red\nproperty uchar green\nproperty uchar blue\n",
            ["0 0 0 255 0 0 ", "1 0 0 0 255 0", "1 1 0 0 0 255", "0 1 0 51 102 153"], ["4 0 1 2 3"]);
        var ply = PlyFile.Parse(text, "c.ply", _ => { }, out _)!;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), ply.Colors[3]);
        Assert.Equal(6, ply.Triangles.Count);
        Assert.False(ply.HasNormals || ply.HasUvs);
    }

    [Theory]
    [InlineData("plx\n", "Error: File is not of proper ply format")]
    [InlineData("ply\nformat binary_little_endian 1.0\n", "Error: File is not of proper ascii format")]
    [InlineData("ply\nformat ascii 1.0\nvertices 3\n", "Error: num vertices not found")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nfaces 0\n", "Error: num of tri's not found")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nelement face 0\nproperty list uchar int vertex_index\nend\n", "End header not found on correct line, something went wrong here")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nelement face 0\nproperty list uchar int vertex_index\nend_header\n1 2\n", "Error: string length of polygon 0 is incorrect, please investigate source file")]
    [InlineData("ply\nformat ascii 1.0\nelement vertex 1\nproperty float x\nelement face 1\nproperty list uchar int vertex_index\nend_header\n1\n2 0 0\n", "Error: Polygon found is not a tri")]
    public void Files_outside_the_subset_are_rejected_with_a_reason(string text, string reason)
    {
        var reader = Reader(out var go);
        Assert.False(reader.generateMeshSeparate(3, Encoding.UTF8.GetBytes(text)));
        Assert.True(Logged(reason), "log lacks " + reason);
        Assert.Equal(0, go.Transform.ChildCount);
    }

    [Theory]
    [InlineData("1 0 0\n0 0 0\n0 0 0\n3 0 1 9\n", "vertex 9 outside the 3 vertices at line 14")]
    [InlineData("1 0 0\n0 0 0\n0 a 0\n3 0 1 2\n", "'a' is not a number at line 13")]
    [InlineData("1 0 0\n0 0 0\n", "file ends after 2 of its 3 vertices at line 13")]
    public void Broken_numbers_and_early_ends_raise_errors_naming_the_line(string body, string reason)
    {
        var text = "ply\nformat ascii 1.0\ncomment x\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\n"
            + "element face 1\nproperty list uchar int vertex_index\nend_header\n" + body;
        var ex = Assert.Throws<ModelFormatException>(() => PlyFile.Parse(text, "b.ply", _ => { }, out _));
        Assert.Equal("b.ply: " + reason, ex.Message);
    }

    [Fact]
    public void Chunks_hold_whole_triangles_and_are_named_by_their_end()
    {
        var verts = Enumerable.Range(0, 5).Select(i => $"{i} 0 0").ToArray();
        var faces = new[] { "3 0 1 2", "3 1 2 3", "3 2 3 4", "3 0 2 4", "3 0 1 4" };
        var text = Ply("property float x\nproperty float y\nproperty float z\n", verts, faces);
        var reader = Reader(out var go);
        Assert.False(reader.generateMeshSeparate(10, Encoding.UTF8.GetBytes(text)));
        Assert.True(Logged("Error: Vertex separation threshold must be a multiple of 3"));
        reader.meshName = "part";
        Assert.True(reader.generateMeshSeparate(6, Encoding.UTF8.GetBytes(text)));
        Assert.Equal(new[] { "part6", "part12", "part15" }, go.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(3, go.Transform.Children[^1].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Same(go.Transform.Children[^1].SceneObject, reader.obj);
    }

    /// <summary>The chunks of a stream read in blocks on workers are filled while the rest is still read; they must be
    /// those of reading the buffer line by line, and a file rejected or failing after some chunks builds nothing.</summary>
    [Theory]
    [MemberData(nameof(BodyCases))]
    public void Chunks_filled_while_a_stream_is_read_are_those_of_the_buffer(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        static string Chunks(Func<importPLY, bool> build)
        {
            var reader = Reader(out var go);
            string result;
            try { result = build(reader) ? "built" : "rejected"; }
            catch (ModelFormatException ex) { result = ex.Message; }
            foreach (var c in go.Transform.Children)
            {
                var m = c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
                result += $"|{c.SceneObject.Name}:{string.Join(",", m.Vertices)};{string.Join(",", m.Normals)};{string.Join(",", m.Uv)};"
                    + $"{string.Join(",", m.Colors)};{string.Join(",", m.Triangles)};{m.Bounds}";
            }
            return result;
        }
        var whole = Chunks(r => r.generateMeshSeparate(6, bytes));
        foreach (var block in new[] { 7, 64 })
            Assert.Equal(whole, Chunks(r => r.SeparateFromStream(6, new MemoryStream(bytes), "buffer", block)));
    }

    [Fact]
    public void The_file_path_is_built_for_the_platform_and_GetMesh_needs_a_started_reader()
    {
        var reader = Reader(out _);
        reader.fileName = "models/a.ply";
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, "models", "a.ply"), reader.FilePath);
        Assert.DoesNotContain('\\', reader.FilePath);
        Assert.Throws<InvalidOperationException>(() => importPLY.GetMesh([]));
        Host.Step();
        Assert.Same(reader, importPLY.Instance);
    }

    [Fact]
    public void Numbers_read_the_same_under_a_comma_culture()
    {
        using var culture = new CultureScope("de-DE");
        var ply = PlyFile.Parse(Ply("property float x\nproperty float y\nproperty float z\n", ["0.5 1.25 -2", "1 0 0", "0 1 0"], ["3 0 1 2"]), "c.ply", _ => { }, out _)!;
        Assert.Equal(new Vector3(0.5f, 1.25f, -2), ply.Positions[0]);
    }
}
