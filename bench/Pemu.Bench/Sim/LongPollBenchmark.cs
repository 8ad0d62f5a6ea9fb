using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Pemu.Bench.Sim;

/// <summary>50 clients × 200 points long-polling the sim for 30 s, once. BenchmarkDotNet times the whole run; the
/// figures that matter (updates per second, 99th-percentile latency, errors) are printed with it. For just those:
/// `dotnet run -c Release --project bench/Pemu.Bench -- longpoll [clients] [points] [seconds] [tick ms]`.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LongPollBenchmark
{
    [Benchmark]
    public async Task FiftyClientsTwoHundredPoints()
    {
        var result = await LongPollLoad.RunAsync(50, 200, TimeSpan.FromSeconds(30));
        Console.WriteLine("// " + result);
        if (result.Errors > 0) throw new InvalidOperationException($"{result.Errors} requests failed: " + result);
    }
}
