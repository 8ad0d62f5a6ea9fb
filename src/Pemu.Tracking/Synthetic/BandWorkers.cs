using System.Runtime.ExceptionServices;

namespace Pemu.Tracking.Synthetic;

/// <summary>Runs the parts of a frame on a few parked background threads and the calling thread, allocating nothing
/// per run. Parts are handed out in increasing order, and a part is worked to its end by the thread that took it, so a
/// part may wait for lower ones to finish. One caller at a time: a caller that finds the workers busy works all its
/// parts itself, in order.</summary>
internal sealed class BandWorkers
{
    /// <summary>Shared by every renderer in the process. Beyond eight threads a 1280 × 720 frame gets no faster.</summary>
    public static readonly BandWorkers Shared = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    public const int MaxParts = 0xFFFF;

    private readonly int _threads;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _finished = new(false);
    private bool _started;
    private int _sleeping;
    private Action<int>? _body;
    // Generation << 32 | part count << 16 | next part: one word, so a worker that wakes late for a finished run
    // can never take a part of the next one under the old count.
    private long _claim;
    private int _done;
    private ExceptionDispatchInfo? _fault;

    private BandWorkers(int threads) => _threads = threads;

    /// <summary>Calls <paramref name="body"/> once for each part 0 … count − 1 and returns when all are done; an
    /// exception from a part is thrown here once every part has run.</summary>
    public void Run(int count, Action<int> body)
    {
        // A part that runs parts of its own works them itself.
        if (count <= 1 || count > MaxParts || _threads == 0 || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
        {
            for (int i = 0; i < count; i++) body(i);
            return;
        }
        try
        {
            if (!_started) Start();
            _body = body; _done = 0; _fault = null;
            _finished.Reset();
            long generation = ((_claim >> 32) + 1) & 0x7FFF_FFFF;
            Interlocked.Exchange(ref _claim, generation << 32 | (long)count << 16);
            int sleeping = Volatile.Read(ref _sleeping);
            if (sleeping > 0) _wake.Release(Math.Min(sleeping, count - 1));
            Work();
            _finished.Wait();
            _body = null;
            _fault?.Throw();
        }
        finally { Monitor.Exit(_gate); }
    }

    private void Start()
    {
        for (int i = 0; i < _threads; i++)
            new Thread(Park) { IsBackground = true, Name = "synthetic camera bands" }.Start();
        _started = true;
    }

    private void Park()
    {
        while (true)
        {
            Interlocked.Increment(ref _sleeping);
            if (!HasWork()) _wake.Wait();
            Interlocked.Decrement(ref _sleeping);
            Work();
        }
    }

    private bool HasWork()
    {
        long c = Volatile.Read(ref _claim);
        return (int)(c & 0xFFFF) < (int)(c >> 16 & 0xFFFF);
    }

    private void Work()
    {
        while (true)
        {
            long c = Volatile.Read(ref _claim);
            int next = (int)(c & 0xFFFF), count = (int)(c >> 16 & 0xFFFF);
            if (next >= count) return;
            if (Interlocked.CompareExchange(ref _claim, c + 1, c) != c) continue;
            // A part taken under the current count belongs to the run in progress, so _body is that run's.
            try { _body!(next); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _fault, ExceptionDispatchInfo.Capture(ex), null); }
            if (Interlocked.Increment(ref _done) == count) _finished.Set();
        }
    }
}
