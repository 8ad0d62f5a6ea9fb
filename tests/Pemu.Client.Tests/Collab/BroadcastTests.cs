/*
 * Drives the view broadcast against a stub client that records each send as a string, so the tests
 * compare whole messages without a network. The constructor puts the hub into the static
 * CollabConnection.Instance, builds a rig with the main camera under it and runs one frame. The
 * tests then step frame time by hand and check what was sent or where the rig stands. Sending
 * depends on the hub's broadcasting state, which a test switches on through a confirming text or
 * by setting the flag.
 */
using Pemu.Client.Collab;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Collab;

/// <summary>Broadcasting the view: poses sent in frame time, the glide of the camera rig, the scroll bar and the stop control.</summary>
public sealed class BroadcastTests : EngineTestBase
{
    private readonly CollabConnection m_Hub;
    private readonly StubClient m_Client = new() { SessionID = 1001, Up = true };
    private readonly BroadcastHandler m_Handler;
    private readonly Transform m_Rig;

    public BroadcastTests()
    {
        m_Hub = HubFixture.Build();
        m_Hub.Collaber = m_Client;
        // The components are handed no hub and reach it through this static, so it is set before
        // the handler is created and stepped.
        CollabConnection.Instance = m_Hub;
        m_Rig = new SceneObject("Camera Rig").Transform;
        var cam = new SceneObject("Main Camera", m_Rig) { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        m_Handler = new SceneObject("Broadcast").AddComponent<BroadcastHandler>();
        Host.Step();
    }

    [Fact]
    public void Poses_leave_every_half_second_of_frame_time_while_broadcasting()
    {
        // Ten steps of 0.1 s cover the half second twice, so the silence comes from the
        // broadcasting state and not from too little time.
        Host.Step(10, 0.1f);
        Assert.Empty(m_Client.Sent);   // not broadcasting: nothing, and the delay keeps its value
        Assert.Equal(0.5f, m_Handler.BroadcastDelay);

        m_Hub.TextMessageArrived("CONFIRMBROADCAST^1001", 2, false);
        Assert.True(CollabConnection.Broadcasting);
        // Steps of 0.125 s add up without rounding: three make 0.375 s and send nothing, the
        // fourth reaches 0.5 s and sends one pose.
        Host.Step(3, 0.125f);
        Assert.Empty(m_Client.Sent);
        Host.Step(1, 0.125f);
        Assert.Equal(["group:BROADCAST^UPDATECAMERA^0,0,0|0,0,0,1"], m_Client.Sent);
        m_Rig.SetPositionAndRotation(new Vector3(1.5f, -2, 0.25f), Rotations.Euler(0, 90, 0));
        m_Hub.ConnectedTo = 7;                      // with a partner chosen the poses go to that user
        // German writes a decimal comma, which would run into the commas between the coordinates,
        // so 1.5 has to stay "1.5".
        using (new CultureScope("de-DE")) Host.Step(4, 0.125f);
        Assert.StartsWith("user 7:BROADCAST^UPDATECAMERA^1.5,-2,0.25|0,0.70710", m_Client.Sent[1]);
        Assert.Equal("user 7:BROADCAST^UPDATECAMERA^" + BroadcastHandler.Payload(m_Rig.Position, m_Rig.Rotation), m_Client.Sent[1]);
        Assert.Equal(2, m_Client.Sent.Count);
    }

    [Fact]
    public void A_glide_moves_the_rig_to_the_target_and_snaps_when_close()
    {
        var target = Rotations.Euler(0, 40, 0);
        BroadcastHandler.UpdateCameraTarget(new Vector3(3, 0, 0), target);
        // Thirty frames make half a second, by which time X must have left 0 but not yet reached
        // 3.
        Host.Step(30, 1 / 60f);
        var half = m_Rig.Position.X;
        Assert.InRange(half, 0.5f, 2.9f);
        BroadcastHandler.UpdateCameraTarget(new Vector3(0, 0, -2), target);   // a new target replaces the old
        Host.Step(1, 1 / 60f);
        Assert.True(m_Rig.Position.X < half, "the glide did not turn to the new target");
        Assert.True(Host.RunUntil(() => !m_Handler.Moving, 10, 1 / 60f), "the glide never ended");
        // Exact equality needs the glide to end by placing the rig on the target, since easing
        // alone would leave a remainder.
        Assert.Equal(new Vector3(0, 0, -2), m_Rig.Position);
        Assert.True(Rotations.Angle(target, m_Rig.Rotation) < 0.01f, "the rig did not take the target rotation");
    }

    [Fact]
    public void The_scroll_bar_and_the_stop_control_speak_only_while_broadcasting()
    {
        var bar = new SceneObject("Bar", ui: true).AddComponent<Scrollbar>();
        var share = bar.SceneObject.AddComponent<BroadcastScrollBar>();
        share.Scroll = bar;
        var stop = new SceneObject("Stop").AddComponent<StopBroadcasting>();

        bar.Value = 0.25f;
        share.UpdateScrollBar();
        stop.CancelBroadcast();
        Assert.Empty(m_Client.Sent);
        Assert.False(stop.SceneObject.ActiveSelf);

        // The first cancel left the object inactive, so it is switched on again to make the second
        // hiding visible.
        stop.SceneObject.SetActive(true);
        m_Handler.StopControl = stop.SceneObject;
        m_Hub.IsBroadcasting = true;
        share.UpdateScrollBar();
        stop.CancelBroadcast();
        Assert.Equal(["group:BROADCAST^SCROLLSELECT^0.25", "group:BROADCAST^CANCELBROADCAST^1001"], m_Client.Sent);
        Assert.False(m_Hub.IsBroadcasting || stop.SceneObject.ActiveSelf);
        m_Hub.IsBroadcasting = true;
        Host.Step();
        Assert.True(stop.SceneObject.ActiveSelf, "the stop control is not shown while broadcasting");
    }

    [Fact]
    public void A_panel_with_an_overlay_disabler_hides_the_listed_objects_while_open()
    {
        var overlay = new SceneObject("Overlay");
        m_Hub.DisableObjects.Add(overlay);
        // A null entry has to be skipped without stopping the panel from opening or closing.
        m_Hub.DisableObjects.Add(null);
        var panel = new SceneObject("Panel", active: false);
        panel.AddComponent<OverlayDisabler>();
        panel.SetActive(true);
        Assert.False(overlay.ActiveSelf);
        panel.SetActive(false);
        Assert.True(overlay.ActiveSelf);
    }
}
