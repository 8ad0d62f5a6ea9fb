/*
 * Tests GyroObjects, which places named points around the user, turns them against the device's
 * attitude, and shows them on a compass strip and in an info box. The constructor builds the scene
 * objects, NewView wires them to a disabled view, and each test enables it itself or lets a
 * procedure do so. Points arrive by three routes: an XML file or web address read on enabling, the
 * static AddObject, and procedure steps run by ScriptSystem2. Turn sets the simulated attitude,
 * which takes effect at the next Host.Step.
 */
using Pemu.Client.Scene;
using Pemu.Client.Scripts;
using Pemu.Client.Tests.Scripts;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Scene;

/// <summary>The points-of-interest view with its compass strip and info box, turned by a scripted gyroscope.</summary>
public sealed class GyroObjectsTests : EngineTestBase
{
    private readonly SimulatedMotion m_Motion = new();
    private readonly SceneObject m_Root, m_NoGyro, m_Compass, m_Reference, m_Base;
    private readonly RectTransform m_Poi;
    private readonly Image m_InfoImage;
    private readonly Text m_InfoText;
    private readonly Sprite m_Level, m_Low, m_High;

    public GyroObjectsTests()
    {
        Input.Motion = m_Motion;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Gives the sensor a level, forward attitude, so a test that never turns the device starts
        // at bearing 0.
        Turn(0);
        // Inactive while it is wired, as a scene holds it: its fields are set before it first enables.
        m_Root = new SceneObject("Points Of Interest", active: false);
        m_Base = new SceneObject("Base", m_Root.Transform);
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        m_NoGyro = new SceneObject("No Gyro", canvas.Transform, ui: true, active: false);
        m_Compass = new SceneObject("Compass", canvas.Transform, ui: true, active: false);
        var offset = new SceneObject("Offset", m_Compass.Transform, ui: true);
        // Inactive because it is the template: the entries on the strip are made from it and stand
        // beside it under Offset.
        var poi = new SceneObject("POI", offset.Transform, ui: true, active: false);
        new SceneObject("Icon", poi.Transform, ui: true).AddComponent<Image>();
        m_Poi = poi.RectTransform!;
        m_Reference = new SceneObject("Reference", canvas.Transform, ui: true, active: false);
        m_InfoImage = new SceneObject("Info", canvas.Transform, ui: true, active: false).AddComponent<Image>();
        m_InfoText = new SceneObject("Text", m_InfoImage.Transform, ui: true).AddComponent<Text>();
        var tex = new Texture2D(2, 2);
        (m_Level, m_Low, m_High) = (Sprite.Create(tex), Sprite.Create(tex), Sprite.Create(tex));
    }

    /// <summary>A disabled view wired to the fixture, as the scene holds it.</summary>
    private GyroObjects NewView(Action<GyroObjects>? setUp = null)
    {
        var g = m_Root.AddComponent<GyroObjects>();
        // Disabled before the root is activated below, so activation alone does not start the
        // view; whoever enables it picks the moment.
        g.Enabled = false;
        g.NoGyroUI = m_NoGyro;
        g.CompassBase = m_Compass;
        g.CompassReference = m_Reference;
        g.Base = m_Base;
        g.POI = m_Poi;
        g.InfoImage = m_InfoImage;
        g.InfoText = m_InfoText;
        (g.LevelIndicator, g.LowIndicator, g.HighIndicator) = (m_Level, m_Low, m_High);
        // A factor of 1 takes over each new attitude in full, so a single step after Turn is
        // enough to reach the new heading.
        g.LowPassFilterFactor = 1f;
        // Runs before the first enable, since the file name and the position offset are read at
        // that point.
        setUp?.Invoke(g);
        m_Root.SetActive(true);
        return g;
    }

    /// <summary>
    /// Each call gets its own new directory, so files of different tests cannot collide. The body
    /// goes in unescaped and decides whether the XML is well formed.
    /// </summary>
    private static string PointsFile(string body)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("pemu-points-").FullName, "points.xml");
        File.WriteAllText(path, "<points>" + body + "</points>");
        return path;
    }

    /// <summary>
    /// The trailing extra element is one the reader has to skip. Name and description are inserted
    /// as raw XML, so they must not contain markup characters.
    /// </summary>
    private static string Point(string name, string position, string description = "")
        => $"<point><position>{position}</position><name>{name}</name><description>{description}</description><extra/></point>";

    /// <summary>The device turned about the vertical by <paramref name="yaw"/> degrees (right positive).</summary>
    private void Turn(float yaw) => m_Motion.Attitude = GyroObjects.DeviceAttitudeFor(Rotations.Euler(0, yaw, 0));

    /// <summary>
    /// Searches from the template's parent, where the entries live, and fails the test with the
    /// missing name instead of a null reference further on.
    /// </summary>
    private SceneObject Entry(string name) => m_Poi.Parent!.SceneObject.FindDeep(name) ?? throw new Xunit.Sdk.XunitException("no compass entry " + name);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_points_file_places_its_points_depth_second_and_height_third_with_marks_for_height()
    {
        var file = PointsFile(Point("Valve", " 1 , 2 , 3 ") + Point("Roof Fan", "0, 4, 6") + Point("Gantry", "0, 4, 5") + Point("Sump", "0, 4, -6"));
        var g = NewView(v => v.Filename = file);
        g.Enabled = true;

        // The file lists x, depth and height, while the engine's y is up: 1, 2, 3 becomes (1, 3,
        // 2). The blanks around the numbers are ignored.
        Near(new Vector3(1, 3, 2), g.Objects[0].Position);
        Assert.Equal(new[] { "Valve", "Roof Fan", "Gantry", "Sump" }, g.Objects.Select(o => o.Name));
        Assert.True(m_Compass.ActiveSelf && m_Reference.ActiveSelf && !m_NoGyro.ActiveSelf);
        Assert.Same(g, GyroObjects.Instance);
        Assert.True(m_Motion.GyroEnabled);
        Assert.Equal(1f / 60f, m_Motion.GyroUpdateInterval);
        Near(new Vector3(1, 3, 2), g.Objects[0].Instance!.Transform.LocalPosition);
        Assert.Equal("Object #0", g.Objects[0].Instance!.Name);
        Assert.Equal(new Vector3(0.1f), g.Objects[0].Instance!.Transform.LocalScale);
        // The third number is the height: 6 gets the high mark, exactly 5 still counts as level,
        // and -6 gets the low one.
        Assert.Same(m_High, Entry("POI 1").GetComponentInChildren<Image>()!.Sprite);
        Assert.Same(m_Level, Entry("POI 2").GetComponentInChildren<Image>()!.Sprite);
        Assert.Same(m_Low, Entry("POI 3B").GetComponentInChildren<Image>()!.Sprite);
    }

    [Fact]
    public void A_points_file_can_come_from_a_web_address()
    {
        using var server = new Pemu.Client.Tests.Overlay.FixtureServer();
        // The byte order mark in front of the XML must not upset the parser, and the marker
        // element ahead of the point supplies the mounting angle.
        server.Reply("/poi/points.xml", "<points><marker orientation=\"45\"/>" + Point("Valve", "1.5, 2, 3") + "</points>", byteOrderMark: true);
        var g = NewView(v => v.Filename = "http://" + server.Address + "/poi/points.xml");
        // The file is read while the view is being enabled, so the culture has to be in force
        // here. German number rules would read 1.5 as 15.
        using (new CultureScope("de-DE")) g.Enabled = true;
        Near(new Vector3(1.5f, 3, 2), Assert.Single(g.Objects).Position);
        Assert.Equal(45f, g.MarkerMountingAngle);
        Assert.True(m_Compass.ActiveSelf);
    }

    /// <summary>
    /// Script positions run in the opposite order to the engine's axes: "1,2,3" becomes (3, 2, 1),
    /// so "0,0,5" lies 5 to the right, at bearing 90. This differs from the order used in a points
    /// file.
    /// </summary>
    [Fact]
    public void A_script_point_reads_its_numbers_backwards_and_the_default_lies_to_the_right_at_bearing_90()
    {
        var g = NewView();
        g.Enabled = true;
        GyroObjects.AddObject("Back", "", "1,2,3");
        GyroObjects.AddObject("Default", "", "0,0,5");
        Near(new Vector3(3, 2, 1), g.Objects[0].Position);
        Near(new Vector3(5, 0, 0), g.Objects[1].Position);
        Assert.Equal(90f, g.Objects[1].Angle, 3);
        // One unit on the strip is one degree. Every point has three entries: its bearing, the A
        // copy 360 further on (450) and the B copy 360 back (-270), so the strip has an entry in
        // view on either side of north.
        Assert.Equal(new Vector2(90, 18.7f), Entry("POI 1").RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(450, 18.7f), Entry("POI 1A").RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(-270, 18.7f), Entry("POI 1B").RectTransform!.AnchoredPosition);
        Assert.True(Entry("POI 1B").ActiveSelf);
    }

    [Fact]
    public void Turning_the_device_holds_the_points_in_place_moves_the_compass_and_names_the_point_looked_at()
    {
        var g = NewView();
        g.Enabled = true;
        GyroObjects.AddObject("Pump P-101", "Raw water transfer pump", "0,0,5"); // x 5: to the right
        Host.Step();
        // At heading 0 the pump is 90 degrees away, so the box stays hidden.
        Assert.False(m_InfoImage.SceneObject.ActiveSelf);
        Assert.Equal(0f, g.CompassOffset!.AnchoredPosition.X, 3);

        // Turned right by 70 degrees the point is still 20 degrees off the view centre: no info box.
        Turn(70);
        Host.Step();
        // The strip slides against the turn: heading 70 moves it to -70.
        Assert.Equal(-70f, g.CompassOffset.AnchoredPosition.X, 2);
        Assert.False(m_InfoImage.SceneObject.ActiveSelf);

        // Facing it: the point stands straight ahead of the camera, and the box names it with its distance.
        Turn(90);
        Host.Step();
        // The points turn rather than the camera: the pump's own place stays (5, 0, 0), but in the
        // world it now stands 5 straight ahead.
        Near(new Vector3(0, 0, 5), g.Objects[0].Instance!.Transform.Position);
        Assert.Equal(-90f, g.CompassOffset.AnchoredPosition.X, 2);
        Assert.True(m_InfoImage.SceneObject.ActiveSelf);
        // Looked at directly, the box background is half opaque and its text fully opaque.
        Assert.Equal(0.5f, m_InfoImage.Color.A, 3);
        Assert.Equal("<b>Pump P-101</b> ( <i>5 m</i> )\r\n\r\nRaw water transfer pump", m_InfoText.Value);
        Assert.Equal(1f, m_InfoText.Color.A, 3);

        // Nine degrees off is still within the box's ten, fading.
        Turn(99);
        Host.Step();
        Assert.True(m_InfoImage.SceneObject.ActiveSelf);
        // Nine degrees off centre the background is down to 0.6 of its full 0.5, which is 0.3.
        Assert.Equal(0.5f * 0.6f, m_InfoImage.Color.A, 2);
    }

    /// <summary>
    /// The distance is the length of the position: (3, 0, 4) gives 5. Zeros that carry no value are
    /// dropped, so 0.5 prints as .5, 1.234 is cut to 1.23, and a distance of 0 leaves nothing in
    /// front of the unit.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f, "5")]
    [InlineData(0.3f, 0f, 0.4f, ".5")]
    [InlineData(1.234f, 0f, 0f, "1.23")]
    [InlineData(0f, 0f, 0f, "")]
    public void The_info_text_prints_the_distance_with_at_most_two_decimals(float x, float y, float z, string distance)
    {
        var p = new GyroObjects.VirtualObject { Name = "P", Description = "D", Position = new Vector3(x, y, z) };
        string expected = "<b>P</b> ( <i>" + distance + " m</i> )\r\n\r\nD";
        Assert.Equal(expected, GyroObjects.InfoTextFor(p));
        // A German culture must not turn the decimal point into a comma.
        using (new CultureScope("de-DE")) Assert.Equal(expected, GyroObjects.InfoTextFor(p));
    }

    [Fact]
    public void Removing_a_shared_name_removes_only_the_first_and_disabling_and_enabling_rebuilds_the_same_objects()
    {
        var g = NewView();
        g.Enabled = true;
        GyroObjects.AddObject("Twin", "first", "0,0,5");
        GyroObjects.AddObject("Twin", "second", "5,0,0");
        GyroObjects.AddObject("Other", "", "0,3,1");
        GyroObjects.RemoveObject("Twin");
        // Removing an unknown name changes nothing and raises no error.
        GyroObjects.RemoveObject("Nobody");
        Assert.Equal(new[] { "second", "" }, g.Objects.Select(o => o.Description));
        // The frame lets destroyed objects go before the names are read.
        Host.Step();
        // Evaluated anew on each call, and copied to an array so that the list taken before
        // disabling does not change with the view.
        string[] Names() => g.CreatedItems.Where(o => o.IsAlive()).Select(o => o.Name).ToArray();
        var before = Names();
        // Numbering follows the current list, so after the removal the remaining points are 0 and
        // 1, each with one scene object and three strip entries.
        Assert.Equal(new[] { "Object #0", "POI 0", "POI 0A", "POI 0B", "Object #1", "POI 1", "POI 1A", "POI 1B" }, before);

        g.Enabled = false;
        Host.Step();
        // Disabling destroys what was built but keeps the two points, and enabling builds from
        // them again.
        Assert.Empty(g.CreatedItems);
        Assert.Equal(2, g.Objects.Count);
        Assert.False(m_Compass.ActiveSelf || m_Reference.ActiveSelf || m_Poi.SceneObject.ActiveSelf);
        Assert.Null(GyroObjects.Instance);
        Assert.Equal(0, m_Base.Transform.ChildCount);

        g.Enabled = true;
        Host.Step();
        Assert.Equal(before, Names());
        Assert.Same(g, GyroObjects.Instance);
    }

    /// <summary>
    /// A quarter turn takes the offset (0, 0, 2) to (2, 0, 0), and a zero offset stays zero.
    /// Enabling a second time must not turn it again, which would give (0, 0, -2).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void A_marker_orientation_turns_the_user_offset_once_at_start(float x, float y, float z, float ex, float ey, float ez)
    {
        // The first marker has no orientation and is passed over; the second supplies the 90
        // degrees.
        var file = PointsFile("<marker/><marker orientation=\"90\"/>" + Point("A", "0,5,0"));
        var g = NewView(v => { v.Filename = file; v.PositionOffset = new Vector3(x, y, z); });
        g.Enabled = true;
        Assert.Equal(90f, g.MarkerMountingAngle);
        Near(new Vector3(ex, ey, ez), g.PositionOffset);
        g.Enabled = false;
        g.Enabled = true;
        Near(new Vector3(ex, ey, ez), g.PositionOffset);
        Assert.True(Logged("Moving "));
    }

    [Fact]
    public void Without_a_gyroscope_the_panel_says_so_and_the_view_stays_off()
    {
        m_Motion.GyroAvailable = false;
        var g = NewView();
        g.Enabled = true;
        // The view switches itself off while it is being enabled. That runs the disabling path
        // too, which must leave the notice panel visible.
        Assert.False(g.Enabled);
        Assert.True(m_NoGyro.ActiveSelf, "the no-gyroscope panel was hidden again");
        Assert.False(m_Compass.ActiveSelf);
        Assert.Null(GyroObjects.Instance);
        Assert.True(Logged("Platform does not support gyroscopic sensors."));
        Assert.True(Logged("Gyroscope Not Found"));
        // With no running view there is no Instance, so adding a point throws instead of being
        // lost silently.
        Assert.Throws<InvalidOperationException>(() => GyroObjects.AddObject("A", "", "0,0,5"));
    }

    /// <summary>
    /// Covers a position with too few numbers, one that is not numeric, and XML that breaks off. In
    /// each case the compass stays hidden and the logged error names the file.
    /// </summary>
    [Theory]
    [InlineData("<points><point><position>1,2</position></point></points>")]
    [InlineData("<points><point><position>a,b,c</position></point></points>")]
    [InlineData("<points><point>")]
    public void A_points_file_that_cannot_be_read_stops_the_start_with_a_logged_reason(string content)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("pemu-points-").FullName, "bad.xml");
        File.WriteAllText(path, content);
        var g = NewView(v => v.Filename = path);
        g.Enabled = true;
        Assert.False(m_Compass.ActiveSelf);
        Assert.Contains(Errors, e => e.Contains(path));
    }

    // ---- procedures ---------------------------------------------------------------------------

    private static string Doc(params string[] steps) => "<procedure>" + string.Concat(steps) + "</procedure>";

    /// <summary>
    /// The steps open the view themselves; the test never enables it before the procedure has
    /// ended. The blocking last step keeps the procedure running while the points are checked.
    /// </summary>
    [Fact]
    public void A_procedure_opens_the_view_places_its_points_and_the_view_closes_after_the_procedure()
    {
        TestSteps.Ensure();
        _ = new PanelFixture();
        var g = NewView();
        Host.Step();
        var engine = ScriptSystem2.Run(null, Doc(
            "<gyroobject Name=\"Valve\" Description=\"Isolation valve\" Position=\"1,2,3\"/>",
            "<scriptgyroobject Name=\"Tank\"/>",
            "<tracestep Id=\"hold\" Mode=\"block\"/>"), "", "", -1)!;
        Assert.True(g.Enabled);
        Assert.Same(engine, g.ParentScript);
        Assert.Same(g, GyroObjects.Instance);
        Assert.Equal(new[] { "Valve", "Tank" }, g.Objects.Select(o => o.Name));
        Near(new Vector3(3, 2, 1), g.Objects[0].Position);
        // The Tank step gives no position or description, so it shows the defaults: "0,0,5" in
        // script order and a fixed text.
        Near(new Vector3(5, 0, 0), g.Objects[1].Position);
        Assert.Equal("Description Here", g.Objects[1].Description);

        engine.Stop();
        // Stopping the procedure removes its points at once; the view itself is checked after the
        // engine object is destroyed and two frames have passed.
        Assert.Empty(g.Objects);
        EngineObject.Destroy(engine);
        Host.Step();
        Host.Step();
        Assert.False(g.Enabled);
        Assert.Null(GyroObjects.Instance);

        // Opened by hand afterwards, the view is no longer tied to the ended procedure.
        g.Enabled = true;
        Host.Step();
        Assert.True(g.Enabled);
    }

    /// <summary>
    /// A position needs three parts that all parse as numbers. The failure is logged under
    /// scriptgyroobject although the step was written as gyroobject, no point is added, and the
    /// step after it still begins.
    /// </summary>
    [Theory]
    [InlineData("<gyroobject Position=\"1,2\"/>")]
    [InlineData("<gyroobject Position=\"1,x,3\"/>")]
    public void A_script_point_without_three_numbers_fails_its_step_and_the_procedure_goes_on(string step)
    {
        TestSteps.Ensure();
        _ = new PanelFixture();
        var g = NewView();
        Host.Step();
        ScriptSystem2.Run(null, Doc(step, "<tracestep Id=\"after\"/>"), "", "", -1);
        Assert.True(Logged("Trouble Running Script: scriptgyroobject"));
        Assert.Contains("after.Begin", tracestep.Trace);
        Assert.Empty(g.Objects);
    }

    /// <summary>
    /// NewView is not called here, so the step finds no GyroObjects to open and logs that as its
    /// failure.
    /// </summary>
    [Fact]
    public void A_script_point_without_a_view_in_the_scene_fails_its_step()
    {
        TestSteps.Ensure();
        _ = new PanelFixture();
        Host.Step();
        ScriptSystem2.Run(null, Doc("<gyroobject/>"), "", "", -1);
        Assert.True(Logged("There is no points-of-interest view"));
    }
}
