using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Pemu.Sim.Auth;

/// <summary>Logins and the auth codes they issue. Codes are random and URL-safe, because the client appends them to
/// URLs without escaping. Thread-safe.</summary>
public sealed class SimAuth(SimCredentials? credentials)
{
    /// <summary>How many codes are remembered; the oldest is forgotten first.</summary>
    public const int MaxCodes = 1024;

    private readonly ConcurrentDictionary<string, byte> m_Codes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Order = new();

    /// <summary>Whether signed requests must carry a valid code.</summary>
    public bool Required => credentials is not null;

    /// <summary>A new auth code for a correct login, else null. Without credentials configured every login succeeds.</summary>
    public string? Login(string? user, string? password)
    {
        if (credentials is not null && !(SameText(user, credentials.User) & SameText(password, credentials.Password)))
            return null;
        string code = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
        m_Codes[code] = 0;
        m_Order.Enqueue(code);
        while (m_Order.Count > MaxCodes && m_Order.TryDequeue(out var old)) m_Codes.TryRemove(old, out _);
        return code;
    }

    /// <summary>Whether a signed request with this apicode may be served.</summary>
    public bool Accepts(string? apicode) => !Required || (apicode is not null && m_Codes.ContainsKey(apicode));

    /// <summary>Forgets every issued code (a server restart that loses its sessions).</summary>
    public void ForgetCodes() => m_Codes.Clear();

    private static bool SameText(string? given, string expected)
    {
        // Hash first so that the comparison takes the same time whatever the lengths.
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(given ?? ""));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        return given is not null && CryptographicOperations.FixedTimeEquals(a, b);
    }
}
