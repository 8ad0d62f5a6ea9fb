/*
 * Pins down the pure functions behind the panels with tables of inputs and expected results. The
 * cases cover telling replies apart, finding template children, ordering and naming rows, turning
 * raw values into text, building links and combining two values. Many rows are edge cases whose
 * result is a deliberate fallback, such as showing a raw value when no enumeration entry fits.
 * Number handling is repeated under a German culture where a decimal comma could change the
 * outcome.
 */
using System.Xml;
using Pemu.Client.Overlay;
using Pemu.Client.Server;
using Pemu.Engine.Text;

namespace Pemu.Client.Tests.Overlay;

/// <summary>The reply parser and the text rules the panel builders share: plain functions, no scene.</summary>
public sealed class OverlayTextTests : EngineTestBase
{
    /// <summary>
    /// A transfer error takes precedence even over a well-formed body. An empty body counts as
    /// garbled, a leading byte-order mark is tolerated, and a document type declaration is refused,
    /// so entities are never expanded. An error document without a message gives an empty text, not
    /// null.
    /// </summary>
    public static TheoryData<string, string?, string, AssetDetailsReply.ReplyKind, int, string> ReplyCases => new()
    {
        // case, transfer error, body, kind, assets, error text
        { "one asset", null, "<assets><asset><id>1</id></asset></assets>", AssetDetailsReply.ReplyKind.Assets, 1, "" },
        { "two assets", null, "<assets><asset/><asset/></assets>", AssetDetailsReply.ReplyKind.Assets, 2, "" },
        { "asset as root", null, "<asset><id>1</id></asset>", AssetDetailsReply.ReplyKind.Assets, 1, "" },
        { "no assets", null, "<assets/>", AssetDetailsReply.ReplyKind.Assets, 0, "" },
        { "error document", null, "<error><detail><message>Invalid Authentication Code</message></detail></error>", AssetDetailsReply.ReplyKind.Error, 0, "Invalid Authentication Code" },
        { "error without message", null, "<error/>", AssetDetailsReply.ReplyKind.Error, 0, "" },
        { "transfer error wins", "404 Not Found", "<assets><asset/></assets>", AssetDetailsReply.ReplyKind.TransferError, 0, "404 Not Found" },
        { "garbled", null, "<<assets", AssetDetailsReply.ReplyKind.Garbled, 0, AssetDetailsReply.GarbledMessage },
        { "empty", null, "", AssetDetailsReply.ReplyKind.Garbled, 0, AssetDetailsReply.GarbledMessage },
        { "byte-order mark", null, "\uFEFF<assets><asset/></assets>", AssetDetailsReply.ReplyKind.Assets, 1, "" },
        { "document type refused", null, "<!DOCTYPE a [<!ENTITY x 'y'>]><assets><asset/></assets>", AssetDetailsReply.ReplyKind.Garbled, 0, AssetDetailsReply.GarbledMessage },
    };

    [Theory]
    [MemberData(nameof(ReplyCases))]
    public void Replies_are_told_apart(string @case, string? error, string body, AssetDetailsReply.ReplyKind kind, int assets, string text)
    {
        // The case name only labels the row in test output; the discard keeps the parameter in
        // use.
        _ = @case;
        var reply = AssetDetailsReply.Read(error, body);
        Assert.Equal(kind, reply.Kind);
        Assert.Equal(assets, reply.Assets.Count);
        Assert.Equal(text, reply.ErrorText);
        // Multiple starts at two assets; with none or one it stays false. Only then must the panel
        // node be the enclosing "assets" element.
        Assert.Equal(assets > 1, reply.Multiple);
        if (assets > 1) Assert.Equal("assets", reply.PanelNode!.Name);
    }

    /// <summary>
    /// Only the digits 0 to 9 count: a sign, a space, an exponent or Arabic-Indic digits are
    /// refused. 99999999999 is all digits but exceeds a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("1234", true)]
    [InlineData("0", true)]
    [InlineData("", false)]
    [InlineData("12 ", false)]
    [InlineData("-1", false)]
    [InlineData("1e3", false)]
    [InlineData("99999999999", false)]
    [InlineData("١٢", false)]
    public void Only_decimal_identifiers_are_asset_identifiers(string text, bool ok) => Assert.Equal(ok, AssetDetailsReply.IsAssetId(text));

    [Fact]
    public void Template_lookup_prefers_a_direct_child_and_searches_earlier_subtrees_first()
    {
        var root = new SceneObject("Root");
        var first = new SceneObject("First", root.Transform);
        var deep = new SceneObject("Lock", first.Transform);
        var direct = new SceneObject("Lock", root.Transform);
        // This "Only" is created first and lies nearer the root than the one under First/Inner.
        // The lookup must still return the other, which shows that First's whole subtree is
        // searched before Second's.
        var deeper = new SceneObject("Only", new SceneObject("Second", root.Transform).Transform);
        var earlier = new SceneObject("Only", new SceneObject("Inner", first.Transform).Transform);
        Assert.Same(direct, AR2DElement.GetTemplateObject(root, "Lock"));
        Assert.Same(earlier, AR2DElement.GetTemplateObject(root, "Only"));
        Assert.NotSame(deeper, earlier);
        // The search covers descendants only, so the root does not match its own name.
        Assert.Null(AR2DElement.GetTemplateObject(root, "Root"));
        _ = deep;
    }

    /// <summary>
    /// The split is at the last " - " with its spaces: "A - B - C" gives "C" and then "A - B". A
    /// bare hyphen, as in "Pump-3", does not split.
    /// </summary>
    [Theory]
    [InlineData("Pump 3 - Speed", "Speed Pump 3")]
    [InlineData("A - B - C", "C A - B")]
    [InlineData("Speed", "Speed")]
    [InlineData("Pump-3", "Pump-3")]
    public void Property_names_put_the_last_part_first(string name, string shown) => Assert.Equal(shown, AR2DElement.CleanPropName(name));

    [Fact]
    public void Text_rows_sort_plain_types_first_then_details_then_links()
    {
        var doc = SafeXml.Parse("<p>" + string.Concat(new[] { "URL", "TEXT", "DETAIL", "MEASUREMENT", "FETCHPAGE", "ASSETREF", "IPADDRESS", "WARNINGS", "STATUSPAGE" }
            .Select(t => $"<property type=\"{t}\"/>")) + "</p>");
        // Within each of the three groups the types come out alphabetically. STATUSPAGE sorts with
        // the plain types, not with the links FETCHPAGE and URL.
        var sorted = doc.DocumentElement!.ChildNodes.Cast<XmlNode>().OrderBy(n => n, Comparer<XmlNode>.Create(AR2DElement.CompareXmlNodes))
            .Select(n => n.Attributes!["type"]!.Value);
        Assert.Equal(new[] { "IPADDRESS", "MEASUREMENT", "STATUSPAGE", "TEXT", "WARNINGS", "DETAIL", "ASSETREF", "FETCHPAGE", "URL" }, sorted);
    }

    /// <summary>
    /// Entries are separated by "^" and split at their first "=", so "2=Two=2" shows "Two=2".
    /// Ranges compare as numbers and may have negative bounds: -2 lies in "-3--1". A text can be
    /// mapped again by a later entry: 0 gives "1", which gives "On". Entries without "=" are
    /// skipped, and a value that nothing matches, as with the reversed range 5-3, is shown as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData("3", "0=Stopped^1=Running^2-4=Fault", "Fault")]
    [InlineData("0", "0=1^1=On", "On")]
    [InlineData("10", "9-12=Range", "Range")]
    [InlineData("5", "5-5=Five", "Five")]
    [InlineData("4", "5-3=Never", "4")]
    [InlineData("-1", "-1=Unknown^0=Off", "Unknown")]
    [InlineData("-2", "-3--1=Low", "Low")]
    [InlineData("x", "x=Text key", "Text key")]
    [InlineData("2", "broken^2=Two=2", "Two=2")]
    public void Enumerations_map_values_to_texts(string value, string table, string shown)
        => Assert.Equal(shown, AR2DElement.EnumDisplay(value, table));

    /// <summary>
    /// Ranges are written out one value at a time, so 2-4 yields three entries, and the maximum
    /// becomes the highest key, 4. A "|" inside a text turns into "¦" because it separates entries.
    /// A key that is not a number, or a range as long as 0-100000, gives null; the maximum may
    /// already have been raised by then, as the 1 shows.
    /// </summary>
    [Theory]
    [InlineData("0=Stopped^1=Running^2-4=Fault", "|0=Stopped|1=Running|2=Fault|3=Fault|4=Fault", 4f)]
    [InlineData("5-5=Five", "|5=Five", 5f)]
    [InlineData("5-3=Never", "", 0f)]
    [InlineData("0=a|b", "|0=a¦b", 0f)]
    [InlineData("1=On^x=Bad", null, 1f)]
    [InlineData("0-100000=Too long", null, 0f)]
    public void Enumerations_give_a_live_value_table(string table, string? format, float maximum)
    {
        float max = 0;
        Assert.Equal(format, AR2DElement.EnumLiveFormat(table, ref max));
        Assert.Equal(maximum, max);
    }

    [Fact]
    public void A_value_table_from_an_enumeration_shows_a_text_holding_the_separators_whole()
    {
        float max = 0;
        var v = new SceneObject("Row").AddComponent<SharedVariable>();
        // The table must survive a text containing both separators: "=" is kept because only the
        // first one splits, and "|" has been replaced.
        v.Format = AR2DElement.EnumLiveFormat("1=Flow = high|low", ref max)!;
        v.Value = "1";
        Assert.Equal("Flow = high¦low", v.AsString());
    }

    /// <summary>
    /// The places become zeros after the point, and empty or unreadable places mean none. -1 gives
    /// "0.", which still prints "3". Braces in units are doubled so that they print literally. 12.5
    /// without decimals rounds away from zero to 13.
    /// </summary>
    [Theory]
    [InlineData("2", " bar", "4.25", "{0:0.00} bar", "4.25 bar")]
    [InlineData("", " bar", "", "{0:0} bar", "0 bar")]
    [InlineData("-1", "", "3", "{0:0.}", "3")]
    [InlineData("x", "%", "12.5", "{0:0}%", "13%")]
    [InlineData("1", " {m}", "2", "{0:0.0} {{m}}", "2.0 {m}")]
    [InlineData("0", "}{0:#}", "7", "{0:0}}}{{0:#}}", "7}{0:#}")]
    public void Measurement_formats_carry_places_and_units_as_written(string places, string units, string value, string format, string shown)
    {
        var f = AR2DElement.MeasurementFormat(places, units);
        Assert.Equal(format, f);
        Assert.Equal(shown, AR2DElement.FormatValue(f, value.Length == 0 ? "0" : value));
        // German formatting would write "4,25"; the text has to stay the same under either
        // culture.
        using (new CultureScope("de-DE")) Assert.Equal(shown, AR2DElement.FormatValue(f, value.Length == 0 ? "0" : value));
    }

    /// <summary>
    /// The known text must open the message, so "Not 404 Not Found" is left alone. The tag number
    /// at the end is carried over.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found (Tag # 3)", AR2DElement.NotFoundExplanation + " (Tag # 3)")]
    [InlineData("Invalid Authentication Code (Tag # 12)", AR2DElement.AuthExplanation + " (Tag # 12)")]
    [InlineData("Request timeout (Tag # 3)", "Request timeout (Tag # 3)")]
    [InlineData("Not 404 Not Found (Tag # 3)", "Not 404 Not Found (Tag # 3)")]
    public void Two_error_texts_get_an_explanation(string message, string shown) => Assert.Equal(shown, AR2DElement.Explain(message));

    /// <summary>
    /// The name is taken off the end, leaving the last slash. If nothing would remain, the full
    /// name is kept.
    /// </summary>
    [Theory]
    [InlineData("Plant A / Area 2 / Pump 3", "Pump 3", "Plant A / Area 2 /")]
    [InlineData("Pump 3", "Pump 3", "Pump 3")]
    [InlineData("", "Pump 3", "")]
    public void The_location_is_the_full_name_without_the_name(string full, string name, string location)
        => Assert.Equal(location, AR2DElement.LocationOf(full, name));

    /// <summary>
    /// A leading "/s/plant" is dropped before the path is joined to the server, but kept when no
    /// path follows it. The flag says whether the link is to be signed, which an absolute address
    /// is not.
    /// </summary>
    [Theory]
    [InlineData("/s/plant/docs/manual.pdf", "http://srv:8080/docs/manual.pdf", true)]
    [InlineData("/docs/a.pdf", "http://srv:8080/docs/a.pdf", true)]
    [InlineData("https://vendor.example/x", "https://vendor.example/x", false)]
    [InlineData("/s/plant", "http://srv:8080/s/plant", true)]
    public void Media_links_go_to_the_server_signed_unless_absolute(string target, string url, bool signed)
        => Assert.Equal((url, signed), AR2DElement.MediaLink(target, "srv:8080"));

    /// <summary>
    /// A path beginning with "/s/" names its own site, so it joins the host alone. Other paths join
    /// the whole web address, including "/s/main".
    /// </summary>
    [Theory]
    [InlineData("/s/plant/page", "server:8080/s/main", "http://server:8080/s/plant/page")]
    [InlineData("/media/x", "server:8080/s/main", "http://server:8080/s/main/media/x")]
    [InlineData("https://elsewhere/x", "server:8080/s/main", "https://elsewhere/x")]
    public void Address_rows_link_to_the_server_or_as_written(string address, string web, string link)
        => Assert.Equal(link, AR2DElement.AddressLink(address, web));

    [Theory]
    [InlineData("server:8080/s/main", "http://server:8080")]
    [InlineData("http://server", "http://server")]
    public void Warning_pictures_come_from_the_server_without_its_site(string web, string b) => Assert.Equal(b, AR2DElement.WarningBase(web));

    /// <summary>
    /// Each coordinate is divided by the marker size: 2 / 0.5 = 4 and 1 / 0.5 = 2. A size of zero
    /// cannot divide, so a fixed scale applies instead: 2 * 0.04 = 0.08. An unreadable distance
    /// gives a default offset and reports false.
    /// </summary>
    [Theory]
    [InlineData("2,0,1", "0.5", 4f, 0f, 2f, true)]
    [InlineData("nonsense", "n/a", 0f, 0.016f, 0.08f, false)]
    [InlineData("2,0,1", "0", 0.08f, 0f, 0.04f, true)]
    public void Ar_distances_are_in_marker_units(string distance, string size, float x, float y, float z, bool parsed)
    {
        // In German the point groups thousands, so a culture-bound parse could read "0.5" as 5 and
        // shrink the offset tenfold.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            var o = AR2DElement.DistanceOffset(distance, size, out var ok);
            Assert.Equal(parsed, ok);
            Assert.Equal(x, o.X, 5);
            Assert.Equal(y, o.Y, 5);
            Assert.Equal(z, o.Z, 5);
        }
    }

    /// <summary>
    /// The operands are not treated alike when unreadable: a bad first value gives 0 even though
    /// the second is 2, while a bad second value leaves the first, 4.
    /// </summary>
    [Theory]
    [InlineData("12.5", "10", PropertyDisplay.Function.MAX, 12.5f)]
    [InlineData("10", "10", PropertyDisplay.Function.MIN, 10f)]
    [InlineData("4", "2", PropertyDisplay.Function.SUB, 2f)]
    [InlineData("4", "2", PropertyDisplay.Function.AVG, 3f)]
    [InlineData("x", "2", PropertyDisplay.Function.ADD, 0f)]
    [InlineData("4", "x", PropertyDisplay.Function.ADD, 4f)]
    public void Comparisons_combine_two_values(string a, string b, PropertyDisplay.Function f, float result)
        => Assert.Equal(result, AR2DElement.ComparisonObject.Compute(a, b, f));

    /// <summary>
    /// The winning format is returned whole, units included. If the first operand has no decimal
    /// format there is nothing to compare, and the result is null.
    /// </summary>
    [Theory]
    [InlineData("{0:0.00} bar", "{0:0.0} bar", "{0:0.00} bar")]
    [InlineData("{0:0.0}", "{0:0.000}", "{0:0.000}")]
    [InlineData("{0}", "{0:0.0}", null)]
    [InlineData("", "{0:0.0}", null)]
    public void A_comparison_shows_the_precision_of_the_finer_operand(string a, string b, string? format)
        => Assert.Equal(format, AR2DElement.MoreDecimals(a, b));
}
