using System.Runtime.InteropServices;

namespace Pemu.Engine.Raylib;

/// <summary>
/// CPU time spent drawing: the calling (drawing) thread's and that of a software renderer's own threads (Mesa's
/// llvmpipe names them "llvmpipe-N"), read from the kernel's per-thread clocks. Other threads of the process (the
/// camera, the thread pool) are left out, so a pass's figure is the drawing it caused. Linux only; 0 elsewhere.
/// </summary>
internal static class DrawingCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec ts);

    private const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static int[] s_Clocks = [];
    private static long s_Scanned;
    private static bool s_Broken = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU the drawing thread and the renderer's threads have used so far (only differences mean anything).</summary>
    public static (double Thread, double Renderer) Milliseconds()
    {
        if (s_Broken) return (0, 0);
        try
        {
            if (Environment.TickCount64 - s_Scanned > 1000) FindRendererThreads();
            double renderer = 0;
            foreach (int c in s_Clocks) renderer += Read(c);
            return (Read(ThreadClock), renderer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            s_Broken = true;
            return (0, 0);
        }
    }

    private static double Read(int clock)
        => ClockGetTime(clock, out var ts) == 0 ? ts.Seconds * 1e3 + ts.Nanoseconds / 1e6 : 0;

    // Threads come and go with the context, so the list is renewed now and then.
    private static void FindRendererThreads()
    {
        s_Scanned = Environment.TickCount64;
        var clocks = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int tid)) continue;
            string name;
            try { name = File.ReadAllText(Path.Combine(dir, "comm")); }
            catch (IOException) { continue; } // the thread ended meanwhile
            // The kernel's clock for another thread of this process: ~tid << 3 | per-thread | scheduler time.
            if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) clocks.Add((~tid << 3) | 4 | 2);
        }
        s_Clocks = clocks.ToArray();
    }
}
