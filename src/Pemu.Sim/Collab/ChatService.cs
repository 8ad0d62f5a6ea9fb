using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Pemu.Sim.Collab;

/// <summary>
/// The collaboration chat service: a WebSocket at "/ws" taking JSON requests (login, message, channel, addchannel)
/// and answering in XML, with users, groups and texts kept in memory. Clients reach it one port above the
/// collaboration port that the asset server announces.
/// </summary>
public sealed class ChatService : IAsyncDisposable
{
    private readonly ChatServiceOptions m_Options;
    private readonly ChatDirectory m_Directory;
    private CancellationTokenSource m_Stopping = new();
    private WebApplication? m_App;
    private int m_NextPeer;

    public ChatService(ChatServiceOptions? options = null)
    {
        m_Options = options ?? new ChatServiceOptions();
        m_Directory = new ChatDirectory(m_Options);
    }

    /// <summary>The port actually bound; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>When false, login requests are recorded but never answered (a service that hangs at login).</summary>
    public bool AnswerLogins
    {
        get => m_Directory.AnswerLogins;
        set => m_Directory.AnswerLogins = value;
    }

    public bool IsRunning => m_App is not null;

    /// <summary>Starts listening; returns once the port is bound.</summary>
    public void Start() => StartAsync().GetAwaiter().GetResult();

    public async Task StartAsync()
    {
        if (m_App is not null) return;
        if (m_Stopping.IsCancellationRequested) m_Stopping = new CancellationTokenSource();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(m_Options.Address, m_Options.Port));
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = m_Options.KeepAliveInterval });
        app.Run(HandleRequestAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        m_App = app;
        Log($"listening on {address}{m_Options.Path}");
    }

    /// <summary>Closes every connection and stops listening.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StopAsync()
    {
        var app = m_App;
        if (app is null) return;
        m_App = null;
        m_Stopping.Cancel();
        DropConnections();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(grace.Token);
        }
        finally
        {
            await app.DisposeAsync();
        }
        Log("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Cuts every open connection at once, without a closing handshake, as a lost network would.</summary>
    public int DropConnections()
    {
        var peers = m_Directory.Peers();
        foreach (var p in peers) p.Socket.Abort();
        if (peers.Length > 0) Log($"dropped {peers.Length} connection(s)");
        return peers.Length;
    }

    /// <summary>Cuts the connections of one user.</summary>
    public int DropUser(string name)
    {
        var peers = m_Directory.Peers().Where(p => p.Member?.Name == name).ToArray();
        foreach (var p in peers) p.Socket.Abort();
        return peers.Length;
    }

    /// <summary>Sends a frame exactly as given (to the named user's sockets, or to every socket); for garbled replies.</summary>
    public int SendRaw(string frame, string? userName = null) => m_Directory.SendRaw(frame, userName);

    /// <summary>Open sockets, logged in or not.</summary>
    public int ConnectionCount => m_Directory.Peers().Length;

    public IReadOnlyList<ChatUserInfo> Users => m_Directory.Users();
    public IReadOnlyList<ChatGroupInfo> Groups => m_Directory.Groups();
    public IReadOnlyList<ChatMessageRecord> Messages => m_Directory.Messages();

    /// <summary>Every request frame received, in arrival order, exactly as sent.</summary>
    public IReadOnlyList<ChatRequestRecord> Requests => m_Directory.Requests();

    private void Log(string line) => m_Options.Log?.Invoke("Chat service: " + line);

    private async Task HandleRequestAsync(HttpContext context)
    {
        if (context.Request.Path != m_Options.Path)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes WebSocket connections only.");
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var peer = new ChatPeer(socket, Interlocked.Increment(ref m_NextPeer));
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(m_Stopping.Token, context.RequestAborted);
        m_Directory.Add(peer);
        Log($"connection {peer.Describe()} from {context.Connection.RemoteIpAddress}");
        var pump = peer.PumpAsync(cts.Token);
        try
        {
            await ReceiveAsync(peer, cts.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
            // A dropped or aborted connection; the user leaves below.
        }
        finally
        {
            m_Directory.Remove(peer);
            peer.Complete();
            cts.Cancel();
            await pump;
            Log($"connection {peer.Describe()} closed");
        }
    }

    private async Task ReceiveAsync(ChatPeer peer, CancellationToken ct)
    {
        var socket = peer.Socket;
        var buffer = new byte[8192];
        using var frame = new MemoryStream();
        while (socket.State == WebSocketState.Open)
        {
            var r = await socket.ReceiveAsync(buffer, ct);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct);
                return;
            }
            frame.Write(buffer, 0, r.Count);
            if (frame.Length > m_Options.MaxRequestBytes)
            {
                Log($"connection {peer.Describe()} closed: request over {m_Options.MaxRequestBytes} bytes");
                await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "request too large", ct);
                return;
            }
            if (!r.EndOfMessage) continue;
            if (r.MessageType == WebSocketMessageType.Text)
                m_Directory.Handle(peer, Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length));
            else
                Log($"binary frame from {peer.Describe()} ignored");
            frame.SetLength(0);
        }
    }
}
