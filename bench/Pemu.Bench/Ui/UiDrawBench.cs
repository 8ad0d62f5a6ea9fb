using BenchmarkDotNet.Attributes;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;
using Pemu.Engine.Raylib;
using UiText = Pemu.Engine.Ui.Text;

namespace Pemu.Bench.Ui;

/// <summary>
/// Whole frames in a 1280 × 720 window (vsync off, no frame cap) with 10 panels of 30 text rows each; with
/// <see cref="ChangingRows"/> rows per panel getting a new value every frame, as live values do.
/// Run under Xvfb: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Pemu.Bench -- --filter '*UiDrawBench*'.
/// Target: at most 16.7 ms a frame.
/// </summary>
public class UiDrawBench
{
    private RaylibHost m_Host = null!;
    private HeadlessHost m_World = null!;
    private List<UiText> m_Rows = null!;
    private int m_Tick;

    [Params(0, 5)]
    public int ChangingRows;

    /// <summary>The window's 4× multisampling (on by default; software OpenGL pays for it on every pixel).</summary>
    [Params(true, false)]
    public bool Antialias;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("needs an X display: run under xvfb-run");
        m_World = new HeadlessHost(width: 1280, height: 720);
        Application.TargetFrameRate = 0;
        DebugOverlayPass.ShowLog = false;
        m_Host = new RaylibHost(1280, 720, "pemu-bench", vsync: false, antialias: Antialias);
        m_Rows = UiScenes.TextPanels();
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        m_World.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        m_Tick++;
        for (int p = 0; p < 10; p++)
            for (int r = 0; r < ChangingRows; r++)
                m_Rows[p * 30 + r].Value = $"Discharge pressure {r,2}: {(m_Tick + r) * 0.37:0.00} bar";
        World.RunFrame(1 / 60f, m_Host);
    }
}
