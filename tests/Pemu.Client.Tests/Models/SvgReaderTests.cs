using TextAnchor = Pemu.Engine.Ui.TextAnchor;
using System.Numerics;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

public class SvgReaderTests : EngineTestBase
{
    private static Mesh Draw(string body, out SceneObject go)
    {
        go = new SceneObject("Drawing");
        SVGMesh.FromText(go, "<svg xmlns=\"http://www.w3.org/2000/svg\">" + body + "</svg>");
        return go.GetComponent<MeshFilter>()!.SharedMesh!;
    }

    [Fact]
    public void A_line_is_a_two_unit_band_mirrored_into_minus_z()
    {
        var m = Draw("<line x1=\"0\" y1=\"0\" x2=\"10\" y2=\"0\"/>", out _);
        Assert.Equal("SVG-Based Mesh", m.Name);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, -1), new Vector3(10, 0, 1), new Vector3(10, 0, -1) }, m.Vertices);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, m.Triangles);
        Assert.All(m.Colors, c => Assert.Equal(Color.White, c));
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Ellipses_fill_or_ring_by_their_stroke()
    {
        var filled = Draw("<ellipse cx=\"0\" cy=\"0\" rx=\"2\" ry=\"1\" stroke=\"none\" fill=\"rgba(255,0,0,1)\"/>", out _);
        Assert.Equal(20, filled.VertexCount);
        Assert.Equal(18, filled.Triangles.Length / 3);
        Assert.All(filled.Colors, c => Assert.Equal(Color.Red, c));
        var ring = Draw("<ellipse cx=\"0\" cy=\"0\" rx=\"2\" ry=\"1\" fill=\"rgba(255,0,0,1)\"/>", out _);
        Assert.Equal(40, ring.VertexCount);
        Assert.Equal(40, ring.Triangles.Length / 3);
        Assert.Equal(1.5f, ring.Vertices[1].X, 5); // inner edge at 0.75 of the radii
        Assert.All(ring.Colors, c => Assert.Equal(Color.White, c));
        var turned = Draw("<ellipse cx=\"5\" cy=\"5\" rx=\"2\" ry=\"1\" stroke=\"none\" fill=\"rgba(0,0,0,1)\" transform=\"rotate(90, 5, 5)\"/>", out _);
        Assert.True(Vector3.Distance(new Vector3(5, 0, -7), turned.Vertices[0]) < 1e-4f, turned.Vertices[0].ToString());
    }

    [Theory]
    [InlineData("none", 1, 1, 1, 0)]
    [InlineData("transparent", 1, 1, 1, 0)]
    [InlineData("rgba(60,60,60,0.5)", 1, 1, 1, 0.5f)]
    [InlineData("rgba(50,50,50,0.5)", 50 / 255f, 50 / 255f, 50 / 255f, 0.5f)]
    [InlineData("rgba(1.5,0,0,1)", 1, 1, 1, 1)]
    [InlineData("rgba(255,0,0)", 1, 1, 1, 1)]
    [InlineData("rgb(0,0,255)", 0, 0, 1, 1)]
    [InlineData("#00ff00", 0, 1, 0, 1)]
    [InlineData("#f00", 1, 0, 0, 1)]
    [InlineData("red", 0, 0, 0, 1)]
    public void Colours_parse_as_the_drawing_tools_write_them(string text, float r, float g, float b, float a)
        => Assert.Equal(new Color(r, g, b, a), SVGMesh.ParseColour(text));

    [Fact]
    public void Paths_take_absolute_points_and_skip_repeats_and_the_closing_point()
    {
        var m = Draw("<path d=\"M0 0 L10 0 L10 10 L0 10 M0 10 Z\" fill=\"rgba(0,0,255,1)\"/>", out _);
        Assert.Equal(new[] { new Vector3(10, 0, 0), new Vector3(10, 0, -10), new Vector3(0, 0, -10) }, m.Vertices);
        Assert.Single(m.Triangles.Chunk(3));
        Draw("<path d=\"M0 0 L10 0 L5 5\"/>", out _);
        Assert.True(Logged("Unfilled Path"));
        Draw("<path d=\"M0 0 Lx 0 L5 5 L0 5\" fill=\"rgba(0,0,255,1)\"/>", out _);
        Assert.True(Logged("Error Parsing Lx and 0"));
    }

    [Fact]
    public void Polylines_become_bands_along_their_points()
    {
        var m = Draw("<polyline points=\"0,0 10,0 10,10\"/>", out _);
        Assert.Equal(6, m.VertexCount);
        Assert.Equal(4, m.Triangles.Length / 3);
        var closed = Draw("<polyline points=\"0,0 10,0 10,10 0,0\"/>", out _);
        Assert.Equal(8, closed.VertexCount);
    }

    [Fact]
    public void Text_becomes_a_child_with_anchor_lines_and_fill_colour()
    {
        Draw("<text x=\"5\" y=\"7\" font-size=\"3\" text-anchor=\"middle\" fill=\"rgba(255,0,0,1)\">Tag</text>"
             + "<text x=\"0\" y=\"0\" style=\"dominant-baseline=middle;text-anchor=start\"><tspan>A</tspan><tspan>B</tspan></text>"
             + "<text x=\"0\" y=\"0\" style=\"dominant-baseline:middle;text-anchor:end\">C</text>", out var go);
        var texts = go.Transform.Children.Select(c => c.SceneObject).ToArray();
        Assert.All(texts, t => Assert.Equal("SVG Text", t.Name));
        var first = texts[0].GetComponent<TextMesh>()!;
        Assert.Equal("Tag", first.Text);
        Assert.Equal(TextAnchor.UpperCenter, first.Anchor);
        Assert.Equal(Color.Red, first.Color);
        Assert.Equal(new Vector3(5, 0, -7), texts[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(3), texts[0].Transform.LocalScale);
        var second = texts[1].GetComponent<TextMesh>()!;
        Assert.Equal("A\r\nB", second.Text);
        Assert.Equal(TextAnchor.MiddleLeft, second.Anchor);
        Assert.Equal(new Vector3(2), texts[1].Transform.LocalScale);
        Assert.Equal(TextAnchor.MiddleRight, texts[2].GetComponent<TextMesh>()!.Anchor);
    }

    [Fact]
    public void Only_direct_children_of_the_drawing_are_drawn()
    {
        var m = Draw("<g><line x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"/></g><rect x=\"0\" y=\"0\" width=\"1\" height=\"1\"/><circle cx=\"0\" cy=\"0\" r=\"1\"/>", out _);
        Assert.Equal(0, m.VertexCount);
    }

    [Theory]
    [InlineData("<line x1=\"0\" y1=\"0\" x2=\"1\"/>", "without the attribute \"y2\"")]
    [InlineData("<line x1=\"0\" y1=\"0\" x2=\"1\" y2=\"a\"/>", "y2 \"a\" is not a number")]
    [InlineData("<polyline points=\"0 0\"/>", "has no \",\"")]
    public void Unreadable_shapes_abort_naming_the_element(string body, string reason)
    {
        var ex = Assert.Throws<ModelFormatException>(() => SVGMesh.FromText(new SceneObject("D"), "<svg>" + body + "</svg>", "d.svg"));
        Assert.StartsWith("d.svg: ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Text_that_is_not_xml_is_refused()
    {
        var ex = Assert.Throws<ModelFormatException>(() => SVGMesh.FromText(new SceneObject("D"), "<svg><line", "d.svg"));
        Assert.Contains("not well-formed XML", ex.Message);
    }

    [Fact]
    public void The_hand_written_drawing_loads_under_a_comma_culture()
    {
        using var culture = new CultureScope("de-DE");
        var go = ModelFile.Load(ModelFixtures.Path("drawing.svg"))!;
        var m = go.GetComponent<MeshFilter>()!.SharedMesh!;
        // line 4 + filled ellipse 20 + ring 40 + polyline 8 + path 4; the unfilled path, group and rectangle add nothing.
        Assert.Equal(76, m.VertexCount);
        var text = go.GetComponentInChildren<TextMesh>()!;
        Assert.Equal("Pump\r\nP-101", text.Text);
        Assert.Contains(new Color(1, 1, 1, 0.5f), m.Colors); // the tools' dark grey shows as white
    }

    [Fact]
    public void SVGToMesh_reads_its_file_when_it_starts()
    {
        var go = new SceneObject("Plan");
        var c = go.AddComponent<SVGToMesh>();
        c.FileName = ModelFixtures.Path("drawing.svg");
        c.Mat = new Material(MaterialKind.VertexColor);
        Host.Step();
        Assert.Same(c.Mat, go.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(76, go.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }
}
