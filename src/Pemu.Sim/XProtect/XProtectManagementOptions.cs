using System.Net;

namespace Pemu.Sim.XProtect;

/// <summary>Settings of the simulated management server.</summary>
public sealed class XProtectManagementOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>TCP port; 0 takes any free port (see <see cref="XProtectManagementServer.Port"/>).</summary>
    public int Port { get; init; }
    public XProtectAccount Account { get; init; } = new();
    public IReadOnlyList<XProtectSimCamera> Cameras { get; init; } = [];
    /// <summary>Image server address written into the device list for every camera.</summary>
    public string ImageServerHost { get; set; } = "127.0.0.1";
    public int ImageServerPort { get; set; } = 7563;
    /// <summary>Tokens issued by the SOAP login; share them with the image server.</summary>
    public XProtectTokens Tokens { get; init; } = new();
    public bool AllowBasic { get; init; } = true;
    public bool AllowNtlm { get; init; } = true;
    /// <summary>Sets a cookie with the NTLM challenge and refuses an authenticate message that does not carry it back.</summary>
    public bool RequireHandshakeCookie { get; init; }
}
