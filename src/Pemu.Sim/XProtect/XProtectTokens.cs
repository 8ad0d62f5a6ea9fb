using System.Collections.Concurrent;

namespace Pemu.Sim.XProtect;

/// <summary>Login tokens issued by the management server's SOAP login and accepted by the image servers in their stead.</summary>
public sealed class XProtectTokens
{
    private readonly ConcurrentDictionary<string, DateTime> m_Tokens = new(StringComparer.Ordinal);

    public TimeSpan TimeToLive { get; set; } = TimeSpan.FromHours(4);

    public string Issue()
    {
        string token = "TOKEN#" + Guid.NewGuid().ToString("D") + "#xpsim//ServerConnector#";
        m_Tokens[token] = DateTime.UtcNow + TimeToLive;
        return token;
    }

    public bool IsValid(string? token)
        => !string.IsNullOrEmpty(token) && m_Tokens.TryGetValue(token, out var until) && DateTime.UtcNow < until;

    public IReadOnlyCollection<string> Issued => m_Tokens.Keys.ToArray();
}
