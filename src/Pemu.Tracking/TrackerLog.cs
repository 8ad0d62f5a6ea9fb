namespace Pemu.Tracking;

/// <summary>Log levels of the tracker; the values are the client's.</summary>
public enum TrackerLogLevel { Debug = 0, Info = 1, Warn = 2, Error = 3, RelInfo = 4 }

/// <summary>The tracker's log: lines go to one registered callback, as a native library's would, filtered by level.
/// Lines may come from the camera reader threads as well as the caller's.</summary>
public sealed class TrackerLog
{
    /// <summary>Every line begins with this, so a console can tell the tracker's lines from its own.</summary>
    public const string Prefix = "[tracker] ";

    private volatile Action<string>? _callback;

    public TrackerLogLevel Level { get; set; } = TrackerLogLevel.Info;

    /// <summary>Registers the receiver of every line; null unregisters.</summary>
    public void SetCallback(Action<string>? callback) => _callback = callback;

    public void Write(TrackerLogLevel level, string text)
    {
        if (level < Level && level != TrackerLogLevel.RelInfo) return;
        var cb = _callback;
        if (cb is null) return;
        string tag = level switch { TrackerLogLevel.Warn => "Warning: ", TrackerLogLevel.Error => "Error: ", _ => "" };
        try { cb(Prefix + tag + text); } catch { /* a failing receiver must not break tracking */ }
    }

    public void Debug(string text) => Write(TrackerLogLevel.Debug, text);
    public void Info(string text) => Write(TrackerLogLevel.Info, text);
    public void Warn(string text) => Write(TrackerLogLevel.Warn, text);
    public void Error(string text) => Write(TrackerLogLevel.Error, text);
}
