namespace Pemu.Sim.XProtect;

/// <summary>
/// Runs a simulated XProtect system inside the sim and announces it as the "videofeed" service
/// ("milestonexp;host:port;user;password"), replacing the plant's image-folder feed. Opt-in: it has no
/// parameterless constructor, so the catalog does not start it by itself.
/// </summary>
public sealed class XProtectSimService(XProtectSimOptions options) : ISimService
{
    private XProtectSim? m_Sim;

    public string Name => "xprotect";

    public XProtectSim? System => m_Sim;

    public Task StartAsync(SimContext context, CancellationToken cancellationToken)
    {
        m_Sim = new XProtectSim(options);
        m_Sim.Start();
        return Task.CompletedTask;
    }

    public IEnumerable<ConnectService> Announce(ConnectContext context)
    {
        if (m_Sim is null) yield break;
        yield return new ConnectService("videofeed", ("connect", m_Sim.ConnectText()));
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (m_Sim is not null) await m_Sim.StopAsync().ConfigureAwait(false);
    }

    public string Describe() => m_Sim is null ? Name
        : $"xprotect management http://{m_Sim.ManagementServer.HostAndPort}/ image server port {m_Sim.ImageServer.Port}";

    public async ValueTask DisposeAsync()
    {
        if (m_Sim is not null) await m_Sim.DisposeAsync().ConfigureAwait(false);
    }
}
