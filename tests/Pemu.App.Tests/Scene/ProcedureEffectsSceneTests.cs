using System.Numerics;
using Pemu.App.Scene;
using Pemu.Client.Scripts;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.App.Tests.Scene;

public class ProcedureEffectsSceneTests : EngineTestBase
{
    [Fact]
    public void Every_particle_kind_and_the_beacon_are_there_for_the_effect_commands()
    {
        var core = new SceneObject("DataCore");
        ScriptsScene.Build(core);
        ProcedureEffectsScene.Build();
        var site = new SceneObject("Dynamic Object Base");
        var pump = new SceneObject("Pump", site.Transform);
        pump.Transform.Position = new Vector3(1, 0, 2);
        Host.Step();

        string body = string.Concat(ProcedureEffectsScene.ParticleKinds.Select(k => $"<addparticle Target=\"/Pump\" ParticleType=\"{k}\" Name=\"{k} effect\"/>"));
        var e = ScriptSystem2.Run(core, $"<procedure>{body}<addbeacon Target=\"/Pump\" Color=\"0,1,0\"/></procedure>", "", "", -1)!;
        foreach (var kind in ProcedureEffectsScene.ParticleKinds)
        {
            var effect = SceneObject.Find(kind + " effect");
            Assert.True(effect is not null, kind + " was not placed");
            Assert.True(effect!.GetComponentInChildren<ParticleSystem>()!.IsPlaying, kind + " does not play");
        }
        var beacon = ((scriptaddbeacon)e.Steps.Last(s => s is scriptaddbeacon)).lightShaft;
        Assert.NotNull(beacon);
        Assert.Equal(new Color(0, 1, 0, 0.1f), beacon!.GetComponent<MeshRenderer>()!.Material!.GetColor(Material.TintColor));
        Host.Step(10);
        Assert.True(Vector3.Distance(pump.Transform.Position, beacon.Transform.Position) < 1e-4f);
        Assert.DoesNotContain(LogLines, l => l.Text.StartsWith("Trouble Running Script", StringComparison.Ordinal));
    }
}
