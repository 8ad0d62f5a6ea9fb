/*
 * Checks the data handed to the renderer: built-in shapes, meshes and textures. The shape test
 * proves size and winding triangle by triangle from the geometry itself. The mesh tests cover the
 * version number that signals a change, the computed normals, tangents and bounds, and the copy
 * made when an object asks for its own mesh. The texture test fixes the bottom-up row order by
 * encoding to PNG and reading it with an independent decoder.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;
using StbImageSharp;

namespace Pemu.Engine.Tests.Rendering;

public class RenderingDataTests : EngineTestBase
{
    /// <summary>
    /// Cylinder and capsule are two units tall. The plane lies flat, so its height is 0, and the
    /// quad stands upright with no depth.
    /// </summary>
    public static TheoryData<PrimitiveType, float, float, float> Sizes => new()
    {
        { PrimitiveType.Cube, 1, 1, 1 },
        { PrimitiveType.Sphere, 1, 1, 1 },
        { PrimitiveType.Cylinder, 1, 2, 1 },
        { PrimitiveType.Capsule, 1, 2, 1 },
        { PrimitiveType.Plane, 10, 0, 10 },
        { PrimitiveType.Quad, 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Primitives_have_their_sizes_and_wind_clockwise_seen_from_outside(PrimitiveType type, float x, float y, float z)
    {
        var o = Primitive.Create(type);
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(type.ToString(), o.Name);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-4f, $"{type} is {mesh.Bounds.Size}");
        Assert.NotNull(o.GetComponent<Pemu.Engine.Physics.Collider>());
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Flat shapes have no inside, so their visible side is given: the plane is seen from above
        // and the quad from -z. Zero marks the solid shapes.
        var outward = type switch { PrimitiveType.Plane => Vector3.UnitY, PrimitiveType.Quad => -Vector3.UnitZ, _ => Vector3.Zero };
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // Clockwise seen from the front in a left-handed scene: (b − a) × (c − a) points at the viewer.
            var face = Vector3.Cross(b - a, c - a);
            // The solids are centred on the origin, so the middle of a triangle also gives the
            // direction outwards.
            var away = outward != Vector3.Zero ? outward : (a + b + c) / 3;
            // The height limit leaves the cylinder's caps at y = 1 and -1 alone. Their normals are
            // vertical, so clearing Y there would make the product 0 and fail the check.
            if (type is PrimitiveType.Cylinder or PrimitiveType.Capsule && MathF.Abs(away.Y) < 0.49f) away.Y = 0; // the side points away from the axis
            // Strictly above zero, so a triangle without area fails as well.
            Assert.True(Vector3.Dot(face, away) > 0, $"{type} triangle {i / 3} faces inwards");
        }
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);
    }

    [Fact]
    public void Every_change_to_a_mesh_moves_its_version_so_the_window_uploads_again()
    {
        var m = new Mesh();
        // The order matters: the vertices come first because the triangles refer to them and the
        // other arrays hold one entry for each, and Clear comes last because it removes them.
        var changes = new Action[]
        {
            () => m.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            () => m.Triangles = [0, 2, 1],
            () => m.Normals = new Vector3[3],
            () => m.Uv = new Vector2[3],
            () => m.Uv2 = new Vector2[3],
            () => m.Colors = new Color[3],
            () => m.Tangents = new Vector4[3],
            () => m.SetTriangles([0, 1, 2], 1),
            m.RecalculateNormals,
            m.MarkChanged,
            m.Clear,
        };
        foreach (var change in changes)
        {
            int before = m.Version;
            change();
            Assert.True(m.Version > before, $"change {Array.IndexOf(changes, change)} left the version at {before}");
        }
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 2]); // no vertices after Clear
    }

    [Fact]
    public void Normals_point_out_of_clockwise_faces_and_tangents_follow_the_first_uvs()
    {
        var m = new Mesh
        {
            // a quad facing −z: clockwise seen from a camera at −z
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        // For 0, 3, 2 the edges are (0, 2, 0) and (2, 2, 0), and their cross product is (0, 0,
        // -4), which faces the camera at -z.
        m.Triangles = [0, 3, 2, 0, 2, 1];
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        // U grows along +x, so the tangent is (1, 0, 0). W is taken from the result itself, which
        // leaves its sign open.
        Assert.All(m.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, t.W), t));
        // Bounds takes a centre and a full size, so -1 to 1 is 2 and not 1.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 0)), m.Bounds);
        Assert.Equal(2, m.TriangleCount);
    }

    [Fact]
    public void A_shared_mesh_is_copied_the_first_time_an_object_asks_for_its_own()
    {
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshFilter>()!;
        Assert.Same(a.SharedMesh, b.SharedMesh);
        // Reading Mesh makes the copy, while SharedMesh does not; a second read must return the
        // same copy, or earlier edits would be lost.
        var own = a.Mesh!;
        Assert.Equal("Cube Instance", own.Name);
        Assert.Same(own, a.Mesh);
        own.Vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), b.SharedMesh!.Vertices[0]);
    }

    [Fact]
    public void Texture_rows_start_at_the_bottom_of_the_picture()
    {
        var t = new Texture2D(2, 3);
        // A pixel's index is row * width + column counted from the bottom, so with width 2 index 5
        // is row 2, column 1.
        var px = t.GetPixels32();
        px[0] = new Color32(255, 0, 0); // row 0, the bottom left
        px[5] = new Color32(0, 0, 255); // row 2, the top right
        t.SetPixels32(px);
        int v = t.Version;
        t.Apply();
        // Apply must raise the version, as for meshes.
        Assert.True(t.Version > v);
        // An independent decoder reads files top row first.
        var png = ImageResult.FromMemory(t.EncodeToPng(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((byte)255, png.Data[(2 * 2 + 0) * 4 + 0]); // file row 2 (bottom), column 0
        Assert.Equal((byte)255, png.Data[(0 * 2 + 1) * 4 + 2]); // file row 0 (top), column 1
        // Encoding flips the rows and decoding flips them back, so the round trip returns the same
        // array.
        var back = Texture2D.Decode(t.EncodeToPng())!;
        Assert.Equal(px, back.GetPixels32());
        // Bytes that are no picture give null, not an exception.
        Assert.Null(Texture2D.Decode([1, 2, 3]));
        // A 2 x 3 texture needs exactly 6 pixels, so 5 are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
    }
}
