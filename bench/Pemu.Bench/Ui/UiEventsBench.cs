using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;
using Pemu.Engine.Ui;

namespace Pemu.Bench.Ui;

/// <summary>
/// The retained UI's per-frame CPU work over 2,020 elements: layout (scaler, fitters), the pointer hit test and its
/// events, state tints — one frame of the cycle without drawing — and, apart, building the canvas draw list.
/// Target: layout and event pass under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class UiEventsBench
{
    private HeadlessHost m_Host = null!;
    private readonly UiDrawList m_List = new();
    private int m_Tick;
    private static readonly Vector2[] s_Path = Enumerable.Range(0, 32).Select(i => new Vector2(40 + i * 37 % 1200, 700 - i * 23 % 680)).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(width: 1280, height: 720);
        int n = UiScenes.Rows();
        if (n < 2000) throw new InvalidOperationException($"scene has {n} elements");
        for (int i = 0; i < 10; i++) World.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    /// <summary>One frame without drawing while the pointer moves and clicks over the rows.</summary>
    [Benchmark]
    public void LayoutAndEvents()
    {
        var feed = Input.Feed;
        feed.MousePosition = s_Path[m_Tick++ & 31];
        feed.MouseButtons[0] = (m_Tick & 4) != 0;
        World.RunFrame(1 / 60f);
    }

    /// <summary>The CPU half of the canvas pass: every graphic into draw items.</summary>
    [Benchmark]
    public int BuildDrawList()
    {
        m_List.Clear();
        UiSystem.Build(m_List);
        return m_List.Count;
    }
}
