using Pemu.Client.AR;

namespace Pemu.Client.Tests.AR;

/// <summary>Records the messages a tracked camera or object sends.</summary>
public sealed class TrackableMessages : Behaviour
{
    public List<string> Seen { get; } = new();
    public void OnTrackableFound(ARTrackable t) => Seen.Add("Found " + t.Tag);
    public void OnTrackableTracked(ARTrackable t) => Seen.Add("Tracked " + t.Tag);
    public void OnTrackableLost(ARTrackable t) => Seen.Add("Lost " + t.Tag);
}

/// <summary>The origin's base trackable, the AR camera moving to it, tracked objects placed relative to it, and the camera that flies into a virtual view.</summary>
public class CamerasAndOriginTests : EngineTestBase
{
    [Fact]
    public void With_a_base_marker_the_camera_moves_and_tracked_objects_still_sit_on_their_markers()
    {
        var rig = ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers(leaveAt: 40, backAt: 60))));
        var receiver = new SceneObject("Receiver").AddComponent<TrackableMessages>();
        var tracked = new SceneObject("Tracked 3", rig.Origin.Transform);
        _ = new SceneObject("Content", tracked.Transform);
        var follower = tracked.AddComponent<ARTrackedObject>();
        follower.TrackableTag = "Target 3";
        follower.eventReceiver = receiver.SceneObject;
        Host.Step(2);
        Assert.False(tracked.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The scanner's trackables exist from its first frame on: the origin takes them when it looks again.
        var origin = rig.Origin.GetComponent<AROrigin>()!;
        origin.findTrackableMode = AROrigin.FindMode.AutoAll;
        Assert.Equal(10, origin.EligibleTrackables.Count);

        for (int f = 0; f < 30; f++)
        {
            Host.Step();
            Assert.Equal("Target 0", origin.GetBaseTrackable()!.Tag);
            Assert.NotEqual(Vector3.Zero, rig.Camera.Transform.LocalPosition);
            var want = rig.ImageToScreen(ArRig.Centre(rig.Source.Truth[3]));
            var at = rig.Camera.WorldToScreenPoint(tracked.Transform.Position);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), want) <= 3f, $"frame {rig.Frame}: at ({at.X:0.0}, {at.Y:0.0}), marker at ({want.X:0.0}, {want.Y:0.0})");
        }
        Assert.True(tracked.Transform.GetChild(0).SceneObject.ActiveSelf);
        Host.RunUntil(() => rig.Frame >= 41, dt: 1 / 60f, sleepMs: 0);
        Assert.False(tracked.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal("Found Target 3", receiver.Seen[0]);
        Assert.Equal("Lost Target 3", receiver.Seen[^1]);
        Assert.Equal(1, receiver.Seen.Count(s => s.StartsWith("Lost")));
    }

    [Fact]
    public void By_tags_with_no_tags_nothing_is_eligible_and_the_camera_stays()
    {
        var rig = ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers())));
        Host.Step(3);
        var origin = rig.Origin.GetComponent<AROrigin>()!;
        origin.findTrackableMode = AROrigin.FindMode.AutoByTags;
        Host.Step(3);
        Assert.Null(origin.GetBaseTrackable());
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalPosition);
        origin.findTrackableTags.Add("Target 2");
        origin.FindTrackables();
        Assert.Equal("Target 2", origin.GetBaseTrackable()!.Tag);
        Assert.Contains("AROrigin: Found 1 trackables eligible to become base trackable.", ARController.logMessages);
    }

    [Fact]
    public void A_tracked_camera_hides_its_content_while_its_marker_is_lost_and_says_so_once()
    {
        var rig = ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers(leaveAt: 20, backAt: 40))));
        var receiver = new SceneObject("Receiver").AddComponent<TrackableMessages>();
        var camObj = new SceneObject("Tracked camera", rig.Origin.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = 1 << 3;
        var tc = camObj.AddComponent<ARTrackedCamera>();
        tc.MarkerTag = "Target 3";
        tc.eventReceiver = receiver.SceneObject;
        Host.RunUntil(() => rig.Frame >= 10, dt: 1 / 60f, sleepMs: 0);
        Assert.Equal(1 << 3, cam.CullingMask);
        Host.RunUntil(() => rig.Frame >= 21, dt: 1 / 60f, sleepMs: 0);
        Assert.Equal(0, cam.CullingMask);
        Host.RunUntil(() => rig.Frame >= 42, dt: 1 / 60f, sleepMs: 0);
        Assert.Equal(1 << 3, cam.CullingMask);
        var s = receiver.Seen;
        Assert.Equal(["Found Target 3", "Lost Target 3", "Found Target 3"], s.Where(x => !x.StartsWith("Tracked")).ToArray());
        int found = s.LastIndexOf("Found Target 3");
        Assert.Equal("Tracked Target 3", s[found + 1]);
    }

    [Fact]
    public void The_virtual_observer_turns_wraps_and_walks_at_its_rate()
    {
        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>();
        var c = camObj.AddComponent<ARTransitionalCamera>();
        c.vrObserverAzimuth = 359.8f;
        c.vrObserverElevation = 89.8f;
        c.Steer(new Vector2(-1, 1), Vector3.Zero);
        Assert.Equal(0.3f, c.vrObserverAzimuth, 3);
        Assert.Equal(90f, c.vrObserverElevation);

        c.vrObserverAzimuth = c.vrObserverElevation = 0;
        Host.Step();
        Host.Input.KeysHeld.Add(KeyCode.W);
        Host.Step(60, 1 / 60f);
        Assert.Equal(1.389f, c.vrObserverOffset.Length(), 2);
        Assert.Equal(1.389f, c.vrObserverOffset.Z, 2);
    }

    [Fact]
    public void Flying_out_from_the_ar_view_shows_the_video_and_completes_on_the_next_step()
    {
        var rig = ArRig.Build(ArRig.Synthetic(ArRig.WriteScenario(ArRig.FourMarkers())));
        var camObj = new SceneObject("Camera", rig.Origin.Transform);
        camObj.AddComponent<Camera>();
        var c = camObj.AddComponent<ARTransitionalCamera>();
        Host.Step(3);
        rig.Controller.SetVideoAlpha(0.2f);
        c.transitionOut();
        Assert.Equal(0f, c.transitionAmount);
        var material = rig.Controller.GetVideoObject()!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(1f, material.Color.A);
        Assert.DoesNotContain(LogLines, l => l.Text == "Transition complete");
        Host.Step();
        Assert.Contains(LogLines, l => l.Text == "Transition complete");

        c.transitionIn();
        Host.RunFor(0.5f, 1 / 60f);
        Assert.InRange(c.transitionAmount, 0.45f, 0.55f);
        Assert.InRange(material.Color.A, 0.45f, 0.55f);
        Host.RunFor(0.6f, 1 / 60f);
        Assert.Equal(1f, c.transitionAmount);
    }
}
