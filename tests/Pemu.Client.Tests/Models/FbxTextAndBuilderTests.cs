using System.Numerics;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

public class FbxTextAndBuilderTests : EngineTestBase
{
    private static FBXImporter Parse(string text)
    {
        var fbx = new FBXImporter { SourceName = "t.fbx" };
        fbx.LoadFBXFromString(text);
        return fbx;
    }

    [Theory]
    [InlineData("Vertices: 1,2,\n3,4", "Vertices", "1,2,3,4")]
    [InlineData("a: 1,2\n,3,4", "a", "1,2,3,4")]
    [InlineData("a: 1\n{", "a", "1{")]
    [InlineData("Name : 1", "Name ", "1")]
    [InlineData("; comment\n  X:   7  \n;another", "X", "7")]
    [InlineData("B: {\n c: 1\n}\n2", "B/c", "12")]
    public void Lines_join_into_raw_property_values(string text, string path, string value)
        => Assert.Equal(value, Parse(text).GetValue(path));

    [Theory]
    [InlineData("P: \"\"", "")]
    [InlineData("P: \"", "")]
    [InlineData("P: \"Model::A\", \"Mesh\"", "Model::A\", \"Mesh")]
    [InlineData("P:", "default")]
    [InlineData("P: plain", "plain")]
    public void GetProperty_strips_only_the_outer_quotes(string text, string expected)
        => Assert.Equal(expected, Parse(text).Base!.GetProperty("P", "default"));

    [Fact]
    public void Paths_skip_segments_that_name_nothing()
    {
        var fbx = Parse("Objects: {\n Model: 1, \"A\" {\n  X: 1\n }\n Model: 2 {\n }\n}\nConnections: {\n C: a\n C: b\n}");
        Assert.Same(fbx.GetNode("Objects/Model"), fbx.GetNode("Objects/Missing/Model"));
        Assert.Equal("1, \"A\"", fbx.GetNode("Objects/Model")!.FindProperty("")!.Value);
        Assert.Equal(new[] { "a", "b" }, fbx.Base!.GetAllValues("Connections/C"));
        Assert.Null(fbx.Base!.GetAllValues("Connections/D"));
        Assert.Equal("x", fbx.Base!.Get("Objects/Nope", "x"));
    }

    [Fact]
    public void An_unbalanced_closing_brace_names_its_line()
    {
        var ex = Assert.Throws<ModelFormatException>(() => Parse("A: {\n}\n}"));
        Assert.Equal("t.fbx: closing brace without an open node at line 3", ex.Message);
    }

    [Fact]
    public void Nesting_deeper_than_64_is_refused()
    {
        var text = string.Concat(Enumerable.Repeat("N: {\n", 70));
        Assert.Contains("deeper than 64", Assert.Throws<ModelFormatException>(() => Parse(text)).Message);
    }

    private const string Version6 = """
        ; FBX 6.1.0 project file
        FBXHeaderExtension:  {
            FBXVersion: 6100
        }
        Objects:  {
            Model: "Model::Body", "Mesh" {
                Properties60:  {
                    Property: "Lcl Translation", "Lcl Translation", "A",1,2,3
                    Property: "Lcl Rotation", "Lcl Rotation", "A",0,0,90
                }
                Vertices: 0,0,0,1,0,0,1,1,0,
                0,1,0,
                PolygonVertexIndex: 0,1,2,-4
                LayerElementUV: 0 {
                    Name: "LevelMap"
                    MappingInformationType: "ByPolygonVertex"
                    ReferenceInformationType: "Direct"
                    UV: 0,0,1,0,1,1,0,1
                }
            }
            Model: "Model::Arm", "Mesh" {
                Properties60:  {
                    Property: "Lcl Translation", "Lcl Translation", "A",0.5,0,0
                }
                Vertices: 0,0,0,1,0,0,0,1,0
                PolygonVertexIndex: 0,1,-3
            }
        }
        Connections:  {
            Connect: "OO", "Model::Body", "Model::Scene"
            Connect: "OO", "Model::Arm", "Model::Body"
        }
        Takes:  {
            Current: "Take 001"
            Take: "Take 001" {
                ReferenceTime: 0,46186158000
                Model: "Model::Arm" {
                    Channel: "Transform" {
                        Channel: "T" {
                            Channel: "X" {
                                Default: 0
                                KeyCount: 2
                                Key: 0,1,L,46186158000,3,L
                            }
                            Channel: "Y" {
                                Default: 0
                                KeyCount: 1
                                Key: 0,5,L
                            }
                        }
                        Channel: "R" {
                            Channel: "Z" {
                                Default: 0
                                KeyCount: 2
                                Key: 0,45,L,23093079000,90,L
                            }
                        }
                    }
                }
            }
        }
        """;

    [Fact]
    public void Version_6_text_builds_meshes_parents_layers_and_takes()
    {
        var fbx = Parse(Version6);
        Assert.Equal("6.1", fbx.Version);
        var obj = new FBXObject();
        Assert.True(obj.CreateFromFBX(fbx));
        var body = obj.Meshes[0];
        Assert.Equal("Body", body.Name);
        Assert.Equal(4, body.Vertices.Count);
        Assert.Equal(new[] { 0, 1, 2, 3 }, body.Faces.Single().Verticies);
        Assert.Equal(new Vector3(1, 3, 2), body.Translation!.Value.ToVec3()); // the first mesh keeps its own transform
        Assert.Equal(4, body.SecondaryUVs.Count);
        Assert.Empty(body.UVs);
        Assert.Same(body, obj.Meshes[1].Parent);

        var anim = Assert.Single(obj.Animations);
        var paths = anim.Channels.Select(c => c.ObjectName + "/" + c.ChannelName + ":" + c.SubChannelName).ToArray();
        Assert.Equal(new[] { "Arm/Translate:X", "Arm/Rotate:Y" }, paths); // a channel of one key is left out
        Assert.Equal(new[] { new Lamination.Keyframe(0, -45), new Lamination.Keyframe(0.5f, -90) }, anim.Channels[1].Keyframes);

        var root = FBXCreator.CreateFromText(Version6, false)!;
        Assert.Equal("Body", root.Name);
        Assert.Equal(new Vector3(1, 3, 2), root.Transform.LocalPosition);
        Assert.Equal(2, root.GetComponent<MeshFilter>()!.SharedMesh!.Triangles.Length / 3);
        Assert.True(root.GetComponent<MeshFilter>()!.SharedMesh!.Uv.All(u => u == Vector2.Zero));
        Assert.Equal(4, root.GetComponent<MeshFilter>()!.SharedMesh!.Uv2.Length);
        var arm = root.Transform.Find("Arm")!;
        Assert.Equal(new Vector3(0.5f, 0, 0), arm.LocalPosition);
        var player = root.GetComponent<Laminator>()!;
        Assert.Equal(0, player.Speed);
        Assert.False(player.Loop);
    }

    [Fact]
    public void Version_6_text_reads_the_same_under_a_comma_culture()
    {
        using var _ = new CultureScope("de-DE");
        var obj = new FBXObject();
        obj.CreateFromFBX(Parse(Version6.Replace("\"A\",0.5,0,0", "\"A\",0.5,1.25E0,0")));
        Assert.Equal(new Vector3(0.5f, 0, 1.25f), obj.Meshes[1].Translation!.Value.ToVec3());
    }

    [Theory]
    [InlineData("Vertices: 0,0,0,1,x,0,0,1,0", "'x' in Vertices is not a number at line 3")]
    [InlineData("Vertices: 0,0,0,1,0,0,0,1,0\n PolygonVertexIndex: 0,1,-9", "polygon corner 8 outside the 3 positions")]
    public void Bad_numbers_and_indices_name_the_line(string geometry, string reason)
    {
        var text = "Objects: {\n Model: \"Model::M\", \"Mesh\" {\n" + (geometry.Contains("Polygon") ? geometry : geometry + "\n PolygonVertexIndex: 0,1,-3") + "\n }\n}";
        var ex = Assert.Throws<ModelFormatException>(() => FBXCreator.CreateFromText(text, false, "bad.fbx"));
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith("bad.fbx: ", ex.Message);
    }

    [Fact]
    public void Trailing_commas_and_negative_ends_split_positions_and_polygons()
    {
        var obj = new FBXObject();
        obj.CreateFromFBX(Parse("Objects: {\n Model: \"Model::M\", \"Mesh\" {\n Vertices: 1,2,3,4,5,6,\n PolygonVertexIndex: 0,1,-2\n }\n"
            + " Model: \"Model::N\", \"Mesh\" {\n Vertices: " + string.Join(",", Enumerable.Range(0, 18)) + "\n PolygonVertexIndex: 0,1,-3,2,3,4,-6,5\n }\n}"));
        Assert.Equal(new[] { new Vector3(1, 3, 2), new Vector3(4, 6, 5) }, obj.Meshes[0].Vertices.Select(v => v.ToVec3()));
        var n = obj.Meshes[1];
        Assert.Equal(2, n.Faces.Count); // corners after the last closing index are dropped
        Assert.Equal(new[] { 0, 1, 2 }, n.Faces[0].Verticies);
        Assert.Equal(new[] { 2, 3, 4, 5 }, n.Faces[1].Verticies);
    }

    [Theory]
    [InlineData(0, 0, 30, 0, 330, 0)]
    [InlineData(45, 0, 0, 315, 0, 0)]
    [InlineData(0, 60, 0, 0, 0, 300)]
    public void File_rotations_turn_the_same_points_in_the_scene(float a, float b, float c, float ex, float ey, float ez)
    {
        var e = FBXObject.RotationToEngine(a, b, c).ToVec3();
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), e) < 1e-3f, $"got {e}");
        // A point turned in the file's frame, then mapped, lands where the engine rotation puts the mapped point.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, c * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, b * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * Mathf.Deg2Rad);
        var p = new Vector3(0.3f, 0.7f, -0.2f);
        var inFile = Vector3.Transform(p, q);
        var inScene = Vector3.Transform(ModelFixtures.ToScene(p), Rotations.Euler(e));
        Assert.True(Vector3.Distance(ModelFixtures.ToScene(inFile), inScene) < 1e-4f);
    }
}
