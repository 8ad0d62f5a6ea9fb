using System.Globalization;

namespace Pemu.Sim.Collab;

/// <summary>
/// Runs the chat service inside the sim. Clients find the chat WebSocket at the announced "collab" port + 1, so
/// the service listens there (any free port when the collab port is 0) and announces the port below it.
/// </summary>
public sealed class ChatSimService : ISimService
{
    private ChatService? m_Chat;

    public string Name => "chat";

    public ChatService? Chat => m_Chat;

    public async Task StartAsync(SimContext context, CancellationToken cancellationToken)
    {
        int port = context.Options.CollabPort > 0 ? context.Options.CollabPort + 1 : 0;
        m_Chat = new ChatService(new ChatServiceOptions { Address = context.Bind, Port = port, Log = context.Log.Info });
        await m_Chat.StartAsync().ConfigureAwait(false);
    }

    public IEnumerable<ConnectService> Announce(ConnectContext context)
    {
        if (m_Chat is null) yield break;
        yield return new ConnectService("collab",
            ("host", context.RequestHost),
            ("port", (m_Chat.Port - 1).ToString(CultureInfo.InvariantCulture)),
            ("defaultgroup", context.Plant.Data.CollabGroup));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (m_Chat is not null) await m_Chat.StopAsync().ConfigureAwait(false);
    }

    public string Describe() => m_Chat is null ? Name : $"chat ws://127.0.0.1:{m_Chat.Port}/ws (collab port {m_Chat.Port - 1})";

    public async ValueTask DisposeAsync()
    {
        if (m_Chat is not null) await m_Chat.DisposeAsync().ConfigureAwait(false);
    }
}
