using Pemu.Sim;
using Pemu.Sim.Collab;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

/// <summary>A test against a simulator with the chat service on free loopback ports, started per test.</summary>
public abstract class ChatSimTestBase : EngineTestBase, IAsyncLifetime
{
    protected SimHost m_Sim = null!;
    private readonly string m_Uploads = Path.Combine(Path.GetTempPath(), "pemu-chat-window-" + Guid.NewGuid().ToString("N")[..10]);

    public async Task InitializeAsync()
    {
        var options = new SimOptions
        {
            WebPort = 0, DataPort = 0, DiscoveryPort = null, MumblePort = null, CollabPort = 0, TickInterval = null,
            HoldTime = TimeSpan.FromMilliseconds(300), UploadDirectory = m_Uploads,
        };
        options.Services.Add(new ChatSimService());
        m_Sim = await SimHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await m_Sim.DisposeAsync();
        try { Directory.Delete(m_Uploads, true); } catch (DirectoryNotFoundException) { }
    }
}
