using System.Text.Json;
using Pemu.App.Commands;

namespace Pemu.App.Tests.Commands;

[Collection(Pemu.TestHost.EngineCollection.Name)]
public class ModelInfoCommandTests
{
    private static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Pemu.Client.Tests", "Models", "fixtures", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }

    private static (int Code, string Out, string Err) Run(string path)
    {
        var o = new StringWriter(); var e = new StringWriter();
        int code = ModelInfoCommand.Run(path, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Prints_the_imported_tree_with_meshes_and_channels_as_json()
    {
        var (code, output, _) = Run(Fixture("animated.fbx"));
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(output).RootElement.GetProperty("root");
        Assert.Equal("Body", root.GetProperty("name").GetString());
        Assert.Equal(12, root.GetProperty("mesh").GetProperty("triangles").GetInt32());
        var arm = root.GetProperty("children")[0];
        Assert.Equal("Arm", arm.GetProperty("name").GetString());
        var channels = root.GetProperty("animations")[0].GetProperty("channels").EnumerateArray().Select(c => c.GetProperty("path").GetString()).ToList();
        Assert.Contains("Arm/Rotate:Y", channels);
        Assert.Equal(3, arm.GetProperty("position").GetArrayLength());
    }

    [Theory]
    [InlineData("nested.obj")]
    [InlineData("suzanne-assimp.ply")]
    [InlineData("drawing.svg")]
    [InlineData("nested-assimp-ascii.fbx")]
    public void Reads_every_kind_of_model_file(string fixture)
    {
        var (code, output, err) = Run(Fixture(fixture));
        Assert.True(code == 0, err);
        Assert.True(JsonDocument.Parse(output).RootElement.GetProperty("root").TryGetProperty("name", out _));
    }

    [Theory]
    [InlineData("cube.fbx", 2000, "at offset")]
    [InlineData("nested-assimp-ascii.fbx", 9000, "file cut short: .* at line")]
    public void A_damaged_file_reports_the_file_and_place_and_fails(string fixture, int cut, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), $"cut-{Guid.NewGuid():N}.fbx");
        File.WriteAllBytes(path, File.ReadAllBytes(Fixture(fixture))[..cut]);
        try
        {
            var (code, output, err) = Run(path);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Matches(@"model-info: .*cut-.*\.fbx: .*" + reason + @" \d+", err);
        }
        finally { File.Delete(path); }
        Assert.Equal(2, Run("/nonexistent/x.fbx").Code);
    }
}
