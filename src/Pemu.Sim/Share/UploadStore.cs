using System.Text.RegularExpressions;

namespace Pemu.Sim.Share;

/// <summary>The folder of uploaded files. Names are made here (a counter, the time and a cleaned copy of the sent
/// name), so nothing a client sends can choose a path.</summary>
public sealed partial class UploadStore
{
    private readonly object m_Lock = new();
    private int m_Counter;

    public UploadStore(string directory)
    {
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    /// <summary>Saves a stream under a fresh name and gives that name.</summary>
    public async Task<string> SaveAsync(Stream content, string? sentName, CancellationToken ct)
    {
        string name;
        lock (m_Lock) name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{++m_Counter:D4}-{Clean(sentName)}";
        string path = Path.Combine(Directory, name);
        await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        await content.CopyToAsync(file, ct);
        return name;
    }

    /// <summary>The full path of a stored file, or null when the name is not one this store made.</summary>
    public string? Find(string name)
    {
        if (!StoredName().IsMatch(name)) return null;
        string path = Path.Combine(Directory, name);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The last part of a sent name (either slash style), reduced to letters, digits, '.', '-' and '_'.</summary>
    internal static string Clean(string? sentName)
    {
        string last = (sentName ?? "").Replace('\\', '/').Split('/')[^1];
        string clean = Unsafe().Replace(last, "_").Trim('.', '_');
        if (clean.Length > 64) clean = clean[^64..];
        return clean.Length == 0 ? "upload" : clean;
    }

    [GeneratedRegex("[^A-Za-z0-9._-]")] private static partial Regex Unsafe();
    [GeneratedRegex(@"^\d{8}-\d{6}-\d{4,}-[A-Za-z0-9._-]+$")] private static partial Regex StoredName();
}
