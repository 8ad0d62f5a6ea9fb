using System.Collections.Concurrent;

namespace Pemu.Engine;

/// <summary>Work posted by background threads, drained at the start of each frame on the main thread.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();

    public static int ManagedThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == ManagedThreadId;

    public static void Post(Action work) => s_Queue.Enqueue(work);

    internal static void Drain()
    {
        // Bounded by the count at entry so work that posts more work cannot stall the frame.
        int n = s_Queue.Count;
        for (int i = 0; i < n && s_Queue.TryDequeue(out var work); i++)
        {
            try { work(); } catch (Exception ex) { Log.Exception(ex, "Main-thread work"); }
        }
    }

    internal static void Reset()
    {
        while (s_Queue.TryDequeue(out _)) { }
        ManagedThreadId = Environment.CurrentManagedThreadId;
    }
}
