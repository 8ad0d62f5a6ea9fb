using Pemu.Client.AR;
using Pemu.Tracking.Synthetic;

namespace Pemu.Client.Tests.AR;

/// <summary>
/// The AR part of a scene as the application builds it, small: an origin with the AR camera, the controller and
/// tag scanner on one object, a tag template, over the real tracker and a synthetic camera.
/// </summary>
public sealed class ArRig
{
    public required RecordingPlugin Plugin { get; init; }
    public required ARController Controller { get; init; }
    public required MultiTagger Tagger { get; init; }
    public required Camera Camera { get; init; }
    public required SceneObject Origin { get; init; }
    public required SceneObject Template { get; init; }

    public SyntheticSource Source => (SyntheticSource)Plugin.Real.Tracker.Source!;
    /// <summary>The synthetic frame shown last, −1 before the video runs.</summary>
    public int Frame => (Plugin.Real.Tracker.Source as SyntheticSource)?.Frame ?? -1;

    /// <summary>A scenario file in a fresh temporary folder.</summary>
    public static string WriteScenario(string json)
    {
        var dir = Directory.CreateTempSubdirectory("pemu-ar-scene-").FullName;
        var path = Path.Combine(dir, "scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    public static string Synthetic(string scenarioPath) => "-device=Synthetic -scenario=\"" + scenarioPath + "\"";

    /// <summary>
    /// Markers 0–3 (80 mm) about 0.6 m away at 640 × 480, drifting (marker 1 sweeps right, about 3 pixels a frame); marker 3 leaves the picture at frame
    /// <paramref name="leaveAt"/> and is back at <paramref name="backAt"/>.
    /// </summary>
    public static string FourMarkers(int leaveAt = 1000, int backAt = 1000, int frames = 2000) => $$"""
        {
          "width": 640, "height": 480, "frames": {{frames}}, "loop": false, "seed": 3, "noise": 2, "blur": 0.6,
          "lighting": { "from": 0.85, "to": 1.0, "angle": 30 },
          "markers": [
            { "id": 0, "path": [ { "frame": 0, "position": [-110, 80, -600] }, { "frame": 120, "position": [-80, 60, -520], "rotation": [15, -20, 25] } ] },
            { "id": 1, "path": [ { "frame": 0, "position": [-20, 130, -600] }, { "frame": 90, "position": [280, 130, -600], "rotation": [-10, 20, -15] } ] },
            { "id": 2, "path": [ { "frame": 0, "position": [-110, -80, -600] }, { "frame": 120, "position": [-120, -60, -560], "rotation": [20, 10, 40] } ] },
            { "id": 3, "path": [ { "frame": 0, "position": [110, -80, -600] }, { "frame": {{leaveAt - 1}}, "position": [110, -80, -600] },
                                 { "frame": {{leaveAt}}, "position": [2000, -80, -600] }, { "frame": {{backAt - 1}}, "position": [2000, -80, -600] },
                                 { "frame": {{backAt}}, "position": [110, -80, -600] } ] }
          ]
        }
        """;

    public static ArRig Build(string videoConfig, float lingerTiming = 0, Action<ARController>? setup = null, Action<RecordingPlugin>? plugged = null)
    {
        var plugin = new RecordingPlugin();
        plugged?.Invoke(plugin);
        ARController.PluginFactory = () => plugin;

        var origin = new SceneObject("AR Origin");
        origin.AddComponent<AROrigin>().findTrackableMode = AROrigin.FindMode.Manual;
        var camObj = new SceneObject("AR Camera", origin.Transform) { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.CullingMask = ~(1 << 8);
        camObj.AddComponent<ARCamera>();

        var template = new SceneObject("Marker Template", origin.Transform, active: false);
        template.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        _ = new SceneObject("Content", template.Transform);

        var ar = new SceneObject("AR Controller", active: false);
        var controller = ar.AddComponent<ARController>();
        controller.videoConfigurationLinux0 = videoConfig;
        setup?.Invoke(controller);
        var tagger = ar.AddComponent<MultiTagger>();
        tagger.Target = template;
        tagger.OriginPoint = origin;
        tagger.LingerTiming = lingerTiming;
        ar.SetActive(true);
        return new ArRig { Plugin = plugin, Controller = controller, Tagger = tagger, Camera = camera, Origin = origin, Template = template };
    }

    /// <summary>Where a point of the camera image (pixels, row 0 at the top) shows on the screen, by the background camera's viewport.</summary>
    public Vector2 ImageToScreen(Vector2 image)
    {
        var vp = Controller.BackgroundCamera!.PixelRect;
        int w = Controller.VideoWidth, h = Controller.VideoHeight;
        // The video quad maps texel centres: pixel u covers [u, u + 1) of w.
        return new Vector2(vp.X + (image.X + 0.5f) * vp.Width / w, vp.Y + vp.Height - (image.Y + 0.5f) * vp.Height / h);
    }

    /// <summary>The marker's centre in the image: where its diagonals cross.</summary>
    public static Vector2 Centre(in MarkerTruth t)
    {
        var q = t.Corners;
        Vector2 a = P(q[0]), b = P(q[1]), c = P(q[2]), d = P(q[3]);
        var r = c - a;
        var s = d - b;
        float cross = r.X * s.Y - r.Y * s.X;
        float u = ((b.X - a.X) * s.Y - (b.Y - a.Y) * s.X) / cross;
        return a + r * u;
    }

    private static Vector2 P(Pemu.Tracking.Geometry.Vec2 v) => new((float)v.X, (float)v.Y);
}
