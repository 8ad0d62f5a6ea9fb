using System.Diagnostics;

namespace Pemu.Engine.Platform;

/// <summary>What opens URLs: the system browser in the app, a recorder in tests.</summary>
public interface IShell
{
    void Open(Uri url);
}

/// <summary>Opens links in the system browser: http and https only, started with an argument list, never through a shell.</summary>
public static class Shell
{
    public static IShell Current { get; set; } = new SystemShell();

    /// <summary>Opens the link; false (with a log line) when it is not an absolute http or https URL.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryValidate(url, out var uri))
        {
            Log.Warning($"Not opening link \"{url}\": only http and https links can be opened.");
            return false;
        }
        try
        {
            Current.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Could not open {uri}: {ex.Message}. Open it in a browser by hand.");
            return false;
        }
    }

    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }
}

/// <summary>xdg-open with the URL as its single argument.</summary>
public sealed class SystemShell : IShell
{
    public void Open(Uri url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}

/// <summary>Records opened URLs instead of opening them (headless host, tests).</summary>
public sealed class RecordingShell : IShell
{
    private readonly List<string> m_Opened = new();
    public IReadOnlyList<string> Opened { get { lock (m_Opened) return m_Opened.ToArray(); } }
    public void Open(Uri url) { lock (m_Opened) m_Opened.Add(url.AbsoluteUri); }
}
