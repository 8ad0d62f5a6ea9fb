using BenchmarkDotNet.Attributes;
using Pemu.Tracking.Synthetic;

namespace Pemu.Bench.Tracking;

/// <summary>The synthetic camera alone: one 1280 × 720 frame of the demo's scene (markers 0–9, noise, blur, a
/// lighting gradient), the frames taken in turn as a capture does. Allocations per frame should be zero.</summary>
[MemoryDiagnoser]
public class SceneRendererBench
{
    private SyntheticSource _source = null!;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Ar", "camera-scenario.json");
        if (!Scenario.TryLoad(file, out var scenario, out var error)) throw new InvalidOperationException(error);
        // Each call a camera interval later, so every call renders (the demo's camera keeps 30 frames a second).
        double now = 0, interval = scenario!.Fps > 0 ? 1 / scenario.Fps : 0;
        _source = new SyntheticSource(scenario) { Clock = () => now += interval };
        _frame = new byte[scenario!.Width * scenario.Height * 4];
        _source.TryCapture(_frame);
    }

    [Benchmark]
    public bool Capture() => _source.TryCapture(_frame);
}
