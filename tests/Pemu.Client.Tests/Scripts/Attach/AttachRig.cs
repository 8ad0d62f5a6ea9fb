using Pemu.Client.AR;
using Pemu.Client.Scripts;
using Pemu.Client.Tests.Models;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Scripts.Attach;

/// <summary>
/// The marker-attachment service over a site root of tag objects posed by hand, the caption panel, a camera,
/// and a procedure folder on disk holding a few models and a picture. Frames are 1/30 s.
/// </summary>
public abstract class AttachRig : EngineTestBase
{
    protected readonly PanelFixture Fx;
    protected readonly SceneObject Site;
    protected readonly ScriptAddonAttach Service;
    protected readonly CancelPanel Prompt;
    protected readonly Camera Cam;
    private readonly string m_Dir;

    /// <summary>The folder as the engine takes it.</summary>
    protected string Folder => new Uri(m_Dir + "/").AbsoluteUri;

    protected AttachRig()
    {
        Host.FrameSeconds = 1f / 30f;
        Fx = new PanelFixture();
        Site = new SceneObject("Site");
        var service = new SceneObject("Script Attachments");
        Service = service.AddComponent<ScriptAddonAttach>();
        Service.SiteRoot = Site;
        var prompt = new SceneObject("Lost Marker", ui: true);
        Prompt = prompt.AddComponent<CancelPanel>();
        Prompt.Dialogue = new SceneObject("Dialogue", prompt.Transform, ui: true).AddComponent<Text>();
        Prompt.ButtonText = new SceneObject("Button", prompt.Transform, ui: true).AddComponent<Text>();
        prompt.SetActive(false);
        Service.CancelPrompt = Prompt;
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        Cam = cam.AddComponent<Camera>();

        m_Dir = Directory.CreateTempSubdirectory("pemu-attach-").FullName;
        File.WriteAllBytes(Path.Combine(m_Dir, "CUBE.FBX"), ModelFixtures.Bytes("cube.fbx"));
        File.WriteAllBytes(Path.Combine(m_Dir, "cube.obj"), ModelFixtures.Bytes("cube.obj"));
        File.WriteAllBytes(Path.Combine(m_Dir, "cube.obj.txt"), ModelFixtures.Bytes("cube.obj"));
        File.WriteAllBytes(Path.Combine(m_Dir, "broken.fbx"), [.. "Kaydara FBX Binary  \0"u8, 0x1A, 0, 0xE8, 0x1C, 0, 0, 0xFF, 0xFF]);
        var picture = new Texture2D(4, 2);
        File.WriteAllBytes(Path.Combine(m_Dir, "gauge.png"), picture.EncodeToPng());
        Host.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_Dir, recursive: true); } catch (IOException) { /* a temp folder left behind is harmless */ }
    }

    /// <summary>A tracked tag under the site root at a pose, scaled as the scanner scales tags.</summary>
    protected SceneObject Tag(int marker, Vector3 at, Quaternion? rotation = null, string pemuid = "", float scale = 1f)
    {
        var tag = new SceneObject("Marker " + marker, Site.Transform);
        tag.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        tag.Transform.LocalScale = new Vector3(scale);
        var info = tag.AddComponent<ARTagInfo>();
        info.MarkerID = marker;
        info.PEMUID = pemuid;
        return tag;
    }

    /// <summary>Starts a procedure of these steps on the service's object for marker 5 of asset 101.</summary>
    protected ScriptSystem2 Run(string steps, int marker = 5, string name = "Pump start-up")
    {
        var e = ScriptSystem2.Run(Service.SceneObject, "<procedure>" + steps + "</procedure>", Folder, "101", marker)!;
        e.ScriptName = name;
        return e;
    }

    /// <summary>A bare engine that owns attachments made by hand.</summary>
    protected ScriptSystem2 Engine(string name)
    {
        var e = Service.SceneObject.AddComponent<ScriptSystem2>();
        e.ScriptName = name;
        return e;
    }

    protected ScriptAddonAttach.Attachable Attached(string name) => ScriptAddonAttach.GetAttachableByName(name) ?? throw new Xunit.Sdk.XunitException("nothing attached as " + name);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
