using System.Net;
using Pemu.Sim.Plant;

namespace Pemu.Sim;

/// <summary>A service that runs inside the sim beside the PEMU API (the collaboration chat service, the camera
/// system's servers). The host starts it after its own listeners are up, asks it what to announce in "/api/connect"
/// and stops it first. A service that announces a name replaces the host's built-in entry of that name.</summary>
public interface ISimService : IAsyncDisposable
{
    /// <summary>Name used in the log and in the list of running services.</summary>
    string Name { get; }

    /// <summary>Starts listening. Ports come from the service's own settings; 0 must pick a free one.</summary>
    Task StartAsync(SimContext context, CancellationToken cancellationToken);

    /// <summary>The `service` elements to add to a connect reply (called for every "/api/connect").</summary>
    IEnumerable<ConnectService> Announce(ConnectContext context);

    Task StopAsync(CancellationToken cancellationToken);

    /// <summary>What the log and `pemu-ar sim` print for this service once started, e.g. "chat ws://127.0.0.1:8896/ws".</summary>
    string Describe() => Name;
}

/// <summary>What a plugged-in service gets from the host when it starts.</summary>
public sealed record SimContext(SimOptions Options, Plant.Plant Plant, IPAddress Bind, int WebPort, int DataPort, SimLog Log);

/// <summary>The connect request being answered: its site (null at the root) and the host name the client used.</summary>
public sealed record ConnectContext(SiteData? Site, string RequestHost, int WebPort, int DataPort, Plant.Plant Plant);

/// <summary>One `service` element of the connect reply: its name and further attributes in order.</summary>
public sealed record ConnectService(string Name, IReadOnlyList<KeyValuePair<string, string>> Attributes)
{
    public ConnectService(string name, params (string Name, string Value)[] attributes)
        : this(name, attributes.Select(a => KeyValuePair.Create(a.Name, a.Value)).ToArray()) { }
}
