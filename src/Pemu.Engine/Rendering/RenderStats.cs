using System.Diagnostics;

namespace Pemu.Engine.Rendering;

/// <summary>One drawing pass's smoothed share of a frame: wall time, the CPU time the drawing took meanwhile (the
/// drawing thread's and a software renderer's threads'), and the renderer's part of it.</summary>
public readonly record struct PassTime(string Name, float Milliseconds, float CpuMilliseconds, float RendererMilliseconds);

/// <summary>
/// Where a drawn frame's time goes: each render pass's time and CPU time (smoothed) and the process's CPU use. The window
/// fills it; the debug display reads it. While <see cref="Detailed"/> is set the window waits for the GPU after
/// each pass, so a software renderer's work is counted against the pass that caused it (slower, hence off
/// unless someone is looking).
/// </summary>
public static class RenderStats
{
    private static readonly List<PassTime> s_Passes = new();
    private static TimeSpan s_LastCpu;
    private static long s_LastWall;

    static RenderStats() => StaticResets.Register(Reset);

    public static bool Detailed { get; set; }

    /// <summary>Smoothed milliseconds a frame, per pass in drawing order. The CPU time counts the drawing thread
    /// and a software renderer's threads (0 where they cannot be read).</summary>
    public static IReadOnlyList<PassTime> Passes => s_Passes;

    /// <summary>Whole frame: the frame cycle's work and the drawing, smoothed.</summary>
    public static float FrameMilliseconds { get; private set; }

    /// <summary>CPU time of the whole process (all threads, the software renderer's included) per wall second, in cores.</summary>
    public static float CpuCores { get; private set; }

    public static void ReportPass(int index, string name, double milliseconds, double cpuMilliseconds = 0, double rendererMilliseconds = 0)
    {
        while (s_Passes.Count <= index) s_Passes.Add(new PassTime(name, 0, 0, 0));
        var old = s_Passes[index];
        s_Passes[index] = old.Name != name || old.Milliseconds == 0
            ? new PassTime(name, (float)milliseconds, (float)cpuMilliseconds, (float)rendererMilliseconds)
            : new PassTime(name, Smooth(old.Milliseconds, milliseconds), Smooth(old.CpuMilliseconds, cpuMilliseconds), Smooth(old.RendererMilliseconds, rendererMilliseconds));
    }

    private static float Smooth(float old, double now) => old * 0.9f + (float)now * 0.1f;

    public static void ReportFrame(double milliseconds)
    {
        FrameMilliseconds = FrameMilliseconds == 0 ? (float)milliseconds : FrameMilliseconds * 0.9f + (float)milliseconds * 0.1f;
        long now = Stopwatch.GetTimestamp();
        if (s_LastWall != 0 && Stopwatch.GetElapsedTime(s_LastWall, now).TotalSeconds < 1) return;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (s_LastWall != 0) CpuCores = (float)((cpu - s_LastCpu).TotalSeconds / Stopwatch.GetElapsedTime(s_LastWall, now).TotalSeconds);
        s_LastCpu = cpu;
        s_LastWall = now;
    }

    private static void Reset()
    {
        s_Passes.Clear();
        FrameMilliseconds = CpuCores = 0;
        s_LastWall = 0;
        Detailed = false;
    }
}
