using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

public sealed class ShareTests(SimTestHost sim) : IClassFixture<SimTestHost>
{
    [Fact]
    public async Task SettingsAreSeededStoredAndReadBackAsChildElements()
    {
        var seeded = await sim.GetXml(sim.Web("/share/getusersettings?user=demo"));
        Assert.Contains("101:10:PT101.PV", seeded.Element("PinList")!.Value);

        const string user = "Ana & Bo Smith";
        Assert.Empty((await sim.GetXml(sim.Web("/share/getusersettings?user=" + Uri.EscapeDataString(user)))).Elements());
        var (status, _) = await sim.PostForm(sim.Web("/share/setusersettings"), ("user", user), ("set_PinList", "A|B|{0:0}|1|1:2:X"), ("set_Zoom", "2"));
        Assert.Equal(200, status);
        var stored = await sim.GetXml(sim.Web("/share/getusersettings?user=" + Uri.EscapeDataString(user)));
        Assert.Equal(new[] { ("PinList", "A|B|{0:0}|1|1:2:X"), ("Zoom", "2") }, stored.Elements().Select(e => (e.Name.LocalName, e.Value)));
        Assert.Empty((await sim.GetXml(sim.Web("/share/getusersettings?user=Ana"))).Elements());
    }

    [Fact]
    public async Task ARefusedSettingKeepsNoneOfTheRequest()
    {
        var (status, _) = await sim.PostForm(sim.Web("/share/setusersettings"), ("user", "careful"), ("set_Good", "1"), ("set_1bad", "2"));
        Assert.Equal(400, status);
        Assert.Empty((await sim.GetXml(sim.Web("/share/getusersettings?user=careful"))).Elements());
    }

    /// <summary>The body exactly as the screenshot upload writes it: a CRLF before the first boundary, the full local
    /// path as the file name, and no CRLF after the closing boundary.</summary>
    private static ByteArrayContent ClientUpload(byte[] file, string localPath)
    {
        string boundary = "----------------------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
        var body = new MemoryStream();
        body.Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "\r\n"));
        body.Write(Encoding.UTF8.GetBytes($"Content-Disposition: form-data; name=\"upload\"; filename=\"{localPath}\"\r\nContent-Type: image/jpeg\r\n\r\n"));
        body.Write(file);
        body.Write(Encoding.ASCII.GetBytes("\r\n--" + boundary + "--"));
        var content = new ByteArrayContent(body.ToArray());
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        return content;
    }

    [Theory]
    [InlineData("/home/op/.local/share/pemu-ar/2025-3-7_9-5-3_NoUI.jpg", "2025-3-7_9-5-3_NoUI.jpg")]
    [InlineData("../../../etc/cron.d/evil.jpg", "evil.jpg")]
    [InlineData("C:/Users/op/AppData/shot one.jpg", "shot_one.jpg")]
    public async Task AnUploadIsKeptUnderAFreshNameAndServedAtThePathItAnswers(string localPath, string kept)
    {
        byte[] picture = File.ReadAllBytes(Path.Combine(SimOptions.DemoDirectory, "feed", "frame-00.jpg"));
        using var reply = await sim.Http.PostAsync(sim.Web("/s/north/share/attachfile"), ClientUpload(picture, localPath));
        string path = await reply.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.StartsWith("/share/files/", path);
        Assert.EndsWith(kept, path);

        var files = Directory.GetFiles(sim.Host.UploadDirectory);
        Assert.Contains(files, f => f.EndsWith(kept, StringComparison.Ordinal) && File.ReadAllBytes(f).AsSpan().SequenceEqual(picture));
        // The client links to the host without the site path, followed by the answer.
        using var download = await sim.Http.GetAsync(sim.Web(path));
        Assert.Equal("image/jpeg", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(picture, await download.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AnUploadThatIsNotAPictureIsServedAsADownload()
    {
        using var reply = await sim.Http.PostAsync(sim.Web("/share/attachfile"), ClientUpload("<script>alert(1)</script>"u8.ToArray(), "/tmp/page.html"));
        string path = await reply.Content.ReadAsStringAsync();
        using var download = await sim.Http.GetAsync(sim.Web(path));
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task AnUploadOverTheLimitIsRefused()
    {
        var big = new byte[sim.Host.Options.MaxUploadBytes + 1024];
        // Asking first lets the server refuse before the body is sent, instead of cutting the connection under it.
        using var request = new HttpRequestMessage(HttpMethod.Post, sim.Web("/share/attachfile")) { Content = ClientUpload(big, "/tmp/big.jpg") };
        request.Headers.ExpectContinue = true;
        using var reply = await sim.Http.SendAsync(request);
        Assert.Equal(413, (int)reply.StatusCode);
        Assert.Equal(200, (await sim.Get(sim.Web("/api/connect"))).Status);
    }
}
