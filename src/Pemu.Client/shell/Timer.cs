namespace Pemu.Client.Shell;

/// <summary>Turns engine time into a value between 0 and 1 for fades; the owner calls <see cref="Update"/> once a frame.</summary>
public abstract class Timer
{
    public enum TimerState { unused = 0, rising = 1, high = 2, falling = 3, low = 4 }

    /// <summary>The value; linear timers do not clamp it, so a run's last step may pass 1 or 0 slightly.</summary>
    public float Percentage;
    /// <summary>Engine time the current run began; −1 when not running.</summary>
    public float StartTime = -1f;
    public float Duration = 1f;
    public TimerState State = TimerState.unused;

    protected Timer() { }

    protected Timer(float duration)
    {
        Duration = duration;
        StartTime = Time.Now;
    }

    public bool HasStarted => State != TimerState.low;
    public bool HasFinished => State is TimerState.high or TimerState.low;

    protected float Elapsed => (Time.Now - StartTime) / Duration;

    /// <summary>Advances <see cref="Percentage"/> from the engine time.</summary>
    public abstract bool Update();

    public void Start()
    {
        Percentage = 0;
        State = TimerState.rising;
        StartTime = Time.Now;
    }

    public void Stop()
    {
        State = TimerState.high;
        Percentage = 1;
        StartTime = -1;
    }

    /// <summary>Starts a rise from 0 unless already rising, high, or exactly at 1.</summary>
    public void Upwards()
    {
        if (State is TimerState.rising or TimerState.high || Percentage == 1f) return;
        State = TimerState.rising;
        StartTime = Time.Now;
    }

    /// <summary>Starts a fall from 1 unless already falling, low, or exactly at 0.</summary>
    public void Downwards()
    {
        if (State is TimerState.falling or TimerState.low || Percentage == 0f) return;
        State = TimerState.falling;
        StartTime = Time.Now;
    }

    public void Reset()
    {
        State = TimerState.low;
        Percentage = 0;
        StartTime = -1;
    }

    public void Reverse()
    {
        Percentage = 1;
        State = TimerState.falling;
        StartTime = Time.Now;
    }
}

/// <summary>Rises or falls linearly over <see cref="Timer.Duration"/>; waits in unused until started.</summary>
public sealed class LinearTimer(float duration) : Timer(duration)
{
    public override bool Update()
    {
        if (StartTime == -1f) return false;
        switch (State)
        {
            case TimerState.falling:
                Percentage = 1f - Elapsed;
                if (Percentage > 0f) return true;
                StartTime = -1f;
                State = TimerState.low;
                return false;
            case TimerState.rising:
                Percentage = Elapsed;
                if (Percentage < 1f) return false;
                State = TimerState.high;
                StartTime = -1f;
                return true;
            default:
                return State != TimerState.low;
        }
    }
}

/// <summary>Falls from 1 from the moment it is made; keeps falling below 0 afterwards.</summary>
public sealed class ReverseLinearTimer(float duration) : Timer(duration)
{
    public override bool Update()
    {
        if (StartTime == -1f) return false;
        Percentage = 1f - Elapsed;
        if (Percentage > 0f) return false;
        State = TimerState.high;
        return true;
    }
}

/// <summary>Rises along a smoothstep from the moment it is made and stays at 1.</summary>
public sealed class SmoothTimer(float duration) : Timer(duration)
{
    public bool Done;

    public override bool Update()
    {
        if (StartTime == -1f) return false;
        float t = Mathf.Clamp01(Elapsed);
        Percentage = t * t * (3f - 2f * t);
        if (Percentage < 1f) return false;
        State = TimerState.high;
        return true;
    }
}

/// <summary>Timers by name.</summary>
public sealed class TimerSet
{
    public readonly Dictionary<string, Timer> Timers = new();

    public Timer? this[string name] => GetTimer(name);

    public Timer? GetTimer(string name) => Timers.TryGetValue(name, out var t) ? t : null;

    /// <summary>Adds a timer; a name already in the set throws and the stored timer stays.</summary>
    public Timer AddLinear(string name, float duration) => Add(name, new LinearTimer(duration));
    public Timer AddReverse(string name, float duration) => Add(name, new ReverseLinearTimer(duration));
    public Timer AddSmooth(string name, float duration) => Add(name, new SmoothTimer(duration));

    private Timer Add(string name, Timer t)
    {
        Timers.Add(name, t);
        return t;
    }

    /// <summary>The stored timer, or a new started linear timer stored under the name.</summary>
    public Timer LinearTiming(string name, float duration)
    {
        if (Timers.TryGetValue(name, out var t)) return t;
        var lt = new LinearTimer(duration);
        lt.Start();
        Timers[name] = lt;
        return lt;
    }

    public void KillTimer(string name) => Timers.Remove(name);

    public void StartSection(string name, Timer timer) => Timers.Add(name, timer);

    public void Reverse(string name, float duration)
    {
        _ = duration; // kept for callers; a reversal always runs from 1
        if (!Timers.TryGetValue(name, out var t) || t.State == Timer.TimerState.falling) return;
        t.Percentage = 1;
        t.State = Timer.TimerState.falling;
        t.StartTime = Time.Now;
    }

    public bool DrawSection(string name) => Timers.ContainsKey(name);

    public void Update()
    {
        foreach (var t in Timers.Values)
            if (t.StartTime != -1f) t.Update();
    }
}
