using Pemu.Sim.Plant;

namespace Pemu.Sim.Live;

/// <summary>One value of a point with a serial number that grows with every change of any point; replaced whole,
/// so readers always see a matching pair.</summary>
public sealed record PointValue(string Value, long Version);

/// <summary>The moving state of the plant: every live point's current value, advanced one plant second per tick.
/// Thread-safe: ticks, overrides and readers may run on any thread.</summary>
public sealed class LivePlant
{
    /// <summary>Source asset of the synthetic load-test points: codes "9999:i:SYNi" counting up by one per tick.</summary>
    public const int SyntheticSource = 9999;

    private readonly Dictionary<string, LivePoint> m_Points = new(StringComparer.Ordinal);
    private readonly List<LivePoint> m_Ordered = [];
    private readonly List<(AssetData Asset, PropertyData Property)> m_Pchanges = [];
    private readonly Dictionary<(int Asset, int Property), string> m_Texts = [];
    private readonly object m_Lock = new();
    private TaskCompletionSource m_Changed = NewSignal();
    private long m_Tick;
    private long m_Serial;

    public LivePlant(Plant.Plant plant, int syntheticPoints = 0)
    {
        foreach (var def in plant.Points) Add(def);
        for (int i = 0; i < syntheticPoints; i++)
            Add(new PointDefinition($"{SyntheticSource}:{i}:SYN{i}", new LiveBehaviour { Kind = "counter", Period = 1, Phase = i }, "", SyntheticSource, i, $"synthetic {i}"));
        foreach (var asset in plant.Data.Assets)
            foreach (var p in asset.Properties)
                if (p.Pchange is { Values.Count: > 0 }) m_Pchanges.Add((asset, p));
        Evaluate(0);
    }

    /// <summary>Raised during a tick for every out-of-band message, before waiting readers are woken.</summary>
    public event Action<string, string>? MessageRaised;

    /// <summary>Raised after each tick with the tick number and the Stopwatch timestamp of its end.</summary>
    public event Action<long, long>? Ticked;

    public long Tick => Interlocked.Read(ref m_Tick);

    public IReadOnlyCollection<string> Codes => m_Points.Keys;

    /// <summary>The point of a code, or null for a code the plant does not know.</summary>
    public LivePoint? Find(string code) => m_Points.GetValueOrDefault(code);

    /// <summary>The current value text of a code, or null when unknown.</summary>
    public string? ValueOf(string code) => Find(code)?.Current.Value;

    /// <summary>The current text of a TEXT property that "pchange" messages rewrite, or null when it has none.</summary>
    public string? TextOf(int asset, int property)
    {
        lock (m_Lock) return m_Texts.GetValueOrDefault((asset, property));
    }

    /// <summary>Completes at the next change of any value (a tick, an override or a message).</summary>
    public Task NextChange => Volatile.Read(ref m_Changed).Task;

    /// <summary>Advances the plant by one second: recomputes every value, raises due "pchange" messages, wakes readers.</summary>
    public void Step()
    {
        long t;
        lock (m_Lock)
        {
            t = ++m_Tick;
            Evaluate(t);
            foreach (var (asset, p) in m_Pchanges)
            {
                if (t % p.Pchange!.Period != 0) continue;
                string value = p.Pchange.Values[(int)(t / p.Pchange.Period % p.Pchange.Values.Count)];
                m_Texts[(asset.Id, p.Id)] = value.Split('|')[0];
                MessageRaised?.Invoke("pchange", $"{asset.Id}>{p.Id}>{value}");
            }
        }
        Signal();
        Ticked?.Invoke(t, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    /// <summary>Pins a point to a value until cleared (for tests and the control endpoint); false for an unknown code.</summary>
    public bool Override(string code, string? value)
    {
        var point = Find(code);
        if (point is null) return false;
        lock (m_Lock)
        {
            point.Pinned = value;
            point.Update(value ?? LiveValue.Evaluate(point.Definition.Behaviour, m_Tick), ref m_Serial);
        }
        Signal();
        return true;
    }

    /// <summary>Sends an out-of-band message to every subscriber at once.</summary>
    public void Raise(string code, string value)
    {
        lock (m_Lock)
        {
            if (code == "pchange")
            {
                var parts = value.Split('>');
                if (parts.Length >= 3 && int.TryParse(parts[0], out int a) && int.TryParse(parts[1], out int p))
                    m_Texts[(a, p)] = parts[2].Split('|')[0];
            }
            MessageRaised?.Invoke(code, value);
        }
        Signal();
    }

    private void Add(PointDefinition def)
    {
        var point = new LivePoint(def);
        if (!m_Points.TryAdd(def.Code, point)) return;
        m_Ordered.Add(point);
    }

    private void Evaluate(long t)
    {
        foreach (var point in m_Ordered)
            point.Update(point.Pinned ?? LiveValue.Evaluate(point.Definition.Behaviour, t), ref m_Serial);
    }

    private void Signal() => Interlocked.Exchange(ref m_Changed, NewSignal()).TrySetResult();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>One live point: its definition and its current value.</summary>
public sealed class LivePoint(PointDefinition definition)
{
    private PointValue m_Current = new("", -1);

    public PointDefinition Definition { get; } = definition;
    public PointValue Current => Volatile.Read(ref m_Current);
    internal string? Pinned { get; set; }

    internal void Update(string value, ref long serial)
    {
        if (Current.Value != value) Volatile.Write(ref m_Current, new PointValue(value, ++serial));
    }
}
