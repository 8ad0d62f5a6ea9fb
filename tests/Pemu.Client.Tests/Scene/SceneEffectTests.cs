/*
 * Checks scene effects frame by frame: labels that follow a target, line markings built as meshes,
 * and an indicator lit by a marker's ray. Label and Effect assemble the wired objects, and the
 * tests then change positions or visibility and step the host, because the effects respond during
 * a frame. The constructor adds the camera from which the label's range is measured.
 */
using Pemu.Client.Scene;
using Pemu.Engine.Physics;

namespace Pemu.Client.Tests.Scene;

public class SceneEffectTests : EngineTestBase
{
    private readonly SceneObject m_Cam;

    public SceneEffectTests()
    {
        m_Cam = new SceneObject("Site Camera") { Tag = "MainCamera" };
        m_Cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The target stands at (0, 0, 10) and the offset is (0, 1, 0), so the label belongs at (0, 1,
    /// 10). With the default empty name the label takes the name of its target.
    /// </summary>
    private static (EffectHandler label, SceneObject target, SceneObject text) Label(string targetName, string name = "")
    {
        var target = Primitive.Create(PrimitiveType.Cube);
        target.Name = targetName;
        target.Transform.Position = new Vector3(0, 0, 10);
        var label = new SceneObject("Label");
        var back = Primitive.Create(PrimitiveType.Quad, label.Transform);
        back.Name = "Background";
        var text = new SceneObject("Text", label.Transform);
        text.AddComponent<TextMesh>();
        var h = label.AddComponent<EffectHandler>();
        h.TrackTarget = target;
        h.Name = name;
        h.LocalOffset = new Vector3(0, 1, 0);
        h.Background = back;
        h.TextObject = text;
        // Comes last, after the target, name, offset and parts have been set.
        h.Initialize();
        return (h, target, text);
    }

    [Fact]
    public void A_label_names_itself_after_its_target_and_follows_it()
    {
        var (label, target, _) = Label("Pump 3");
        var id = label.GetComponent<Identity>()!;
        Assert.Equal("Pump 3", id.Name);
        Assert.Equal(-2, id.PEMUID);
        Assert.Same(id, label.ID);
        Assert.Same(target.GetComponent<MeshRenderer>(), label.RefRenderer);
        target.Transform.Position = new Vector3(3, 0, 10);
        Host.Step();
        Assert.Equal(new Vector3(3, 1, 10), label.Transform.Position);
    }

    [Fact]
    public void A_label_hides_its_renderers_with_its_target_and_its_parts_beyond_the_range()
    {
        var (label, target, text) = Label("Pump 3");
        var back = label.Background!.GetComponent<MeshRenderer>()!;
        // Hiding the target switches off the label's renderers. Going out of range, further down,
        // deactivates the part objects instead, so the two cases are checked through different
        // flags.
        target.GetComponent<MeshRenderer>()!.Enabled = false;
        Host.Step();
        Assert.False(back.Enabled);
        Assert.False(text.GetComponent<TextMesh>()!.Enabled);
        target.GetComponent<MeshRenderer>()!.Enabled = true;
        Host.Step();
        Assert.True(back.Enabled);

        // The camera is level with the label at z -90.5, exactly 100.5 units from it. Moving back
        // to z 0 leaves 10 units, which is within range.
        m_Cam.Transform.Position = new Vector3(0, 1, 10 - 100.5f);
        Host.Step();
        Assert.False(label.Background.ActiveSelf);
        Assert.False(text.ActiveSelf);
        m_Cam.Transform.Position = new Vector3(0, 1, 0);
        Host.Step();
        Assert.True(text.ActiveSelf);
    }

    [Fact]
    public void Without_offset_tracking_the_label_keeps_where_it_was_moved()
    {
        var (label, target, _) = Label("Pump 3");
        // With tracking off the offset follows the label instead of placing it. The label at z 10
        // and the target moved to z 11 give an offset of (2, 2, -1).
        label.TrackOffset = false;
        label.Transform.Position = new Vector3(2, 2, 10);
        Host.Step();
        target.Transform.Position = new Vector3(0, 0, 11);
        Host.Step();
        Assert.Equal(new Vector3(2, 2, -1), label.LocalOffset);
    }

    [Fact]
    public void A_line_of_three_points_is_two_quads_and_a_bridge_with_v_running_in_length_units()
    {
        var o = new SceneObject("Line");
        var line = o.AddComponent<LineMarking>();
        // Two segments of lengths 2 and 3 give four vertices each. Their quads take four triangles
        // and the bridge two more from existing vertices, hence 8 and 6. V is the distance along
        // the line: 2 at the end of the first segment and 5 at the last vertex.
        line.Points = [Vector3.Zero, new Vector3(0, 0, 2), new Vector3(3, 0, 2)];
        line.Width = 0.5f;
        Host.Step();
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(LineMarking.MeshName, mesh.Name);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(6, mesh.TriangleCount);
        Assert.Equal(new Vector2(1, 5), mesh.Uv[^1]);
        Assert.Equal(new Vector2(0, 2), mesh.Uv[2]);
        // Half the width, 0.25, lies on either side. The first segment runs along +z, so its left
        // edge is x -0.25; the last runs along +x, so its right edge is z 2 - 0.25 = 1.75.
        Assert.Equal(new Vector3(-0.25f, 0, 0), mesh.Vertices[0], new Vec3Comparer(1e-5f));
        Assert.Equal(new Vector3(3, 0, 1.75f), mesh.Vertices[^1], new Vec3Comparer(1e-5f));
        Assert.NotNull(o.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_line_of_one_point_leaves_the_mesh_as_it_was()
    {
        var o = new SceneObject("Line");
        var mesh = new Mesh { Name = "kept", Vertices = [Vector3.One] };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        // One point makes no segment, so the mesh already on the filter must keep its single
        // vertex.
        o.AddComponent<LineMarking>().Points = [Vector3.Zero];
        Host.Step();
        Assert.Equal([Vector3.One], mesh.Vertices);
    }

    /// <summary>
    /// The collider at z 5 is what a marker's ray can hit. The logo lies two units further along
    /// the effect's forward axis, where the effect's own ray finds it. The light starts inactive,
    /// so a lit one proves a hit.
    /// </summary>
    private static (EE_Sequence effect, SceneObject light, MeshRenderer logo) Effect()
    {
        var o = new SceneObject("Target");
        o.Transform.Position = new Vector3(0, 0, 5);
        o.AddComponent<BoxCollider>();
        var seq = o.AddComponent<EE_Sequence>();
        seq.LightIndicator = new SceneObject("Light", o.Transform, active: false);
        var logo = Primitive.Create(PrimitiveType.Cube, o.Transform);
        logo.Name = "Logo";
        logo.Transform.LocalPosition = new Vector3(0, 0, 2);
        seq.Logo = logo;
        return (seq, seq.LightIndicator, logo.GetComponent<MeshRenderer>()!);
    }

    [Fact]
    public void A_marker_ray_lights_an_effect_that_goes_dark_on_its_third_update_after_the_last_hit()
    {
        var (effect, light, logo) = Effect();
        var marker = new SceneObject("Marker");
        var rc = marker.AddComponent<RCPoint>();
        rc.BasePoint = effect.SceneObject;
        Host.Step(2);
        Assert.True(light.ActiveSelf);
        Assert.True(logo.Enabled, "the effect's forward ray sees its logo");
        // An inactive marker casts no more rays, so the count towards dark starts here: two
        // updates still lit, dark on the third. The logo goes out one frame after the light.
        marker.SetActive(false);
        Host.Step(2);
        Assert.True(light.ActiveSelf);
        Host.Step();
        Assert.False(light.ActiveSelf);
        Host.Step();
        Assert.False(logo.Enabled);
    }

    [Fact]
    public void A_marker_ray_is_fixed_when_it_starts()
    {
        var (effect, light, _) = Effect();
        var marker = new SceneObject("Marker");
        var rc = marker.AddComponent<RCPoint>();
        rc.BasePoint = effect.SceneObject;
        Host.Step();
        // The marker moves away after its first frame. Five more frames are longer than the light
        // lasts without a hit, so a lit light means the ray still runs from the old position.
        marker.Transform.Position = new Vector3(10, 0, 0);
        Host.Step(5);
        Assert.True(light.ActiveSelf);
    }
}
