namespace Pemu.Sim;

/// <summary>The simulator's log: one timestamped line per event to a writer (or nowhere). Never given secrets.</summary>
public sealed class SimLog(TextWriter? writer)
{
    private readonly object m_Lock = new();

    public static SimLog None { get; } = new(null);

    public void Info(string text) => Write("info", text);
    public void Warning(string text) => Write("warn", text);
    public void Error(string text) => Write("error", text);

    private void Write(string level, string text)
    {
        if (writer is null) return;
        lock (m_Lock)
        {
            writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
            writer.Flush();
        }
    }
}
