using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pemu.Client.Feeds;
using Pemu.Sim.XProtect;

namespace Pemu.Bench.Feeds;

/// <summary>
/// A 25 fps 1280x720 JPEG live stream from the simulated image server through one camera session, for
/// PEMU_BENCH_STREAM_SECONDS seconds (60 by default). Fails when a picture sent is not delivered or when the heap
/// after a full collection has grown by 5 MB or more; prints the figures either way.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[MemoryDiagnoser]
public class XProtectStreamBench
{
    private const long MaxHeapGrowth = 5L * 1024 * 1024;
    private XProtectImageServer m_Images = null!;
    private XProtectCamera m_Camera = null!;

    public static IEnumerable<int> Durations()
        => [int.TryParse(Environment.GetEnvironmentVariable("PEMU_BENCH_STREAM_SECONDS"), out int s) && s > 0 ? s : 60];

    [ParamsSource(nameof(Durations))]
    public int Seconds;

    [GlobalSetup]
    public void Setup()
    {
        var account = new XProtectAccount();
        // Grainy pictures, so each is about as large as a real camera's at this size.
        var frames = Enumerable.Range(0, 25).AsParallel().AsOrdered().Select(i => TestPattern.Jpeg(1280, 720, i, (90, 140, 200), 80, 24)).ToArray();
        var cam = new XProtectSimCamera { Name = "Bench", LiveFrames = frames };
        m_Images = new XProtectImageServer(new XProtectImageOptions { Port = 0, Account = account, Cameras = [cam], Fps = 25 });
        m_Images.Start();
        var server = new XProtectServer { Username = account.UserName, Password = account.Password };
        m_Camera = new XProtectCamera(server) { Name = cam.Name, Guid = cam.Guid, Host = "127.0.0.1", Port = m_Images.Port };
        Console.WriteLine($"// picture size {frames.Average(f => f.Length) / 1024:0} KiB on average");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Images.Stop();

    [Benchmark]
    public long LiveStream()
    {
        long sentAtStart = m_Images.FramesSent;
        var session = m_Camera.StartSession() ?? throw new InvalidOperationException("no session: " + m_Camera.Name);
        long delivered = 0, bytes = 0;
        byte[]? latest = null; // what a video panel keeps until the next frame
        session.SetCallback(f => { latest = f.ImageData; bytes += f.ImageData.Length; Interlocked.Increment(ref delivered); });
        session.StartLive();

        // One second in, buffers and code paths are warm: measure from there.
        Thread.Sleep(1000);
        long heapBefore = FullHeap();
        long sentBefore = m_Images.FramesSent - sentAtStart, deliveredBefore = Interlocked.Read(ref delivered);
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(Seconds));
        session.StopLive();
        var wait = Stopwatch.StartNew();
        while (Interlocked.Read(ref delivered) != m_Images.FramesSent - sentAtStart && wait.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        sw.Stop();
        long heapAfter = FullHeap();
        long sent = m_Images.FramesSent - sentAtStart, got = Interlocked.Read(ref delivered);
        session.Close();
        GC.KeepAlive(latest);

        long growth = heapAfter - heapBefore;
        Console.WriteLine($"// {Seconds} s at 25 fps: sent {sent} pictures, delivered {got} ({sent - sentBefore} sent and {got - deliveredBefore} delivered while measured, "
            + $"{(got - deliveredBefore) / sw.Elapsed.TotalSeconds:0.0} per s, {bytes / 1048576.0:0} MiB in all)");
        Console.WriteLine($"// heap after full collection: {heapBefore / 1024} KiB before, {heapAfter / 1024} KiB after, growth {growth / 1024} KiB (limit {MaxHeapGrowth / 1024} KiB)");
        if (got != sent) throw new InvalidOperationException($"{sent - got} of {sent} pictures sent were not delivered");
        if (growth >= MaxHeapGrowth) throw new InvalidOperationException($"the heap grew by {growth / 1024} KiB");
        return got;
    }

    private static long FullHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
