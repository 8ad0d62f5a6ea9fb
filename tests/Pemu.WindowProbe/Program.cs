using Pemu.Engine;
using Pemu.Engine.Raylib;
using Pemu.Engine.Rendering;
using System.Numerics;

namespace Pemu.WindowProbe;

public static class Program
{
    public static int Main(string[] args)
    {
        var host = new RaylibHost(640, 480, "probe");
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -5);
        var cube = Primitive.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MaterialKind.Unlit) { Color = Color.Red };
        for (int i = 0; i < 5; i++)
        {
            if (i == 3) ScreenCapture.CaptureScreenshot(Path.Combine(args[0], "smoke.png"));
            World.RunFrame(1 / 60f, host);
        }
        Console.WriteLine(cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, -0.5f)));
        host.Dispose();
        return 0;
    }
}
