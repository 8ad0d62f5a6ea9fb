/*
 * Checks the JSON requests that the chat client sends. The first tests compare the written text
 * exactly, spaces and member order included, and under cultures that format numbers differently.
 * The last one parses each request again, to show that arbitrary text comes back as the value of
 * one member.
 */
using System.Text.Json;
using ColabClient;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Collab;

public class ChatSocketRequestTests
{
    /// <summary>
    /// Numbers stand without quotes and names with them, so "channel" holds a number when joining a
    /// group and a string when adding one.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { ChatSocketRequest.Login("alice"), "{ \"request\": \"login\", \"name\": \"alice\", \"format\": \"xml\" }" },
        { ChatSocketRequest.Message("hi there"), "{ \"request\": \"message\", \"content\": \"hi there\" }" },
        { ChatSocketRequest.MessageToUser("psst", 12), "{ \"request\": \"message\", \"content\": \"psst\", \"user\": 12 }" },
        { ChatSocketRequest.Channel(4), "{ \"request\": \"channel\", \"channel\": 4 }" },
        { ChatSocketRequest.AddChannel("Ops"), "{ \"request\": \"addchannel\", \"channel\": \"Ops\" }" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Requests_are_written_byte_for_byte(string written, string expected)
        => Assert.Equal(expected, written);

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")] // writes negative numbers with U+2212
    public void Numbers_ignore_the_culture(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal("{ \"request\": \"message\", \"content\": \"x\", \"user\": -1 }", ChatSocketRequest.MessageToUser("x", -1));
        Assert.Equal("{ \"request\": \"channel\", \"channel\": 1234567 }", ChatSocketRequest.Channel(1234567));
    }

    /// <summary>
    /// Each entry is a text and what a JSON reader must get back. They are equal except for lone
    /// surrogates, which have no valid UTF-8 form and become U+FFFD. The entry with a closing quote
    /// and brace tries to end the string early and must stay plain content.
    /// </summary>
    public static TheoryData<string, string> Contents => new()
    {
        { "", "" },
        { "say \"hi\"", "say \"hi\"" },
        { @"C:\temp\ and \\server\", @"C:\temp\ and \\server\" },
        { "line one\nline two\r\n\tindented", "line one\nline two\r\n\tindented" },
        { "\0\u0001\b\f\u001f\u007f", "\0\u0001\b\f\u001f\u007f" },
        { "Grüße, 日本語, emoji 😀, \u2028", "Grüße, 日本語, emoji 😀, \u2028" },
        { "</content>\" }, { \"request\": \"login", "</content>\" }, { \"request\": \"login" },
        { "lone \ud800 high and \udc00 low", "lone \ufffd high and \ufffd low" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Any_text_makes_one_valid_JSON_object(string content, string expected)
    {
        foreach (var request in new[] { ChatSocketRequest.Message(content), ChatSocketRequest.MessageToUser(content, 3), ChatSocketRequest.AddChannel(content), ChatSocketRequest.Login(content) })
        {
            // A newline in the content has to be written as an escape, which keeps the request on
            // one line.
            Assert.DoesNotContain('\n', request);
            using var doc = JsonDocument.Parse(request);
            var members = doc.RootElement.EnumerateObject().ToArray();
            // The text is the second member in all four requests, after "request", under the key
            // "content", "channel" or "name". Parse throws on anything after the first object, so
            // content that broke out would fail there.
            string key = members[1].Name;
            Assert.Equal(expected, doc.RootElement.GetProperty(key).GetString());
        }
    }
}
