using Pemu.Client.Collab;
using Pemu.Client.Feeds;
using Pemu.Client.Server;
using Pemu.Client.Shell;

namespace Pemu.Client.Tests.Server;

public sealed class ServerSceneTests : EngineTestBase
{
    [Fact]
    public void Build_puts_the_services_on_the_core_object()
    {
        var core = new SceneObject("DataCore");
        core.AddComponent<DataCore>();
        var server = ServerScene.Build(core, new ServerSceneOptions { Passive = true, WatchCodes = ["A", "B"] });
        Host.Step(2);

        Assert.Same(server, DataCore.Get<PEMUServer>());
        Assert.NotNull(DataCore.Get<InteractionSystem>());
        Assert.NotNull(DataCore.Get<DynamicServerSource>());
        Assert.False(DataCore.Get<CameraSystem>()!.Enabled);
        Assert.False(server.CollabUI!.Enabled);
        Assert.Null(CollabConnection.Instance);
        Assert.Equal(["A", "B"], DataCore.Get<DynamicServerSource>()!.DataList.Keys);
        Assert.Equal(PEMUServer.ConnectionStatus.disconnected, server.Connection);
        Assert.True(Logged("PEMU connection: disconnected"));
    }
}
