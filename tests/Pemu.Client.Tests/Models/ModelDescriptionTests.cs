using System.Numerics;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

/// <summary>The description written without the JSON library reads character for character as the library writes it.</summary>
public class ModelDescriptionTests : EngineTestBase
{
    [Fact]
    public void Every_fixture_is_described_as_the_json_library_describes_it()
    {
        var files = Directory.GetFiles(ModelFixtures.Dir).Where(f => Path.GetExtension(f) is ".fbx" or ".obj" or ".ply" or ".svg").Order().ToList();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var root = ModelFile.Load(file)!;
            // Under a culture that writes decimal commas too.
            using var _ = new CultureScope("de-DE");
            Assert.Equal(ModelFile.DescribeWithLibrary(root, file), ModelFile.DescribePlain(root, file));
            Assert.Equal(ModelFile.DescribeWithLibrary(root), ModelFile.DescribePlain(root));
        }
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string> { "", "Body", "a b", "quote\"d", "back\\slash", "tab\there", "line\nbreak", "cr\r\nlf", "\b\f", "\u007f", "\u0080",
            "ü", "€", "日本", "😀", "\u2028", "\ufeff", "\ud800", "<&>'+`", "\u0001" };
        // Every printable ASCII character on its own, and the Latin letters of European names.
        for (char c = ' '; c <= '~'; c++) data.Add("x" + c);
        data.Add(new string(Enumerable.Range(0xa1, 0x250 - 0xa1).Select(c => (char)c).ToArray()));
        data.Add("Gehäuse Ölpumpe Łódź");
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_and_texts_are_written_or_escaped_as_the_library_does(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<TextMesh>().Text = name;
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, false);
        Assert.Equal(ModelFile.DescribeWithLibrary(root, name), ModelFile.Describe(root, name));
        // Printable ASCII, Latin letters, tabs and line breaks take the quick way.
        Assert.Equal(name.All(c => c is (>= ' ' and <= '~') or (>= '\u00a1' and <= '\u024f') or '\t' or '\n' or '\r'), ModelFile.DescribePlain(root, name) is not null);
    }

    [Fact]
    public void Numbers_and_empty_or_deep_trees_are_written_as_the_library_does()
    {
        var rng = new Random(7);
        float[] odd = [0f, -0f, 1e-5f, -1e-6f, 0.1f, 1f / 3, 123456.79f, 1e20f, -3.4e38f, float.Epsilon, 16777217f, 5e-6f, 4.999995f];
        var root = new SceneObject("root");
        var mesh = new Mesh { Name = "m", Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX], Triangles = [0, 1, 2] };
        root.AddComponent<MeshFilter>().SharedMesh = mesh;
        var player = root.AddComponent<Laminator>();
        player.anim = new Lamination
        {
            TotalTime = 1.1f,
            Channels =
            [
                new Lamination.Channel { ObjectName = "a", ChannelName = "Rotate", SubChannelName = "Y", Keyframes = odd.Select((v, i) => new Lamination.Keyframe(i * 0.1f, v)).ToArray() },
                new Lamination.Channel { ObjectName = null, ChannelName = "Scale", SubChannelName = "X" },
            ],
        };
        root.AddComponent<Laminator>();
        var parent = root;
        for (int i = 0; i < 40; i++)
        {
            var c = new SceneObject("n" + i);
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.LocalPosition = new Vector3(odd[i % odd.Length], (float)(rng.NextDouble() * 2e6 - 1e6), (float)rng.NextDouble() * 1e-3f);
            c.Transform.LocalScale = new Vector3((float)rng.NextDouble(), -0f, 1e7f);
            c.Transform.LocalEulerAngles = new Vector3(i * 9.1f, -i * 0.333f, 179.99999f);
            parent = c;
        }
        using (new CultureScope("de-DE"))
            Assert.Equal(ModelFile.DescribeWithLibrary(root, "f"), ModelFile.DescribePlain(root, "f"));

        // Deeper than the quick writer goes: the library's text, or its refusal.
        for (int i = 0; i < 600; i++)
        {
            var c = new SceneObject("d");
            c.Transform.SetParent(parent.Transform, false);
            parent = c;
        }
        var refused = Record.Exception(() => ModelFile.DescribeWithLibrary(root));
        Assert.Equal(refused?.GetType(), Record.Exception(() => ModelFile.Describe(root))?.GetType());
    }

    [Fact]
    public void A_number_json_cannot_hold_gets_the_library_s_refusal()
    {
        var root = new SceneObject("nan");
        root.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        var expected = Record.Exception(() => ModelFile.DescribeWithLibrary(root));
        Assert.NotNull(expected);
        Assert.Equal(expected.GetType(), Record.Exception(() => ModelFile.Describe(root))?.GetType());
    }
}
