using System.Security.Cryptography;
using System.Text;

namespace Pemu.Sim.XProtect;

/// <summary>The one account the simulated system knows: a user of a Windows domain, also accepted by Basic login.</summary>
public sealed class XProtectAccount
{
    public string UserName { get; init; } = "operator";
    public string Password { get; init; } = "xprotect-demo";
    public string Domain { get; init; } = "PLANT";

    /// <summary>True for this user, written alone or as domain, a backslash or slash, and user name.</summary>
    public bool IsUser(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        int cut = name.IndexOfAny(['\\', '/']);
        if (cut >= 0)
        {
            if (!string.Equals(name[..cut], Domain, StringComparison.OrdinalIgnoreCase)) return false;
            name = name[(cut + 1)..];
        }
        return string.Equals(name, UserName, StringComparison.OrdinalIgnoreCase);
    }

    public bool IsPassword(string? password)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password ?? ""), Encoding.UTF8.GetBytes(Password));

    public bool Check(string? name, string? password) => IsUser(name) && IsPassword(password);
}
