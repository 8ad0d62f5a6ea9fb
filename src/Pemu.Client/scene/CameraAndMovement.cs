using Pemu.Engine.Animation;
using Pemu.Engine.Gui;
using Pemu.Engine.Physics;

namespace Pemu.Client.Scene;

/// <summary>
/// The first-person controller of the site scene: turns the view with the mouse or touches, draws a direction
/// pad on touch screens, and walks the view along the movement intent of the keys and the pad. It reports to
/// <see cref="ControlSystem"/> as a navigation controller.
/// </summary>
public sealed class CameraAndMovement : Behaviour, IControlMethod
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }
    /// <summary>Only <see cref="always"/> (enable and disable show and hide the cursor) and <see cref="never"/> (Tab leaves it alone) differ.</summary>
    public enum MouseCursorState { always = 0, never = 1, ontab = 2, whenlocked = 3 }
    public enum ControlMethod { MouseMove = 0, MouseClick = 1, Touchscreen1 = 2, Touchscreen2 = 3 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    /// <summary>Degrees per pixel of touch travel, horizontal and vertical.</summary>
    public Vector2 TouchSensitivity = new(1f, 0.5f);
    /// <summary>Degrees per unit of the mouse axes.</summary>
    public Vector2 MouseSensitivity = new(8f, 8f);
    public float TouchMovementSensitivity = 4f;
    /// <summary>Scales <see cref="WalkSpeed"/>.</summary>
    public float MovementSensitivity = 1f;
    public Texture? MoveOverlayTexture;
    /// <summary>Enables the pad and the movement intent.</summary>
    public bool Movement = true;
    /// <summary>Rotation allowed; in <see cref="ControlMethod.MouseClick"/> only while the button is held.</summary>
    public bool Turning = true;
    public MouseCursorState AutoMouseCursor = MouseCursorState.always;
    public AnimationClip? UIAnimation;
    /// <summary>Walking follows the full view direction instead of staying level.</summary>
    public bool FlightMode;
    public float minimumY = -60f, maximumY = 60f;
    public ControlMethod Mode = ControlMethod.MouseMove;
    /// <summary>Master switch shared by every instance.</summary>
    public static bool Active = true;
    public bool Convertible;
    /// <summary>When set, the pitch of the mouse modes goes to this transform instead of the controller's own.</summary>
    public Transform? RedirectY;
    public bool WasActive;
    /// <summary>Current pitch in degrees.</summary>
    public float rotationY;
    public float RotationBase;
    public int MovementTouchID = -1;
    public Vector2 MovementTouchOrigin;
    public Vector3 MovementVector;
    public int RotationTouchID = -1;
    public Vector2 RotationTouchOrigin;
    /// <summary>The pad and its arrows, in GUI coordinates (origin top-left).</summary>
    public Rect ClipRegion, UpRegion, DownRegion, LeftRegion, RightRegion;

    /// <summary>Metres per second at a full movement intent (× <see cref="MovementSensitivity"/>).</summary>
    public float WalkSpeed = 2f;
    /// <summary>The movement intent of the last frame, after its length was shaped.</summary>
    public Vector3 MovementIntent { get; private set; }

    static CameraAndMovement() => StaticResets.Register(() => Active = true);

    /// <summary>The controller on the main camera's object, else on the main camera's parent.</summary>
    public static CameraAndMovement? GetInstance()
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        return cam.GetComponent<CameraAndMovement>() ?? cam.Transform.Parent?.SceneObject.GetComponent<CameraAndMovement>();
    }

    /// <summary>Enables the controller and its movement; answers whether it was active before.</summary>
    public static bool Enable()
    {
        var c = GetInstance();
        if (c is null) return false;
        bool was = Active;
        c.Enabled = true;
        c.EnableMovement();
        c.Tare();
        return was;
    }

    /// <summary>Stops the controller's movement; answers whether it was active before.</summary>
    public static bool Disable()
    {
        var c = GetInstance();
        if (c is null) return false;
        bool was = Active;
        c.DisableMovement();
        return was;
    }

    /// <summary>Gives the controller a world rotation; with a redirected pitch the body keeps the heading and the head the pitch.</summary>
    public static void SetGlobalRotation(Quaternion Q)
    {
        var c = GetInstance();
        if (c is null) return;
        var t = c.Transform;
        t.Rotation = Q;
        if (c.RedirectY is { } head)
        {
            var ahead = t.Position + t.Forward;
            var e = Rotations.ToEuler(Q);
            t.Rotation = Rotations.Euler(e.X, e.Y, 0);
            head.LookAt(ahead, head.Up);
        }
    }

    public void EnableMovement()
    {
        Log.Info("Enabling Camera Movement");
        if (AutoMouseCursor == MouseCursorState.always) Cursor.Visible = false;
        Active = true;
    }

    public void DisableMovement()
    {
        Log.Info("Disabling Camera Movement...");
        if (AutoMouseCursor == MouseCursorState.always) Cursor.Visible = true;
        Active = false;
    }

    public void ToggleFlight() => FlightMode = !FlightMode;

    /// <summary>Re-reads the pitch from the controller's own angles, folded into the limits.</summary>
    public void Tare()
    {
        float x = Transform.LocalEulerAngles.X;
        rotationY = RedirectY is not null ? -x : x;
        if (rotationY < minimumY || rotationY > maximumY)
        {
            if (Inside(rotationY + 360f)) rotationY += 360f;
            else if (Inside(rotationY - 360f)) rotationY -= 360f;
            else rotationY = maximumY;
        }
        MovementTouchOrigin = Input.MousePosition;
    }

    private bool Inside(float pitch) => pitch >= minimumY && pitch <= maximumY;

    public static bool Within(Vector2 position, Rect Region) => Region.Contains(position);

    // The arbitration's enable and disable leave the controller turning; locks only stop its walking.
    public void DisableController() { }
    public void EnableController() { }
    public void Sync() => Tare();

    public void LookAt(Vector3 V)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var saved = cam.Transform.Rotation;
        cam.Transform.LookAt(V);
        var facing = cam.Transform.Rotation;
        cam.Transform.Rotation = saved;
        SetGlobalRotation(facing);
    }

    public void SetRotation(Quaternion V) => SetGlobalRotation(V);

    public SceneObject GetObject() => SceneObject;

    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        Active = true;
        Mode = ControlMethod.Touchscreen2;
        ControlSystem.RegisterControlMethod(this);
        ControlSystem.ActiveControlMethod(this);
    }

    protected override void OnEnable() => ControlSystem.ActiveControlMethod(this);

    protected override void OnDestroy() => ControlSystem.UnregisterControlMethod(this);

    protected override void Update()
    {
        if (!WasActive)
        {
            MovementTouchOrigin = Input.MousePosition;
            WasActive = true;
        }
        if (Input.GetKeyDown(KeyCode.LeftControl)) FlightMode = !FlightMode;
        if (Input.GetKeyDown(KeyCode.Tab) && Mode != ControlMethod.MouseClick)
        {
            Active = !Active;
            if (AutoMouseCursor != MouseCursorState.never) Cursor.Visible = !Active;
        }
        if (!Active) return;

        if (Mode == ControlMethod.MouseClick)
        {
            if (Input.GetMouseButtonDown(0) && ControlSystem.BlockoutTest(Input.MousePosition))
            {
                Cursor.Visible = false;
                Turning = true;
                MovementTouchOrigin = Input.MousePosition;
            }
            else if (Input.GetMouseButtonUp(0) && Turning)
            {
                Turning = false;
                Cursor.Visible = true;
            }
        }

        var keys = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        if (Mode is ControlMethod.MouseMove or ControlMethod.MouseClick && Turning) MouseLook();
        if (Mode == ControlMethod.Touchscreen1) TouchOne();
        if (Mode == ControlMethod.Touchscreen2) TouchTwo();

        MovementIntent = Vector3.Zero;
        if (Movement)
        {
            var intent = keys + MovementVector;
            float len = intent.Length();
            if (len > 0)
            {
                float shaped = MathF.Min(1f, len);
                intent = intent / len * shaped * shaped;
            }
            MovementIntent = intent;
        }
        if (ControlSystem.isLocked) MovementVector = Vector3.Zero;
        else Walk(MovementIntent);
    }

    /// <summary>Moves the controller along the intent: level with the ground, or along the view in flight mode.</summary>
    private void Walk(Vector3 intent)
    {
        if (intent == Vector3.Zero) return;
        var rotation = FlightMode ? Transform.Rotation : Rotations.Euler(0, Transform.EulerAngles.Y, 0);
        var step = Vector3.Transform(intent, rotation) * (WalkSpeed * MovementSensitivity * Time.DeltaTime);
        Transform.Position += step;
    }

    private void MouseLook()
    {
        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        var e = Transform.LocalEulerAngles;
        switch (axes)
        {
            case RotationAxes.MouseX:
                Transform.Rotate(new Vector3(0, mx * MouseSensitivity.X, 0));
                break;
            case RotationAxes.MouseY:
                rotationY = Mathf.Clamp(rotationY + my * MouseSensitivity.Y, minimumY, maximumY);
                Transform.LocalEulerAngles = new Vector3(-rotationY, e.Y, 0);
                break;
            default:
                float yaw = e.Y + mx * MouseSensitivity.X;
                rotationY = Mathf.Clamp(rotationY + my * MouseSensitivity.Y, minimumY, maximumY);
                if (RedirectY is { } head)
                {
                    Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
                    head.LocalEulerAngles = new Vector3(-rotationY, 0, 0);
                }
                else Transform.LocalEulerAngles = new Vector3(-rotationY, yaw, 0);
                MovementTouchOrigin = Input.MousePosition;
                break;
        }
    }

    /// <summary>One finger walks and turns, a second pitches.</summary>
    private void TouchOne()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (MovementTouchID == -1)
                    {
                        MovementTouchID = t.FingerId;
                        MovementTouchOrigin = t.Position;
                        RotationBase = Transform.LocalEulerAngles.Y;
                    }
                    else if (RotationTouchID == -1)
                    {
                        RotationTouchID = t.FingerId;
                        RotationTouchOrigin = t.Position;
                    }
                    break;
                case TouchPhase.Ended:
                    if (t.FingerId == MovementTouchID)
                    {
                        RotationBase = 0;
                        MovementTouchID = -1;
                        MovementTouchOrigin = Vector2.Zero;
                        MovementVector = Vector3.Zero;
                    }
                    else if (t.FingerId == RotationTouchID) ReleaseRotationTouch();
                    break;
                case TouchPhase.Canceled:
                    if (t.FingerId == MovementTouchID)
                    {
                        MovementTouchID = -1;
                        Transform.LocalEulerAngles = new Vector3(0, RotationBase, 0);
                        RotationBase = 0;
                        MovementTouchOrigin = Vector2.Zero;
                        MovementVector = Vector3.Zero;
                    }
                    else if (t.FingerId == RotationTouchID) ReleaseRotationTouch();
                    break;
                case TouchPhase.Moved:
                    if (t.FingerId == MovementTouchID)
                    {
                        Transform.LocalEulerAngles = new Vector3(-rotationY, RotationBase + (t.Position.X - MovementTouchOrigin.X) * TouchSensitivity.X, 0);
                        float u = (t.Position.Y - MovementTouchOrigin.Y) * TouchSensitivity.Y;
                        u = Mathf.MoveTowards(u, 0, 10f / TouchSensitivity.Y);
                        MovementVector = u > 0 ? new Vector3(0, 0, MathF.Sqrt(u)) : new Vector3(0, 0, -MathF.Sqrt(MathF.Abs(u)));
                    }
                    else if (t.FingerId == RotationTouchID && Turning)
                    {
                        rotationY = Mathf.Clamp((t.Position.Y - RotationTouchOrigin.Y) * TouchSensitivity.Y, minimumY, maximumY);
                        Transform.LocalEulerAngles = new Vector3(-rotationY, Transform.LocalEulerAngles.Y, 0);
                    }
                    break;
            }
        }
    }

    private void ReleaseRotationTouch()
    {
        RotationTouchID = -1;
        RotationTouchOrigin = Vector2.Zero;
    }

    /// <summary>The pad walks; a drag anywhere else turns the view (dragging up tilts it down).</summary>
    private void TouchTwo()
    {
        int h = Screen.Height;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            var gui = new Vector2(t.Position.X, h - t.Position.Y);
            if (Within(gui, ClipRegion))
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                if (Within(gui, UpRegion)) MovementVector = new Vector3(0, 0, 0.8f);
                else if (Within(gui, DownRegion)) MovementVector = new Vector3(0, 0, -0.8f);
                else if (Within(gui, LeftRegion)) MovementVector = new Vector3(-0.8f, 0, 0);
                else if (Within(gui, RightRegion)) MovementVector = new Vector3(0.8f, 0, 0);
                continue;
            }
            if (t.Phase == TouchPhase.Began && MovementTouchID == -1)
            {
                MovementTouchID = t.FingerId;
                MovementTouchOrigin = t.Position;
                RotationBase = Transform.LocalEulerAngles.Y;
            }
            else if (t.FingerId == MovementTouchID && t.Phase is TouchPhase.Ended or TouchPhase.Canceled) MovementTouchID = -1;
            else if (t.FingerId == MovementTouchID && t.Phase == TouchPhase.Moved && Turning)
            {
                float yaw = Transform.LocalEulerAngles.Y - t.DeltaPosition.X * TouchSensitivity.X;
                rotationY = Mathf.Clamp(rotationY + t.DeltaPosition.Y * TouchSensitivity.Y, minimumY, maximumY);
                Transform.LocalEulerAngles = new Vector3(rotationY, yaw, 0);
            }
        }
    }

    protected override void OnGui()
    {
        if (!Active || !Movement || Mode != ControlMethod.Touchscreen2) return;
        LayoutPad(Screen.Width, Screen.Height);
        Gui.Color = new Color(1, 1, 1, 0.5f);
        Gui.DrawTexture(ClipRegion, MoveOverlayTexture);
        MovementVector = Vector3.Zero;
        // Later GUI drawers get the usual white tint, not the pad's half opacity.
        Gui.Color = Color.White;
    }

    /// <summary>Lays the pad out in the lower-left corner for a screen of w × h pixels.</summary>
    public void LayoutPad(int w, int h)
    {
        int s = h / 6;
        int a = h > 0 ? w / h : 0;
        ClipRegion = new Rect(10, h - 2 * s - 10, 2 * s, 2 * s * a);
        UpRegion = new Rect(0.75f * s * a + 10, h - 2 * s - 10, 0.5f * s * a, 0.75f * s);
        DownRegion = new Rect(0.75f * s * a + 10, h - 0.75f * s - 10, 0.5f * s * a, 0.75f * s);
        LeftRegion = new Rect(10, h - 1.25f * s - 10, 0.75f * s * a, 0.5f * s);
        RightRegion = new Rect(2 * s * a + 10 - 0.75f * s * a, h - 1.25f * s - 10, 0.75f * s * a, 0.5f * s);
    }
}
