using BenchmarkDotNet.Attributes;
using Pemu.Engine;
using Pemu.Engine.Hosting;

namespace Pemu.Bench.Engine;

/// <summary>One frame of 2,000 objects with three updating behaviours each; lookups on a 5,000-object tree.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private sealed class Spin : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    public sealed class Marker : Behaviour { }

    private HeadlessHost m_Host = null!;
    private SceneObject m_TreeRoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Spin>(); o.AddComponent<Spin>(); o.AddComponent<Spin>();
        }
        m_TreeRoot = new SceneObject("tree");
        var parents = new List<Transform> { m_TreeRoot.Transform };
        for (int i = 0; i < 5000; i++)
        {
            var o = new SceneObject("n" + i, parents[i / 4].Transform);
            parents.Add(o.Transform);
        }
        parents[^1].SceneObject.AddComponent<Marker>();
        m_Host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => World.RunFrame(1f / 60f);

    [Benchmark]
    public Marker? GetComponentInChildren() => m_TreeRoot.GetComponentInChildren<Marker>();

    [Benchmark]
    public SceneObject? FindDeep() => m_TreeRoot.FindDeep("n4999");
}
