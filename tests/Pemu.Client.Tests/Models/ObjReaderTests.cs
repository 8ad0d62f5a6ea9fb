using System.Numerics;
using System.Text;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

public class ObjReaderTests : EngineTestBase
{
    private static Mesh MeshOf(SceneObject go) => go.GetComponent<MeshFilter>()!.SharedMesh!;

    [Theory]
    [InlineData("cube")]
    [InlineData("suzanne")]
    [InlineData("nested")]
    public void Blender_exports_build_every_object_with_Blender_triangle_counts(string name)
    {
        var text = ModelFixtures.Text(name + ".obj");
        var root = OBJCreator.CreateFromText(text, "AssetInfo", false)!;
        var file = new OBJFile();
        file.LoadFromText(text);
        foreach (var ob in ModelFixtures.Blender(name).GetProperty("objects").EnumerateArray())
        {
            var objName = ob.GetProperty("name").GetString()!;
            var go = root.Name == objName ? root : root.Transform.Find(objName)?.SceneObject;
            Assert.True(go is not null, $"{name}: no object {objName}");
            Assert.Equal(ob.GetProperty("triangles").GetInt32(), MeshOf(go!).Triangles.Length / 3);
            // OBJ positions are written in world space, in the file's axes.
            var o = file.Objects.First(x => x.Name == objName);
            var world = ob.GetProperty("world_first_vertices");
            for (int i = 0; i < world.GetArrayLength(); i++)
                Assert.True(Vector3.Distance(ModelFixtures.ToScene(ModelFixtures.Vec(world[i])), file.Verticies[o.StartingVert + i].ToVec3()) < 1e-4f, $"{objName} vertex {i}");
        }
    }

    [Theory]
    [InlineData("suzanne.obj", false)]
    [InlineData("nested.obj", true)]
    public void Reading_a_stream_in_small_blocks_gives_what_reading_it_whole_gives(string fixture, bool bom)
    {
        var bytes = ModelFixtures.Bytes(fixture);
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        var whole = new OBJFile();
        whole.LoadFromUtf8(bytes);
        var streamed = new OBJFile();
        streamed.LoadFromStream(new MemoryStream(bytes), block: 7);
        Assert.Equal(whole.Verticies.Select(v => v.ToVec3()), streamed.Verticies.Select(v => v.ToVec3()));
        Assert.Equal(whole.CornerV, streamed.CornerV);
        Assert.Equal(whole.CornerT, streamed.CornerT);
        Assert.Equal(whole.CornerN, streamed.CornerN);
        Assert.Equal(whole.FaceLine, streamed.FaceLine);
        Assert.Equal(whole.Objects.Select(o => o.Name), streamed.Objects.Select(o => o.Name));
    }

    private const string Mixed = "v 0 0 0\r\nv 1 0 0\nv 1 1 0\nv 0 1 0\nvt 0 0\nvt 1 0 0.5\nvn 0 0 1\n# note\no  Part  One \ns 1\n"
        + "f 1/1/1 2/2/1 3/1/1 4/2/1\nf -4/-2/-1 -3/-1/-1 -2/-2/-1\nfc 1 10 20 30\no Pin\nv 0 0 1\nv 1e3 0 1\nv 0 .5 1\nf 5//1 6//1 7//1\n"
        + "o Next\nv\t2 2 2\nv 3 2 2 \nv 2 3 2\nf 8 9 10\ng group\nf 8/1 9/2 10/1\nfc 2 255 0 0";

    [Theory]
    [InlineData("suzanne.obj", null)]
    [InlineData("nested.obj", null)]
    [InlineData(null, Mixed)]
    [InlineData(null, Mixed + "\nf 1 2 x\nf 1 2 3")]
    [InlineData(null, "v 0 0 0\nv 1 0 0\nf 1 2 -3\nf 1 2 -9\n")]
    public void Blocks_read_on_worker_threads_give_what_reading_in_order_gives(string? fixture, string? text)
    {
        var bytes = fixture is null ? Encoding.UTF8.GetBytes(text!) : [0xEF, 0xBB, 0xBF, .. ModelFixtures.Bytes(fixture)];
        static string Digest(OBJFile f) => string.Join("|",
            string.Join(",", f.Verticies.Select(v => v.ToVec3())), string.Join(",", f.UVs.Select(t => (t.u, t.v, t.w))), string.Join(",", f.Normals.Select(v => v.ToVec3())),
            string.Join(",", f.CornerV), string.Join(",", f.CornerT), string.Join(",", f.CornerN), string.Join(",", f.FaceStart), string.Join(",", f.FaceObject),
            string.Join(",", f.FaceLine), string.Join(",", f.FaceColour), f.UsesColours, f.ObjectFaces, f.ObjectName,
            string.Join(",", f.Objects.Select(o => (o.Name, o.ID, o.StartingVert, o.StartingTri))), string.Join(",", f.Anchors.Select(a => (a.Name, a.Position.ToVec3(), a.Radius))));
        static string Read(Action<OBJFile> load)
        {
            var f = new OBJFile { SourceName = "m.obj" };
            try { load(f); return Digest(f); }
            catch (ModelFormatException ex) { return ex.Message; }
        }
        var inOrder = Read(f => f.LoadFromUtf8(bytes));
        Assert.Equal(inOrder, Read(f => f.LoadInBlocks(new MemoryStream(bytes), 64)));
        Assert.Equal(inOrder, Read(f => f.LoadInBlocks(new MemoryStream(bytes), 5)));
    }

    [Fact]
    public void Runs_of_blanks_read_like_single_ones()
    {
        var plain = MeshOf(OBJCreator.CreateFromText(ModelFixtures.Text("cube.obj"), "AssetInfo", false)!);
        var spaced = MeshOf(OBJCreator.CreateFromText(ModelFixtures.Text("cube-double-spaces.obj"), "AssetInfo", false)!);
        Assert.Equal(plain.Vertices, spaced.Vertices);
        Assert.Equal(plain.Triangles, spaced.Triangles);
        Assert.Equal(plain.Uv, spaced.Uv);
        Assert.Equal(plain.Normals, spaced.Normals);
    }

    [Fact]
    public void Axes_swap_and_winding_turns_back()
    {
        var root = OBJCreator.CreateFromText("o T\nv 1 2 3\nv 4 5 6\nv 7 8 10\nf 1 2 3\n", "AssetInfo", false)!;
        var m = MeshOf(root);
        Assert.Equal("T", root.Name);
        Assert.Equal(new Vector3(1, 3, 2), m.Vertices[0]);
        Assert.Equal(new[] { 0, 2, 1 }, m.Triangles);
        Assert.True(Logged("Recalculating Normals!"));
    }

    [Theory]
    [InlineData("f 1 2 3 4", 2)]
    [InlineData("f 1 2 3 4 5", 3)]
    [InlineData("f -4 -3 -2 -1", 2)]
    [InlineData("f 1/1 2/2 3/3", 1)]
    [InlineData("f 1//1 2//1 3//1", 1)]
    [InlineData("f 1/1/1 2/2/1 3/3/1 4/4/1", 2)]
    public void Every_polygon_is_triangulated(string face, int triangles)
    {
        var text = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv -0.5 0.5 0\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\n" + face + "\n";
        if (face.EndsWith("-1")) text = text.Replace("v -0.5 0.5 0\n", "");
        var m = MeshOf(OBJCreator.CreateFromText(text, "AssetInfo", false)!);
        Assert.Equal(triangles, m.Triangles.Length / 3);
    }

    [Fact]
    public void Face_colours_switch_vertex_colours_on_unless_all_white()
    {
        const string Faces = "v 0 0 0\nv 1 0 0\nv 0 1 0\nv 1 1 0\nf 1 2 3\nf 2 4 3\n";
        var coloured = MeshOf(OBJCreator.CreateFromText(Faces + "fc 2 255 0 0\n", "AssetInfo", false)!);
        Assert.Equal(4, coloured.Colors.Length);
        Assert.Contains(new Color(1, 0, 0, 1), coloured.Colors);
        Assert.Empty(MeshOf(OBJCreator.CreateFromText(Faces + "fc 2 255 255 255\n", "AssetInfo", false)!).Colors);
        Assert.Empty(MeshOf(OBJCreator.CreateFromText(Faces + "fc x 255 0 0\nfc 9 255 0 0\n", "AssetInfo", false)!).Colors);
    }

    [Fact]
    public void A_one_triangle_object_followed_by_another_becomes_an_anchor()
    {
        const string Text = "o Pin\nv 0 0 0\nv 2 0 0\nv 0 0 2\nvn 0 1 0\nf 1//1 2//1 3//1\no Box\nv 0 0 0\nv 1 0 0\nv 1 1 0\nf 4 5 6\nf 4 6 5\no Last\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 7 8 9\n";
        var root = OBJCreator.CreateFromText(Text, "AssetInfo", false)!;
        Assert.Equal("Pin", root.Name);
        Assert.Null(root.GetComponent<MeshFilter>()); // the anchor carries no copy of the other objects' faces
        Assert.Equal(2, MeshOf(root.Transform.Find("Box")!.SceneObject).Triangles.Length / 3);
        Assert.Equal(1, MeshOf(root.Transform.Find("Last")!.SceneObject).Triangles.Length / 3); // the last object is never an anchor
        var marker = root.Transform.Children.Last().SceneObject;
        Assert.Equal("Pin", marker.Name);
        Assert.True(Vector3.Distance(new Vector3(2 / 3f, 2 / 3f, 0), marker.Transform.LocalPosition) < 1e-5f);
        Assert.Equal(new Vector3(MathF.Sqrt(8)), marker.Transform.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitZ, marker.Transform.Forward) < 1e-5f); // file normal y is the scene's z
    }

    [Fact]
    public void Positions_before_the_first_object_make_an_empty_base_holding_the_objects()
    {
        var root = OBJCreator.CreateFromText("v 0 0 0\nv 1 0 0\nv 0 1 0\no A\nf 1 2 3\nf 1 3 2\no B\nf 1 3 2\n", "AssetInfo", false)!;
        Assert.Equal("Base", root.Name);
        Assert.Null(root.GetComponent<MeshFilter>());
        Assert.Equal(new[] { "A", "B" }, root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Objects_beyond_64000_vertices_are_not_cut()
    {
        var sb = new StringBuilder("o Big\n");
        const int tris = 21700;
        for (int i = 0; i < tris * 3; i++) sb.Append("v ").Append(i).Append(" 0 ").Append(i % 3).Append('\n');
        for (int t = 0; t < tris; t++) sb.Append("f ").Append(3 * t + 1).Append(' ').Append(3 * t + 2).Append(' ').Append(3 * t + 3).Append('\n');
        var m = MeshOf(OBJCreator.CreateFromText(sb.ToString(), "AssetInfo", false)!);
        Assert.Equal(tris * 3, m.VertexCount);
        Assert.Equal(tris, m.Triangles.Length / 3);
    }

    [Theory]
    [InlineData("v 1 2\n", "position with fewer than three numbers at line 1")]
    [InlineData("v 0 0 0\nf 1 2\n", "face with fewer than three corners at line 2")]
    [InlineData("v 0 0 0\nv 1 0 0\n\nf 1 2 7\n", "face corner 7 outside the 2 positions at line 4")]
    [InlineData("v 0 0 0\nf 1/5 1 1\n", "texture index 5 outside the 0 texture coordinates at line 2")]
    [InlineData("v 0 0 0\nf 1 a 1\n", "face corner 'a' is not a number at line 2")]
    [InlineData("s\n", "smoothing line without a value at line 1")]
    [InlineData("o A\nv 0 0 0\nf 1 1 1\no B\n", "anchor triangle without a normal at line 3")]
    public void Bad_lines_abort_with_the_file_and_line(string text, string reason)
    {
        var ex = Assert.Throws<ModelFormatException>(() => OBJCreator.CreateFromText(text, "AssetInfo", false, "m.obj"));
        Assert.Equal("m.obj: " + reason, ex.Message);
        // A file read as a stream (as from disk) fails the same way, also when it is shorter than a block or a byte-order mark.
        var streamed = Assert.Throws<ModelFormatException>(() => OBJCreator.CreateFromStream(new MemoryStream(Encoding.UTF8.GetBytes(text)), "AssetInfo", false, "m.obj"));
        Assert.Equal(ex.Message, streamed.Message);
    }

    [Theory]
    [InlineData("0.1")]
    [InlineData("-12.375")]
    [InlineData("-0")]
    [InlineData(".5")]
    [InlineData("5.")]
    [InlineData("1e-3")]
    [InlineData("3.4028235E+38")]
    [InlineData("123456789012345")]
    [InlineData("0.1234567890123456789")]
    [InlineData("+7")]
    public void Numbers_read_as_the_framework_reads_them(string number)
    {
        var m = MeshOf(OBJCreator.CreateFromText($"v {number} 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "AssetInfo", false)!);
        Assert.Equal(float.Parse(number, System.Globalization.CultureInfo.InvariantCulture), m.Vertices[0].X);
    }

    [Fact]
    public void Numbers_read_the_same_under_a_comma_culture()
    {
        using var _ = new CultureScope("de-DE");
        var m = MeshOf(OBJCreator.CreateFromText("v 1.5 2.25 -3e-1\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "AssetInfo", false)!);
        Assert.Equal(new Vector3(1.5f, -0.3f, 2.25f), m.Vertices[0]);
    }
}
