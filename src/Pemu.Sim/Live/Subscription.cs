using System.Collections.Concurrent;

namespace Pemu.Sim.Live;

/// <summary>One client's subscription: its codes, what it has been sent, and the messages waiting for it.</summary>
internal sealed class Subscription
{
    private readonly long[] m_Sent;
    private long m_LastSeen;

    public Subscription(string id, string[] codes, LivePoint?[] points)
    {
        Id = id;
        Codes = codes;
        Points = points;
        m_Sent = new long[points.Length];
        Array.Fill(m_Sent, -1);
        Touch();
    }

    public string Id { get; }
    public string[] Codes { get; }
    public LivePoint?[] Points { get; }
    public ConcurrentQueue<(string Code, string Value)> Messages { get; } = new();
    /// <summary>Update requests of this subscription being held right now.</summary>
    public int Polling;

    public long LastSeen => Interlocked.Read(ref m_LastSeen);

    public void Touch() => Interlocked.Exchange(ref m_LastSeen, Environment.TickCount64);

    /// <summary>Points that changed since they were last sent, marked as sent; messages taken from the queue.</summary>
    public (List<(string Code, string Value)> Points, List<(string Code, string Value)> Messages) TakeChanges()
    {
        var points = new List<(string, string)>();
        var messages = new List<(string, string)>();
        lock (m_Sent)
        {
            for (int i = 0; i < Points.Length; i++)
            {
                var point = Points[i];
                if (point is null) continue;
                var current = point.Current;
                if (current.Version <= m_Sent[i]) continue;
                m_Sent[i] = current.Version;
                points.Add((Codes[i], current.Value));
            }
            while (Messages.TryDequeue(out var m)) messages.Add(m);
        }
        return (points, messages);
    }
}
