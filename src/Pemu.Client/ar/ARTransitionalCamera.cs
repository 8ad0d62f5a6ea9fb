/*
 * Blends a camera between its tracked pose and a steerable virtual pose by one number,
 * transitionAmount. Keys, mouse, touches or closeness to the origin start a Transition routine,
 * which moves that number over successive frames and fades the video against it. ApplyTracking
 * steers the observer and places the camera from the current amount, and LateUpdate tints the
 * skybox to match. StartStep sets the virtual pose from the target object, in the space of the
 * camera's parent.
 */
using System.Collections;
using Pemu.Engine.Audio;
using EngineLog = Pemu.Engine.Log;

namespace Pemu.Client.AR;

/// <summary>
/// A tracked camera that can fly from the AR view into a virtual view around a target object and back (I and O
/// keys, the mouse buttons, or two touches), fading the video out and in; in the virtual view the mouse (or one
/// touch) turns the observer and the arrow or WASD keys move it.
/// </summary>
public sealed class ARTransitionalCamera : ARTrackedCamera
{
    public Vector3 vrTargetPosition;
    public Quaternion vrTargetRotation = Quaternion.Identity;
    public SceneObject? targetObject;
    /// <summary>0 is the AR view, 1 the virtual view.</summary>
    public float transitionAmount;
    /// <summary>Metres per second of observer movement.</summary>
    public float movementRate = 1.389f;
    public float vrObserverAzimuth;
    public float vrObserverElevation;
    public Vector3 vrObserverOffset;
    public bool automaticTransition;
    public float automaticTransitionDistance = 0.3f;

    /// <summary>Pixels of mouse movement per unit of the look axes.</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>
    /// The flight in progress, kept so that a new one can stop it and two never pull
    /// transitionAmount in opposite directions.
    /// </summary>
    private Routine? m_Transition;
    /// <summary>
    /// Null until the first desktop pass of ApplyTracking, which therefore sees no movement instead
    /// of a jump from the screen corner.
    /// </summary>
    private Vector2? m_LastMouse;

    protected override void StartStep()
    {
        // The base step resolves a cullingMask of -1 to the camera's own mask, which ApplyTracking
        // later restores.
        base.StartStep();
        if (targetObject is null) return;
        var parent = Transform.Parent;
        // Row vectors: the target's local space to world, then world to the parent's space,
        // because ApplyTracking writes local position and rotation. Without a parent, world space
        // is used.
        var m = targetObject.Transform.LocalToWorldMatrix * (parent?.WorldToLocalMatrix ?? Matrix4x4.Identity);
        vrTargetPosition = ARUtilityFunctions.PositionFromMatrix(m);
        vrTargetRotation = ARUtilityFunctions.QuaternionFromMatrix(m);
        vrObserverAzimuth = vrObserverElevation = 0;
        vrObserverOffset = Vector3.Zero;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.I)) transitionIn();
        if (Input.GetKeyDown(KeyCode.O)) transitionOut();
        var t = GetTrackable();
        // The length of arPosition is the camera's distance from the origin of its tracked pose.
        // Once transitionAmount is 1 no further flight is started from here.
        if (automaticTransition && t is not null && t.Visible && arPosition.Length() < automaticTransitionDistance && transitionAmount != 1f) transitionIn();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The virtual background fades in with the flight.
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        cam.ClearFlags = CameraClearFlags.Skybox;
        GetComponent<Skybox>()?.Material?.SetColor("_Tint", new Color(1, 1, 1, transitionAmount));
    }

    public void transitionIn() => StartTransition(true);
    public void transitionOut() => StartTransition(false);

    private void StartTransition(bool flyIn)
    {
        StopRoutine(m_Transition);
        // The flight starts from the current transitionAmount, so reversing at 0.4 flies back from
        // 0.4.
        m_Transition = StartRoutine(Transition(flyIn));
        var sound = GetComponent<AudioSource>();
        if (sound is not null)
        {
            sound.Stop();
            sound.Play();
        }
    }

    private IEnumerator Transition(bool flyIn)
    {
        var controller = World.FindObjectOfType<ARController>();
        float speed = flyIn ? 1f : -1f;
        while (true)
        {
            // The rate is one unit a second: a full flight takes about a second, and one begun at
            // 0.4 reaches 1 in about 0.6 s.
            transitionAmount += speed * Time.DeltaTime;
            bool ended = false;
            if (transitionAmount > 1f) { transitionAmount = 1f; ended = true; }
            else if (transitionAmount < 0f) { transitionAmount = 0f; ended = true; }
            controller?.SetVideoAlpha(1f - transitionAmount);
            // The yield comes before the end test, so the clamped final amount gets its own frame
            // before the routine finishes.
            yield return null;
            if (ended) break;
        }
        EngineLog.Info("Transition complete");
    }

    /// <summary>
    /// Replaces the base version without calling it: visibility here depends on transitionAmount as
    /// well as on the trackable.
    /// </summary>
    public override void ApplyTracking()
    {
        Vector2 look;
        var move = Vector3.Zero;
        if (!Application.IsMobilePlatform)
        {
            var mouse = Input.MousePosition;
            var delta = m_LastMouse is { } last ? (mouse - last) * MouseSensitivity : Vector2.Zero;
            m_LastMouse = mouse;
            // Both axes are negated because Steer subtracts X: 20 pixels to the right give a delta
            // of 2, a look of -2 and an azimuth 1 degree larger.
            look = new Vector2(-delta.X, -delta.Y);
            move = new Vector3(movementRate * Time.DeltaTime * Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), 0,
                movementRate * Time.DeltaTime * Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow));
            if (Input.GetMouseButton(0)) transitionIn();
            if (Input.GetMouseButton(1)) transitionOut();
        }
        else
        {
            look = Input.TouchCount == 1 ? Input.GetTouch(0).DeltaPosition : Vector2.Zero;
            if (Input.TouchCount == 2)
            {
                // Two touches act only at either end of the flight; between 0 and 1 they are
                // ignored.
                if (transitionAmount <= 0f) transitionIn();
                else if (transitionAmount >= 1f) transitionOut();
            }
        }
        Steer(look, move);

        var cam = GetComponent<Camera>();
        var t = GetTrackable();
        // The observer's offset is held in the target's frame, so it is turned by the target's
        // rotation before it is added.
        var virtualPosition = vrTargetPosition + Vector3.Transform(vrObserverOffset, vrTargetRotation);
        var virtualRotation = vrTargetRotation * Rotations.Euler(vrObserverElevation, vrObserverAzimuth, 0);
        if (transitionAmount < 1f)
        {
            // Short of the full virtual view the pose still leans on arPosition, so a lost
            // trackable blanks the camera. At 1 the tracked pose has no weight and the view holds
            // without it.
            if (t is not null && t.Visible)
            {
                Transform.LocalPosition = Vector3.Lerp(arPosition, virtualPosition, transitionAmount);
                Transform.LocalRotation = Quaternion.Slerp(arRotation, virtualRotation, transitionAmount);
                if (cam is not null) cam.CullingMask = cullingMask;
            }
            else if (cam is not null) cam.CullingMask = 0;
        }
        else
        {
            if (cam is not null) cam.CullingMask = cullingMask;
            Transform.LocalPosition = virtualPosition;
            Transform.LocalRotation = virtualRotation;
        }
    }

    /// <summary>Turns the observer by the look axes (half a degree a unit) and moves it along its view.</summary>
    public void Steer(Vector2 look, Vector3 move)
    {
        vrObserverAzimuth -= 0.5f * look.X;
        // One turn is added or taken, enough for steps under 360 degrees: 359.5 plus 1 becomes
        // 0.5. Elevation is clamped instead, so the view cannot tip over the vertical.
        if (vrObserverAzimuth >= 360f) vrObserverAzimuth -= 360f;
        else if (vrObserverAzimuth < 0f) vrObserverAzimuth += 360f;
        vrObserverElevation = Math.Clamp(vrObserverElevation + 0.5f * look.Y, -90f, 90f);
        var rot = Rotations.Euler(vrObserverElevation, vrObserverAzimuth, 0);
        vrObserverOffset += Vector3.Transform(move, rot);
    }

    /// <summary>
    /// Gives 1, 0 or -1: two keys for the same direction count once, and opposite keys cancel.
    /// </summary>
    private static float Axis(KeyCode pos, KeyCode pos2, KeyCode neg, KeyCode neg2) =>
        (Input.GetKey(pos) || Input.GetKey(pos2) ? 1f : 0f) - (Input.GetKey(neg) || Input.GetKey(neg2) ? 1f : 0f);
}
