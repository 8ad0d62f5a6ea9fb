using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Scripts;
using Pemu.Client.Server;
using Pemu.Client.Tests.Overlay;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Ui;
using Pemu.Sim;
using Pemu.Sim.Auth;

namespace Pemu.Client.Tests.Scripts.Attach;

/// <summary>
/// The procedure link of a scanned pump's overlay against the simulator over loopback: the signed fetch, the
/// procedure on the marker-attachment object with the tag's marker, its model and labels on the marker, and the
/// fetches that must not run anything.
/// </summary>
public sealed class ProcedureLinkTests : SimRig
{
    private OverlayWorld World = null!;
    private ScriptAddonAttach Service = null!;
    private CancelPanel Prompt = null!;
    private ScriptSystemNewUI Panel = null!;

    protected override void Configure(SimOptions options) => options.Auth = new SimCredentials("operator", "pass-7");

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Core.AddComponent<ARMode>();
        Panel = Core.AddComponent<ScriptSystemNewUI>();
        Panel.UI = new SceneObject("Script Panel", Core.Transform, active: false);
        Panel.Caption = new SceneObject("Caption", Panel.UI.Transform, ui: true).AddComponent<Text>();
        Panel.Next = new SceneObject("Next", Panel.UI.Transform);
        World = new OverlayWorld();
        Service = new SceneObject("Script Attachments").AddComponent<ScriptAddonAttach>();
        Prompt = new SceneObject("Lost Marker", ui: true, active: false).AddComponent<CancelPanel>();
        Prompt.ButtonText = new SceneObject("Label", Prompt.Transform, ui: true).AddComponent<Text>();
        Service.CancelPrompt = Prompt;
        ConnectAndWait("operator:pass-7@" + Address("/s/north"));
        Until(() => Server.LoggedIn, "the login");
    }

    private static string TextOf(SceneObject? o) => o?.GetComponent<Text>()?.Value ?? "";

    /// <summary>The pump's tag, its overlay in the menu view, and the link of its start-up procedure named after its row.</summary>
    private (SceneObject Tag, URLButton Link) PumpLink()
    {
        var (tag, e, _) = World.Tag(1);
        Until(() => e.Loader is null && e.Overlay?.Transform.Children.Any(c => c.SceneObject.ActiveSelf) == true, "the pump's panel");
        e.Refresh("menu");
        Host.Step();
        var menu = e.Overlay!.Transform.Children.Select(c => c.SceneObject).Last(o => o.IsAlive() && o.ActiveSelf);
        var row = AR2DElement.GetTemplateObject(menu, "Details")!.Transform.Children.Select(c => c.SceneObject)
            .Single(r => TextOf(AR2DElement.GetTemplateObject(r, "FieldName")) == "Start-up Procedure");
        var link = AR2DElement.GetTemplateObject(row, "URLButton")!.GetComponent<URLButton>()!;
        link.ButtonText = AR2DElement.GetTemplateObject(row, "FieldName")!.GetComponent<Text>();
        return (tag, link);
    }

    private ScriptSystem2[] Engines => Service.SceneObject.GetComponents<ScriptSystem2>();

    [Fact]
    public void The_signed_procedure_runs_on_the_attachment_object_and_puts_its_model_on_the_pumps_marker()
    {
        var (tag, link) = PumpLink();
        link.OpenURL();
        Until(() => Engines.Length == 1, "the procedure to start");
        var engine = Engines[0];
        Assert.Equal(("101", 1, "Start-up Procedure"), (engine.PEMUID, engine.MarkerID, engine.ScriptName));
        Assert.Equal("http://" + Sim.WebAddress + "/s/north/proxy/scriptitem/101/", engine.Folder);

        Until(() => ScriptAddonAttach.GetAttachableByName("PumpModel")?.Object is not null, "the pump model");
        var pump = ScriptAddonAttach.GetAttachableByName("PumpModel")!;
        Assert.Equal(1, pump.MarkerID);
        Assert.Equal(1f / 25, ScriptAddonAttach.WorldScale, 6);
        Host.Step(1, dt: 5f);
        Assert.True(pump.Active);
        Assert.True(Vector3.Distance(tag.Transform.Position, pump.Object!.Transform.Position) < 1e-3f);

        // Out of sight, the procedure can be stopped by its name, taking its content with it.
        tag.SetActive(false);
        Host.Step();
        Assert.False(pump.Object.ActiveSelf);
        Assert.Equal("Stop Start-up Procedure", Prompt.ButtonText!.Value);
        Prompt.CancelScript();
        Host.Step();
        Assert.Empty(Engines);
        Assert.Empty(Service.Attachables);
        Assert.False(pump.Object.IsAlive());
    }

    [Fact]
    public void Pressing_the_link_twice_runs_two_procedures()
    {
        var (_, link) = PumpLink();
        link.OpenURL();
        link.OpenURL();
        Until(() => Engines.Length == 2 && Engines.All(e => e.Playing), "two procedures");
        Assert.Same(ScriptSystem2.Current, Engines[1]);
    }

    [Fact]
    public void A_fetch_the_server_refuses_runs_nothing_and_says_so()
    {
        var (_, link) = PumpLink();
        typeof(PEMUServer).GetField("m_AuthCode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Server, "forged");
        link.OpenURL();
        Until(() => Panel.ShowingProblem, "the refusal");
        Assert.StartsWith("The procedure \"Start-up Procedure\" was refused by the server (Invalid Authentication Code)", Panel.CaptionText);
        Assert.Contains("Sign in to the server again", Panel.CaptionText);
        Host.Step(5);
        Assert.Empty(Engines);
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("forged"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/procedures/101/startup.script")]
    [InlineData("file:///etc/startup.script")]
    public void A_procedure_link_to_anywhere_but_the_connected_server_runs_nothing(string url)
    {
        var (_, link) = PumpLink();
        link.URL = url;
        link.OpenURL();
        Assert.True(Panel.ShowingProblem);
        Assert.Contains("is not on the connected PEMU server", Panel.CaptionText);
        Host.Step(5);
        Assert.Empty(Engines);
        Assert.Empty(Host.Shell.Opened);
    }

    [Fact]
    public void A_link_ending_in_a_capital_Script_is_a_page_for_the_browser()
    {
        var (_, link) = PumpLink();
        link.URL = "http://" + Sim.WebAddress + "/s/north/media/Script";
        link.OpenURL();
        Assert.Single(Host.Shell.Opened);
        Host.Step(3);
        Assert.Empty(Engines);
    }
}
