using Pemu.Client.AR;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Rendering;

namespace Pemu.App.Scene;

/// <summary>
/// Builds the application scene: what a scene file held in the engine the client was written for.
/// Each subsystem adds its objects through its own builder, called here in start-up order.
/// </summary>
public static class AppScene
{
    public static SceneObject Build(ClientOptions options)
    {
        var core = new SceneObject("DataCore");
        core.AddComponent<DataCore>().KeepAlive = true;
        core.AddComponent<StayAwake>();

        ServerScene.Build(core, new ServerSceneOptions
        {
            Server = options.Server,
            // The demonstration server runs on new ports each time: it is not one to keep in the list.
            StoreServer = options.Server is null || options.Server != options.DemoServer,
            // Searching the network is asked for, never implied: a broadcast leaves this machine.
            Passive = options.Discover is null,
            DiscoveryAddress = options.Discover ?? "255.255.255.255",
            WatchCodes = options.Watch,
        });

        ShellScene.Build(core);
        AppSounds.Register();
        ScriptsScene.Build(core);
        ProcedureEffectsScene.Build();
        var ar = ArScene.Build(options);
        PictureScene.Build(ar);
        OverlayScene.Build(ar.GetComponent<MultiTagger>()?.Target, ar.GetComponent<MultiTagger>()?.LockButton);
        AttachScene.Build(ar.GetComponent<MultiTagger>());
        MapScene.Build(core);
        ServerPanelsScene.Build(core, new ServerPanelsOptions { DemoServer = options.DemoServer ?? new ServerPanelsOptions().DemoServer });
        SiteScene.Build(core, ar, options.DemoServer ?? new ServerPanelsOptions().DemoServer);
        FeedsScene.Build();
        CollabScene.Build(core);
        PinsScene.Build(CollabScene.Hub);
        VoiceScene.Build(core);
        SidePanelRule.Build();
        if (Environment.GetEnvironmentVariable(UiProbe.Variable) is { Length: > 0 } probe) UiProbe.Start(probe);
        return core;
    }
}
