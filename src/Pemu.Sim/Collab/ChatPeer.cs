using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Pemu.Sim.Collab;

/// <summary>One accepted chat socket: its outgoing frames go through one ordered queue.</summary>
internal sealed class ChatPeer
{
    private readonly Channel<string> m_Outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });

    public ChatPeer(WebSocket socket, int number)
    {
        Socket = socket;
        Number = number;
    }

    public WebSocket Socket { get; }

    /// <summary>Connection number, for log lines.</summary>
    public int Number { get; }

    /// <summary>The user this socket logged in as; null before login. Guarded by the directory's lock.</summary>
    public ChatDirectory.Member? Member { get; set; }

    /// <summary>Queues a frame; frames leave in the order they were queued.</summary>
    public void Enqueue(string frame) => m_Outbox.Writer.TryWrite(frame);

    public void Complete() => m_Outbox.Writer.TryComplete();

    public async Task PumpAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in m_Outbox.Reader.ReadAllAsync(ct))
                await Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, ct);
        }
        catch (Exception)
        {
            // A frame that cannot be sent ends the connection; the receive side cleans up.
            Socket.Abort();
        }
    }

    public string Describe() => Member is { } m ? $"#{Number} ({m.Name})" : $"#{Number}";
}
