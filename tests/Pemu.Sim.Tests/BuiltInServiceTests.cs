using System.Net.WebSockets;
using System.Xml.Linq;
using Pemu.Sim.Collab;
using Pemu.Sim.XProtect;

namespace Pemu.Sim.Tests;

public class BuiltInServiceTests
{
    private static XElement Service(XElement connect, string name)
        => connect.Descendants("service").Single(s => (string?)s.Attribute("name") == name);

    [Fact]
    public async Task The_chat_service_listens_one_above_the_announced_collab_port_and_xprotect_replaces_the_feed()
    {
        await using var sim = new SimTestHost(o =>
        {
            o.CollabPort = 0;
            o.Services.Add(new ChatSimService());
            o.Services.Add(new XProtectSimService(new XProtectSimOptions { ManagementPort = 0, ImageServerPort = 0, Cameras = [new XProtectSimCamera { Name = "Cam" }] }));
        });
        await sim.InitializeAsync();
        var connect = await sim.GetXml(sim.Web("/api/connect"));
        var collab = Service(connect, "collab");
        int port = int.Parse((string)collab.Attribute("port")!);
        using var ws = new ClientWebSocket();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port + 1}/ws"), cts.Token);
        Assert.Equal(WebSocketState.Open, ws.State);
        Assert.StartsWith("milestonexp;127.0.0.1:", (string?)Service(connect, "videofeed").Attribute("connect"));
        Assert.Single(connect.Descendants("service"), s => (string?)s.Attribute("name") == "videofeed");
    }
}
