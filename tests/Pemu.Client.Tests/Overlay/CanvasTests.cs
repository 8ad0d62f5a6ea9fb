using Pemu.Client.Overlay;

namespace Pemu.Client.Tests.Overlay;

/// <summary>The overlay canvas: overlay objects made for elements, placement, smoothing, removal.</summary>
public sealed class CanvasTests : EngineTestBase
{
    private sealed class Face : Behaviour, IAR2D
    {
        public readonly List<SceneObject> Given = new();
        public void SetOverlay(SceneObject GO) => Given.Add(GO);
    }

    private readonly OverlayWorld m_World;

    public CanvasTests()
    {
        m_World = new OverlayWorld();
        Host.Step();
    }

    private static SceneObject At(string name, Vector3 p)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        return o;
    }

    [Fact]
    public void An_element_registered_before_the_canvas_ran_gets_its_overlay_on_the_first_pass_and_follows_its_tag()
    {
        var tag = At("Marker 5", new Vector3(0.5f, 0.25f, 2));
        var face = tag.AddComponent<Face>();
        AR2DCanvas.Register(tag, face);
        Host.Step();
        var overlay = Assert.Single(face.Given);
        Assert.Equal("Marker 5 Overlay", overlay.Name);
        Assert.Same(m_World.Canvas.Transform.GetChild(0), overlay.Transform.Parent);
        var expected = m_World.Camera.WorldToScreenPoint(tag.Transform.Position);
        Assert.Equal(expected.X, overlay.Transform.Position.X, 3);
        Assert.Equal(expected.Y, overlay.Transform.Position.Y, 3);

        tag.Transform.Position = new Vector3(-0.5f, 0, 3);
        Host.Step();
        Assert.Equal(m_World.Camera.WorldToScreenPoint(tag.Transform.Position).X, overlay.Transform.Position.X, 3);
        Assert.Single(face.Given);
    }

    [Fact]
    public void A_smoothed_registration_reports_the_mean_of_the_last_five_positions()
    {
        var ring = new AR2DCanvas.SmoothPosition();
        var a = new Vector3(1, 0, 0);
        var b = new Vector3(4, 0, 0);
        Assert.Equal(a, ring.AddPosition(a));
        Assert.Equal(a, ring.AddPosition(a));
        Assert.Equal((2 * a + b) / 3, ring.AddPosition(b));
        ring.AddPosition(b);
        ring.AddPosition(b);
        Assert.Equal((a + 4 * b) / 5, ring.AddPosition(b));
        Assert.Equal(b, ring.AddPosition(b));
    }

    [Theory]
    [InlineData(1080, 1920, 270, 480)]
    [InlineData(1081, 1920, 270, 480)]
    public void A_fake_registration_stands_a_quarter_in_from_the_bottom_left(int w, int h, float x, float y)
    {
        Screen.SetSize(w, h);
        var tag = new SceneObject("Marker 1");
        var face = tag.AddComponent<Face>();
        AR2DCanvas.RegisterFakeMarker(1, tag, face);
        Host.Step();
        Assert.Equal(new Vector3(x, y, 0), face.Given[0].Transform.Position);
    }

    [Fact]
    public void Unregister_removes_every_registration_of_an_object_and_destroys_their_overlays()
    {
        var proxy = At("Proxy", new Vector3(0, 0, 2));
        var other = At("Other", new Vector3(0, 0, 2));
        var first = new SceneObject("First", ui: true);
        var second = new SceneObject("Second", ui: true);
        var kept = new SceneObject("Kept", ui: true);
        AR2DCanvas.Register(proxy, first, Vector3.Zero);
        AR2DCanvas.Register(proxy, second, Vector3.Zero);
        AR2DCanvas.Register(other, kept, Vector3.Zero);
        AR2DCanvas.Unregister(proxy);
        Host.Step();
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Same(other, Assert.Single(AR2DCanvas.Registrations).Parent);
    }

    [Fact]
    public void The_tracked_object_is_found_from_anything_inside_its_overlay()
    {
        var tag = At("Marker 2", new Vector3(0, 0, 2));
        var face = tag.AddComponent<Face>();
        AR2DCanvas.Register(tag, face);
        Host.Step();
        var row = new SceneObject("Row", new SceneObject("Details", new SceneObject("Panel", face.Given[0].Transform, ui: true).Transform, ui: true).Transform, ui: true);
        Assert.Same(tag, AR2DCanvas.GetParentFor(row));
        Assert.Null(AR2DCanvas.GetParentFor(new SceneObject("Elsewhere")));
    }

    [Fact]
    public void A_tag_destroyed_without_unregistering_loses_its_registration_and_the_later_ones_are_placed_a_frame_late()
    {
        var gone = At("Gone", new Vector3(0, 0, 2));
        var later = At("Later", new Vector3(0.3f, 0, 2));
        var goneOverlay = new SceneObject("Gone Overlay", ui: true);
        var laterOverlay = new SceneObject("Later Overlay", ui: true);
        AR2DCanvas.Register(gone, goneOverlay, Vector3.Zero);
        AR2DCanvas.Register(later, laterOverlay, Vector3.Zero);
        Host.Step();
        EngineObject.Destroy(gone);
        Host.Step();                                       // gone at the end of this frame
        later.Transform.Position = new Vector3(-0.3f, 0, 2);
        Host.Step();
        Assert.Single(AR2DCanvas.Registrations);
        Assert.False(goneOverlay.IsAlive());
        var stale = laterOverlay.Transform.Position.X;
        Host.Step();
        Assert.NotEqual(stale, laterOverlay.Transform.Position.X);
    }

    [Fact]
    public void Without_a_camera_registrations_wait_instead_of_being_dropped()
    {
        EngineObject.Destroy(m_World.Camera.SceneObject);
        Host.Step();
        var tag = At("Marker 3", new Vector3(0, 0, 2));
        AR2DCanvas.Register(tag, new SceneObject("Overlay", ui: true), Vector3.Zero);
        Host.Step(3);
        Assert.Single(AR2DCanvas.Registrations);
    }
}
