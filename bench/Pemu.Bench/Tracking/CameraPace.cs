using System.Diagnostics;
using System.Globalization;
using Pemu.Tracking.Synthetic;

namespace Pemu.Bench.Tracking;

/// <summary>
/// The synthetic camera at its own pace, as the demo runs it: one capture each 1/fps seconds of the demo's scene (or
/// a scenario given), the process idle between. Usage: Pemu.Bench camera [SCENARIO.json] [--seconds N] [--threads T]. Prints the
/// process's CPU time per frame (every thread: the caller and the band workers, waking and waiting included), the
/// cores that makes at the camera's rate, and the median and slowest wall time of a capture.
/// </summary>
public static class CameraPace
{
    public static int Run(string[] args)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Ar", "camera-scenario.json");
        double seconds = 10;
        int threads = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--threads") threads = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else file = args[i];
        }
        if (!Scenario.TryLoad(file, out var scenario, out var error)) { Console.WriteLine(error); return 2; }
        double fps = scenario!.Fps > 0 ? scenario.Fps : 30, now = 0;
        using var source = new SyntheticSource(scenario) { Clock = () => now };
        if (threads >= 0) source.Renderer.Threads = threads;
        var frame = new byte[scenario.Width * scenario.Height * 4];
        // Warm up: every path compiled, the workers started.
        for (int i = 0; i < 30; i++, now += 1 / fps) source.TryCapture(frame);

        var proc = Process.GetCurrentProcess();
        var walls = new List<double>();
        var clock = Stopwatch.StartNew();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        long ticks = (long)(Stopwatch.Frequency / fps), next = Stopwatch.GetTimestamp();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            next += ticks;
            long start = Stopwatch.GetTimestamp();
            source.TryCapture(frame);
            walls.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            now += 1 / fps;
            var wait = TimeSpan.FromTicks((next - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        walls.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{walls.Count} frames at {fps:0} fps: {cpuMs / walls.Count:0.00} ms CPU a frame, {cpuMs / 1000 / elapsed:0.000} cores; capture median {walls[walls.Count / 2]:0.00} ms, slowest {walls[^1]:0.00} ms"));
        return 0;
    }
}
