using System.Diagnostics;
using System.Globalization;

namespace Pemu.Bench.Models;

/// <summary>
/// Whole-process figures, as a user meets them: `pemu-ar model-info FILE` against `assimp info FILE -r` (Debian's
/// assimp-utils, its import without post-processing) on the same files, runs interleaved, medians of wall time and
/// peak resident memory (from /usr/bin/time), and the ratios. `hostile` runs the files that once froze the readers.
/// Run: dotnet run -c Release --project bench/Pemu.Bench -- models [hostile] [--runs N]
/// The app is taken from PEMU_APP, else out/app/pemu-ar (./run.sh app builds it), else published there first.
/// </summary>
public static class ModelsSideBySide
{
    public static int Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var app = App();
        return args.Contains("hostile") ? Hostile(app) : VersusAssimp(app, runs);
    }

    private static int VersusAssimp(string app, int runs)
    {
        var big = new BenchMeshes.Torus(1000, 500);   // 1.0 M triangles
        var mid = new BenchMeshes.Torus(504, 250);    // 252 k triangles
        var cases = new (string Name, string File, double TimeGoal, double MemGoal)[]
        {
            ("binary FBX, 1.0 M triangles", BenchMeshes.Ensure("torus-1m-layered.fbx", p => BenchMeshes.WriteFbx(big, p)), 0.6, 1.2),
            ("OBJ, 1.0 M triangles", BenchMeshes.Ensure("torus-1m.obj", p => BenchMeshes.WriteObj(big, p)), 0.6, 1.2),
            ("OBJ, 252 k triangles", BenchMeshes.Ensure("torus-252k.obj", p => BenchMeshes.WriteObj(mid, p)), 0.6, 1.2),
            ("ASCII PLY, 1.0 M triangles", BenchMeshes.Ensure("torus-1m.ply", p => BenchMeshes.WritePly(big, p)), 0.6, 1.5),
        };
        Console.WriteLine($"{"file",-28} {"MB",6} {"ours s",8} {"assimp s",9} {"ratio",6} {"goal",5} {"ours MB",8} {"assimp MB",10} {"ratio",6} {"goal",5}");
        bool all = true;
        foreach (var (name, file, tg, mg) in cases)
        {
            var ours = new List<(double S, double Mb)>(); var theirs = new List<(double S, double Mb)>();
            // One unmeasured run each, so both start from a warm file cache.
            Measure(app, ["model-info", file]); Measure("assimp", ["info", file, "-r"]);
            for (int r = 0; r < runs; r++)
            {
                ours.Add(Measure(app, ["model-info", file]));
                theirs.Add(Measure("assimp", ["info", file, "-r"]));
            }
            double os = Median(ours.Select(x => x.S)), om = Median(ours.Select(x => x.Mb));
            double ts = Median(theirs.Select(x => x.S)), tm = Median(theirs.Select(x => x.Mb));
            double rt = os / ts, rm = om / tm;
            all &= rt <= tg && rm <= mg;
            Console.WriteLine($"{name,-28} {new FileInfo(file).Length / 1e6,6:0.0} {os,8:0.000} {ts,9:0.000} {rt,6:0.00} {tg,5:0.0} {om,8:0} {tm,10:0} {rm,6:0.00} {mg,5:0.0}");
        }
        Console.WriteLine(all ? "every goal met" : "some goals not met");
        return 0;
    }

    private static int Hostile(string app)
    {
        var torus = new BenchMeshes.Torus(200, 100);
        var cases = new (string Name, string File)[]
        {
            ("binary FBX arrays inflating to 1 GiB", BenchMeshes.Ensure("bomb-1g.fbx", p => BenchMeshes.WriteFbxBomb(p, 1L << 30, 16))),
            ("FBX polygon of 200,000 corners", BenchMeshes.Ensure("polygon-200k.fbx", p => BenchMeshes.WriteFbxPolygon(p, 200_000))),
            ("OBJ face of 100,000 corners", BenchMeshes.Ensure("face-100k.obj", p => BenchMeshes.WriteObjFace(p, 100_000))),
            ("SVG path of 100,000 points", BenchMeshes.Ensure("path-100k.svg", p => BenchMeshes.WriteSvgPath(p, 100_000))),
            ("text FBX cut at 9,000 bytes", BenchMeshes.Ensure("cut-9000.fbx", p => BenchMeshes.WriteCutTextFbx(p, torus, 9000))),
        };
        Console.WriteLine($"{"input",-38} {"MB",6} {"s",7} {"peak MB",8} {"exit",4}  message");
        foreach (var (name, file) in cases)
        {
            var (s, mb, code, err) = MeasureFull(app, ["model-info", file]);
            var line = err.Split('\n').FirstOrDefault(l => l.StartsWith("model-info", StringComparison.Ordinal)) ?? "";
            if (line.Length > 90) line = line[..90] + "…";
            Console.WriteLine($"{name,-38} {new FileInfo(file).Length / 1e6,6:0.0} {s,7:0.000} {mb,8:0} {code,4}  {line}");
        }
        return 0;
    }

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.Order().ToArray();
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    private static (double S, double Mb) Measure(string exe, string[] args)
    {
        var (s, mb, code, err) = MeasureFull(exe, args);
        if (code != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({code}): {err}");
        return (s, mb);
    }

    /// <summary>Wall time and peak resident memory of one run, through /usr/bin/time.</summary>
    private static (double S, double Mb, int Code, string Err) MeasureFull(string exe, string[] args)
    {
        var stats = Path.GetTempFileName();
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-f", "%e %M", "-o", stats, exe }.Concat(args)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var parts = File.ReadAllLines(stats).Last().Split(' ');
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024, p.ExitCode, err.Result);
        }
        finally { File.Delete(stats); }
    }

    private static string App()
    {
        if (Environment.GetEnvironmentVariable("PEMU_APP") is { Length: > 0 } env) return env;
        var root = RepoRoot();
        var exe = Path.Combine(root, "out", "app", "pemu-ar");
        if (File.Exists(exe)) return exe;
        Console.Error.WriteLine("publishing the app to out/app (as ./run.sh app does) ...");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root, UseShellExecute = false };
        foreach (var a in new[] { "publish", "src/Pemu.App", "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", "out/app", "-v", "quiet", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(exe)) throw new InvalidOperationException("could not publish the app; set PEMU_APP");
        return exe;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "pemu-ar.slnx"))) return d.FullName;
        return Environment.GetEnvironmentVariable("PEMU_REPO") ?? throw new DirectoryNotFoundException("repository root not found; set PEMU_REPO");
    }
}
