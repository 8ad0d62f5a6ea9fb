/*
 * Checks an XML parser that answers bad input with null and an error text, and number conversion
 * that gives the same result under every tested culture.
 */
using Pemu.Engine.Text;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Text;

public class TextTests
{
    [Theory]
    [InlineData("<a x=\"1\"/>", true)]
    [InlineData("\uFEFF<a/>", true)]
    [InlineData("  \n<a/>", true)]
    [InlineData("<?xml version=\"1.0\"?><a/>", true)]
    [InlineData("<!DOCTYPE a [<!ENTITY e \"boom\">]><a>&e;</a>", false)]
    [InlineData("<!DOCTYPE a SYSTEM \"file:///etc/passwd\"><a/>", false)]
    [InlineData("<a>", false)]
    [InlineData("", false)]
    [InlineData("not xml", false)]
    public void Untrusted_xml_parses_only_when_safe_and_well_formed(string text, bool ok)
    {
        var doc = SafeXml.TryParse(text, out var error);
        Assert.Equal(ok, doc is not null);
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void Oversized_documents_are_refused()
    {
        // The limit is static, so the finally block restores it; otherwise later tests would parse
        // under 100 characters.
        int old = SafeXml.MaxChars;
        try
        {
            SafeXml.MaxChars = 100;
            // The document is 3 + 200 + 4 = 207 characters long and well formed, so only its size
            // can refuse it.
            Assert.Null(SafeXml.TryParse("<a>" + new string('x', 200) + "</a>", out var error));
            Assert.Contains("too large", error);
        }
        finally { SafeXml.MaxChars = old; }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Numbers_read_and_write_the_same_under_every_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal("1.5", Inv.F(1.5f));
        Assert.Equal("0.1", Inv.F(0.1f));
        Assert.Equal("1234567", Inv.F(1234567f));
        Assert.Equal(2.25f, Inv.Float("2.25"));
        // Passes when the text is refused or read as some other number; only taking the comma for
        // a decimal point fails.
        Assert.False(Inv.TryFloat("2,25", out var v) && v == 2.25f);
        Assert.Equal(-3, Inv.Int(" -3 "));
        // The second argument is returned when the text is no number.
        Assert.Equal(9f, Inv.Float("nonsense", 9f));
    }
}
