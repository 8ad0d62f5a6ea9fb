namespace Pemu.Client.Server;

public sealed partial class PEMUServer
{
    /// <summary>
    /// Whether <paramref name="url"/> is an http(s) link to this server's own web address (same host and port).
    /// Only such links may carry the auth code.
    /// </summary>
    public bool IsOwnAddress(string? url)
    {
        if (string.IsNullOrEmpty(WebServerURL) || !Uri.TryCreate(url, UriKind.Absolute, out var link)) return false;
        if (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps) return false;
        if (!Uri.TryCreate("http://" + WebURL, UriKind.Absolute, out var own)) return false;
        return string.Equals(link.Host, own.Host, StringComparison.OrdinalIgnoreCase) && link.Port == own.Port;
    }

    /// <summary><see cref="Sign"/> for links that lead to this server; any other link comes back unsigned.</summary>
    public string SignOwn(string URL) => IsOwnAddress(URL) ? Sign(URL) : URL;
}
