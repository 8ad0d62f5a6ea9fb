using System.Net.Http;
using System.Xml.Linq;
using Pemu.Client.AR;
using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Tests.Overlay;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Ui;
using Pemu.Sim;
using Pemu.Sim.Collab;
using static Pemu.Client.Tests.Collab.PinFixture;

namespace Pemu.Client.Tests.Collab;

/// <summary>Pins against the simulator: pinned from a live overlay row, kept live, stored per server and per user, restored.</summary>
public sealed class PinsSimTests : SimRig
{
    private CollabConnection m_Hub = null!;
    private PinList m_Pins = null!;
    private int m_Loaded;

    protected override void Configure(SimOptions options)
    {
        options.CollabPort = 0;
        options.MumblePort = null;
        options.Services.Add(new ChatSimService());
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Core.AddComponent<ARMode>();
        m_Hub = HubFixture.Build();
        EngineObject.DestroyImmediate(Server.CollabUI);
        Server.CollabUI = m_Hub;
        m_Hub.OnUserConfigLoaded += () => m_Loaded++;
        m_Pins = Build(hub: m_Hub);
        Preferences.SetString(CollabConnection.UserPreference, "ann");
        ConnectAndWait(Address("/s/north"));
        Until(() => m_Hub.Collaber is { IsConnected: true } && m_Loaded > 0, "the chat login and the settings");
    }

    /// <summary>The user's settings as the simulator keeps them.</summary>
    private string StoredSetting(string user, string name)
    {
        using var http = new HttpClient();
        var xml = http.GetStringAsync("http://" + Sim.WebAddress + "/share/getusersettings?user=" + Uri.EscapeDataString(user)).GetAwaiter().GetResult();
        return XDocument.Parse(xml).Root!.Element(name)?.Value ?? "";
    }

    /// <summary>Steps the plant a second at a time until the condition holds.</summary>
    private void TickUntil(Func<bool> condition, string what, Func<string>? state = null)
    {
        for (int i = 0; i <= 30; i++)
        {
            if (Host.RunUntil(condition, 0.2f)) return;
            Sim.Step();
        }
        Assert.Fail("timed out waiting for " + what + " " + state?.Invoke());
    }

    /// <summary>The display text of the overlay's own variable of that code.</summary>
    private string Overlay(string code) => ((SharedVariable)Live.DataList[code][0]).AsString();

    [Fact]
    public void A_value_pinned_from_an_overlay_row_stays_live_and_is_kept_per_server_and_in_the_users_settings()
    {
        var world = new OverlayWorld();
        var (_, e, _) = world.Tag(1);
        Until(() => e.Loader is null && e.Overlay is not null && e.Overlay.GetComponentsInChildren<PinThis>(includeInactive: true).Any(p => p.Code.Length > 0), "the pump's live rows");
        var panel = e.Overlay!;
        var button = panel.GetComponentsInChildren<PinThis>(includeInactive: true).First(p => p.PropertyName == "Discharge Pressure");
        button.PinProperty();

        var pin = Assert.Single(m_Pins.Pins);
        Assert.Equal(("Pump P-101", "Discharge Pressure", button.Code), (pin.Name, pin.Prop, pin.Code));
        Assert.True(m_Pins.IsOpen, "the pin panel did not open");
        Until(() => Value(pin) == Overlay(pin.Code) && !Value(pin).StartsWith("Waiting"), "the pinned value");
        Until(() => Live.Subscribed && Sim.Data.Count == 1, "the subscription");
        string before = Value(pin);
        TickUntil(() => Value(pin) != before && Value(pin) == Overlay(pin.Code), "the pinned value to follow the plant", () => before + " / " + Value(pin) + " / " + Overlay(pin.Code));

        // Stored under this server's keys and as the user's setting on the server.
        string key = PinForms.ServerKey(Server.WebServerURL);
        Assert.Equal(m_Pins.ConnectedServer, Server.WebServerURL);
        Assert.Equal(1, Preferences.GetInt(key + "PinCount"));
        Assert.Equal(PinForms.ToRecord(pin.Entry), Preferences.GetString(key + "Pin0"));
        Until(() => Logged("Successfully saved user configuration setting."), "the setting to be stored");
        Assert.Equal(PinForms.ToSetting([pin.Entry]), StoredSetting("ann", "PinList"));

        // On another device (no stored preferences) the pins come back from the user's setting after connecting.
        EngineObject.DestroyImmediate(m_Pins.SceneObject.Transform.Parent!.SceneObject);
        Preferences.DeleteAll();
        var other = Build("Other", m_Hub);
        Host.Step();
        m_Hub.Reconnect();
        Until(() => m_Loaded == 2 && other.Pins.Count == 1, "the pins of the user's setting");
        Assert.Equal(pin.Entry, other.Pins[0].Entry);
        Until(() => other.Pins[0].Base!.ActiveSelf && Value(other.Pins[0]) == Overlay(pin.Code), "the restored pin's live value");

        // The same device again: its stored preferences bring the pins back as soon as the panel is shown.
        Assert.False(Preferences.HasKey(key + "PinCount"), "pins of the user's setting were stored as they were read");
        other.SavePins();
        EngineObject.DestroyImmediate(other.SceneObject.Transform.Parent!.SceneObject);
        var third = Build("Third", m_Hub);
        Host.Step();
        Assert.Empty(third.Pins);
        third.OpenUI();
        Host.Step();
        Assert.Equal([pin.Entry], third.Pins.Select(p => p.Entry));
    }

    [Fact]
    public void Stores_of_the_pin_list_reach_the_server_in_turn_and_the_newest_wins()
    {
        // Three changes in one frame: the first is sent, the third replaces the second while the first is on its way.
        m_Hub.StoreConfigurationItem("PinList", "one|P||1|c1");
        m_Hub.StoreConfigurationItem("PinList", "two|P||2|c2");
        m_Hub.StoreConfigurationItem("PinList", "three|P||3|c3");
        Until(() => LogLines.Count(l => l.Text == "Successfully saved user configuration setting.") == 2, "two stores");
        Host.RunFor(0.3f);
        Assert.Equal(2, LogLines.Count(l => l.Text == "Successfully saved user configuration setting."));
        Assert.Equal("three|P||3|c3", StoredSetting("ann", "PinList"));
    }
}
