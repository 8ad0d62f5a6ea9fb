using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pemu.Sim.Discovery;

/// <summary>Answers discovery requests (0x05 0xC8 0x64, name length, name) with "ACK|control port|web port",
/// sent back to the asking socket only. It listens on the one address it is given and never broadcasts.</summary>
public sealed class DiscoveryResponder : IAsyncDisposable
{
    private static readonly byte[] s_Magic = [0x05, 0xC8, 0x64];

    private readonly UdpClient m_Socket;
    private readonly string m_Name;
    private readonly Func<string> m_Answer;
    private readonly SimLog m_Log;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    /// <param name="answer">The reply text, asked for each request (ports can change while running).</param>
    public DiscoveryResponder(IPAddress address, int port, string serviceName, Func<string> answer, SimLog log)
    {
        m_Socket = new UdpClient(address.AddressFamily);
        m_Socket.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        m_Socket.EnableBroadcast = false;
        m_Socket.Client.Bind(new IPEndPoint(address, port));
        m_Name = serviceName;
        m_Answer = answer;
        m_Log = log;
        EndPoint = (IPEndPoint)m_Socket.Client.LocalEndPoint!;
        m_Loop = Task.Run(Run);
    }

    /// <summary>The address and the port actually bound.</summary>
    public IPEndPoint EndPoint { get; }

    private int m_Answered;

    /// <summary>Requests answered so far.</summary>
    public int Answered => Volatile.Read(ref m_Answered);

    /// <summary>Whether a datagram is a well-formed request for this service name.</summary>
    public static bool IsRequest(ReadOnlySpan<byte> datagram, string serviceName)
    {
        if (datagram.Length < 4 || !datagram[..3].SequenceEqual(s_Magic)) return false;
        int length = datagram[3];
        return datagram.Length == 4 + length && Encoding.ASCII.GetString(datagram.Slice(4, length)) == serviceName;
    }

    /// <summary>The request a client sends for a service name.</summary>
    public static byte[] Request(string serviceName)
    {
        var name = Encoding.ASCII.GetBytes(serviceName);
        return [.. s_Magic, (byte)name.Length, .. name];
    }

    private async Task Run()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try { received = await m_Socket.ReceiveAsync(m_Stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException ex)
            {
                // An ICMP "port unreachable" for an earlier answer surfaces here on some systems; keep listening.
                m_Log.Warning($"Discovery receive failed: {ex.Message}");
                continue;
            }
            var from = received.RemoteEndPoint;
            if (!IsRequest(received.Buffer, m_Name) || IsGroupAddress(from.Address))
            {
                m_Log.Info($"Discovery: ignored {received.Buffer.Length} bytes from {from}.");
                continue;
            }
            try
            {
                await m_Socket.SendAsync(Encoding.ASCII.GetBytes(m_Answer()), from, m_Stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref m_Answered);
                m_Log.Info($"Discovery: answered {from}.");
            }
            catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                if (m_Stop.IsCancellationRequested) return;
                m_Log.Warning($"Discovery answer to {from} failed: {ex.Message}");
            }
        }
    }

    private static bool IsGroupAddress(IPAddress a)
        => a.Equals(IPAddress.Broadcast) || (a.AddressFamily == AddressFamily.InterNetworkV6 ? a.IsIPv6Multicast : (a.GetAddressBytes()[0] & 0xF0) == 0xE0);

    public async ValueTask DisposeAsync()
    {
        m_Stop.Cancel();
        m_Socket.Dispose();
        try { await m_Loop.ConfigureAwait(false); }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException) { }
        m_Stop.Dispose();
    }
}
