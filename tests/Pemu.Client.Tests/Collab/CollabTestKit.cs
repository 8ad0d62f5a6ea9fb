using System.Diagnostics;
using ColabClient;
using Pemu.Sim.Collab;

namespace Pemu.Client.Tests.Collab;

/// <summary>The simulator's chat service on a free loopback port, stopped with the test.</summary>
internal sealed class ChatSim : IDisposable
{
    private readonly List<string> m_Log = new();

    public ChatSim()
    {
        Service = new ChatService(new ChatServiceOptions { Log = l => { lock (m_Log) m_Log.Add(l); } });
        Service.Start();
    }

    public ChatService Service { get; }

    /// <summary>"127.0.0.1:port" of the chat socket itself.</summary>
    public string Address => "127.0.0.1:" + Service.Port;

    /// <summary>The collaboration address a hub would be given: the chat service listens one port above it.</summary>
    public string CollabAddress => "127.0.0.1:" + (Service.Port - 1);

    public string[] LogLines { get { lock (m_Log) return m_Log.ToArray(); } }

    public string[] RequestsFrom(string name) => Service.Requests.Where(r => r.UserName == name).Select(r => r.Text).ToArray();

    public void Dispose() => Service.Stop();
}

/// <summary>Stands in for the hub: records what the clients hand it and on which thread.</summary>
internal sealed class RecordingHub : ICollabHub
{
    public sealed record Text(string S, int Frm, bool IsPrivate, int Thread);

    private readonly List<Text> m_Texts = new();
    private volatile bool m_ChannelUpdateRequired;

    public int HasConnectedCalls;
    public int UpdateChannelListCalls;
    public volatile int ChannelFlagThread;

    public Text[] Texts { get { lock (m_Texts) return m_Texts.ToArray(); } }

    public void HasConnected() => Interlocked.Increment(ref HasConnectedCalls);

    public void UpdateChannelList() => Interlocked.Increment(ref UpdateChannelListCalls);

    public bool ChannelUpdateRequired
    {
        get => m_ChannelUpdateRequired;
        set
        {
            if (value) ChannelFlagThread = Environment.CurrentManagedThreadId;
            m_ChannelUpdateRequired = value;
        }
    }

    public void TextMessageArrived(string S, int Frm, bool IsPrivate)
    {
        lock (m_Texts) m_Texts.Add(new Text(S, Frm, IsPrivate, Environment.CurrentManagedThreadId));
    }
}

/// <summary>A voice link that only records being closed.</summary>
internal sealed class RecordingVoiceLink : IVoiceLink
{
    public int Disconnects;
    public void Disconnect() => Disconnects++;
}

internal static class Wait
{
    /// <summary>Polls until the condition holds; fails the test with <paramref name="what"/> after the time limit.</summary>
    public static void For(Func<bool> condition, string what, double seconds = 10, Action? eachPoll = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            eachPoll?.Invoke();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }
}
