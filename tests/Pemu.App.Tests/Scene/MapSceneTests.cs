using Pemu.App.Scene;
using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Scene;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class MapSceneTests : EngineTestBase
{
    [Fact]
    public void The_map_icons_open_the_viewer_and_every_part_the_viewer_looks_up_is_wired()
    {
        AppScene.Build(new ClientOptions { Camera = "synthetic:" + ArScene.DemoScenarioPath });
        Host.Step();
        var viewer = MapScene.Viewer!;
        var buttons = OverlayScene.TemplateRoot!.GetComponentsInChildren<MapSceneButton>(includeInactive: true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.Same(viewer.SceneObject, b.ML));
        Assert.False(viewer.SceneObject.ActiveSelf);
        Assert.NotNull(viewer.MapPanel);
        Assert.False(viewer.Pointer!.ActiveSelf);
        Assert.Same(viewer.MapPanel!.SceneObject, viewer.Pointer.Transform.Parent!.SceneObject);
        Assert.NotNull(viewer.LoadingPanel!.Transform.GetChild(0).SceneObject.GetComponent<Text>());
        Assert.NotNull(viewer.UpButton);
        Assert.NotNull(viewer.DownButton);
        Assert.NotNull(viewer.LevelName);
        Assert.NotNull(viewer.DefaultTexture);
        Assert.NotNull(viewer.GetComponent<Pemu.Engine.Animation.Animator>()!.Controller as MapFadeController);

        // The icon on a copied panel opens the viewer for its own asset.
        var panel = EngineObject.Instantiate(buttons[0].SceneObject.Transform.Root.SceneObject);
        var copy = panel.GetComponentInChildren<MapSceneButton>(includeInactive: true)!;
        copy.PEMUID = 101;
        copy.ShowMap();
        Assert.True(viewer.SceneObject.ActiveSelf);
        Assert.Equal(101, viewer.AssetID);
        Assert.Empty(Host.Shell.Opened);
    }

    [Fact]
    public void The_points_view_waits_switched_off_with_the_demo_points_and_the_button_turns_it_on_and_off()
    {
        AppScene.Build(new ClientOptions { Camera = "synthetic:" + ArScene.DemoScenarioPath });
        Host.Step();
        var view = MapScene.Points!;
        // A procedure finds it: its object is active, the component off.
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.False(view.Enabled);
        Assert.Same(view, World.FindObjectOfType<GyroObjects>());
        Assert.Null(GyroObjects.Instance);
        Assert.False(view.CompassBase!.ActiveSelf || view.CompassReference!.ActiveSelf || view.NoGyroUI!.ActiveSelf || view.InfoImage!.SceneObject.ActiveSelf);
        Assert.Same(view.POI!.Parent, view.CompassBase.Transform.GetChild(0));
        Assert.Equal(MapScene.DemoPointsPath, view.Filename);
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << MapScene.PointsLayer));

        var toggle = SceneObject.Find(MapScene.PointsButtonName)!.GetComponent<Button>()!;
        toggle.OnClick.Invoke();
        Host.Step();
        Assert.Same(view, GyroObjects.Instance);
        Assert.Equal(6, view.Objects.Count);
        Assert.True(view.CompassBase.ActiveSelf);
        Assert.All(view.Objects, p => Assert.Equal(MapScene.PointsLayer, p.Instance!.Layer));

        // The desktop stand-in: J turns the simulated device left, so the compass strip moves right.
        Host.Input.KeysHeld.Add(KeyCode.J);
        Host.Step(30, 1 / 30f);
        Host.Input.KeysHeld.Remove(KeyCode.J);
        Host.Step(10, 1 / 30f);
        Assert.True(view.CompassOffset!.AnchoredPosition.X > 20, $"the strip is at {view.CompassOffset.AnchoredPosition.X}");

        toggle.OnClick.Invoke();
        Host.Step();
        Assert.Null(GyroObjects.Instance);
        Assert.False(view.CompassBase.ActiveSelf);
    }
}
