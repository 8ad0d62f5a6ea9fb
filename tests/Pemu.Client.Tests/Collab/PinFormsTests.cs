using Pemu.Client.Collab;

namespace Pemu.Client.Tests.Collab;

/// <summary>The text forms of a pin list: preference records, the user setting and the sent list.</summary>
public sealed class PinFormsTests
{
    private static readonly PinForms.Entry Valve = new("Valve V-3", "State", "|0=Closed|1=Open", "3", "3:1:ZS3");
    private static readonly PinForms.Entry Pump = new("Pump P-101", "Flow", "{0:0.0} m3/h", "101", "101:10:FT101.PV");

    [Fact]
    public void A_format_with_bars_survives_both_stored_forms()
    {
        Assert.Equal("Valve V-3|3:1:ZS3|^0=Closed^1=Open|3|State", PinForms.ToRecord(Valve));
        Assert.Equal(Valve, PinForms.FromRecord(PinForms.ToRecord(Valve)));
        string setting = PinForms.ToSetting([Valve, Pump]);
        Assert.Equal("Valve V-3|State|~0=Closed~1=Open|3|3:1:ZS3>Pump P-101|Flow|{0:0.0} m3/h|101|101:10:FT101.PV", setting);
        var (pins, parts) = PinForms.FromSetting(setting);
        Assert.Equal([Valve, Pump], pins);
        Assert.Equal(2, parts);
        Assert.Null(PinForms.FromRecord("a|b|c|d"));
    }

    [Fact]
    public void A_sent_list_of_two_pins_joins_them_with_a_semicolon()
        => Assert.Equal("Valve V-3,State,|0=Closed|1=Open,3,3:1:ZS3;Pump P-101,Flow,{0:0.0} m3/h,101,101:10:FT101.PV", PinForms.ToShare([Valve, Pump]));

    [Theory]
    [InlineData("10.0.0.5:8080/s/north", "10005:8080/s/north")]
    [InlineData("localhost", "localhost")]
    public void The_server_key_loses_only_the_dots(string server, string key) => Assert.Equal(key, PinForms.ServerKey(server));

    [Theory]
    [InlineData("Pump", "Flow", "{0} m3/h", "101", "101:1:F", true)]
    [InlineData("Pump", "Flow", "|0=Off|1=On", "101", "101:1:F", true)]
    [InlineData("Pump>Evil|P|F|1|c", "Flow", "", "101", "101:1:F", false)]   // would add a row to the stored setting
    [InlineData("Pump|x", "Flow", "", "101", "101:1:F", false)]              // would break the stored record
    [InlineData("Pump", "Flow", "", "101", "a~b", false)]
    [InlineData("Pump", "Flow", "", "../1", "101:1:F", false)]              // the asset is scanned by number
    [InlineData("Pump", "Flow", "", "101", "", false)]
    [InlineData("Pump\n", "Flow", "", "101", "101:1:F", false)]
    public void A_received_pin_is_kept_only_when_it_survives_the_stored_forms(string name, string prop, string format, string asset, string code, bool safe)
        => Assert.Equal(safe, PinForms.IsSafe(new PinForms.Entry(name, prop, format, asset, code), out _));
}
