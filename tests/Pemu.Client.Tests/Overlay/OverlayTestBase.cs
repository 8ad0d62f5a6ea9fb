using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Overlay;

/// <summary>
/// The overlay scene with the server side on "DataCore", pointed at a loopback fixture server that answers the
/// asset requests with the replies a test sets. The live-data client is paused: bindings are recorded, not polled.
/// </summary>
public abstract class OverlayTestBase : ServerTestBase
{
    protected OverlayWorld World { get; }
    protected FixtureServer Fixtures { get; } = new();
    protected PEMUServer Server { get; }
    protected DynamicServerSource Live { get; }
    protected ARMode Mode { get; }
    protected PropertyDisplay Rules { get; }

    protected OverlayTestBase()
    {
        Server = Core.AddComponent<PEMUServer>();
        Server.Passive = true;
        Live = Core.AddComponent<DynamicServerSource>();
        Mode = Core.AddComponent<ARMode>();
        Rules = Core.AddComponent<PropertyDisplay>();
        World = new OverlayWorld();
        Host.Step();
        Server.WebServerURL = Fixtures.Address;
        Server.SubscriptionPortNumber = Fixtures.Port;
        Server.m_Connected = true;
        Server.Settings["version"] = "1.4.2";
        Live.Pause();
    }

    public override void Dispose()
    {
        Fixtures.Dispose();
        base.Dispose();
    }

    /// <summary>An auth code as a login would have left it.</summary>
    protected void SetAuthCode(string code)
    {
        typeof(PEMUServer).GetField("m_AuthCode", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(Server, code);
        Pemu.Engine.Log.AddSecret(code);
    }

    protected void Until(Func<bool> condition, string what)
        => Assert.True(Host.RunUntil(condition, 10), "timed out waiting for " + what);

    /// <summary>The panel shown on the element's overlay now (the newest live, active child), or null.</summary>
    protected static SceneObject? Panel(AR2DElement e)
    {
        if (e.Overlay is null) return null;
        SceneObject? shown = null;
        foreach (var c in e.Overlay.Transform.Children)
            if (c.SceneObject.IsAlive() && c.SceneObject.ActiveSelf) shown = c.SceneObject;
        return shown;
    }

    /// <summary>A tag for the marker; runs frames until its request has been answered and a panel built.</summary>
    protected (SceneObject Tag, AR2DElement Element, SceneObject Panel) Scan(int marker, string? reply = null, string pemuid = "", bool fake = false)
    {
        if (reply is not null) Fixtures.Reply("/api/getardetails?artag=" + marker, reply);
        var (tag, e, _) = World.Tag(marker, pemuid, fake);
        Until(() => e.Overlay is not null && e.Loader is null && Panel(e) is not null, "the panel of marker " + marker);
        Host.Step();
        return (tag, e, Panel(e)!);
    }

    protected static string TextOf(SceneObject? o) => o?.GetComponent<Text>()?.Value ?? "<no text>";

    protected static string TextIn(SceneObject root, string child) => TextOf(AR2DElement.GetTemplateObject(root, child));

    /// <summary>The rows under the panel's "Details", in order, as (name, y, first text).</summary>
    protected static List<(string Name, float Y, string Text)> Rows(SceneObject panel)
    {
        var details = AR2DElement.GetTemplateObject(panel, "Details")!;
        return details.Transform.Children
            .Select(c => c.SceneObject)
            .Where(o => o.IsAlive())
            .Select(o => (o.Name, o.Transform.LocalPosition.Y, RowText(o)))
            .ToList();
    }

    private static string RowText(SceneObject row)
    {
        foreach (var name in new[] { "Value", "Text", "FieldName", "RelTo" })
            if (AR2DElement.GetTemplateObject(row, name)?.GetComponent<Text>() is { } t) return t.Value;
        return "";
    }
}
