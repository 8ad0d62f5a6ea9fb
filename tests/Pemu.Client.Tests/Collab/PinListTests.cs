using Pemu.Client.Collab;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;
using Pemu.Engine.Ui;
using static Pemu.Client.Tests.Collab.PinFixture;

namespace Pemu.Client.Tests.Collab;

/// <summary>The pin panel on its own: rows, their order and buttons, and the stored forms in the preferences.</summary>
public sealed class PinListTests : ServerTestBase
{
    private readonly PinList m_Pins;
    private readonly DynamicServerSource m_Live;

    public PinListTests()
    {
        m_Live = Core.AddComponent<DynamicServerSource>();
        m_Live.Enabled = false;
        m_Pins = Build();
        Host.Step();
    }

    [Fact]
    public void A_pin_shows_its_asset_and_property_and_its_buttons_act_on_it()
    {
        Assert.False(m_Pins.SceneObject.ActiveSelf, "the panel stays up when it starts");
        Assert.Same(m_Pins, PinThis.Pins);
        PinList.AddPin("Pump P-101", "Pressure - Discharge", "{0:0.0} bar", "101", "101:10:PT101.PV", false);
        var pin = Assert.Single(PinList.GetPinList());
        Assert.True(m_Pins.IsOpen && m_Pins.SceneObject.ActiveSelf, "adding a pin opens the panel");
        Assert.Equal("Pump P-101 Discharge Pressure", Caption(pin));
        Assert.Equal("Discharge Pressure", pin.Prop);
        Host.Step();
        Assert.StartsWith("Waiting...", Value(pin));
        Assert.Equal("101:10:PT101.PV", pin.Base!.GetComponentInChildren<RemovePin>()!.Code);
        Assert.Equal("101", AR2DElement.GetTemplateObject(pin.Base, "RescanButton")!.GetComponent<PerformFakeScan>()!.PEMUID);
        Assert.Contains("101:10:PT101.PV", m_Live.DataList.Keys);

        // The live value drives the row's text through its format, the same under a comma-decimal culture.
        m_Live.DataList["101:10:PT101.PV"][0].Set("4.25", true);
        Host.Step();
        Assert.Equal("4.3 bar", Value(pin));
        using (new CultureScope("de-DE"))
        {
            m_Live.DataList["101:10:PT101.PV"][0].Set("5.25", true);
            Host.Step();
            Assert.Equal("5.3 bar", Value(pin));
        }

        var scanned = new List<string>();
        PerformFakeScan.ScanAsset = scanned.Add;
        AR2DElement.GetTemplateObject(pin.Base, "RescanButton")!.GetComponent<PerformFakeScan>()!.FakeScan();
        Assert.Equal(["101"], scanned);
        pin.Base.GetComponentInChildren<RemovePin>()!.Remove();
        Assert.Empty(PinList.GetPinList());
    }

    [Theory]
    [InlineData("101", "Flow", "Pump P-101", "Flow", "the same asset and property")]
    [InlineData("999", "Flow", "Pump P-101", "Flow", "the same asset name and property")]
    [InlineData("101", "Flow", "Other name", "Flow", "the same asset number and property")]
    public void Pinning_a_value_twice_leaves_one_row(string asset, string prop, string name, string _, string why)
    {
        PinList.AddPin("Pump P-101", "Flow", "", "101", "c1", false);
        PinList.AddPin(name, prop, "", asset, "c2", false);
        Assert.True(PinList.GetPinList().Count == 1, why);
    }

    [Fact]
    public void Removing_the_middle_row_moves_the_rows_below_it_up()
    {
        foreach (var c in new[] { "a", "b", "c" }) PinList.AddPin("Asset " + c, "P", "", "1" + c.Length + c[0], c, false);
        var pins = PinList.GetPinList().ToArray();
        Assert.Equal([TemplateY, TemplateY - 55, TemplateY - 110], pins.Select(Y));
        PinList.RemovePin("nothing", false);
        Assert.Equal([TemplateY, TemplateY - 55, TemplateY - 110], pins.Select(Y));

        PinList.RemovePin("b", false);
        Assert.Equal(["a", "c"], PinList.GetPinList().Select(p => p.Code));
        Assert.Equal(TemplateY, Y(pins[0]));
        Assert.Equal(TemplateY - 55, Y(pins[2]));
        Host.Step();
        Assert.False(pins[1].Base.IsAlive(), "the removed row stays");
        // The list's interior follows the rows; the next pin goes below the last one.
        Assert.Equal(new Vector2(0, -(TemplateY - 110)), m_Pins.SceneObject.FindDeep("Interior")!.RectTransform!.SizeDelta);
        PinList.AddPin("Asset d", "P", "", "4", "d", false);
        Assert.Equal(TemplateY - 110, Y(PinList.GetPinList()[^1]));
    }

    [Fact]
    public void A_lookup_format_makes_the_value_not_animated()
    {
        PinList.AddPin("Valve V-3", "State", "|0=Closed|1=Open", "3", "3:1:ZS3", false);
        PinList.AddPin("Valve V-3", "Travel", "{0} %", "3", "3:1:ZT3", false);
        Assert.Contains("3:1:ZS3", m_Live.PreventAnimationOn);
        Assert.DoesNotContain("3:1:ZT3", m_Live.PreventAnimationOn);
    }

    [Fact]
    public void The_list_is_stored_under_the_server_without_its_dots_and_read_back()
    {
        m_Pins.ConnectedServer = "10.0.0.5:8080/s/north";
        PinList.AddPin("Valve V-3", "State", "|0=Closed|1=Open", "3", "3:1:ZS3", true);
        PinList.AddPin("Pump P-101", "Flow", "{0:0} m3/h", "101", "101:10:FT101.PV", true);
        Assert.Equal(2, Preferences.GetInt("10005:8080/s/northPinCount", -1));
        Assert.Equal("Valve V-3|3:1:ZS3|^0=Closed^1=Open|3|State", Preferences.GetString("10005:8080/s/northPin0"));
        PinList.RemovePin("3:1:ZS3", true);
        Assert.Equal(1, Preferences.GetInt("10005:8080/s/northPinCount", -1));
        Assert.Equal("Pump P-101|101:10:FT101.PV|{0:0} m3/h|101|Flow", Preferences.GetString("10005:8080/s/northPin0"));
        Assert.True(Preferences.HasKey("10005:8080/s/northPin1"), "the key past the count is left, unread");

        EngineObject.DestroyImmediate(m_Pins.SceneObject.Transform.Parent!.SceneObject);
        var again = Build("Again");
        Host.Step();
        again.ConnectedServer = "10.0.0.5:8080/s/north";
        again.RestorePins();
        var pin = Assert.Single(again.Pins);
        Assert.Equal(("Pump P-101", "Flow", "{0:0} m3/h", "101", "101:10:FT101.PV"), (pin.Name, pin.Prop, pin.Format, pin.AssetID, pin.Code));
    }

    [Fact]
    public void A_second_server_keeps_the_first_servers_pins_and_loses_none_of_its_own()
    {
        // The second server has two stored pins; restoring them must not store over the records it is reading.
        Preferences.SetInt("hostb:81PinCount", 2);
        Preferences.SetString("hostb:81Pin0", "B one|b1||7|Flow");
        Preferences.SetString("hostb:81Pin1", "B two|b2||8|Level");
        m_Pins.ConnectedServer = "host.a:80";
        PinList.AddPin("A one", "Flow", "", "1", "a1", true);
        PinList.AddPin("A two", "Level", "", "2", "a2", true);

        m_Pins.ConnectedServer = "hostb:81";
        m_Pins.RestorePins();
        Assert.Equal(["a1", "a2", "b1", "b2"], m_Pins.Pins.Select(p => p.Code));
        Assert.Equal(4, Preferences.GetInt("hostb:81PinCount"));
        Assert.Equal("B two|b2||8|Level", Preferences.GetString("hostb:81Pin3"));
        Assert.Equal(2, Preferences.GetInt("hosta:80PinCount"));
    }

    [Fact]
    public void Rows_of_the_user_setting_are_added_without_storing_and_malformed_rows_are_skipped()
    {
        var hubObject = new SceneObject("Hub");
        var hub = hubObject.AddComponent<CollabConnection>();
        hub.Enabled = false;
        m_Pins.Collab = hub;
        hub.UserConfig["PinList"] = "Valve V-3|State|~0=Closed~1=Open|3|3:1:ZS3>broken|row>Pump P-101|Flow||101|101:10:FT101.PV";
        m_Pins.LoadPinConfiguration();
        Assert.Equal(["3:1:ZS3", "101:10:FT101.PV"], m_Pins.Pins.Select(p => p.Code));
        Assert.Equal("|0=Closed|1=Open", m_Pins.Pins[0].Format);
        Assert.False(Preferences.HasKey("PinCount"), "loading the setting stored the list");
    }
}
