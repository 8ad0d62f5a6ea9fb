using System.Collections;

namespace Pemu.Engine;

/// <summary>Anything a routine can yield to wait on.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>A resumable routine owned by a behaviour. Yield null (next frame), a <see cref="Wait"/>, an <see cref="IWait"/>, another routine or an enumerator.</summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> m_Stack = new();
    private object? m_Waiting;
    internal int m_SteppedFrame = -1;

    public Behaviour Owner { get; }
    public bool Done { get; internal set; }
    public bool KeepWaiting => !Done;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_Stack.Push(body);
    }

    internal void Stop()
    {
        Done = true;
        m_Stack.Clear();
        m_Waiting = null;
    }

    internal bool IsWaiting => m_Waiting switch
    {
        null => false,
        IWait w => w.KeepWaiting,
        _ => false,
    };

    /// <summary>Advances until the next yield that waits; returns false when finished.</summary>
    internal void Step()
    {
        if (Done) return;
        m_Waiting = null;
        m_SteppedFrame = Time.FrameCount;
        try
        {
            while (m_Stack.Count > 0)
            {
                var top = m_Stack.Peek();
                if (!top.MoveNext())
                {
                    m_Stack.Pop();
                    if (m_Stack.Count == 0) break;
                    continue; // the parent resumes in the same step, as a nested call returning
                }
                var y = top.Current;
                if (y is IEnumerator nested && y is not Routine)
                {
                    m_Stack.Push(nested);
                    continue;
                }
                m_Waiting = y is IWait ? y : null;
                return;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine on {Owner.SceneObject?.Name}");
        }
        Done = true;
        m_Stack.Clear();
        Owner.m_Routines.Remove(this);
    }
}

/// <summary>Waits for routines.</summary>
public abstract class Wait : IWait
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Scaled seconds from now.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(Time.Now + seconds, false);
    /// <summary>Real seconds from now, independent of the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(Time.RealTimeSinceStart + seconds, true);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);

    private sealed class WaitSeconds(float until, bool real) : Wait
    {
        public override bool KeepWaiting => (real ? Time.RealTimeSinceStart : Time.Now) < until;
    }

    private sealed class WaitCondition(Func<bool> condition, bool until) : Wait
    {
        public override bool KeepWaiting => condition() != until;
    }
}
