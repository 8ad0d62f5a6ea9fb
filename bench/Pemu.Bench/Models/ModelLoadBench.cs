using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Hosting;

namespace Pemu.Bench.Models;

/// <summary>
/// Load speed of the model readers against Debian's assimp on the same file: `assimp info FILE -r` (its raw import,
/// without post-processing) is the baseline, so the Ratio column reads "our time / assimp's time" (at most 1 is the target).
/// Files: a subdivided Suzanne from Blender as binary FBX (above 20 MB), and OBJ and PLY of about a million triangles.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ModelLoadBench
{
    [Params("fbx", "obj", "ply")]
    public string Kind = "fbx";

    private string m_File = "";
    private HeadlessHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        var dir = BenchModels.Ensure();
        m_File = Path.Combine(dir, Kind switch { "fbx" => "suzanne-big.fbx", "obj" => "suzanne-1m.obj", _ => "suzanne-1m.ply" });
        m_Host = new HeadlessHost();
        Log.Reset();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true, Description = "assimp info -r")]
    public int Assimp()
    {
        var psi = new ProcessStartInfo("assimp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("info");
        psi.ArgumentList.Add(m_File);
        psi.ArgumentList.Add("-r");
        using var p = Process.Start(psi)!;
        var drainErr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        drainErr.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException("assimp failed on " + m_File);
        return p.ExitCode;
    }

    [Benchmark(Description = "pemu-ar readers")]
    public int Ours()
    {
        var root = ModelFile.Load(m_File) ?? throw new InvalidOperationException("nothing built from " + m_File);
        int n = root.Transform.ChildCount;
        World.Reset();
        return n;
    }
}

/// <summary>The large model files, made once by the fixture script (Blender and assimp needed) and kept outside the repository.</summary>
public static class BenchModels
{
    public static string Ensure()
    {
        var dir = Environment.GetEnvironmentVariable("PEMU_BENCH_MODELS") ?? Path.Combine(Path.GetTempPath(), "pemu-bench-models");
        string[] files = ["suzanne-big.fbx", "suzanne-1m.obj", "suzanne-1m.ply"];
        if (files.All(f => File.Exists(Path.Combine(dir, f)))) return dir;
        var script = Path.Combine(RepoRoot(), "tests", "Pemu.Client.Tests", "Models", "fixtures", "make-fixtures.sh");
        Console.WriteLine($"Making the bench models in {dir} (needs Debian's blender and assimp-utils)...");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add(script); psi.ArgumentList.Add("bench"); psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !files.All(f => File.Exists(Path.Combine(dir, f))))
            throw new InvalidOperationException($"could not make the bench models with {script}; install blender and assimp-utils");
        return dir;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "pemu-ar.slnx"))) return d.FullName;
        var env = Environment.GetEnvironmentVariable("PEMU_REPO");
        return env ?? throw new DirectoryNotFoundException("repository root (pemu-ar.slnx) not found; set PEMU_REPO");
    }
}
