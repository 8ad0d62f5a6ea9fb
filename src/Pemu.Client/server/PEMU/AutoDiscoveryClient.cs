using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pemu.Client.Server.PEMU;

/// <summary>
/// Finds a PEMU server on the local network: one UDP datagram to the discovery port, one answer
/// "ACK|control port[|web port]" back. Blocks for up to <see cref="TimeoutMs"/>; <see cref="Cancel"/> ends the wait.
/// </summary>
public sealed class AutoDiscoveryClient(string serverName = "PEMU")
{
    /// <summary>A server that answered.</summary>
    public sealed class ServerDetails(string name, IPEndPoint endpoint, int webServerPort)
    {
        /// <summary>The whole answer text.</summary>
        public string Name { get; } = name;
        /// <summary>The sender's address with the control port from the answer.</summary>
        public IPEndPoint Endpoint { get; } = endpoint;
        /// <summary>The announced web port; 0 when the answer gives none.</summary>
        public int WebServerPort { get; } = webServerPort;
    }

    public int PortNumber = 19250;
    public string ServerName = serverName;
    /// <summary>Where the request goes: the broadcast address on a real network, loopback in tests.</summary>
    public string BroadcastAddress = "255.255.255.255";
    public int TimeoutMs = 5000;

    private readonly object m_Lock = new();
    private Socket? m_Socket;
    private bool m_Cancelled;

    /// <summary>The request datagram: 05 C8 64, the name's length in bytes, the name in ASCII.</summary>
    public static byte[] BuildRequest(string serverName)
    {
        var name = Encoding.ASCII.GetBytes(serverName);
        if (name.Length > 255) throw new ArgumentException("service name longer than 255 bytes", nameof(serverName));
        var packet = new byte[4 + name.Length];
        packet[0] = 0x05;
        packet[1] = 0xC8;
        packet[2] = 0x64;
        packet[3] = (byte)name.Length;
        name.CopyTo(packet, 4);
        return packet;
    }

    /// <summary>Reads an answer; null unless its first field is exactly "ACK" and its ports are numbers.</summary>
    public static ServerDetails? ParseReply(string text, IPAddress sender)
    {
        var fields = text.Split('|');
        if (fields.Length < 2 || fields[0] != "ACK") return null;
        if (!Inv.TryInt(fields[1], out var control) || control < IPEndPoint.MinPort || control > IPEndPoint.MaxPort) return null;
        int web = 0;
        if (fields.Length >= 3 && (!Inv.TryInt(fields[2], out web) || web < 0 || web > IPEndPoint.MaxPort)) return null;
        return new ServerDetails(text, new IPEndPoint(sender, control), web);
    }

    /// <summary>Asks once and waits for the first answer; null on a bad answer, a time-out, a failure or <see cref="Cancel"/>.</summary>
    public ServerDetails? GetRunningServer()
    {
        try
        {
            if (!IPAddress.TryParse(BroadcastAddress, out var target)) return null;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            lock (m_Lock)
            {
                if (m_Cancelled) return null;
                m_Socket = socket;
            }
            socket.EnableBroadcast = true;
            socket.ReceiveTimeout = TimeoutMs;
            // A loopback target gets a loopback socket, so nothing listens beyond this machine.
            socket.Bind(new IPEndPoint(IPAddress.IsLoopback(target) ? IPAddress.Loopback : IPAddress.Any, 0));
            socket.SendTo(BuildRequest(ServerName), new IPEndPoint(target, PortNumber));
            var buffer = new byte[1500];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = socket.ReceiveFrom(buffer, ref from);
            return ParseReply(Encoding.ASCII.GetString(buffer, 0, n), ((IPEndPoint)from).Address);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            return null;
        }
        finally
        {
            lock (m_Lock) m_Socket = null;
        }
    }

    /// <summary>Ends a wait under way (from any thread) and prevents a later one.</summary>
    public void Cancel()
    {
        lock (m_Lock)
        {
            m_Cancelled = true;
            m_Socket?.Close();
        }
    }
}
