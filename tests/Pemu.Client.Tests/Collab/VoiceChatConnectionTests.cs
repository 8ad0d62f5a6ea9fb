using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ColabClient;
using Pemu.Media.Speex;

namespace Pemu.Client.Tests.Collab;

/// <summary>The voice datagram link against a loopback UDP peer standing in for the collaboration host.</summary>
public class VoiceChatConnectionTests : EngineTestBase
{
    private readonly UdpClient m_Peer = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly VoiceClient m_Client = new() { SessionID = 7 };
    private readonly CollabClient.VoiceChatConnection m_Link;
    private long m_Now = 1_000_000_000;

    public VoiceChatConnectionTests()
    {
        m_Peer.Client.ReceiveTimeout = 5000;
        m_Link = new CollabClient.VoiceChatConnection(m_Client)
        {
            Host = "127.0.0.1",
            Port = (short)((IPEndPoint)m_Peer.Client.LocalEndPoint!).Port,
            Clock = () => Interlocked.Read(ref m_Now),
        };
    }

    public override void Dispose()
    {
        m_Link.Disconnect();
        m_Peer.Dispose();
        base.Dispose();
    }

    private sealed class Talker : CollabClient.IncomingVoice
    {
        public readonly List<string> Calls = new();
        public readonly List<short> Heard = new();

        public override void StartSpeaking() { lock (Calls) Calls.Add("start"); }
        public override void StopSpeaking() { lock (Calls) Calls.Add("stop"); }

        public override void NewVoiceData()
        {
            lock (Calls) Calls.Add("data " + LastFrames);
            for (int i = 0; i < LastFrames; i++) lock (Heard) Heard.AddRange(GetFrameData(0));
        }
    }

    private sealed class VoiceClient : CollabClient
    {
        public readonly List<Talker> Talkers = new();

        public override IncomingVoice? CreateIVoice()
        {
            var t = new Talker();
            lock (Talkers) Talkers.Add(t);
            return t;
        }
    }

    private byte[] Receive(out IPEndPoint from)
    {
        from = new IPEndPoint(IPAddress.Any, 0);
        return m_Peer.Receive(ref from);
    }

    private static byte[] Datagram(byte kind, int session, byte[] voice)
    {
        var d = new byte[5 + voice.Length];
        d[0] = kind;
        BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(1), session);
        voice.CopyTo(d, 5);
        return d;
    }

    private Talker[] Talkers { get { lock (m_Client.Talkers) return m_Client.Talkers.ToArray(); } }

    private int SpeakerCount { get { lock (m_Link.Speakers) return m_Link.Speakers.Count; } }

    [Fact]
    public void Connecting_pings_with_the_own_session_and_the_keep_alive_pings_again()
    {
        Assert.Equal((8000, 50), (m_Link.SampleRate, m_Link.IdealBuffer));
        m_Link.SendPing(); // not open yet: nothing goes out
        m_Link.KeepAliveMs = 100;
        m_Link.Connect();
        Assert.Equal("2000000007", Convert.ToHexString(Receive(out var from)));
        Assert.True(IPAddress.IsLoopback(from.Address));
        Assert.Equal("2000000007", Convert.ToHexString(Receive(out _)));
    }

    [Fact]
    public void A_frame_and_a_half_sends_one_frame_and_the_kept_half_goes_out_with_the_next_half()
    {
        m_Link.Connect();
        Receive(out _); // the first ping
        var tone = Enumerable.Range(0, 320).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * 440 * i / 8000))).ToArray();
        using var dec = new SpeexDecoder(SpeexBandMode.Narrow);
        var pcm = new short[1600];

        m_Link.SendVoiceData(tone[..240]);
        var first = Receive(out _);
        Assert.Equal("0100000007", Convert.ToHexString(first[..5]));
        Assert.Equal(160, dec.Decode(first.AsSpan(5), pcm));
        Assert.Equal(80, m_Link.RemainderSize);

        m_Link.EchoMode = false;
        m_Link.SendVoiceData(tone[240..320]);
        var second = Receive(out _);
        Assert.Equal("0000000007", Convert.ToHexString(second[..5]));
        Assert.Equal(160, dec.Decode(second.AsSpan(5), pcm));
        Assert.Equal(0, m_Link.RemainderSize);

        m_Link.SendVoiceData(new byte[] { 1, 0, 2, 0 }); // two samples: no whole frame, the header alone
        Assert.Equal(5, Receive(out _).Length);
        Assert.Equal(2, m_Link.RemainderSize);
    }

    [Fact]
    public void A_talker_appears_with_its_first_datagram_is_decoded_and_is_dropped_after_a_second_of_silence()
    {
        m_Link.Connect();
        Receive(out var client);
        using var enc = new SpeexEncoder(SpeexBandMode.Narrow, 7);
        var voice = new byte[2000];
        var tone = Enumerable.Range(0, 480).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 8000))).ToArray();
        int n = enc.Encode(tone, voice);

        // A ping echo and a datagram from anyone but the host make no talker.
        m_Peer.Send(Datagram(32, 12, Array.Empty<byte>()), 5, client);
        using (var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            stranger.Send(Datagram(0, 99, voice[..n]), 5 + n, client);
        m_Peer.Send(Datagram(0, 12, voice[..n]), 5 + n, client);
        Wait.For(() => Talkers.Length == 1 && Talkers[0].Heard.Count == 480, "the talker's three frames");
        var talker = Talkers[0];
        Assert.Equal(new[] { "start", "data 3" }, talker.Calls);
        Assert.Equal(m_Now - m_Link.BaseTime, talker.LastNewData);
        short[] heard;
        lock (talker.Heard) heard = talker.Heard.ToArray();
        Assert.InRange(AudioCheck.Frequency(heard, 8000), 400, 480);

        Interlocked.Add(ref m_Now, TimeSpan.TicksPerSecond / 2);
        m_Peer.Send(Datagram(1, 12, voice[..n]), 5 + n, client);
        Wait.For(() => talker.Calls.Count == 3, "the second datagram");
        Assert.Single(Talkers);
        long last = talker.LastNewData;
        Assert.Equal(m_Now - m_Link.BaseTime, last);

        Interlocked.Add(ref m_Now, TimeSpan.TicksPerSecond);
        m_Link.DropOldTalkers();
        Assert.Equal(1, SpeakerCount);
        Interlocked.Add(ref m_Now, 1);
        m_Link.DropOldTalkers();
        Assert.Equal(0, SpeakerCount);
        Assert.Equal("stop", talker.Calls[^1]);
    }

    [Fact]
    public void A_host_without_an_address_fails_to_connect_and_a_closed_link_sends_nothing()
    {
        var link = new CollabClient.VoiceChatConnection(m_Client) { Host = "no-such-host.invalid" };
        Assert.ThrowsAny<SocketException>(link.Connect);
        link.SendVoiceData(new float[400]);
        link.Disconnect();
        Assert.False(link.IsOpen);
    }
}

/// <summary>The older voice client against a loopback UDP peer.</summary>
public class OlderVoiceClientTests : EngineTestBase
{
    [Fact]
    public void It_sends_voice_with_the_speaker_and_reads_only_the_hosts_datagrams()
    {
        using var host = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        host.Client.ReceiveTimeout = 5000;
        var c = new Voxley.VoiceChatClient { Host = "127.0.0.1", SpeakTo = (short)((IPEndPoint)host.Client.LocalEndPoint!).Port };
        c.Init();
        c.Mex!.Client.ReceiveTimeout = 5000;
        c.Write(new byte[] { 9, 8, 7 }, 2, 258);
        var from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal("00000001020908", Convert.ToHexString(host.Receive(ref from)));

        using (var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            stranger.Send(new byte[] { 0, 0, 0, 0, 66, 1 }, 6, from);
        host.Send(new byte[] { 0, 0, 0, 0, 12, 5, 6 }, 7, from);
        var p = c.Read();
        Assert.Equal((12, 5), (p.Speaker, p.Offset));
        Assert.Equal("000000000C0506", Convert.ToHexString(p.Buffer));
        c.Close();
        Assert.Null(c.Mex);
        Assert.ThrowsAny<Exception>(() => Voxley.VoiceChatClient.GetIPEndPointFromHostName("no-such-host.invalid", 1, false));
    }
}
