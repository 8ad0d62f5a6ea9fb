using Pemu.Tracking.Cameras;
using Pemu.Tracking.Geometry;
using Pemu.Tracking.Synthetic;

namespace Pemu.Tracking.Tests;

/// <summary>The renderer's frames against the reference renderer's, byte for byte: the tracker tests' figures rest on
/// the pictures staying what they were.</summary>
public class SceneRendererEquivalenceTests
{
    private sealed record Scene(CameraParameters Camera, float Noise, float Blur, float LightFrom, float LightTo, float LightAngle,
        float Background, int Seed, Func<int, PlacedMarker[]> Markers, int[] Frames);

    private static byte[] Picture(int w, int h, int seed)
    {
        var rgb = new byte[w * h * 3];
        var rng = new Random(seed);
        for (int i = 0; i < w * h; i++)
        {
            int x = i % w, y = i / w;
            rgb[3 * i] = (byte)(x * 255 / Math.Max(1, w - 1));
            rgb[3 * i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
            rgb[3 * i + 2] = (byte)rng.Next(256);
        }
        return rgb;
    }

    private static readonly CameraParameters Lens = new(640, 480, 560, 565, 318.5, 242.25, DistortionModel.BrownConrady9,
        [-0.22, 0.06, 0.0015, -0.001, 560, 565, 318.5, 242.25, 1]);

    private static PlacedMarker Code(CameraParameters cam, int id, double widthPx, double u, double v, double tilt = 0, double axis = 0, double spin = 0) =>
        new(MarkerFace.Barcode(Support.Family(3), id, 80), Support.PoseFor(cam, 80, widthPx, u, v, tilt, axis, spin));

    private static PlacedMarker Print(CameraParameters cam, byte[] rgb, int w, int h, double widthPx, double u, double v, double tilt = 0, double axis = 0, double spin = 0) =>
        new(MarkerFace.Print(rgb, w, h, 120, 0.04), Support.PoseFor(cam, 120, widthPx, u, v, tilt, axis, spin));

    private static readonly Dictionary<string, Scene> Scenes = Build();

    private static Dictionary<string, Scene> Build()
    {
        var c640 = Support.Camera640;
        var odd = new CameraParameters(333, 201, 300, 300, 166, 100);
        var wide = CameraParameters.Default(1280, 720);
        byte[] plate = Picture(37, 23, 1), square = Picture(16, 16, 2);
        var framed = MarkerFace.Picture(square, 16, 16, 80);
        return new()
        {
            ["grey codes, noise and blur, slanted light"] = new(c640, 2, 0.6f, 0.8f, 1f, 25, 0.72f, 7,
                f => [Code(c640, 3, 120 + f, 200, 180, 30, 40, 10 * f), Code(c640, 9, 90, 470, 300, 50, 100, 5), Code(c640, 11, 60, 300, 420)], [0, 1, 5]),
            ["colour print among grey codes, noise and blur"] = new(wide, 2, 0.6f, 0.82f, 1f, 25, 0.72f, 7,
                f => [Code(wide, 1, 110, 250, 330), Print(wide, plate, 37, 23, 200 + f, 900, 330, 10 * f, 30, f), Code(wide, 5, 100, 640, 200, 20, 70, 15),
                    Code(wide, 4, 105, 920, 560, 15, 10, -10)], [0, 3]),
            ["colour and grey overlapping, no noise, no blur"] = new(c640, 0, 0, 1f, 1f, 0, 0.7f, 1,
                f => [Print(c640, plate, 37, 23, 260, 300, 220, 20, 10, 5), Code(c640, 2, 140, 380, 260, 10, 90, 30),
                    new(framed, Support.PoseFor(c640, 80, 150, 200 + 20 * f, 300, 35, 200, 60))], [0, 1]),
            ["colour, strong blur and noise"] = new(c640, 6, 3.5f, 0.6f, 1.1f, 130, 0.5f, 3,
                f => [Print(c640, plate, 37, 23, 180, 220, 200, 40, 0, 20), Code(c640, 7, 90, 480, 120), Code(c640, 8, 100, 500, 400, 55, 45, 5)], [0, 2]),
            ["two colour prints far apart, blur without noise"] = new(c640, 0, 1.2f, 0.9f, 1f, 90, 0.7f, 5,
                f => [Print(c640, plate, 37, 23, 120, 90, 80), Print(c640, square, 16, 16, 110, 540, 400, 30, 120), Code(c640, 6, 100, 520, 90)], [0]),
            ["lens distortion, grey and colour"] = new(Lens, 2, 0.8f, 0.85f, 1f, 45, 0.7f, 9,
                f => [Code(Lens, 4, 150, 90, 80, 20, 30), Print(Lens, plate, 37, 23, 200, 500, 380, 25, 300, 10), Code(Lens, 10, 100, 330, 250)], [0, 1]),
            ["odd size, off the edges, behind and edge-on"] = new(odd, 3, 0.9f, 0.7f, 1f, 200, 0.65f, 11,
                f => [Code(odd, 1, 120, 10 + f, 20, 20, 60), Print(odd, plate, 37, 23, 140, 320, 190, 30, 80, 10),
                    Code(odd, 2, 80, 170, 100, 90, 0), Code(odd, 3, 60, 160, 100) with { Pose = new RigidPose(Mat3.Identity, new Vec3(0, 0, -300)) },
                    Code(odd, 12, 100, 200, 110, 88, 90)], [0, 4]),
            ["no markers"] = new(odd, 2, 0.6f, 0.8f, 1f, 10, 0.7f, 2, _ => [], [0, 1]),
            ["grey codes only, no noise, no blur"] = new(c640, 0, 0, 1f, 1f, 0, 0.7f, 1,
                f => [Code(c640, 1, 200, 320, 240, 30, 20, 10), Code(c640, 2, 150, 360, 260, 20, 80, 40)], [0]),
        };
    }

    public static TheoryData<string> SceneNames() => new(Scenes.Keys);

    private static PreviousSceneRenderer Reference(Scene s) => new(s.Camera)
    {
        NoiseSigma = s.Noise, BlurSigma = s.Blur, LightFrom = s.LightFrom, LightTo = s.LightTo, LightAngle = s.LightAngle, Background = s.Background, Seed = s.Seed,
    };

    private static SceneRenderer Renderer(Scene s) => new(s.Camera)
    {
        NoiseSigma = s.Noise, BlurSigma = s.Blur, LightFrom = s.LightFrom, LightTo = s.LightTo, LightAngle = s.LightAngle, Background = s.Background, Seed = s.Seed,
    };

    private static void AssertSame(byte[] expected, byte[] actual, int width, string what)
    {
        int at = expected.AsSpan().CommonPrefixLength(actual);
        if (at == expected.Length && actual.Length == expected.Length) return;
        int pixel = at / 4;
        Assert.Fail($"{what}: first difference at pixel ({pixel % width}, {pixel / width}) channel {at % 4}: {expected[at]} expected, {actual[at]} rendered");
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void FramesAreTheReferenceRenderersByteForByte(string name)
    {
        var s = Scenes[name];
        var previous = Reference(s);
        // As many threads as there are, one (the fewest, tallest blocks) and three: blocks of other heights.
        SceneRenderer[] renderers = [Renderer(s), Renderer(s), Renderer(s)];
        renderers[1].Threads = 1; renderers[2].Threads = 3;
        int size = s.Camera.Width * s.Camera.Height * 4;
        var want = new byte[size]; var got = new byte[size];
        foreach (int f in s.Frames)
        {
            var markers = s.Markers(f);
            previous.Render(markers, f, want);
            foreach (var renderer in renderers)
            {
                // Stale bytes from another frame must not show through.
                got.AsSpan().Fill((byte)(f * 37 + 1));
                renderer.Render(markers, f, got);
                AssertSame(want, got, s.Camera.Width, $"frame {f}, {renderer.Threads} threads");
                Assert.Equal(previous.Truth.ToArray(), renderer.Truth.ToArray());
            }
        }
    }

    [Fact]
    public void TheDemoCameraRendersTheReferencePicturesAndTruthThroughItsLoop()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "demo", "camera-scenario.json");
        Assert.True(Scenario.TryLoad(file, out var scenario, out var error), error);
        var sc = scenario!;
        var previous = new PreviousSceneRenderer(sc.Camera)
        {
            NoiseSigma = sc.Noise, BlurSigma = sc.Blur, Background = sc.Background, LightFrom = sc.LightFrom, LightTo = sc.LightTo,
            LightAngle = sc.LightAngle, Seed = sc.Seed,
        };
        double now = 0;
        using var source = new SyntheticSource(sc) { Clock = () => now };
        var want = new byte[sc.Width * sc.Height * 4]; var got = new byte[want.Length];
        var placed = new PlacedMarker[sc.Markers.Count];
        // Every 45th delivered frame: each marker's arrival, tilt and departure, and the nameplate's sway.
        for (int delivered = 0; delivered < sc.Frames / sc.Step; delivered++, now += 1 / sc.Fps)
        {
            Assert.True(source.TryCapture(got));
            if (delivered % 45 != 0) continue;
            int frame = source.Frame;
            for (int i = 0; i < placed.Length; i++) placed[i] = new PlacedMarker(sc.Markers[i].Face, Scenario.PoseAt(sc.Markers[i], frame % sc.Frames));
            previous.Render(placed, frame, want);
            AssertSame(want, got, sc.Width, $"scene frame {frame}");
            // The camera renders its next frame ahead; the truth stays the delivered frame's.
            Assert.Equal(previous.Truth.ToArray(), source.Truth.ToArray());
        }
    }

    [Fact]
    public void RenderersRunningSideBySideEachDrawTheirOwnFrames()
    {
        var s = Scenes["colour print among grey codes, noise and blur"];
        var previous = Reference(s);
        int size = s.Camera.Width * s.Camera.Height * 4;
        var want = new byte[4][];
        for (int f = 0; f < 4; f++) { want[f] = new byte[size]; previous.Render(s.Markers(f), f, want[f]); }
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, f =>
        {
            var renderer = Renderer(s);
            var got = new byte[size];
            for (int round = 0; round < 3; round++)
            {
                renderer.Render(s.Markers(f), f, got);
                AssertSame(want[f], got, s.Camera.Width, $"frame {f}, round {round}");
            }
        });
    }
}
