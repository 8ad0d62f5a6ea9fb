using System.Runtime.ExceptionServices;

namespace Pemu.Tracking.Synthetic;

/// <summary>Runs the independent parts of a frame on a few parked background threads and the calling thread,
/// allocating nothing per run. Every thread has a slot number (the caller 0), so a part can use scratch memory of its
/// own. A waiting thread blocks rather than spins: a frame is a few milliseconds of work, and spinning threads cost
/// more than they save. One caller at a time: a caller that finds the workers busy works all its parts itself.</summary>
internal sealed class BandWorkers
{
    /// <summary>Shared by every renderer in the process. Beyond eight threads a 1280 × 720 frame gets no faster.</summary>
    public static readonly BandWorkers Shared = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    public const int MaxParts = 0xFFFF;

    private readonly int _threads;
    private readonly object _gate = new();
    private readonly object _park = new();
    private readonly ManualResetEventSlim _finished = new(false, spinCount: 0);
    private bool _started;
    private int _sleeping; // under _park
    private Action<int, int>? _body;
    // Generation << 32 | part count << 16 | next part: one word, so a worker that wakes late for a finished run
    // can never take a part of the next one under the old count.
    private long _claim;
    private int _done;
    private ExceptionDispatchInfo? _fault;

    private BandWorkers(int threads) => _threads = threads;

    /// <summary>Slot numbers a body may be given: 0 … Slots − 1.</summary>
    public int Slots => _threads + 1;

    /// <summary>Calls <paramref name="body"/>(part, slot) once for each part 0 … count − 1 on at most
    /// <paramref name="threads"/> threads, the caller included, and returns when all are done; an exception from a
    /// part is thrown here once every part has run.</summary>
    public void Run(int count, int threads, Action<int, int> body)
    {
        // A part that runs parts of its own works them itself.
        if (count <= 1 || threads <= 1 || count > MaxParts || _threads == 0 || Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate))
        {
            for (int i = 0; i < count; i++) body(i, 0);
            return;
        }
        try
        {
            if (!_started) Start();
            _body = body; _done = 0; _fault = null;
            _finished.Reset();
            long generation = ((_claim >> 32) + 1) & 0x7FFF_FFFF;
            Interlocked.Exchange(ref _claim, generation << 32 | (long)count << 16);
            lock (_park)
            {
                int wake = Math.Min(_sleeping, Math.Min(threads - 1, count - 1));
                for (int i = 0; i < wake; i++) Monitor.Pulse(_park);
            }
            Work(0);
            _finished.Wait();
            _body = null;
            _fault?.Throw();
        }
        finally { Monitor.Exit(_gate); }
    }

    private void Start()
    {
        for (int i = 0; i < _threads; i++)
        {
            int slot = i + 1;
            new Thread(() => Park(slot)) { IsBackground = true, Name = "synthetic camera bands" }.Start();
        }
        _started = true;
    }

    private void Park(int slot)
    {
        while (true)
        {
            lock (_park)
            {
                while (!HasWork())
                {
                    _sleeping++;
                    Monitor.Wait(_park);
                    _sleeping--;
                }
            }
            Work(slot);
        }
    }

    private bool HasWork()
    {
        long c = Volatile.Read(ref _claim);
        return (int)(c & 0xFFFF) < (int)(c >> 16 & 0xFFFF);
    }

    private void Work(int slot)
    {
        while (true)
        {
            long c = Volatile.Read(ref _claim);
            int next = (int)(c & 0xFFFF), count = (int)(c >> 16 & 0xFFFF);
            if (next >= count) return;
            if (Interlocked.CompareExchange(ref _claim, c + 1, c) != c) continue;
            // A part taken under the current count belongs to the run in progress, so _body is that run's.
            try { _body!(next, slot); }
            catch (Exception ex) { Interlocked.CompareExchange(ref _fault, ExceptionDispatchInfo.Capture(ex), null); }
            if (Interlocked.Increment(ref _done) == count) _finished.Set();
        }
    }
}
