using System.Text;
using Pemu.Client.Server;

namespace Pemu.Client.Tests.Server;

public sealed class SubscriptionReplyTests
{
    private static List<(string Code, string Value)> Points(SubscriptionReply r)
        => Enumerable.Range(0, r.PointCount).Select(i => (r.Code(i).ToString(), r.Value(i).ToString())).ToList();

    [Fact]
    public void Reads_id_points_and_messages_in_document_order()
    {
        var r = new SubscriptionReply();
        Assert.True(r.Read("""
            <?xml version="1.0"?>
            <update>
              <id> s<b/>1 </id><id>second</id>
              <group><point code="a&amp;b" value="1&lt;2"/></group>
              <x:point xmlns:x="urn:other" code="no" value="no"/>
              <message code="pchange" value="1>2>on"/>
              <point code="c" value=""/>
            </update>
            """, out _));
        Assert.True(r.HasId);
        Assert.Equal(" s1 ", r.Id);
        Assert.True(r.IdEquals(" s1 "));
        Assert.Equal([("a&b", "1<2"), ("c", "")], Points(r));
        Assert.Equal([("pchange", "1>2>on")], r.Messages);
    }

    [Fact]
    public void Large_replies_grow_the_buffer_and_a_second_read_starts_clean()
    {
        var r = new SubscriptionReply();
        var sb = new StringBuilder("<u>");
        for (int i = 0; i < 3000; i++) sb.Append($"<point code=\"code-{i}\" value=\"{new string('v', i % 50)}{i}\"/>");
        Assert.True(r.Read(sb.Append("</u>").ToString(), out _));
        Assert.Equal(3000, r.PointCount);
        Assert.Equal(("code-2999", new string('v', 49) + "2999"), (r.Code(2999).ToString(), r.Value(2999).ToString()));

        Assert.True(r.Read("<u><point code=\"x\" value=\"y\"/></u>", out _));
        Assert.False(r.HasId);
        Assert.Equal([("x", "y")], Points(r));
    }

    [Theory]
    [InlineData("<u><point code=\"a\" value=\"1\"/><point value=\"2\"/><point code=\"c\" value=\"3\"/></u>", true, false, 1)]
    [InlineData("<u><point code=\"a\" value=\"1\"/><message code=\"m\"/></u>", false, true, 1)]
    public void Points_or_messages_without_both_attributes_are_noted(string body, bool badPoint, bool badMessage, int points)
    {
        var r = new SubscriptionReply();
        Assert.True(r.Read(body, out _));
        Assert.Equal((badPoint, badMessage, points), (r.BadPoint, r.BadMessage, r.PointCount));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Too Many Users")]
    [InlineData("<u><point code=\"a\" value=\"1\"/>")]
    [InlineData("<!DOCTYPE u [<!ENTITY e \"x\">]><u>&e;</u>")]
    public void Text_that_is_not_a_safe_document_is_refused(string body)
        => Assert.False(new SubscriptionReply().Read(body, out _));
}
