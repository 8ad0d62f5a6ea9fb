using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pemu.Bench.Rendering;

/// <summary>
/// Frame rate and CPU use of `pemu-ar demo` in its 1280 × 720 window (run under
/// `xvfb-run -a -s "-screen 0 1280x1024x24"`). Usage:
/// Pemu.Bench frames PATH/TO/pemu-ar.dll [--env NAME=VALUE]... [OTHER/pemu-ar.dll [--env NAME=VALUE]...] [--seconds N] [--rounds R]
/// (an --env after a build applies to that build's runs only; the same build may be named twice with different ones).
/// Each round runs every build in turn; after a settling time it reads the window's frames drawn each second and
/// the CPU time of the process and its children from /proc. Prints per build the median frames a second, the
/// slowest second, the cores used, the CPU time per frame and the busiest threads by name.
/// </summary>
public static partial class WindowFrames
{
    [GeneratedRegex(@"^\[frames\] (\d+) in ([0-9.]+) s")]
    private static partial Regex FramesLine();

    private const double SettleSeconds = 8;

    private sealed class Result
    {
        public readonly List<double> Fps = new();
        public readonly List<double> Cores = new();
        public readonly Dictionary<string, double> Threads = new();
        public int Runs;
    }

    public static int Run(string[] args)
    {
        var apps = new List<string>();
        var envs = new List<List<(string, string)>>();
        double seconds = 20;
        int rounds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--env":
                    var kv = args[++i].Split('=', 2);
                    if (envs.Count == 0) { Console.WriteLine("--env goes after the build it is for"); return 2; }
                    envs[^1].Add((kv[0], kv.Length > 1 ? kv[1] : ""));
                    break;
                default: apps.Add(args[i]); envs.Add(new()); break;
            }
        }
        if (apps.Count == 0)
        {
            Console.WriteLine("usage: frames PATH/TO/pemu-ar.dll [--env NAME=VALUE]... [OTHER/pemu-ar.dll [--env NAME=VALUE]...] [--seconds N] [--rounds R]");
            return 2;
        }
        var results = apps.Select(_ => new Result()).ToArray();
        for (int r = 0; r < rounds; r++)
            for (int a = 0; a < apps.Count; a++)
                Measure(apps[a], seconds, envs[a], results[a]);
        for (int a = 0; a < apps.Count; a++)
        {
            var res = results[a];
            string name = apps[a] + string.Concat(envs[a].Select(e => $" {e.Item1}={e.Item2}"));
            if (res.Fps.Count == 0) { Console.WriteLine($"{name}: no frame counts were reported"); return 1; }
            var threads = string.Join(", ", res.Threads.OrderByDescending(t => t.Value).Take(5)
                .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Value / res.Runs:0.00}")));
            // CPU per drawn frame moves less than either figure alone on a loaded machine.
            double perFrame = Median(res.Cores) / Median(res.Fps) * 1000;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: median {Median(res.Fps):0.0} fps (slowest second {res.Fps.Min():0.0}), {Median(res.Cores):0.00} cores, {perFrame:0.0} ms CPU a frame " +
                $"(runs: {string.Join(" ", res.Cores.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))}); threads: {threads}"));
        }
        return 0;
    }

    private static void Measure(string appDll, double seconds, List<(string, string)> env, Result into)
    {
        var home = Directory.CreateTempSubdirectory("pemu-frames-");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { appDll, "demo", "--seconds", (seconds + SettleSeconds + 5).ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home.FullName;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home.FullName, "data");
        info.Environment["PEMU_FRAME_STATS"] = "1";
        foreach (var (k, v) in env) info.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        var fps = new List<(double At, double Fps)>();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || FramesLine().Match(e.Data) is not { Success: true } m) return;
            double f = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            lock (fps) fps.Add((clock.Elapsed.TotalSeconds, f));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            if (p.HasExited) return;
            var cpu0 = Cpu(p.Id);
            var threads0 = Threads(p.Id);
            double from = clock.Elapsed.TotalSeconds;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            if (p.HasExited) return;
            var cpu1 = Cpu(p.Id);
            var threads1 = Threads(p.Id);
            double to = clock.Elapsed.TotalSeconds;
            into.Cores.Add((cpu1 - cpu0) / (to - from));
            foreach (var (name, t) in threads1)
                into.Threads[name] = into.Threads.GetValueOrDefault(name) + (t - threads0.GetValueOrDefault(name)) / (to - from);
            into.Runs++;
            lock (fps) into.Fps.AddRange(fps.Where(f => f.At > from + 1 && f.At <= to).Select(f => f.Fps));
        }
        finally
        {
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(); }
            home.Delete(true);
        }
    }

    private static readonly double s_Tick = 100; // USER_HZ on Linux

    /// <summary>CPU seconds of a process, its finished children and every live descendant.</summary>
    private static double Cpu(int pid)
    {
        var parents = new Dictionary<int, int>();
        var own = new Dictionary<int, double>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
            if (Stat(Path.Combine(dir, "stat")) is not { } f) continue;
            parents[id] = int.Parse(f[1], CultureInfo.InvariantCulture);
            double t = Ticks(f, 11) + Ticks(f, 12);
            if (id == pid) t += Ticks(f, 13) + Ticks(f, 14);
            own[id] = t / s_Tick;
        }
        double sum = 0;
        foreach (var (id, t) in own)
        {
            for (int at = id, guard = 0; at > 1 && guard < 64; at = parents.GetValueOrDefault(at), guard++)
                if (at == pid) { sum += t; break; }
        }
        return sum;
    }

    /// <summary>CPU seconds per thread name (numbers at the end dropped, so a pool reads as one).</summary>
    private static Dictionary<string, double> Threads(int pid)
    {
        var by = new Dictionary<string, double>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                if (Stat(Path.Combine(dir, "stat")) is not { } f) continue;
                string name = f[0].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ':', '-', ' ');
                by[name] = by.GetValueOrDefault(name) + (Ticks(f, 11) + Ticks(f, 12)) / s_Tick;
            }
        }
        catch (IOException) { }
        return by;
    }

    private static double Ticks(string[] f, int i) => double.Parse(f[i], CultureInfo.InvariantCulture);

    /// <summary>A stat file's fields after the name, numbered from the state (0); [0] is replaced by the name.</summary>
    private static string[]? Stat(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        int open = text.IndexOf('('), close = text.LastIndexOf(')');
        if (open < 0 || close < open) return null;
        var rest = text[(close + 2)..].Split(' ');
        // rest[1] is the parent; utime, stime, cutime and cstime (fields 14-17 of proc(5)) are rest[11..14].
        rest[0] = text[(open + 1)..close];
        return rest;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
