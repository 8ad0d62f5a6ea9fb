using Pemu.Engine;
using Pemu.Engine.Platform;

namespace ColabClient;

/// <summary>
/// How the control link is secured. By default it runs over TLS and the service's certificate must be valid for its
/// host name by the system's trusted authorities; a self-signed service the user trusts is accepted by pinning its
/// certificate's SHA-256 fingerprint. A plain link is only used when asked for.
/// </summary>
public sealed class ControlLinkSecurity
{
    /// <summary>Preference holding the trusted fingerprints, separated by commas or spaces.</summary>
    public const string TrustedCertificatesKey = "CollabTrustedCertificates";

    /// <summary>Preference that, set to 1, runs the control link without TLS.</summary>
    public const string PlainLinkKey = "CollabPlainControlLink";

    static ControlLinkSecurity() => StaticResets.Register(() => Default = null);

    /// <summary>Put the link over TLS.</summary>
    public bool UseTls { get; init; } = true;

    /// <summary>SHA-256 fingerprints (hex, colons allowed) of certificates trusted even when the system does not trust them.</summary>
    public IReadOnlyList<string> TrustedCertificates { get; init; } = Array.Empty<string>();

    /// <summary>What new links use; null means the user's preferences.</summary>
    public static ControlLinkSecurity? Default { get; set; }

    public static ControlLinkSecurity Current => Default ?? FromPreferences();

    public static ControlLinkSecurity FromPreferences() => new()
    {
        UseTls = Preferences.GetInt(PlainLinkKey, 0) != 1,
        TrustedCertificates = Preferences.GetString(TrustedCertificatesKey, "")
            .Split(new[] { ',', ' ', ';' }, StringSplitOptions.RemoveEmptyEntries),
    };

    /// <summary>A fingerprint as upper-case hex without separators.</summary>
    public static string Normalise(string fingerprint) =>
        new string(fingerprint.Where(Uri.IsHexDigit).ToArray()).ToUpperInvariant();

    public bool Trusts(string sha256Hex)
    {
        var want = Normalise(sha256Hex);
        return want.Length == 64 && TrustedCertificates.Any(t => Normalise(t) == want);
    }
}
