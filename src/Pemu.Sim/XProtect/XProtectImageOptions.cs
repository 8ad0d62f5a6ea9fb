using System.Net;

namespace Pemu.Sim.XProtect;

/// <summary>Settings of the simulated image server.</summary>
public sealed class XProtectImageOptions
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>TCP port (7563 is the protocol's usual one); 0 takes any free port.</summary>
    public int Port { get; init; } = 7563;
    public XProtectAccount Account { get; init; } = new();
    /// <summary>Tokens issued by the management server, accepted by a login by token.</summary>
    public XProtectTokens Tokens { get; init; } = new();
    public IReadOnlyList<XProtectSimCamera> Cameras { get; init; } = [];
    /// <summary>Live pictures per second.</summary>
    public double Fps { get; init; } = 25;
    /// <summary>Size and number of the generated live pictures of a camera without its own.</summary>
    public int FrameWidth { get; init; } = 640;
    public int FrameHeight { get; init; } = 360;
    public int DistinctFrames { get; init; } = 25;
    /// <summary>Reported as status item 3 ("Recording") when live starts.</summary>
    public bool Recording { get; init; } = true;
}
