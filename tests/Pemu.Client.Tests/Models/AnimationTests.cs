using System.Numerics;
using Pemu.Client.Models;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Models;

public class AnimationTests : EngineTestBase
{
    [Fact]
    public void Baked_keys_of_a_Blender_export_become_channels_with_the_axis_mapping()
    {
        var blender = ModelFixtures.Blender("animated");
        int frames = blender.GetProperty("frame_end").GetInt32() - blender.GetProperty("frame_start").GetInt32() + 1;
        var root = ModelFile.Load(ModelFixtures.Path("animated.fbx"))!;
        var player = Assert.Single(root.GetComponents<Laminator>());
        var anim = player.anim!;
        Assert.Equal(1f, anim.TotalTime);
        var arm = blender.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Arm");
        // Blender's own keys on the arm: location x and y, rotation about its up axis z (radians).
        float[] Keys(string path, int index) => arm.GetProperty("fcurves").EnumerateArray()
            .First(c => c.GetProperty("data_path").GetString() == path && c.GetProperty("index").GetInt32() == index)
            .GetProperty("keys").EnumerateArray().Select(k => k[1].GetSingle()).ToArray();
        var expect = new (string Channel, float[] Values)[]
        {
            ("Arm/Translate:X", Keys("location", 0)),
            ("Arm/Translate:Z", Keys("location", 1)),
            ("Arm/Rotate:Y", Keys("rotation_euler", 2).Select(r => -r * Mathf.Rad2Deg).ToArray()),
        };
        foreach (var (path, values) in expect)
        {
            var ch = anim.Channels.Single(c => c.ObjectName + "/" + c.ChannelName + ":" + c.SubChannelName == path);
            Assert.Equal(frames, ch.Keyframes.Length);
            Assert.Equal(0f, ch.Keyframes[0].TimeOffset);
            Assert.Equal(1f, ch.Keyframes[^1].TimeOffset);
            // Blender keyed frames 1, 3 and 5; the bake keeps them at the first, middle and last key.
            Assert.Equal(values, new[] { ch.Keyframes[0].Value, ch.Keyframes[frames / 2].Value, ch.Keyframes[^1].Value }.Select(v => MathF.Round(v, 3)));
        }

        player.Speed = 1f;
        Host.Step(120, 1 / 60f);
        var armGo = root.FindDeep("Arm")!;
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), armGo.Transform.LocalPosition) < 1e-4f, armGo.Transform.LocalPosition.ToString());
        Assert.True(MathF.Abs(270 - armGo.Transform.LocalEulerAngles.Y) < 1e-3f, armGo.Transform.LocalEulerAngles.ToString());
        Assert.Equal(0f, player.Speed); // stopped at the end
    }

    private static Lamination OneChannel(string path, params (float T, float V)[] keys)
    {
        var b = new Lamination.LanimBuilder();
        var ch = b.AddChannel(path);
        foreach (var (t, v) in keys) ch.Keyframes.TryAdd(t, v);
        return b.Create();
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, 0.5f, 15f)]
    [InlineData(0f, 2f, 20f)]
    [InlineData(0.5f, 0f, 8f)]
    public void Values_interpolate_from_the_base_value_through_the_keys(float firstKey, float at, float expected)
    {
        var go = new SceneObject("G");
        go.Transform.LocalPosition = new Vector3(4, 7, 9);
        var anim = OneChannel("Translate:X", (firstKey, 10), (1, 20));
        var binding = new LanimationApplication();
        anim.Apply(go, binding);
        binding.Applications[0].Duration = 1;
        binding.Animate(at);
        Assert.Equal(expected, go.Transform.LocalPosition.X, 4);
        Assert.Equal(new Vector2(7, 9), new Vector2(go.Transform.LocalPosition.Y, go.Transform.LocalPosition.Z)); // unkeyed axes keep their values
    }

    [Fact]
    public void Builder_merges_channels_by_name_and_normalises_times()
    {
        var b = new Lamination.LanimBuilder();
        var a1 = b.AddChannel("Arm/Hand/Rotate:X");
        Assert.Same(a1, b.AddChannel("Arm/Hand/Rotate:X"));
        Assert.Equal(("Arm/Hand", "Rotate", "X"), (a1.ObjectName, a1.ChannelName, a1.SubchannelName));
        a1.Keyframes.TryAdd(2, 1); a1.Keyframes.TryAdd(4, 2); a1.Keyframes.TryAdd(6, 3);
        b.Normalise(1);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, b.Create().Channels[0].Keyframes.Select(k => k.TimeOffset));

        var same = new Lamination.LanimBuilder();
        same.AddChannel("X:X").Keyframes.TryAdd(5, 1);
        same.AddChannel("Y:X").Keyframes.TryAdd(5, 2);
        same.Normalise(1);
        Assert.Equal(0f, same.Create().TotalTime); // one key everywhere: nothing to play, so no player

    }

    [Fact]
    public void Player_runs_at_its_speed_and_stops_or_wraps_at_the_end()
    {
        var go = new SceneObject("G");
        var player = go.AddComponent<Laminator>();
        player.anim = OneChannel("Translate:X", (0, 0), (1, 10));
        Host.Step(1, 0.1f);
        Assert.Equal(0f, go.Transform.LocalPosition.X); // speed 0 holds the pose
        player.Speed = 0.5f;
        Host.Step(10, 0.1f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Host.Step(12, 0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, player.Speed);

        player.Loop = true;
        player.Perc = 0.98f;
        player.Speed = 1f;
        Host.Step(1, 0.05f);
        Assert.Equal(0f, player.Perc);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Channels_find_objects_by_path_or_by_name_below_the_player()
    {
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        hand.AddComponent<MeshRenderer>();
        Assert.Same(hand, Lamination.FindGO(["Arm", "Hand"], root, 0));
        Assert.Same(hand, Lamination.FindGO(["Elsewhere", "Hand"], root, 0));
        Assert.Null(Lamination.FindGO(["Nobody"], root, 0));
    }
}
