using Pemu.Client.Scripts;

namespace Pemu.Client.Tests.Scripts.Attach;

/// <summary>The following pass: attachments on their tags, hidden while lost, the lost-marker prompt, culling planes.</summary>
public sealed class AttachmentServiceTests : AttachRig
{
    private ScriptAddonAttach.Attachable Cube(int marker, ScriptSystem2? owner = null, string name = "Cube", Vector3? offset = null, bool lockRotation = false)
    {
        var a = new ScriptAddonAttach.Attachable
        {
            MarkerID = marker, Name = name, Object = new SceneObject(name), ScriptSystem = owner,
            Offset = offset ?? Vector3.Zero, LockRotationToTag = lockRotation,
        };
        ScriptAddonAttach.Attach(a);
        return a;
    }

    [Fact]
    public void An_attachment_covers_its_share_of_the_way_each_frame_and_a_long_frame_lands_it_on_the_marker()
    {
        var tag = Tag(5, new Vector3(3, 0, 0), Rotations.Euler(0, 90, 0), scale: 2f);
        var a = Cube(5, offset: new Vector3(0, 0, 1), lockRotation: true);
        a.RotationOffset = new Vector3(90, 0, 0);
        Assert.Same(Service.Transform, a.Object!.Transform.Parent);

        // The offset is in the tag's frame: turned by its rotation, stretched by its scale.
        var target = new Vector3(3 + 2, 0, 0);
        Host.Step();
        Near(target / 30f, a.Object.Transform.Position);
        var before = a.Object.Transform.Position;
        Host.Step();
        Near(before + (target - before) / 30f, a.Object.Transform.Position);
        Assert.True(a.Active);

        Host.Step(1, dt: 5f);
        Near(target, a.Object.Transform.Position);
        var wanted = tag.Transform.Rotation * Rotations.Euler(90, 0, 0);
        Assert.True(Rotations.Angle(wanted, a.Object.Transform.Rotation) < 0.01f);

        // Turning the tag turns the content only when it is locked to the tag's rotation.
        a.LockRotationToTag = false;
        tag.Transform.Rotation = Quaternion.Identity;
        Host.Step(1, dt: 5f);
        Assert.True(Rotations.Angle(wanted, a.Object.Transform.Rotation) < 0.01f);
        Near(new Vector3(3, 0, 2), a.Object.Transform.Position);
    }

    [Fact]
    public void A_lost_marker_hides_its_content_and_offers_to_stop_the_procedure_which_removes_all_its_content()
    {
        var e = Engine("Pump start-up");
        var tag = Tag(5, new Vector3(0, 0, 2));
        Tag(6, new Vector3(1, 0, 2));
        var cube = Cube(5, e);
        var other = Cube(6, e, "Other");
        var foreign = Cube(6, Engine("Filter change"), "Foreign");
        Host.Step(1, dt: 5f);
        Assert.True(cube.Object!.ActiveSelf);
        Assert.False(Prompt.SceneObject.ActiveSelf);

        tag.SetActive(false);
        Host.Step();
        Assert.False(cube.Object.ActiveSelf);
        Assert.False(cube.Active);
        Assert.True(other.Object!.ActiveSelf);
        Assert.True(Prompt.SceneObject.ActiveSelf);
        Assert.Equal("Stop Pump start-up", Prompt.ButtonText!.Value);
        Assert.Same(cube, Prompt.LostItem);

        // Back in view: shown where it was, and the prompt goes.
        var where = cube.Object.Transform.Position;
        tag.SetActive(true);
        Host.Step();
        Assert.True(cube.Object.ActiveSelf);
        Assert.False(Prompt.SceneObject.ActiveSelf);
        Near(where, cube.Object.Transform.Position, 0.01f);

        tag.SetActive(false);
        Host.Step();
        var cubeObject = cube.Object;
        Prompt.CancelScript();
        Host.Step();
        Assert.False(Prompt.SceneObject.ActiveSelf);
        Assert.False(e.IsAlive());
        Assert.False(cubeObject.IsAlive());
        Assert.False(other.Object.IsAlive());
        Assert.Equal(new[] { foreign }, Service.Attachables);
        Assert.True(foreign.Object.IsAlive());
    }

    [Fact]
    public void Content_without_a_procedure_or_while_points_of_interest_are_shown_prompts_nothing()
    {
        Cube(5);
        Host.Step();
        Assert.False(Prompt.SceneObject.ActiveSelf);

        // A running points-of-interest view publishes itself.
        var view = new SceneObject("Points of interest").AddComponent<Pemu.Client.Scene.GyroObjects>();
        Pemu.Client.Scene.GyroObjects.Instance = view;
        var owned = Cube(7, Engine("Pump start-up"), "Owned");
        Host.Step();
        Assert.False(owned.Object!.ActiveSelf);
        Assert.False(Prompt.SceneObject.ActiveSelf);

        // Stopping without a lost item does nothing and leaves the panel as it is.
        Prompt.SceneObject.SetActive(true);
        Prompt.CancelScript();
        Assert.True(Prompt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Names_find_the_earlier_attachment_and_a_manually_scanned_asset_carries_content_made_for_it()
    {
        var first = Cube(1, name: "Twin");
        Cube(2, name: "Twin");
        Assert.Same(first, ScriptAddonAttach.GetAttachableByName("Twin"));
        Assert.Null(ScriptAddonAttach.GetAttachableByName("twin"));

        Tag(0, new Vector3(0, 1, 0), pemuid: "1042");
        var byAsset = new ScriptAddonAttach.Attachable { MarkerID = -1, PEMUID = 1042, Object = new SceneObject("Asset content") };
        ScriptAddonAttach.Attach(byAsset);
        Host.Step(1, dt: 5f);
        Assert.True(byAsset.Active);
        Near(new Vector3(0, 1, 0), byAsset.Object.Transform.Position);

        ScriptAddonAttach.Remove(byAsset);
        Host.Step();
        Assert.False(byAsset.Object.IsAlive());
        Assert.DoesNotContain(byAsset, Service.Attachables);
    }

    [Fact]
    public void Visible_markers_get_a_culling_plane_unless_excluded_and_lose_it_with_the_marker()
    {
        Service.InvisiblePlaneTemplate = new SceneObject("Plane Template", active: false);
        var five = Tag(5, new Vector3(0, 0, 2));
        Tag(6, new Vector3(1, 0, 2));
        Host.Step();
        Assert.Equal(new[] { 5, 6 }, Service.Invisibles.Select(p => p.Marker));
        var plane = Service.Invisibles[0].Plane!;
        Assert.True(plane.ActiveSelf);
        Assert.Same(Service.Transform, plane.Transform.Parent);
        Host.Step(1, dt: 5f);
        Near(new Vector3(0, 0, 2.2f), plane.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(-90, 0, 0), plane.Transform.Rotation) < 0.01f);

        ScriptAddonAttach.ManualCulling(5);
        ScriptAddonAttach.ManualCulling(5);
        Host.Step();
        Assert.Equal(new[] { 6 }, Service.Invisibles.Select(p => p.Marker));
        Host.Step();
        Assert.False(plane.IsAlive());
        Assert.Equal(new[] { 6 }, Service.Invisibles.Select(p => p.Marker));

        ScriptAddonAttach.AutoCulling(5);
        Host.Step();
        Assert.Equal(new[] { 6, 5 }, Service.Invisibles.Select(p => p.Marker));
        five.SetActive(false);
        Host.Step();
        Assert.Equal(new[] { 6 }, Service.Invisibles.Select(p => p.Marker));
        Assert.Empty(Service.DestroyList);
    }
}
