using Pemu.Client.Scripts;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Scripts.Attach;

/// <summary>Picture panels and text labels on markers, and keyframe animation of attached content.</summary>
public sealed class LabelAndAnimationTests : AttachRig
{
    private const float Ws = ScriptAddonAttach.DefaultWorldScale;

    /// <summary>A label template as packaged: a caption and two images, one of them the foreground.</summary>
    private static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        var canvas = new SceneObject("Canvas", t.Transform, ui: true);
        canvas.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        new SceneObject("Background", canvas.Transform, ui: true).AddComponent<Image>().Color = Color.White;
        new SceneObject("Foreground", canvas.Transform, ui: true).AddComponent<Image>().Color = Color.White;
        new SceneObject("Caption", canvas.Transform, ui: true).AddComponent<Text>();
        Resources.Register(scriptindicator.TemplateFolder + name, t);
        return t;
    }

    [Fact]
    public void An_image_label_stays_hidden_until_its_picture_arrives_and_goes_at_the_end()
    {
        Service.TextureMaterial = new Material(MaterialKind.Transparent, "Label");
        var e = Run("<imagelabel Image=\"gauge.png\" Name=\"Gauge\" Colour=\"1,0.5,0\"/><waitforclick/>");
        var a = Attached("Gauge");
        var label = e.Steps.OfType<scriptimagelabel>().Single();
        Assert.Equal(ScriptStep.StepStyle.persistent, label.State);
        var renderer = a.Object!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Vector3.Zero, a.Offset);
        Near(new Vector3(0.2f * Ws, 1, 0.2f * Ws), a.Object.Transform.LocalScale);
        Assert.Equal(new Vector3(90, 180, 0), a.RotationOffset);
        Assert.True(a.LockRotationToTag);

        Assert.True(Host.RunUntil(() => label.FinishedLoading, 5f));
        Assert.True(renderer.Enabled);
        Assert.Equal(new Color(1, 0.5f, 0, 1), renderer.SharedMaterial!.GetColor(Material.TintColor));
        Assert.Equal(4, renderer.SharedMaterial.MainTexture!.Width);
        Assert.Equal(TextureWrapMode.Clamp, renderer.SharedMaterial.MainTexture.WrapMode);
        Assert.NotSame(Service.TextureMaterial, renderer.SharedMaterial);
        // The primitives' shared material is not touched by hiding the panel.
        Assert.False(Primitive.DefaultMaterial.HasProperty(Material.TintColor));
        Assert.Equal(ScriptStep.StepStyle.persistent, label.State);

        Fx.Panel.NextButtonPressed();
        Assert.True(Host.RunUntil(() => !e.IsAlive(), 5f));
        Assert.Empty(Service.Attachables);
    }

    [Fact]
    public void An_image_label_without_a_rectangle_takes_its_offset_and_size_and_a_missing_picture_keeps_it_hidden()
    {
        Run("<imagelabel Image=\"absent.png\" Name=\"L\" Rect=\"\" Offset=\"0,4,0\" Scale=\"160,64\" Target=\"!3\"/><waitforclick/>");
        Host.Step(3);
        var a = Attached("L");
        Assert.Equal(3, a.MarkerID);
        Near(new Vector3(0, 4 * Ws, 0), a.Offset);
        Near(new Vector3(1.6f * Ws, 1, 0.64f * Ws), a.Object!.Transform.LocalScale);
        Assert.False(a.Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData("Small Top 2D", "SmallIndicatorTop")]
    [InlineData("smallmid2d", "SmallIndicatorMid")]
    [InlineData("Speech Mid", "BubbleIndicatorBottom")]
    [InlineData("Large 2D", "LargeIndicator")]
    [InlineData("anything", "LargeIndicator")]
    public void Indicator_styles_choose_their_templates(string style, string template)
        => Assert.Equal(template, scriptindicator.TemplateName(style));

    [Fact]
    public void An_indicator_shows_its_text_colours_only_its_foreground_and_keeps_facing_the_camera()
    {
        Template("SmallIndicatorTop");
        Cam.Transform.Position = new Vector3(0, 0, -5);
        var tag = Tag(5, new Vector3(0, 0, 2));
        var e = Run("<indicator Text=\"Discharge valve\" Offset=\"2.5,2,1\" Style=\"Small Top 2D\" Colour=\"1,0.8,0\" Name=\"ValveLabel\" LockToCamera=\"false\" Facing=\"0,0,0\"/><waitforclick/>");
        var a = Attached("ValveLabel");
        var label = a.Object!;
        Assert.Equal("Discharge valve", label.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(new Color(1, 0.8f, 0, 1), label.FindDeep("Foreground")!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, label.FindDeep("Background")!.GetComponent<Image>()!.Color);
        Near(new Vector3(2.5f, 2, 1) * Ws, a.Offset);
        Assert.Equal(ScriptStep.StepStyle.persistent, e.Steps.OfType<scriptindicator>().Single().State);

        foreach (var camAt in new[] { new Vector3(0, 0, -5), new Vector3(4, 1, 2) })
        {
            Cam.Transform.Position = camAt;
            Host.Step(1, dt: 5f);
            // The face (the label's back, -z, turned by 180 degrees) looks at the camera.
            var toCamera = Vector3.Normalize(camAt - label.Transform.Position);
            Assert.True(Vector3.Dot(-label.Transform.Forward, toCamera) > 0.999f, $"facing {label.Transform.Forward} towards {toCamera}");
        }
        Near(tag.Transform.TransformPoint(a.Offset), label.Transform.Position);
    }

    [Fact]
    public void An_indicator_without_its_template_attaches_nothing()
    {
        Run("<indicator Name=\"Lost\"/><waitforclick/>");
        Assert.Contains("Indicator object not found - please check your Resources folder", Errors);
        Assert.Empty(Service.Attachables);
    }

    [Fact]
    public void Keyframes_play_in_time_order_from_where_the_content_is_and_move_it_along_its_marker()
    {
        var tag = Tag(5, new Vector3(1, 0, 2));
        var e = Run("<addshape Shape=\"cube\" Name=\"Filter\" Position=\"0,2,0\"/>" +
                    "<animate Target=\"Filter\" PositionFrames=\"2,0,10,0 1,0,5,0\" ScaleFrames=\"2,1,1,1\"/><block/><waitforclick/>");
        var a = Attached("Filter");
        var animate = e.Steps.OfType<scriptanimate>().Single();
        Assert.Equal(new[] { 1f, 2f }, animate.PositionKeys.Select(k => k.TimeOffset));
        Host.Step(15);
        Near(new Vector3(0, 3.5f, 0) * Ws, a.Offset, 1e-3f);
        Near(new Vector3(0.25f) * Ws, a.ScaleOffset, 1e-3f);
        Host.Step(15);
        Near(new Vector3(0, 5, 0) * Ws, a.Offset, 1e-3f);
        Host.Step(15);
        Near(new Vector3(0, 7.5f, 0) * Ws, a.Offset, 1e-3f);
        Assert.Equal(ScriptStep.StepStyle.running, animate.State);
        Host.Step(16);
        Near(new Vector3(0, 10, 0) * Ws, a.Offset);
        Near(new Vector3(Ws), a.ScaleOffset);
        Assert.Equal(ScriptStep.StepStyle.stopped, animate.State);

        // The content follows its animated place on the marker.
        Host.Step(1, dt: 5f);
        Near(tag.Transform.TransformPoint(new Vector3(0, 10, 0) * Ws), a.Object!.Transform.Position);
    }

    [Fact]
    public void A_keyframe_at_time_zero_jumps_at_once_and_rotation_alone_finishes_with_its_last_keyframe()
    {
        var e = Run("<addshape Shape=\"cube\" Name=\"Valve\"/>" +
                    "<animate Target=\"Valve\" PositionFrames=\"0,0,4,0\"/>" +
                    "<animate Target=\"Valve\" RotationFrames=\"1,0,90,0\"/><waitforclick/>");
        var a = Attached("Valve");
        var spin = e.Steps.OfType<scriptanimate>().Last();
        Host.Step();
        Near(new Vector3(0, 4, 0) * Ws, a.Offset);
        Fx.Panel.NextButtonPressed();
        Host.Step(14);
        Assert.Equal(ScriptStep.StepStyle.running, spin.State);
        Assert.InRange(a.RotationOffset.Y, 40f, 50f);
        Host.Step(16);
        Assert.Equal(ScriptStep.StepStyle.stopped, spin.State);
        Near(new Vector3(0, 90, 0), a.RotationOffset);
    }

    [Fact]
    public void Animating_a_name_no_content_has_finishes_and_says_so()
    {
        var e = Run("<animate Target=\"Ghost\" PositionFrames=\"1,0,0,0\"/><waitforclick/>");
        Assert.Equal(ScriptStep.StepStyle.stopped, e.Steps.OfType<scriptanimate>().Single().State);
        Assert.Contains("Error: Could not find Object: Ghost", Errors);
    }

    [Fact]
    public void Angle_triples_turn_rather_than_cut_across()
    {
        var half = scriptanimate.SlerpVector(new Vector3(90, 0, 0), new Vector3(0, 90, 0), 0.5f);
        Near(new Vector3(90 / MathF.Sqrt(2), 90 / MathF.Sqrt(2), 0), half, 1e-3f);
        Near(new Vector3(0, 0, 5), scriptanimate.SlerpVector(Vector3.Zero, new Vector3(0, 0, 10), 0.5f));
        Assert.Equal(90f, scriptanimate.SlerpVector(new Vector3(90, 0, 0), new Vector3(-90, 0, 0), 0.5f).Length(), 2);
    }
}
