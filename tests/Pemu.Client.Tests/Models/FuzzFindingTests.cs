using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.Client.Models;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

/// <summary>Inputs the fuzzers found that once failed other than with a model error; each must now be refused or read.</summary>
public class FuzzFindingTests : EngineTestBase
{
    public static TheoryData<string> Findings()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ModelFixtures.Dir, "fuzz")).OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Findings))]
    public void Each_finding_is_refused_as_a_model_error_or_read(string name)
    {
        var path = Path.Combine(ModelFixtures.Dir, "fuzz", name);
        var bytes = File.ReadAllBytes(path);
        var kind = name[..name.IndexOf('-')];
        var ex = Record.Exception(() =>
        {
            switch (kind)
            {
                case "fbx": FBXCreator.CreateFromBinary(new MemoryStream(bytes), false, name); break;
                case "fbxtext": FBXCreator.CreateFromText(System.Text.Encoding.UTF8.GetString(bytes), false, name); break;
                case "obj": OBJCreator.CreateFromText(System.Text.Encoding.UTF8.GetString(bytes), "AssetInfo", false, name); break;
                case "ply": new Pemu.Engine.SceneObject("p").AddComponent<importPLY>().generateMeshSeparate(64998, bytes); break;
                case "svg": SVGMesh.FromText(new Pemu.Engine.SceneObject("s"), System.Text.Encoding.UTF8.GetString(bytes), name); break;
                default: throw new InvalidOperationException("unknown reader " + kind);
            }
        });
        Assert.True(ex is null or ModelFormatException, $"{name}: {ex?.GetType().Name}: {ex?.Message}");
    }
}
