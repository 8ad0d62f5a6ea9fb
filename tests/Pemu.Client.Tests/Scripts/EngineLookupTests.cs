using System.Net;
using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts;

public class EngineLookupTests : EngineTestBase
{
    private readonly ScriptSystem2 m_Engine;

    public EngineLookupTests()
    {
        m_Engine = new SceneObject("DataCore").AddComponent<ScriptSystem2>();
    }

    [Fact]
    public void Names_resolve_by_exact_name_depth_first_and_by_scene_path_from_the_root()
    {
        var a = new SceneObject("a");
        var x = new SceneObject("x", a.Transform);
        var deepB = new SceneObject("b", x.Transform);
        var laterB = new SceneObject("b", a.Transform);
        var root = new SceneObject("Dynamic Object Base");
        var ra = new SceneObject("A", root.Transform);
        var rb = new SceneObject("B", ra.Transform);
        var hidden = new SceneObject("hidden", a.Transform, active: false);
        var inside = new SceneObject("inside", hidden.Transform);

        Assert.Same(deepB, m_Engine.GetObjectByName("a/b"));
        Assert.Same(rb, m_Engine.GetObjectByName("/a/b"));
        Assert.Null(m_Engine.GetObjectByName("a/B"));
        Assert.Same(inside, m_Engine.GetObjectByName("a/hidden/inside"));
        Assert.Null(m_Engine.GetObjectByName("hidden"));
        Assert.Null(m_Engine.GetObjectByName(null));
        Assert.Null(m_Engine.GetObjectByName("nothing/b"));

        Assert.Same(inside, m_Engine.GetInactiveObjectByName("a/inside/ignored"));
        Assert.Null(m_Engine.GetInactiveObjectByName("inside"));
        Assert.Null(m_Engine.GetInactiveObjectByName("nothing/inside"));
        Assert.Contains("Unable To Find Base Object nothing", Errors);
        Assert.Same(inside, m_Engine.Get("a/inside"));
        Assert.Same(a, m_Engine.Get("a"));
        _ = laterB;
    }

    [Fact]
    public void A_one_part_name_looks_below_the_focused_object_first()
    {
        var elsewhere = new SceneObject("valve");
        var focus = new SceneObject("pump");
        var own = new SceneObject("valve", new SceneObject("body", focus.Transform).Transform, active: false);
        Assert.Same(elsewhere, m_Engine.GetObjectByName("valve"));
        m_Engine.FocusedObject = focus;
        Assert.Same(own, m_Engine.GetObjectByName("valve"));
        Assert.Same(focus, m_Engine.GetObjectByName("pump"));
    }
}

/// <summary>Resources fetched from a small HTTP server on loopback.</summary>
public sealed class ScriptResourceTests : EngineTestBase
{
    private readonly HttpListener m_Server = new();
    private readonly List<string> m_Requests = new();
    private readonly string m_Base;
    private readonly ScriptSystem2 m_Engine;

    public ScriptResourceTests()
    {
        int port = Loopback.FreeTcpPort();
        m_Base = $"http://127.0.0.1:{port}/";
        m_Server.Prefixes.Add(m_Base);
        m_Server.Start();
        _ = Serve();
        m_Engine = new SceneObject("DataCore").AddComponent<ScriptSystem2>();
    }

    private async Task Serve()
    {
        while (m_Server.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await m_Server.GetContextAsync(); } catch (Exception) { return; }
            var path = ctx.Request.RawUrl ?? "";
            lock (m_Requests) m_Requests.Add(path);
            byte[] body = path.EndsWith("/pump.png", StringComparison.Ordinal) ? [1, 2, 3] : [];
            ctx.Response.StatusCode = body.Length > 0 ? 200 : 404;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public override void Dispose()
    {
        m_Server.Stop();
        m_Server.Close();
        base.Dispose();
    }

    private string[] Requests { get { lock (m_Requests) return m_Requests.ToArray(); } }

    [Fact]
    public void A_resource_is_fetched_relative_to_the_folder_which_keeps_the_added_slash()
    {
        m_Engine.Folder = m_Base + "proxy/scriptitem/5";
        var res = m_Engine.GetExternalResource("pump.png");
        Assert.Equal(ScriptSystem2.ScriptResource.DownloadState.downloading, res.State);
        Assert.Equal(m_Base + "proxy/scriptitem/5/", m_Engine.Folder);
        Assert.True(Host.RunUntil(() => res.State != ScriptSystem2.ScriptResource.DownloadState.downloading));
        Assert.Equal(ScriptSystem2.ScriptResource.DownloadState.success, res.State);
        Assert.Equal(new byte[] { 1, 2, 3 }, res.Bytes);
        Assert.Equal(new[] { "/proxy/scriptitem/5/pump.png" }, Requests);
    }

    [Fact]
    public void A_failed_download_ends_failed_with_the_error_logged()
    {
        m_Engine.Folder = m_Base + "f/";
        var res = m_Engine.GetExternalResource("missing.png");
        Assert.True(Host.RunUntil(() => res.State != ScriptSystem2.ScriptResource.DownloadState.downloading));
        Assert.Equal(ScriptSystem2.ScriptResource.DownloadState.failed, res.State);
        Assert.Contains($"Unable to download external resource {m_Base}f/missing.png : 404 Not Found", Errors);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("//other.example/x")]
    [InlineData("http://other.example/x")]
    [InlineData("a\\..\\b")]
    [InlineData("")]
    public void Names_that_leave_the_folder_are_refused_without_a_request(string name)
    {
        m_Engine.Folder = m_Base + "f/";
        var res = m_Engine.GetExternalResource(name);
        Host.Step();
        Assert.Equal(ScriptSystem2.ScriptResource.DownloadState.failed, res.State);
        Assert.Contains("leaves the procedure's folder", res.Error);
        Assert.Empty(Requests);
    }

    [Theory]
    [InlineData("pump.png", true)]
    [InlineData("models/pump.fbx", true)]
    [InlineData("pump.png?v=2", true)]
    [InlineData("./pump.png", false)]
    [InlineData("a//b", false)]
    public void Folder_names(string name, bool allowed) => Assert.Equal(allowed, ScriptSystem2.StaysInFolder(name));

    [Fact]
    public void A_procedure_loads_from_a_file_with_its_resources_beside_it()
    {
        var dir = Directory.CreateTempSubdirectory("pemu-proc-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "p.script"), "<procedure><pause time=\"0.1\"/></procedure>");
            File.WriteAllBytes(Path.Combine(dir.FullName, "pump.png"), [9]);
            var e = ScriptSystem2.RunFile(null, Path.Combine(dir.FullName, "p.script"))!;
            Assert.True(e.Playing);
            Assert.StartsWith("file:///", e.Folder, StringComparison.Ordinal);
            var res = e.GetExternalResource("pump.png");
            Host.Step();
            Assert.Equal(ScriptSystem2.ScriptResource.DownloadState.success, res.State);
            Assert.Equal(new byte[] { 9 }, res.Bytes);
            Host.RunFor(0.5f);
            Assert.False(e.IsAlive());

            var missing = ScriptSystem2.RunFile(null, Path.Combine(dir.FullName, "none.script"))!;
            Assert.False(missing.Playing);
            Assert.Contains(Errors, l => l.StartsWith("Unable to retrieve script: ", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_procedure_loads_from_an_address()
    {
        m_Engine.LoadScriptFrom(m_Base + "missing.script");
        Assert.True(Host.RunUntil(() => Logged("Unable to retrieve script: 404 Not Found")));
        Assert.False(m_Engine.Playing);
    }
}
