/*
 * Checks how the chat address is derived from the collaboration server's address: the port goes up
 * by one, and an address that cannot be read gives null.
 */
using ColabClient;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Collab;

public class ChatAddressTests
{
    /// <summary>
    /// A missing port gives 451, and text after a second colon is ignored. IPv6 hosts keep their
    /// brackets, which separate their own colons from the port's.
    /// </summary>
    [Theory]
    [InlineData("collab.example:64738", "collab.example:64739")]
    [InlineData("127.0.0.1:0", "127.0.0.1:1")]
    [InlineData("collab.example", "collab.example:451")]
    [InlineData("10.1.2.3:80:extra", "10.1.2.3:81")]
    [InlineData("[::1]:5000", "[::1]:5001")]
    [InlineData("[::1]", "[::1]:451")]
    public void Chat_service_listens_one_port_above_the_collaboration_port(string server, string expected)
    {
        Assert.Equal(expected, WebSocketCollabClient.ChatAddress(server));
        using var _ = new CultureScope();
        Assert.Equal(expected, WebSocketCollabClient.ChatAddress(server));
    }

    /// <summary>
    /// 65535 fails because one more would leave the port range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("host:")]
    [InlineData("host:abc")]
    [InlineData("host:-5")]
    [InlineData("host:+5")]
    [InlineData("host:65535")]
    [InlineData("host:99999999999")]
    [InlineData(":64738")]
    [InlineData("[::1")]
    [InlineData("[::1]x")]
    public void Addresses_without_a_usable_port_give_none(string server)
        => Assert.Null(WebSocketCollabClient.ChatAddress(server));
}
