using System.Net;

namespace Pemu.Sim.Collab;

/// <summary>Settings of the simulated collaboration chat service.</summary>
public sealed class ChatServiceOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>TCP port of the chat WebSocket; 0 takes any free port (read the bound one from <see cref="ChatService.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Path of the chat WebSocket.</summary>
    public string Path { get; set; } = "/ws";

    /// <summary>First user number handed out; 0 is kept for the server's own web user.</summary>
    public int FirstUserNumber { get; set; } = 1;

    /// <summary>First session number handed out. Sessions are numbered apart from users, as on the real service.</summary>
    public int FirstSessionNumber { get; set; } = 1001;

    /// <summary>Largest request frame accepted, in bytes; a larger one closes the connection.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Longest user or group name accepted.</summary>
    public int MaxNameLength { get; set; } = 256;

    /// <summary>Interval of the service's own keep-alive pings.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Receives one line per notable event (logins, bad requests, drops). Called from socket threads.</summary>
    public Action<string>? Log { get; set; }
}
