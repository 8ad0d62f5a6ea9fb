/*
 * Runs a MilestoneCameraTexture on a MeshRenderer against a simulated XProtect server, with a
 * MilestoneCameras list supplying address and login and no CameraSystem involved. The single test
 * steps the engine by hand while it moves ID from an index past the list to 0, then to 2, and at
 * last destroys the component. The count of open connections at the simulated image server shows
 * whether a former stream was let go.
 */
using Pemu.Client.Feeds;

namespace Pemu.Client.Tests.Feeds;

/// <summary>The stand-alone camera mesh: one XProtect camera by list index, without the camera system.</summary>
public sealed class CameraMeshTests : EngineTestBase
{
    [Fact]
    public void The_mesh_shows_the_camera_at_its_index_switches_with_it_and_lets_go_when_destroyed()
    {
        using var rig = new XProtectRig();
        var list = new SceneObject("Cameras").AddComponent<MilestoneCameras>();
        list.ServerURL = rig.Sim.ManagementServer.HostAndPort;
        list.Username = "operator";
        list.Password = rig.Account.Password;
        var screen = new SceneObject("Screen");
        var renderer = screen.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(MaterialKind.Unlit);
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        var mesh = screen.AddComponent<MilestoneCameraTexture>();
        mesh.Master = list;
        mesh.NameText = label;
        Assert.Equal(3, mesh.ID);                              // past the end of a three-camera list: nothing opens
        Host.Step(2);
        Assert.Null(mesh.Session);

        mesh.ID = 0;
        Assert.True(Host.RunUntil(() => mesh.MTex is { Width: 64 }, 5), "a picture of the first camera");
        Assert.Equal("Gate", label.Text);
        Assert.Same(mesh.MTex, renderer.Material!.MainTexture);

        mesh.ID = 2;
        Host.Step();
        Assert.Equal("Atrium", label.Text);
        // Polled, because the server sees a close some time after the client's step. A stream left
        // open for index 0 beside the one for index 2 would hold the count at 2.
        Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.OpenConnections == 1), "the first camera's connection closed");

        EngineObject.Destroy(mesh);
        Host.Step();
        Assert.True(XProtectRig.WaitUntil(() => rig.Sim.ImageServer.OpenConnections == 0), "the connection closed with the component");
    }
}
