using Pemu.Client.Server;
using Pemu.Engine;
using Pemu.Engine.Text;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Server;

public sealed class PropertyDisplayTests : ServerTestBase
{
    private const string Rules = """
        <configuration>
          <properties>
            <property id="3" type="MEASUREMENT" name="Inlet"><display><colours zero="#00ff00" one="#FF0000"/><vering with="2"/></display></property>
            <property id="3" type="MEASUREMENT" name="Duplicate"/>
            <property id="7" type="STATUS" name="Outlet"/>
            <property id="20" type="COMP" name="Peak" function="3|7|U"/>
            <property id="21" type="COMP" name="Odd" function="3|7|X"/>
            <property id="22" type="COMP" name="Half" function="3|99|A"/>
            <property id="23" type="COMP" name="Short" function="3|7"/>
            <property id="8" type="STATE" name="After"><display><colours zero="#" one="#0000ff"/></display></property>
            <other/>
          </properties>
          <ignored><property id="50" type="STATE" name="Elsewhere"/></ignored>
        </configuration>
        """;

    private PropertyDisplay Load(string xml)
    {
        var display = Core.AddComponent<PropertyDisplay>();
        display.LoadFromXML(SafeXml.Parse(xml).DocumentElement!.ChildNodes);
        return display;
    }

    [Fact]
    public void Rules_and_comparisons_are_read_and_resolved()
    {
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            var d = Load(Rules);
            Assert.Equal([3, 7, 8], d.Digitals.Select(x => x.ID));
            var inlet = d.Digitals[0];
            Assert.Equal(("Inlet", 2, new Color(0, 1, 0, 1), new Color(1, 0, 0, 1)), (inlet.Name, inlet.RingMode, inlet.Zero, inlet.One));
            Assert.Equal((new Color(0.9f, 0.1f, 0.1f, 0.8f), new Color(0.1f, 0.9f, 0.1f, 0.8f)), (d.Digitals[1].Zero, d.Digitals[1].One));

            Assert.Equal((Color.White, Color.Blue), (d.Digitals[2].Zero, d.Digitals[2].One));
            Assert.Equal(["Peak", "Odd", "Half"], d.Comparisons.Select(c => c.CompName));
            var peak = d.Comparisons[0];
            Assert.Equal((PropertyDisplay.Function.MAX, "Inlet", "Outlet"), (peak.CompFunc, peak.NameProp1, peak.NameProp2));
            Assert.Same(inlet, peak.DigProp1);
            Assert.Equal(PropertyDisplay.Function.SUB, d.Comparisons[1].CompFunc);
            Assert.Equal(("Inlet", null, null), (d.Comparisons[2].NameProp1, d.Comparisons[2].NameProp2, d.Comparisons[2].DigProp2));
            Assert.Contains(LogLines, l => l.Level == LogLevel.Info && l.Text.StartsWith("Error: Failure to process COMP, skipping: "));
            EngineObject.DestroyImmediate(d);
        }
    }

    [Theory]
    [InlineData("""<property id="x" type="STATE" name="A"/>""")]
    [InlineData("""<property id="4" name="A"/>""")]
    [InlineData("""<property id="4" type="STATE"/>""")]
    [InlineData("""<property id="4" type="STATE" name="A"><display><colours zero="#00FF" one="#00FF00"/></display></property>""")]
    [InlineData("""<property id="4" type="STATE" name="A"><display><colours one="#00FF00"/></display></property>""")]
    [InlineData("""<property id="4" type="STATE" name="A"><display><vering with="two"/></display></property>""")]
    public void A_bad_property_ends_the_load_and_leaves_comparisons_unresolved(string bad)
    {
        var xml = $"""<c><properties><property id="1" type="STATE" name="One"/><property id="9" type="COMP" name="C" function="1|1|+"/>{bad}<property id="5" type="STATE" name="Later"/></properties></c>""";
        var display = Core.AddComponent<PropertyDisplay>();
        Assert.Throws<FormatException>(() => display.LoadFromXML(SafeXml.Parse(xml).DocumentElement!.ChildNodes));
        Assert.Equal([1], display.Digitals.Select(d => d.ID));
        Assert.Null(Assert.Single(display.Comparisons).DigProp1);
    }

    [Theory]
    [InlineData("", 1, 1, 1)]
    [InlineData("FF8000", 1, 128 / 255f, 0)]
    [InlineData("#0000FF", 0, 0, 1)]
    [InlineData("ff0000", 0, 0, 0)]
    public void HexToRGB_reads_upper_case_pairs(string text, float r, float g, float b)
        => Assert.Equal(new Color(r, g, b, 1), PropertyDisplay.HexToRGB(text));

    [Fact]
    public void GetHex_and_HexToInt_agree()
    {
        for (int i = 0; i < 16; i++) Assert.Equal(i, PropertyDisplay.HexToInt(PropertyDisplay.GetHex(i)[0]));
        Assert.Equal(0, PropertyDisplay.HexToInt('a'));
    }
}
