using Pemu.Engine.Platform;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Platform;

public class ShellTests : EngineTestBase
{
    [Theory]
    [InlineData("http://plant.example/dashboard/12", true)]
    [InlineData("https://plant.example/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("plant.example/dashboard", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_open(string url, bool opens)
    {
        Assert.Equal(opens, Shell.OpenUrl(url));
        Assert.Equal(opens ? 1 : 0, Host.Shell.Opened.Count);
    }
}
