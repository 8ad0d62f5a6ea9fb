using System.CommandLine;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Hosting;

namespace Pemu.App.Commands;

/// <summary>`pemu-ar model-info FILE`: imports a model and prints its object tree as JSON.</summary>
public sealed class ModelInfoCommand : IPlainWordsCommand
{
    private static readonly string[] KnownKinds = [".fbx", ".obj", ".ply", ".svg"];

    public string Name => "model-info";
    public int PlainWords => 1;
    public int RunPlain(string[] words) => Run(words[0], Console.Out, Console.Error, freshProcess: true);

    public Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "An FBX (binary or text), OBJ, PLY or SVG file" };
        var cmd = new Command(Name, "Print the imported tree of a model file (names, transforms, meshes, animation channels) as JSON") { file };
        cmd.SetAction(parse => Run(parse.GetValue(file)!, Console.Out, Console.Error, freshProcess: true));
        return cmd;
    }

    /// <summary>Writes the JSON to <paramref name="output"/>; reader messages and errors go to <paramref name="errors"/>.</summary>
    public static int Run(string path, TextWriter output, TextWriter errors) => Run(path, output, errors, freshProcess: false);

    /// <param name="freshProcess">The program runs this command alone and ends after it: the engine is still as it
    /// started and nothing runs after the import, so no host is set up around it (setting one up and tearing it down
    /// cost the command ~5 ms); in a running program the host gives the import a clean engine and takes it away.</param>
    private static int Run(string path, TextWriter output, TextWriter errors, bool freshProcess)
    {
        if (!File.Exists(path)) { errors.WriteLine($"model-info: {path}: no such file"); return 2; }
        if (!KnownKinds.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
        {
            errors.WriteLine($"model-info: {path} is not a model of any known kind (FBX, OBJ, PLY or SVG, named .fbx, .obj, .ply or .svg).");
            return 2;
        }
        using var host = freshProcess ? null : new HeadlessHost();
        if (freshProcess) MainThread.ManagedThreadId = Environment.CurrentManagedThreadId;
        void Sink(LogLine l) => errors.WriteLine(l.Text);
        Log.LineWritten += Sink;
        try
        {
            var root = ModelFile.Load(path);
            if (root is null) { errors.WriteLine($"model-info: {path} is not a model of any known kind (it does not read as {Path.GetExtension(path).TrimStart('.').ToUpperInvariant()})."); return 1; }
            output.WriteLine(ModelFile.Describe(root, path));
            return 0;
        }
        catch (ModelFormatException ex)
        {
            errors.WriteLine("model-info: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"model-info: {path}: {ex.Message}");
            return 1;
        }
        finally
        {
            Log.LineWritten -= Sink;
        }
    }
}
