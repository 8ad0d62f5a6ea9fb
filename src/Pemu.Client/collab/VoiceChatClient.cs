using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Voxley;

/// <summary>
/// The older voice client: the same datagram form (kind, speaker, voice) over a UDP socket connected to the host,
/// so it only ever hears the host.
/// </summary>
public class VoiceChatClient
{
    /// <summary>One received datagram and where its voice data starts.</summary>
    public class VoicePacket
    {
        public int Speaker;
        public byte[] Buffer = Array.Empty<byte>();
        public int Offset = 4;
    }

    public string Host = "localhost";
    public short ListenOn;
    public short SpeakTo = 1229;
    public UdpClient? Mex;
    public IPEndPoint? Target;

    public void Init()
    {
        Target = GetIPEndPointFromHostName(Host, (ushort)SpeakTo, false);
        Mex = new UdpClient(Target.AddressFamily);
        Mex.Connect(Target);
    }

    /// <summary>Sends the first <paramref name="ln"/> bytes of <paramref name="buf"/> as voice of <paramref name="Speaker"/>.</summary>
    public void Write(byte[] buf, int ln, uint Speaker)
    {
        try
        {
            var datagram = new byte[5 + ln];
            datagram[0] = 0;
            BinaryPrimitives.WriteUInt32BigEndian(datagram.AsSpan(1), Speaker);
            Array.Copy(buf, 0, datagram, 5, ln);
            (Mex ?? throw new InvalidOperationException("the voice client is not initialised")).Send(datagram, datagram.Length);
            Console.WriteLine("Sent Voice Data To " + Target?.Port);
        }
        catch (Exception ex)
        {
            Console.WriteLine(ex.Message);
        }
    }

    /// <summary>Waits for one datagram from the host.</summary>
    public VoicePacket Read()
    {
        Console.WriteLine("Requesting Incoming Voice Data...");
        var from = new IPEndPoint(IPAddress.Any, 0);
        var datagram = (Mex ?? throw new InvalidOperationException("the voice client is not initialised")).Receive(ref from);
        return new VoicePacket
        {
            Buffer = datagram,
            Speaker = datagram.Length >= 5 ? BinaryPrimitives.ReadInt32BigEndian(datagram.AsSpan(1)) : 0,
            Offset = 5,
        };
    }

    public void Close()
    {
        Mex?.Close();
        Mex = null;
    }

    public static IPEndPoint GetIPEndPointFromHostName(string hostName, int port, bool throwIfMoreThanOneIP)
    {
        var addresses = Dns.GetHostAddresses(hostName);
        if (addresses.Length == 0) throw new ArgumentException("Unable to retrieve address from specified host name.", nameof(hostName));
        if (throwIfMoreThanOneIP && addresses.Length > 1)
            throw new ArgumentException("There is more that one IP address to the specified host.", nameof(hostName));
        return new IPEndPoint(addresses[0], port);
    }
}
