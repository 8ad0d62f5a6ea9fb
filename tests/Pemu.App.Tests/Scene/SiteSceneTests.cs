using System.Numerics;
using Pemu.App.Scene;
using Pemu.Client.AR;
using Pemu.Client.Scene;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class SiteSceneTests : EngineTestBase
{
    private readonly SiteSceneView m_View;

    public SiteSceneTests()
    {
        AppScene.Build(new ClientOptions());
        m_View = SiteScene.View!;
        Host.Step(2);
    }

    private Camera ArCamera => World.FindObjectOfType<ARCamera>(includeInactive: true)!.GetComponent<Camera>()!;

    [Theory]
    [InlineData("/Site Pump P-101", 101)]
    [InlineData("/Site Motor M-101", 102)]
    [InlineData("/site valve v-201", 103)]
    [InlineData("/Pump Label", -2)]
    public void The_site_objects_are_reachable_by_path_with_their_identities(string path, int asset)
    {
        var o = VEAssetHierarchy.Find(path, null);
        Assert.NotNull(o);
        Assert.Equal(asset, o!.GetComponent<Identity>()!.PEMUID);
        Assert.Equal(SiteScene.SiteLayer, o.Layer);
    }

    [Fact]
    public void The_live_values_are_bound_to_the_demo_plant_points_while_the_site_shows_and_the_AR_view_never_draws_it()
    {
        var live = DataCore.Get<DynamicServerSource>()!;
        string[] codes = ["101:10:PT101.PV", "101:14:P101.RUN", "102:40:IT101.PV", "102:44:M101.BRK", "103:30:ZT201.PV"];
        Assert.DoesNotContain(codes, live.DataList.ContainsKey);
        m_View.Show(true);
        foreach (var code in codes) Assert.True(live.DataList.ContainsKey(code), $"{code} is not bound");
        m_View.Show(false);
        Assert.DoesNotContain(codes, live.DataList.ContainsKey);
        Assert.False(ArCamera.Sees(SiteScene.SiteLayer));
        Assert.NotNull(DataCore.Get<ControlSystem>());
        foreach (var name in new[] { SiteScene.GuardName, SiteScene.BoardName, SiteScene.ReferenceName, SiteScene.WalkwayName, "Handwheel", "Inspection Tag" })
            Assert.True(VEAssetHierarchy.Find("*" + name, null) is not null, $"no {name}");
    }

    [Fact]
    public void The_site_tab_gives_the_screen_to_the_site_camera_and_back()
    {
        var before = Camera.Main;
        Assert.Same(ArCamera, before);
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        Assert.Equal(SiteScene.CameraName, Camera.Main!.SceneObject.Name);
        Assert.False(ArCamera.Enabled);
        Assert.False(OverlayScene.Canvas!.SceneObject.ActiveSelf);
        Assert.False(m_View.Tagger!.Enabled);
        Assert.Same(Camera.Main.GetComponent<CameraAndMovement>(), ControlSystem.GetActiveControlMethod());

        ShellScene.TabBar.ToggleTo(SiteScene.TabName);
        Host.Step();
        Assert.Same(ArCamera, Camera.Main);
        Assert.True(OverlayScene.Canvas.SceneObject.ActiveSelf);
        Assert.True(m_View.Tagger.Enabled);
    }

    [Fact]
    public void While_a_procedure_runs_with_the_side_panels_aside_the_site_tab_still_gives_the_screen_to_the_site_and_back()
    {
        var e = Pemu.Client.Scripts.ScriptSystem2.Run(null, "<procedure><waitforclick Caption=\"Open the Site tab\"/></procedure>", "", "", -1)!;
        Host.Step(2);
        Assert.False(DrawOrder.Canvas(DrawOrder.Layer.SidePanels).Obj.ActiveSelf);
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        Assert.Equal(SiteScene.CameraName, Camera.Main!.SceneObject.Name);
        ShellScene.TabBar.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        Assert.Same(ArCamera, Camera.Main);
        e.UI!.NextButtonPressed();
        Assert.True(Host.RunUntil(() => !e.IsAlive(), 5));
    }

    /// <summary>Drags the view until the site camera faces the pump.</summary>
    private SceneObject TurnToPump(Camera cam) => TurnTo(cam, "/" + SiteScene.PumpName);

    /// <summary>Drags the view until the site camera faces the object at <paramref name="path"/>.</summary>
    private SceneObject TurnTo(Camera cam, string path)
    {
        // Drag the view to the right: the scene follows the pointer, so the pointer moves left, by as many pixels
        // as the turn spans on the screen (the field of view over the window's height per pixel).
        var pump = VEAssetHierarchy.Find(path, null)!;
        var to = pump.Transform.Position - cam.Transform.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * 180 / MathF.PI / (cam.FieldOfView / Screen.Height);
        Host.Input.SimulateTouchWithMouse = true;
        Host.Input.MousePosition = new Vector2(900, 400);
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.Input.MousePosition = new Vector2(900 - yaw * i / 10, 400);
            Host.Step();
        }
        Host.Input.MouseButtons[0] = false;
        Host.Step(2);
        Host.Input.SimulateTouchWithMouse = false;
        return pump;
    }

    private void ClickAt(Vector2 at) => UiClicks.ClickAt(Host, at);

    [Fact]
    public void Turning_toward_the_pump_the_tap_menu_names_its_one_offer_and_E_records_the_inspection_with_only_the_cross_hair_drawn()
    {
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        var cam = Camera.Main!;
        var ui = cam.GetComponent<IndustrialUI>()!;
        Assert.True(cam.GetComponent<ClickUI>()!.Enabled, "the tap menu is off");
        Assert.Null(ui.Target);
        var pump = TurnToPump(cam);
        Assert.Same(pump, ui.Target);
        Assert.Contains(Host.Renderer.Commands, c => c.Source == "Active Crosshair");
        Assert.Contains(Host.Renderer.Commands, c => c.Text == "Record Inspection");

        Host.Input.KeysHeld.Add(KeyCode.E);
        Host.Step(2);
        Host.Input.KeysHeld.Clear();
        // The cross-hair's pop-up is not drawn in view mode; the tap menu ran the one offer.
        Assert.DoesNotContain(Host.Renderer.Commands, c => c.Text == "Raw water transfer pump");
        Host.RunFor(1.5f);
        Assert.Equal("Inspected", pump.GetComponents<SharedVariable>().Single(v => v.Name == "Inspection").Value);
        Assert.Empty(new Interactor(pump).IList);
    }

    private void SwitchToPopUp()
    {
        var toggle = m_View.SceneObject.FindDeep("Interface")!;
        var corners = new Vector3[4];
        toggle.RectTransform!.GetWorldCorners(corners);
        ClickAt(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }

    [Fact]
    public void The_motor_offers_the_pump_set_manual_and_choosing_it_opens_the_manual_on_the_demo_server()
    {
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        var cam = Camera.Main!;
        SwitchToPopUp();
        var motor = TurnTo(cam, "/" + SiteScene.MotorName);
        var onMotor = cam.WorldToScreenPoint(motor.Transform.Position);
        ClickAt(new Vector2(onMotor.X, onMotor.Y));
        Host.Step();
        ClickAt(Host.Renderer.Commands.Single(c => c.Text == SiteScene.ManualsAction).ScreenRect.Center);
        Host.Step();
        Assert.Empty(Host.Shell.Opened);
        ClickAt(Host.Renderer.Commands.Single(c => c.Text == SiteScene.PumpSetManual).ScreenRect.Center);
        Assert.Equal("http://127.0.0.1:8080/s/north/media/p101-manual.html", Assert.Single(Host.Shell.Opened).ToString());
    }

    [Fact]
    public void The_site_panel_switches_to_the_pointer_pop_up_where_a_click_on_the_pump_shows_it_and_its_button_records_the_inspection()
    {
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        var cam = Camera.Main!;
        var ui = cam.GetComponent<IndustrialUI>()!;
        var toggle = m_View.SceneObject.FindDeep("Interface")!;
        var corners = new Vector3[4];
        toggle.RectTransform!.GetWorldCorners(corners);
        ClickAt(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Assert.Equal(SiteSceneView.PopupLabel, m_View.InterfaceLabel!.Value);
        Assert.False(cam.GetComponent<ClickUI>()!.Enabled);
        Assert.Equal(IndustrialUI.UsageMode.click, ui.Mode);

        var pump = TurnToPump(cam);
        pump.GetComponent<SharedVariable>()!.Set("7.25", true);
        var onPump = cam.WorldToScreenPoint(pump.Transform.Position);
        ClickAt(new Vector2(onPump.X, onPump.Y));
        Host.Step();
        Assert.True(ui.Interacting);
        foreach (var text in new[] { "Pump P-101", "Raw water transfer pump", "Discharge Pressure = 7.25 bar", "Inspection = Due", "Record Inspection" })
            Assert.True(Host.Renderer.Commands.Any(c => c.Text == text), $"the pop-up shows no \"{text}\"");

        ClickAt(Host.Renderer.Commands.Single(c => c.Text == "Record Inspection").ScreenRect.Center);
        Assert.False(ui.Interacting);
        Host.RunFor(1.5f);
        Assert.Equal("Inspected", pump.GetComponents<SharedVariable>().Single(v => v.Name == "Inspection").Value);
    }
}
