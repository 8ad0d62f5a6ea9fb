using Pemu.App.Scene;
using Pemu.Client.Scene;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Audio;
using Pemu.Engine.Rendering;
using Pemu.Sim;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

/// <summary>The site scene's objects that follow the demo plant's live values, against the simulator, headless.</summary>
public class SitePlantTests : SimSceneTestBase
{
    private const string Running = "101:14:P101.RUN", Breaker = "102:44:M101.BRK", Level = "110:45:LT301.PV", High = "110:-1:A3011", ValveOpen = "103:31:V201.ZSO";

    protected override void Configure(SimOptions options) => options.HoldTime = TimeSpan.FromMilliseconds(200);

    private static SceneObject Site(string name) => VEAssetHierarchy.Find("/" + name, null) ?? throw new Xunit.Sdk.XunitException("no " + name);

    private void Set(params (string code, string value)[] points)
    {
        foreach (var (code, value) in points) Assert.True(m_Sim.Live.Override(code, value), "the simulator has no point " + code);
        m_Sim.Step();
    }

    private void Until(Func<bool> condition, string what) => Assert.True(Host.RunUntil(condition, 15), "timed out waiting for " + what);

    [Fact]
    public void The_pump_turns_the_tank_fills_and_sounds_its_alarm_with_the_live_values_and_the_rules_decide_the_speed()
    {
        AudioMixer.DeviceName = "test";
        try
        {
            Set((Running, "1"), (Breaker, "1"), (Level, "75"), (High, "0"), (ValveOpen, "0"));
            AppScene.Build(new ClientOptions { Server = m_Sim.WebAddress + "/s/north" });
            var server = DataCore.Get<PEMUServer>()!;
            Until(() => server.Connected, "the connection");
            ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
            var rotor = Site(SitePlant.RotorName).GetComponent<RotationSpeedResponse>()!;
            var water = Site(SitePlant.WaterName);
            Until(() => rotor.Speed > 0 && water.Transform.LocalScale.Y > 1f, "the rotor and the water");

            // Turning at the rules' speed (revolutions per minute to degrees per second), about the pump's face.
            Assert.Equal(float.Parse(SitePlant.RunningSpeed) * 6f, rotor.Speed, 3);
            float before = rotor.Transform.LocalEulerAngles.Z;
            Host.Step(10);
            Assert.NotEqual(before, rotor.Transform.LocalEulerAngles.Z);
            // Three quarters full, and the level band scrolled to three quarters.
            Assert.InRange(water.Transform.LocalScale.Y, 0.01f + 0.74f * 1.44f, 0.01f + 0.76f * 1.44f);
            Host.RunFor(1.2f);
            Assert.InRange(water.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset.Y, 0.74f, 0.76f);
            var board = Site(SitePlant.RulesName);
            Until(() => Line(board, "Pump Line") == "Pump: Running" && Line(board, "Tank Line") == "Tank: 75.0 %", "the rules board");
            Assert.Equal("Pump set: " + SitePlant.NotSafeToService, Line(board, "Service Line"));

            // A rising alert: the lamp turns red, the horn sounds, the latch holds; the pump stopping releases it.
            var horn = board.FindDeep(SitePlant.HornName)!.GetComponent<AudioSource>()!;
            Assert.False(horn.IsPlaying);
            Set((High, "1"), (ValveOpen, "1"));
            var lamp = Site(SitePlant.LampName);
            Until(() => horn.IsPlaying && Line(board, "Latch Line") == "High level: Latched", "the alarm");
            Assert.Equal(new Color(0.95f, 0.15f, 0.1f, 1), lamp.GetComponent<MeshRenderer>()!.Material!.Color);
            Assert.Equal("Pump: Running, tank high", Line(board, "Pump Line"));
            float stemLow = Site(SitePlant.StemName).Transform.LocalPosition.Y;
            Host.RunFor(1.5f);
            Assert.True(Site(SitePlant.StemName).Transform.LocalPosition.Y > stemLow + 0.3f, "the valve stem did not rise");
            Set((High, "0"));
            Until(() => !horn.IsPlaying || !horn.Enabled, "the alarm to stop");
            Assert.Equal("High level: Latched", Line(board, "Latch Line"));
            Set((Running, "0"));
            Until(() => rotor.Speed == 0 && Line(board, "Latch Line") == "High level: Clear", "the pump to stop");
            Assert.Equal("Pump: Stopped", Line(board, "Pump Line"));
            // Stopped is not enough: the motor must be isolated too.
            Assert.Equal("Pump set: " + SitePlant.NotSafeToService, Line(board, "Service Line"));
            Set((Breaker, "0"));
            Until(() => Line(board, "Service Line") == "Pump set: " + SitePlant.SafeToService, "the pump set to be safe");
        }
        finally
        {
            AudioMixer.DeviceName = "none";
        }
    }

    [Fact]
    public void A_procedure_switches_the_plant_rules_off_and_back_on_and_the_speed_follows_them()
    {
        Set((Running, "1"), (Breaker, "1"));
        var core = AppScene.Build(new ClientOptions { Server = m_Sim.WebAddress + "/s/north" });
        Until(() => DataCore.Get<PEMUServer>()!.Connected, "the connection");
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        var rules = Site(SitePlant.RulesName);
        var rotor = Site(SitePlant.RotorName).GetComponent<RotationSpeedResponse>()!;
        Until(() => rotor.Speed > 0, "the rotor to turn");

        var e = ScriptSystem2.Run(core, "<procedure><rulesystem On=\"no\"/><waitforclick Caption=\"off\"/><activate Target=\"/" + SitePlant.RulesName + "\"/><waitforclick Caption=\"on\"/></procedure>", "", "", -1)!;
        Assert.False(rules.ActiveInHierarchy);
        // Off, the rules no longer act: the pump stopping leaves the rotor at its speed.
        Set((Running, "0"));
        Host.RunFor(1f);
        Assert.True(rotor.Speed > 0, "the rules acted while off");
        core.GetComponent<ScriptSystemNewUI>()!.NextButtonPressed();
        Host.Step(2);
        Assert.True(rules.ActiveInHierarchy);
        Set((Running, "1"));
        Host.RunFor(1f);
        Set((Running, "0"));
        Until(() => rotor.Speed == 0, "the rules to act again");
        core.GetComponent<ScriptSystemNewUI>()!.NextButtonPressed();
        Until(() => !e.IsAlive(), "the procedure's end");
    }

    [Fact]
    public void The_site_objects_answer_no_name_an_overlay_of_their_assets_gives_its_rows()
    {
        // An overlay panel of asset "Tank T-301" names its rows' values "Tank T-301.<row>"; a site object of that
        // name answered first, so the overlay showed the site's value, which stops when the tab closes.
        AppScene.Build(new ClientOptions());
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        var registry = InteractionSystem.Find()!;
        registry.UpdateList();
        foreach (var (name, title, row) in new[]
        {
            (SitePlant.TankName, SitePlant.TankTitle, "Tank Level"), (SiteScene.PumpName, SiteScene.PumpTitle, "Discharge Pressure"),
            (SiteScene.MotorName, SiteScene.MotorTitle, "Motor Current"), (SiteScene.ValveName, SiteScene.ValveTitle, "Valve Position"),
        })
        {
            Assert.NotNull(registry.GetProperty(name + "." + row));
            Assert.Null(registry.GetProperty(title + "." + row));
            Assert.Equal(title, Site(name).GetComponent<Identity>()!.Name);
        }
    }

    [Fact]
    public void The_tank_offers_a_sample_under_its_own_name_and_taking_it_fades_the_screen_and_records_it_once()
    {
        AppScene.Build(new ClientOptions());
        ShellScene.TabBar!.ToggleTo(SiteScene.TabName);
        Host.Step(2);
        var tank = Site(SitePlant.TankName);
        var offer = new Interactor(tank);
        Assert.Equal([SitePlant.SampleAction], offer.Interactions);
        Assert.Equal("raw water tank T-301", tank.GetComponent<InteractionNamer>()!.Name);
        offer.Interact(SitePlant.SampleAction);
        Host.RunFor(0.5f);
        Assert.Contains(Host.Renderer.Commands, c => c.Source == "Black");
        Host.RunFor(2.5f);
        Assert.Equal("Taken", tank.GetComponents<SharedVariable>().Single(v => v.Name == "Sample").Value);
        Assert.Empty(new Interactor(tank).Interactions);
    }

    private static string Line(SceneObject rules, string name) => rules.FindDeep(name)!.GetComponent<TextMesh>()!.Text;
}
