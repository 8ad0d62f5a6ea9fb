using System.Text;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using SharpFuzz;

namespace Pemu.Fuzz;

/// <summary>
/// One target per reader. A <see cref="ModelFormatException"/> is the reader refusing bad input, which is what it
/// should do; any other exception, a hang or a runaway allocation is a finding.
/// </summary>
public static class Program
{
    public static readonly Dictionary<string, Action<byte[]>> Targets = new()
    {
        ["fbx"] = bytes => Expect(() => FBXCreator.CreateFromBinary(new MemoryStream(bytes), false, "fuzz.fbx")),
        ["fbxtext"] = bytes => Expect(() => FBXCreator.CreateFromText(Encoding.UTF8.GetString(bytes), false, "fuzz.fbx")),
        ["obj"] = bytes => Expect(() => OBJCreator.CreateFromText(Encoding.UTF8.GetString(bytes), "AssetInfo", false, "fuzz.obj")),
        ["ply"] = bytes => Expect(() =>
        {
            var go = new SceneObject("ply");
            go.AddComponent<importPLY>().generateMeshSeparate(64998, bytes);
            return go;
        }),
        ["svg"] = bytes => Expect(() =>
        {
            var go = new SceneObject("svg");
            SVGMesh.FromText(go, Encoding.UTF8.GetString(bytes), "fuzz.svg");
            return go;
        }),
    };

    private static void Expect(Func<SceneObject?> load)
    {
        try
        {
            load();
        }
        catch (ModelFormatException)
        {
        }
        finally
        {
            World.Reset(); // drop what the input built, so the persistent loop stays small
        }
    }

    public static int Main(string[] args)
    {
        if (args.Length < 1 || !Targets.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Pemu.Fuzz fbx|fbxtext|obj|ply|svg [--replay FILE...]");
            return 2;
        }
        using var host = new HeadlessHost();
        Log.Reset();
        if (args.Length > 1 && args[1] == "--replay")
        {
            // Runs saved inputs in-process, e.g. to check the findings of a run after a fix.
            foreach (var f in args.Skip(2)) target(File.ReadAllBytes(f));
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            target(ms.ToArray());
        });
        return 0;
    }
}
