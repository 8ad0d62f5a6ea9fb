using Pemu.Client.Scripts;
using Pemu.Sim;

namespace Pemu.Client.Tests.Scripts;

/// <summary>The demo plant's procedures, served by the simulator over loopback, run through the engine.</summary>
public sealed class SimProcedureTests : EngineTestBase, IAsyncLifetime
{
    private SimHost m_Sim = null!;
    private PanelFixture m_Fx = null!;

    public async Task InitializeAsync()
    {
        m_Sim = await SimHost.StartAsync(new SimOptions { WebPort = 0, DataPort = 0, DiscoveryPort = null, MumblePort = null, TickInterval = null });
        m_Fx = new PanelFixture();
        // Voice-overs play from the main camera.
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        Host.FrameSeconds = 0.05f;
        Host.Step();
    }

    public async Task DisposeAsync() => await m_Sim.DisposeAsync();

    private string Caption => m_Fx.Panel.BigCaptionAlpha > 0 && m_Fx.Panel.BigCaptionText.Length > 0 ? m_Fx.Panel.BigCaptionText : m_Fx.Panel.CaptionText;

    private void WaitFor(string caption) =>
        Assert.True(Host.RunUntil(() => m_Fx.PanelShown && Caption == caption, 20f), $"waiting for \"{caption}\", the panel shows \"{Caption}\"");

    [Fact]
    public void The_pump_start_up_runs_its_captions_waits_and_Next_and_skips_what_is_not_built_yet()
    {
        var e = ScriptSystem2.RunFile(m_Fx.Core, $"http://{m_Sim.WebAddress}/procedures/101/startup.script", $"http://{m_Sim.WebAddress}/proxy/scriptitem/101/")!;
        WaitFor("Check that the pump body is free of leaks, then press Next.");
        Assert.True(e.FreezeCamera);
        Assert.Equal(new[] { "valve" }, e.Markers.Keys);
        Assert.True(m_Fx.NextShown);
        Assert.DoesNotContain("Type Not Found: addmesh - Step Will Be Skipped", Errors);

        Host.Step(10);
        Assert.Equal("Check that the pump body is free of leaks, then press Next.", Caption);
        m_Fx.Panel.NextButtonPressed();
        WaitFor("Open the discharge valve slowly and watch the pressure gauge.");
        m_Fx.Panel.NextButtonPressed();
        WaitFor("Press Next to finish.");
        Assert.Equal(ScriptStep.StepStyle.persistent, e.Steps.OfType<comment>().Last().State);
        m_Fx.Panel.NextButtonPressed();
        Assert.True(Host.RunUntil(() => !e.IsAlive(), 10f));
        Assert.False(m_Fx.PanelShown);
        foreach (var voice in new[] { "step1.ogg", "step2.ogg", "chime.ogg" }) Assert.True(Logged("/proxy/scriptitem/101/" + voice), voice + " was not fetched");
        Assert.DoesNotContain(LogLines, l => l.Text.StartsWith("Unable to play script audio", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Text.StartsWith("Trouble Running Script", StringComparison.Ordinal));
    }

    [Fact]
    public void The_filter_change_takes_its_condition_from_the_procedure_properties()
    {
        var e = m_Fx.Core.AddComponent<ScriptSystem2>();
        e.Properties["isolated"] = "Yes";
        e.Folder = $"http://{m_Sim.WebAddress}/proxy/scriptitem/111/";
        e.LoadScriptFrom($"http://{m_Sim.WebAddress}/procedures/111/filter-change.script");
        WaitFor("Isolate the compressor, then press Next.");
        m_Fx.Panel.NextButtonPressed();
        WaitFor("Lift the old filter out and fit the new one.");
        Assert.Equal("Compressor isolated.", e.Steps.OfType<comment>().Single(c => c.State == ScriptStep.StepStyle.persistent && c.Text.StartsWith("Compressor isolated", StringComparison.Ordinal)).Text);
        m_Fx.Panel.NextButtonPressed();
        Assert.True(Host.RunUntil(() => !e.Playing, 10f));
        Assert.Equal("Filter changed.", m_Fx.Panel.CaptionText);
    }
}
