using System.Text.Json;

namespace Pemu.Engine.Platform;

/// <summary>Where secrets are kept.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
}

/// <summary>The protected store for passwords and tokens. Every secret read or written is also registered with the log's redaction.</summary>
public static class Credentials
{
    public static ICredentialStore Store { get; set; } = new MemoryCredentialStore();

    public static string? Get(string key)
    {
        var s = Store.Get(key);
        Log.AddSecret(s);
        return s;
    }

    public static void Set(string key, string secret)
    {
        Log.AddSecret(secret);
        if (string.IsNullOrEmpty(secret)) Store.Delete(key);
        else Store.Set(key, secret);
    }

    public static void Delete(string key) => Store.Delete(key);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> m_Items = new(StringComparer.Ordinal);
    public string? Get(string key) { lock (m_Items) return m_Items.TryGetValue(key, out var s) ? s : null; }
    public void Set(string key, string secret) { lock (m_Items) m_Items[key] = secret; }
    public void Delete(string key) { lock (m_Items) m_Items.Remove(key); }
    public int Count { get { lock (m_Items) return m_Items.Count; } }
}

/// <summary>Secrets in a JSON file readable only by its owner (mode 0600), apart from the preferences.</summary>
public sealed class FileCredentialStore(string path) : ICredentialStore
{
    private readonly object m_Lock = new();
    public string Path { get; } = path;

    public static FileCredentialStore Default() => new(System.IO.Path.Combine(Paths.DataDir, "credentials.json"));

    public string? Get(string key)
    {
        lock (m_Lock) return Read().TryGetValue(key, out var s) ? s : null;
    }

    public void Set(string key, string secret)
    {
        lock (m_Lock) { var d = Read(); d[key] = secret; Write(d); }
    }

    public void Delete(string key)
    {
        lock (m_Lock) { var d = Read(); if (d.Remove(key)) Write(d); }
    }

    private Dictionary<string, string> Read()
    {
        try
        {
            if (!File.Exists(Path)) return new(StringComparer.Ordinal);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path)) ?? new(StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Credential store {Path} could not be read ({ex.GetType().Name}); stored passwords must be entered again.");
            return new(StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, string> d)
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        var tmp = Path + ".tmp";
        // Create with owner-only rights before any secret is written into it.
        var opts = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, opts))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            JsonSerializer.Serialize(fs, d);
        }
        File.Move(tmp, Path, overwrite: true);
    }
}
