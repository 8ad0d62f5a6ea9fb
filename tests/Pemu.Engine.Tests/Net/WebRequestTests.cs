using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Pemu.Engine;
using Pemu.Engine.Net;
using Pemu.TestHost;
using WebRequest = Pemu.Engine.Net.WebRequest;

namespace Pemu.Engine.Tests.Net;

public class WebRequestTests : EngineTestBase
{
    /// <summary>A real HTTP listener on loopback that records what it received.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener m_Listener = new();
        public readonly int Port = Loopback.FreeTcpPort();
        public string? LastContentType;
        public byte[] LastBody = [];
        public string Url => $"http://127.0.0.1:{Port}/";

        public Server()
        {
            m_Listener.Prefixes.Add(Url);
            m_Listener.Start();
            _ = Loop();
        }

        private async Task Loop()
        {
            while (m_Listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await m_Listener.GetContextAsync(); } catch { return; }
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                LastBody = ms.ToArray();
                LastContentType = ctx.Request.ContentType;
                var path = ctx.Request.Url!.AbsolutePath;
                ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
                var body = Encoding.UTF8.GetBytes(path == "/missing" ? "<error>no such asset</error>" : "hello " + ctx.Request.HttpMethod);
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        }

        public void Dispose() { m_Listener.Stop(); m_Listener.Close(); }
    }

    private sealed class Waiter : Behaviour { }

    private WebRequest Await(WebRequest req)
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        bool resumed = false;
        System.Collections.IEnumerator Body() { yield return req; resumed = true; }
        Host.Step();
        w.StartRoutine(Body());
        Assert.True(Host.RunUntil(() => resumed, 10), "the routine never resumed after the request");
        return req;
    }

    [Fact]
    public void Get_200_and_404_with_its_body_still_readable()
    {
        using var s = new Server();
        var ok = Await(WebRequest.Get(s.Url + "ok"));
        Assert.Null(ok.Error);
        Assert.Equal("hello GET", ok.Text);
        var missing = Await(WebRequest.Get(s.Url + "missing"));
        Assert.Equal("404 Not Found", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("<error>no such asset</error>", missing.Text);
    }

    [Fact]
    public void Connection_refused_and_time_out_end_with_an_error()
    {
        var refused = Await(WebRequest.Get($"http://127.0.0.1:{Loopback.FreeTcpPort()}/"));
        Assert.Equal("Cannot connect to destination host", refused.Error);

        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var slow = Await(WebRequest.Get($"http://127.0.0.1:{port}/", timeoutSeconds: 0.3f));
            Assert.Equal("Request timeout", slow.Error);
            Assert.True(slow.TimedOut);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public async Task Form_and_multipart_bodies_read_back_through_a_real_parser()
    {
        using var s = new Server();
        Await(WebRequest.PostForm(s.Url + "form", [new("codes", "A:1:2|B&C"), new("name", "Größe = 5")]));
        var form = await new FormReader(Encoding.UTF8.GetString(s.LastBody)).ReadFormAsync();
        Assert.Equal("A:1:2|B&C", form["codes"].ToString());
        Assert.Equal("Größe = 5", form["name"].ToString());

        var jpeg = new byte[] { 0xFF, 0xD8, 0, 1, 2, 0xFF, 0xD9 };
        Await(WebRequest.PostMultipart(s.Url + "upload", [FormPart.Field("user", "anna"), FormPart.File("file", "shot.jpg", jpeg, "image/jpeg")]));
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(s.LastContentType).Boundary).Value!;
        var reader = new MultipartReader(boundary, new MemoryStream(s.LastBody));
        var parts = new Dictionary<string, (string? file, byte[] data)>();
        for (var section = await reader.ReadNextSectionAsync(); section is not null; section = await reader.ReadNextSectionAsync())
        {
            var cd = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
            using var ms = new MemoryStream();
            await section.Body.CopyToAsync(ms);
            parts[HeaderUtilities.RemoveQuotes(cd.Name).Value!] = (HeaderUtilities.RemoveQuotes(cd.FileName).Value, ms.ToArray());
        }
        Assert.Equal("anna", Encoding.UTF8.GetString(parts["user"].data));
        Assert.Equal("shot.jpg", parts["file"].file);
        Assert.Equal(jpeg, parts["file"].data);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void Malformed_urls_fail_without_throwing(string url)
    {
        var r = Await(WebRequest.Get(url));
        Assert.StartsWith("Malformed URL", r.Error);
    }
}
