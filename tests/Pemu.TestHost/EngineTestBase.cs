using Pemu.Engine;
using Pemu.Engine.Hosting;
using Xunit;

namespace Pemu.TestHost;

/// <summary>Tests that touch the engine's process-wide state share this one collection, so they never run at the same time.</summary>
public static class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>
/// Base of engine-state tests: a fresh headless host with a manual clock per test, the log captured,
/// everything reset afterwards.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    private readonly List<LogLine> m_Lines = new();
    private readonly Action<LogLine> m_Sink;

    protected HeadlessHost Host { get; }

    protected EngineTestBase()
    {
        Log.Reset();
        m_Sink = l => { lock (m_Lines) m_Lines.Add(l); };
        Log.LineWritten += m_Sink;
        Host = new HeadlessHost();
    }

    /// <summary>Log lines written since the test started.</summary>
    protected IReadOnlyList<LogLine> LogLines { get { lock (m_Lines) return m_Lines.ToArray(); } }

    protected IEnumerable<string> Errors => LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    protected bool Logged(string fragment) => LogLines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.LineWritten -= m_Sink;
        GC.SuppressFinalize(this);
    }
}
