using System.Text;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

/// <summary>The OBJ and PLY readers take each mesh's bounds while filling it (on several threads for large meshes);
/// they must be what the mesh itself recalculates, to the bit, signed zeros and NaN included.</summary>
public class MeshBoundsTests : EngineTestBase
{
    /// <summary>Positions of a grid of quads (large enough for the threaded fill when <paramref name="side"/> is), with a
    /// few awkward values in the middle.</summary>
    private static List<string> Positions(int side)
    {
        var p = new List<string>();
        for (int y = 0; y <= side; y++)
            for (int x = 0; x <= side; x++)
                p.Add(x == side / 2 && y == side / 2 ? "-0 0 -0" : x == 1 && y == side ? "0.5 NaN 1" : FormattableString.Invariant($"{x * 0.25} {y * -0.5} {(x + y) % 3}"));
        return p;
    }

    private static IEnumerable<(int A, int B, int C, int D)> Quads(int side)
    {
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int a = y * (side + 1) + x;
                yield return (a, a + 1, a + side + 2, a + side + 1);
            }
    }

    private static string Obj(int side)
    {
        var sb = new StringBuilder("o Grid\n");
        foreach (var p in Positions(side)) sb.Append("v ").Append(p).Append('\n');
        foreach (var (a, b, c, d) in Quads(side)) sb.Append($"f {a + 1} {b + 1} {c + 1} {d + 1}\n");
        return sb.ToString();
    }

    private static string Ply(int side)
    {
        var pos = Positions(side);
        var quads = Quads(side).ToList();
        var sb = new StringBuilder($"ply\nformat ascii 1.0\ncomment grid\nelement vertex {pos.Count}\nproperty float x\nproperty float y\nproperty float z\n"
            + $"element face {2 * quads.Count}\nproperty list uchar int vertex_index\nend_header\n");
        foreach (var p in pos) sb.Append(p).Append('\n');
        foreach (var (a, b, c, d) in quads) sb.Append($"3 {a} {b} {c}\n3 {a} {c} {d}\n");
        return sb.ToString();
    }

    private static IEnumerable<Mesh> Meshes(SceneObject o)
    {
        if (o.GetComponent<MeshFilter>()?.SharedMesh is { } m) yield return m;
        foreach (var c in o.Transform.Children)
            foreach (var d in Meshes(c.SceneObject)) yield return d;
    }

    private static int[] Bits(Bounds b) => [.. new[] { b.Center.X, b.Center.Y, b.Center.Z, b.Size.X, b.Size.Y, b.Size.Z }.Select(BitConverter.SingleToInt32Bits)];

    [Theory]
    [InlineData("obj", 8)]
    [InlineData("obj", 260)]   // more than 2^18 corners: filled in pieces on workers
    [InlineData("ply", 8)]
    [InlineData("ply", 260)]
    public void Bounds_are_those_the_mesh_recalculates(string kind, int side)
    {
        var text = kind == "obj" ? Obj(side) : Ply(side);
        var dir = Directory.CreateTempSubdirectory("bounds");
        try
        {
            var path = Path.Combine(dir.FullName, "grid." + kind);
            File.WriteAllText(path, text);
            var meshes = Meshes(ModelFile.Load(path)!).ToList();
            Assert.NotEmpty(meshes);
            foreach (var m in meshes)
            {
                var again = new Mesh { Vertices = m.Vertices };
                again.RecalculateBounds();
                Assert.Equal(Bits(again.Bounds), Bits(m.Bounds));
            }
        }
        finally { dir.Delete(true); }
    }
}
