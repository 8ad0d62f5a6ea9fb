using System.Diagnostics;

namespace Pemu.Engine;

/// <summary>Frame time in seconds as float, as the client code expects.</summary>
public static class Time
{
    private static readonly Stopwatch s_Real = Stopwatch.StartNew();

    /// <summary>Scaled time since the world started, advanced once per frame.</summary>
    public static float Now { get; internal set; }
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float TimeScale { get; set; } = 1f;
    public static int FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since process start, unless a manual clock is installed (tests).</summary>
    public static float RealTimeSinceStart => (float)(ManualRealTime ?? s_Real.Elapsed.TotalSeconds);

    internal static double? ManualRealTime;

    internal static void Reset()
    {
        Now = 0; DeltaTime = 0; UnscaledDeltaTime = 0; FixedDeltaTime = 0.02f; TimeScale = 1f; FrameCount = 0;
        ManualRealTime = null;
    }
}
