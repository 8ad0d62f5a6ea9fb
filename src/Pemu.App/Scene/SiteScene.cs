using System.Numerics;
using Pemu.Client.AR;
using Pemu.Client.Overlay;
using Pemu.Client.Scene;
using Pemu.Client.Server;
using Pemu.Client.Shell;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Gui;
using Pemu.Engine.Physics;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Color = Pemu.Engine.Color;

namespace Pemu.App.Scene;

/// <summary>
/// The 3D site scene: a corner of the demo plant's pump house under "Dynamic Object Base" (the pump, its motor
/// and a valve tied to their assets, with live values, interactions, a switch and a label; a gauge board lit by
/// a reference point; a painted walkway), the site camera with the first-person controller and the pointer
/// interfaces, and the "Site" tab whose panel gives the screen to the scene.
/// </summary>
public static class SiteScene
{
    // The objects are not named as their assets: an overlay panel of asset "Pump P-101" names its rows' values
    // "Pump P-101.<row>", and a site object of that name would answer first and stop updating when the tab closes.
    public const string PumpName = "Site Pump P-101", PumpTitle = "Pump P-101", MotorName = "Site Motor M-101", MotorTitle = "Motor M-101",
        ValveName = "Site Valve V-201", ValveTitle = "Valve V-201";

    /// <summary>Layer of the site scene's objects: only the site camera draws them, only its interfaces hit them.</summary>
    public const int SiteLayer = 10;
    public const string TabName = "Site", PanelName = "SitePanel", CameraName = "Site Camera",
        LabelName = "Pump Label",
        GuardName = "Coupling Guard", BoardName = "Gauge Board", ReferenceName = "Reference Point", WalkwayName = "Walkway",
        PointerName = "Site Pointer";

    /// <summary>Where the view starts: eye height, looking along the walkway, a little down.</summary>
    public static readonly Vector3 EyePosition = new(0, 1.6f, 0);
    public const float EyePitch = 8f;

    public static SiteSceneView? View { get; private set; }

    static SiteScene() => StaticResets.Register(() => View = null);

    private static readonly Color Steel = new(0.55f, 0.58f, 0.62f, 1), PumpBlue = new(0.16f, 0.38f, 0.7f, 1),
        MotorGreen = new(0.25f, 0.45f, 0.3f, 1), ValveRed = new(0.7f, 0.18f, 0.15f, 1), Concrete = new(0.42f, 0.43f, 0.45f, 1),
        Yellow = new(0.95f, 0.8f, 0.15f, 1);

    /// <summary>Builds the site; <paramref name="documentServer"/> (host[:port]/s/site) serves the plant's manuals.</summary>
    public static SiteSceneView Build(SceneObject core, ARController? ar = null, string documentServer = "127.0.0.1:8080/s/north")
    {
        if (core.GetComponent<ControlSystem>() is null) core.AddComponent<ControlSystem>();
        var live = new List<(SharedVariable, string)>();

        var root = new SceneObject(VEAssetHierarchy.RootName);
        Floor(root);
        var pump = Pump(root, live);
        var motor = Motor(root, live);
        Manuals(motor, documentServer);
        var valve = Valve(root, live);
        Label(root, pump);
        Reference(root);
        Walkway(root);
        Pointer(root);
        SitePlant.Build(root, pump, valve, live);
        var sun = new SceneObject("Site Light", root.Transform);
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddComponent<Light>().Intensity = 1.1f;
        OnSiteLayer(root);
        core.GetComponent<InteractionSystem>()?.UpdateListUnder(root);

        var camera = SiteCamera();
        var arCamera = World.FindObjectOfType<ARCamera>(includeInactive: true)?.GetComponent<Camera>();
        // The AR view never draws the site scene.
        if (arCamera is not null) arCamera.CullingMask &= ~(1 << SiteLayer);
        View = Panel(camera, arCamera, ar);
        View.LiveValues = [.. live.Select(l => l.Item1)];
        View.LiveCodes = [.. live.Select(l => l.Item2)];
        return View;
    }

    // ---- the site --------------------------------------------------------------------------

    private static SceneObject Floor(SceneObject root)
    {
        var floor = Primitive.Create(PrimitiveType.Plane, root.Transform);
        floor.Name = "Floor";
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        Paint(floor, Concrete);
        var wall = Shape(PrimitiveType.Cube, root.Transform, "Back Wall", new Vector3(0, 2, 10), new Vector3(20, 4, 0.2f));
        Paint(wall, new Color(0.62f, 0.6f, 0.55f, 1));
        return floor;
    }

    private static SceneObject Pump(SceneObject root, List<(SharedVariable, string)> live)
    {
        var pump = Shape(PrimitiveType.Cube, root.Transform, PumpName, new Vector3(2.7f, 0.6f, 6.5f), new Vector3(1.0f, 1.2f, 1.4f));
        Paint(pump, PumpBlue);
        Identify(pump, PumpTitle, "Raw water transfer pump", 101);
        Live(pump, live, "Discharge Pressure", "101:10:PT101.PV", "{0:0.00} bar");
        Live(pump, live, "Flow", "101:12:FT101.PV", "{0:0.0} m3/h");
        Live(pump, live, "Running", "101:14:P101.RUN", "|0=Stopped|1=Running");
        var inspection = Local(pump, "Inspection", "Due");
        Notice(inspection, PumpTitle);

        // A tag that rises on the pump while the inspection is recorded.
        var tag = Shape(PrimitiveType.Cube, pump.Transform, "Inspection Tag", new Vector3(0, 0.45f, -0.5f), new Vector3(0.2f, 0.1f, 0.02f));
        Decoration(tag);
        Paint(tag, Yellow);
        var clip = new AnimationClip("Inspect");
        clip.SetCurve("Inspection Tag", typeof(Transform), "localPosition.y", AnimationCurve.EaseInOut(0, 0.45f, 1.2f, 0.7f));
        pump.AddComponent<Pemu.Engine.Animation.Animation>().PlayAutomatically = false;
        var inspect = pump.AddComponent<AnimateAndSet>();
        inspect.Name = "Record Inspection";
        inspect.Anim = clip;
        inspect.VariableName = inspection.Name;
        inspect.VariableValue = "Inspected";
        inspect.Conditions = [new InteractionLink { Variable = inspection.Name, Value = "Inspected", Comparison = InteractionLink.ComparisonType.notequal }];
        return pump;
    }

    public const string ManualsAction = "Manuals", PumpSetManual = "P-101 pump set manual";

    /// <summary>The motor offers the pump set's manual from the server's media.</summary>
    private static void Manuals(SceneObject motor, string server)
    {
        var docs = motor.AddComponent<Documentation>();
        docs.Name = ManualsAction;
        docs.Documents = [new DocumentationDoc { Name = PumpSetManual, URL = "http://" + server.TrimEnd('/') + "/media/p101-manual.html" }];
    }

    private static SceneObject Motor(SceneObject root, List<(SharedVariable, string)> live)
    {
        var motor = Shape(PrimitiveType.Cube, root.Transform, MotorName, new Vector3(4.3f, 0.5f, 6.5f), new Vector3(1.2f, 1.0f, 1.0f));
        Paint(motor, MotorGreen);
        Identify(motor, MotorTitle, "45 kW induction motor driving P-101", 102);
        Live(motor, live, "Motor Current", "102:40:IT101.PV", "{0:0.0} A");
        Live(motor, live, "Winding Temperature", "102:41:TT101.PV", "{0:0} °C");
        var breaker = Live(motor, live, "Breaker Closed", "102:44:M101.BRK", "|0=Open|1=Closed");
        var guardState = Local(motor, "Guard", "1");

        // The guard over the coupling comes off only while the breaker is open.
        var guard = Primitive.Create(PrimitiveType.Cube, motor.Transform);
        guard.Name = GuardName;
        guard.Transform.Position = new Vector3(3.5f, 0.55f, 6.5f);
        guard.Transform.LocalScale = new Vector3(0.35f, 0.5f, 0.6f);
        Decoration(guard);
        Paint(guard, Yellow);
        var grow = new AnimationClip("Guard");
        foreach (var axis in new[] { "x", "y", "z" })
        {
            float full = axis switch { "x" => 0.35f, "y" => 0.5f, _ => 0.6f };
            grow.SetCurve("", typeof(Transform), "localScale." + axis, AnimationCurve.EaseInOut(0, 0.01f, 0.8f, full));
        }
        guard.AddComponent<Pemu.Engine.Animation.Animation>().PlayAutomatically = false;
        var appear = motor.AddComponent<Appear>();
        appear.Target = guard;
        appear.Anim = grow;
        appear.VariableName = guardState.Name;
        appear.AppearText = "Fit Guard";
        appear.DisappearText = "Remove Guard";
        appear.Conditions = [new InteractionLink { Variable = breaker.Name, Value = "0" }];
        return motor;
    }

    private static SceneObject Valve(SceneObject root, List<(SharedVariable, string)> live)
    {
        var valve = Shape(PrimitiveType.Cube, root.Transform, ValveName, new Vector3(-2.2f, 0.4f, 5f), new Vector3(0.8f, 0.8f, 0.6f));
        Paint(valve, ValveRed);
        Identify(valve, ValveTitle, "Discharge isolation valve", 103);
        Live(valve, live, "Valve Position", "103:30:ZT201.PV", "{0:0} %");
        Live(valve, live, "Valve Open", "103:31:V201.ZSO", "|0=Closed|1=Open");
        var handwheel = Local(valve, "Handwheel", "0", "|0=Shut|1=Open");

        var wheel = Shape(PrimitiveType.Cylinder, valve.Transform, "Handwheel", new Vector3(0, 0.75f, 0), new Vector3(0.9f, 0.04f, 0.9f));
        Decoration(wheel);
        Paint(wheel, Steel);
        var spin = new AnimationClip("Spin");
        spin.SetCurve("Handwheel", typeof(Transform), "localEulerAngles.y", AnimationCurve.EaseInOut(0, 0, 1.5f, 720));
        var turning = valve.AddComponent<Pemu.Engine.Animation.Animation>();
        turning.PlayAutomatically = false;
        // Procedures play the handwheel's turn by its name as well.
        turning.AddClip(spin);
        var sw = valve.AddComponent<Switch>();
        sw.Anim = spin;
        sw.VariableName = handwheel.Name;
        sw.AnimationTurnsOff = false;
        sw.SwitchOnText = "Open Valve";
        sw.SwitchOffText = "Close Valve";
        return valve;
    }

    /// <summary>An arrow, hidden until a procedure points it at something; it points along its forward axis.</summary>
    private static void Pointer(SceneObject root)
    {
        var arrow = new SceneObject(PointerName, root.Transform);
        var shaft = Shape(PrimitiveType.Cylinder, arrow.Transform, "Shaft", new Vector3(0, 0, 0.25f), new Vector3(0.08f, 0.25f, 0.08f));
        shaft.Transform.LocalRotation = Rotations.Euler(90, 0, 0);
        var tip = Shape(PrimitiveType.Sphere, arrow.Transform, "Tip", new Vector3(0, 0, 0.55f), new Vector3(0.18f, 0.18f, 0.18f));
        foreach (var part in new[] { shaft, tip })
        {
            Decoration(part);
            Paint(part, Yellow);
        }
        arrow.SetActive(false);
    }

    private static void Label(SceneObject root, SceneObject pump)
    {
        var label = new SceneObject(LabelName, root.Transform);
        var back = Shape(PrimitiveType.Quad, label.Transform, "Background", new Vector3(0, 0, 0.01f), new Vector3(1.3f, 0.3f, 1));
        Decoration(back);
        back.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MaterialKind.Unlit, "Label back") { Color = new Color(0.08f, 0.1f, 0.13f, 1) };
        var text = new SceneObject("Text", label.Transform);
        var mesh = text.AddComponent<TextMesh>();
        mesh.Text = "Pump P-101";
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.CharacterSize = 0.16f;
        mesh.Color = new Color(0.95f, 0.97f, 1f, 1);
        var effect = label.AddComponent<EffectHandler>();
        effect.TrackTarget = pump;
        effect.LocalOffset = new Vector3(0, 1.05f, -0.2f);
        effect.Background = back;
        effect.TextObject = text;
        effect.VisibilityRange = 30;
        effect.Initialize();
    }

    private static void Reference(SceneObject root)
    {
        var board = Primitive.Create(PrimitiveType.Cube, root.Transform);
        board.Name = BoardName;
        board.Transform.LocalPosition = new Vector3(-4f, 1.5f, 9.7f);
        board.Transform.LocalRotation = Rotations.Euler(0, 180, 0);
        board.Transform.LocalScale = new Vector3(1.4f, 0.9f, 0.1f);
        Paint(board, new Color(0.2f, 0.22f, 0.25f, 1));
        var light = Shape(PrimitiveType.Sphere, board.Transform, "Indicator", new Vector3(0.35f, 0.3f, 1f), new Vector3(0.12f, 0.18f, 1.5f));
        Decoration(light);
        light.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MaterialKind.Unlit, "Indicator") { Color = new Color(0.2f, 1f, 0.35f, 1) };
        light.SetActive(false);
        // The logo shows only while the board's own ray reaches it.
        var logo = Shape(PrimitiveType.Cube, board.Transform, "Logo", new Vector3(0, 0, 2f), new Vector3(0.5f, 0.3f, 0.5f));
        Paint(logo, UiNode.AccentColor);
        var seq = board.AddComponent<EE_Sequence>();
        seq.LightIndicator = light;
        seq.Logo = logo;

        var point = Shape(PrimitiveType.Sphere, root.Transform, ReferenceName, new Vector3(-4f, 0.1f, 3f), new Vector3(0.2f, 0.2f, 0.2f));
        Paint(point, Yellow);
        point.AddComponent<RCPoint>().BasePoint = board;
    }

    private static void Walkway(SceneObject root)
    {
        var line = new SceneObject(WalkwayName, root.Transform);
        line.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        var marking = line.AddComponent<LineMarking>();
        marking.Points = [new Vector3(0, 0, 1), new Vector3(0, 0, 4.5f), new Vector3(1.8f, 0, 5.4f)];
        marking.Width = 0.15f;
        line.AddComponent<MeshRenderer>().SharedMaterial = new Material(MaterialKind.Unlit, "Walkway paint") { Color = Yellow };
    }

    // ---- the view ------------------------------------------------------------------------------

    /// <summary>A notice that says so when a value an interaction writes has changed ("Pump P-101: Inspection is now Inspected").</summary>
    private static void Notice(SharedVariable variable, string owner)
    {
        var panel = DrawOrder.Canvas(DrawOrder.Layer.Popups).Child(NoticeName).Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 1).Pos(0, -80).Size(420, 44)
            .Image(new Color(0.12f, 0.4f, 0.22f, 1f));
        var text = panel.Child("Text").Fill(12, 2, 12, 2).Text("", 16, TextAnchor.MiddleCenter).Get<Text>();
        text.RaycastTarget = false;
        panel.Get<Image>().RaycastTarget = false;
        var notice = panel.Obj.AddComponent<ValueNotice>();
        (notice.Variable, notice.Owner, notice.Label) = (variable, owner, text);
        panel.Hidden();
    }

    public const string NoticeName = "Value Notice";

    /// <summary>Shows for a few seconds that a watched value has changed, then goes.</summary>
    public sealed class ValueNotice : Behaviour
    {
        public SharedVariable? Variable;
        public string Owner = "";
        public Text? Label;
        public float Seconds = 4f;
        private string? m_Last;
        private float m_Shown;

        private static readonly List<ValueNotice> s_All = new();
        static ValueNotice() => StaticResets.Register(s_All.Clear);

        // The notice object is off while nothing is shown, so its watch runs from a system of the frame cycle.
        protected override void Awake()
        {
            s_All.Add(this);
            World.RegisterSystem("site.notices", FramePhase.Animation, () =>
            {
                foreach (var n in s_All.ToArray()) if (n.IsAlive()) n.Watch(); else s_All.Remove(n);
            });
        }

        private void Watch()
        {
            if (Variable is null || !Variable.IsAlive()) return;
            var now = Variable.Value;
            if (m_Last is not null && now != m_Last)
            {
                if (Label is not null) Label.Value = $"{Owner}: {Variable.Name} is now {now}";
                SceneObject.SetActive(true);
                m_Shown = 0;
            }
            m_Last = now;
            if (!SceneObject.ActiveSelf) return;
            m_Shown += Time.UnscaledDeltaTime;
            if (m_Shown > Seconds) SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Mouse look turns the view by as much as the pointer travels across it (the field of view over the window's
    /// height per pixel), whatever the frame rate and window size.
    /// </summary>
    public sealed class LookFollowsPointer : Behaviour
    {
        protected override void Update()
        {
            if (GetComponent<CameraAndMovement>() is not { } nav || GetComponent<Camera>() is not { } cam || Pemu.Engine.Platform.Screen.Height <= 0) return;
            float degreesPerPixel = cam.FieldOfView / Pemu.Engine.Platform.Screen.Height;
            nav.MouseSensitivity = new System.Numerics.Vector2(degreesPerPixel / Pemu.Engine.Platform.Input.MouseAxisScale);
            nav.TouchSensitivity = new System.Numerics.Vector2(degreesPerPixel);
        }
    }

    private static SceneObject SiteCamera()
    {
        var cam = new SceneObject(CameraName, active: false) { Tag = "MainCamera" };
        cam.Transform.Position = EyePosition;
        cam.Transform.Rotation = Rotations.Euler(EyePitch, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.Depth = 3;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.55f, 0.66f, 0.78f, 1);
        camera.CullingMask = 1 << SiteLayer;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 200f;

        var nav = cam.AddComponent<CameraAndMovement>();
        cam.AddComponent<LookFollowsPointer>();
        nav.MoveOverlayTexture = PadPicture();
        var skin = PopupSkin();
        var pointer = cam.AddComponent<IndustrialUI>();
        pointer.Mode = IndustrialUI.UsageMode.view;
        pointer.Distance = 12;
        pointer.ColliderLayer = 1 << SiteLayer;
        pointer.Crosshair = Ring("Crosshair", new Color32(255, 255, 255, 220), dot: false);
        pointer.ActiveCrosshair = Ring("Active Crosshair", new Color32(90, 230, 120, 255), dot: true);
        pointer.Skin = skin;
        var tap = cam.AddComponent<ClickUI>();
        tap.Distance = 12;
        tap.ColliderLayer = 1 << SiteLayer;
        tap.Black = Solid("Black", new Color32(0, 0, 0, 255));
        tap.Skin = skin;
        tap.HighResSkin = skin;
        return cam;
    }

    private static SiteSceneView Panel(SceneObject camera, Camera? arCamera, ARController? ar)
    {
        var panel = ShellScene.Panel(PanelName, 270, 168);
        var view = panel.Obj.AddComponent<SiteSceneView>();
        view.SiteCamera = camera;
        view.ArCamera = arCamera;
        view.ArOverlay = OverlayScene.Canvas?.SceneObject;
        view.Tagger = ar?.GetComponent<MultiTagger>();
        var controls = new List<SceneObject>();
        if (view.Tagger?.LockButton is { } lockButton) controls.Add(lockButton);
        foreach (var name in new[] { "ScanMode", ArScene.StatusLineName })
            if (ShellScene.MainCanvas?.Obj.FindDeep(name) is { } o) controls.Add(o);
        view.ArControls = [.. controls];
        view.Crosshair = camera.GetComponent<IndustrialUI>();
        view.TapMenu = camera.GetComponent<ClickUI>();

        panel.Child("Heading").Row(8, 28, 12, 12).Text("Site", 20, style: FontStyle.Bold);
        panel.Child("Hint").Row(38, 64, 12, 12).Text("Drag to look around. Arrow keys, WASD or the pad walk. Aim the cross-hair at equipment and press E.", 14, TextAnchor.UpperLeft, UiNode.MutedTextColor)
            .Get<Text>().HorizontalOverflow = HorizontalWrapMode.Wrap;
        var toggle = panel.Child("Interface").Row(112, 40, 12, 12).Image(UiNode.RowColor).Button(view, nameof(SiteSceneView.ToggleInterface));
        view.InterfaceLabel = toggle.Child("Label").Fill(10, 0, 10, 0).Text(SiteSceneView.TapMenuLabel, 15).Get<Text>();
        if (ShellScene.TabBar is not null) ShellScene.AddTab(TabName, view, "Site");
        return view;
    }

    // ---- helpers -------------------------------------------------------------------------------

    internal static void Identify(SceneObject o, string name, string description, int asset)
    {
        var id = o.AddComponent<Identity>();
        id.Name = name;
        id.Description = description;
        id.PEMUID = asset;
    }

    /// <summary>A live value of the object's asset with its point code (bound while the scene shows).</summary>
    internal static SharedVariable Live(SceneObject o, List<(SharedVariable, string)> live, string name, string code, string format)
    {
        if (o.GetComponent<DynamicDataUser>() is null) o.AddComponent<DynamicDataUser>();
        var v = o.AddComponent<SharedVariable>();
        v.Name = name;
        v.Format = format;
        live.Add((v, code));
        return v;
    }

    /// <summary>A value the scene's own interactions keep.</summary>
    internal static SharedVariable Local(SceneObject o, string name, string value, string format = "")
    {
        var v = o.AddComponent<SharedVariable>();
        v.Name = name;
        v.Value = value;
        v.Format = format;
        return v;
    }

    /// <summary>A primitive under <paramref name="parent"/>, named and placed in the parent's space.</summary>
    internal static SceneObject Shape(PrimitiveType type, Transform parent, string name, Vector3 position, Vector3 scale)
    {
        var o = Primitive.Create(type, parent);
        o.Name = name;
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        return o;
    }

    internal static void Paint(SceneObject o, Color colour)
        => o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MaterialKind.Lit, o.Name) { Color = colour };

    /// <summary>A part that the pointer rays pass through to the object it belongs to.</summary>
    internal static void Decoration(SceneObject o)
    {
        if (o.GetComponent<Collider>() is { } c) EngineObject.DestroyImmediate(c);
    }

    private static void OnSiteLayer(SceneObject o)
    {
        o.Layer = SiteLayer;
        foreach (var child in o.Transform.Children) OnSiteLayer(child.SceneObject);
    }

    private static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(2, 2) { Name = name };
        Array.Fill(t.Pixels, c);
        t.Apply();
        return t;
    }

    /// <summary>The cross-hair: a ring, with a dot when it is over something to use.</summary>
    private static Texture2D Ring(string name, Color32 ink, bool dot)
    {
        const int n = 40;
        var t = new Texture2D(n, n) { Name = name, FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - 19.5f) * (x - 19.5f) + (y - 19.5f) * (y - 19.5f));
                bool on = d >= 15 && d <= 18.5f || dot && d <= 4;
                t.Pixels[y * n + x] = on ? ink : new Color32(0, 0, 0, 0);
            }
        t.Apply();
        return t;
    }

    /// <summary>The direction pad: a disc with an arrow toward each of its four regions.</summary>
    private static Texture2D PadPicture()
    {
        const int n = 96;
        var t = new Texture2D(n, n) { Name = "Direction Pad", FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x - 47.5f, dy = y - 47.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                // Arrow heads: triangles pointing out along each axis.
                bool arrow = ay < 40 && ay > 20 && ax < (40 - ay) * 0.9f || ax < 40 && ax > 20 && ay < (40 - ax) * 0.9f;
                Color32 c = d > 47 ? new Color32(0, 0, 0, 0) : arrow ? new Color32(255, 255, 255, 255) : new Color32(20, 24, 30, 200);
                t.Pixels[y * n + x] = c;
            }
        t.Apply();
        return t;
    }

    /// <summary>The four styles of the cross-hair pop-up: light text over a dark panel, sized to its 12-unit rows.</summary>
    private static GuiSkin PopupSkin()
    {
        var d = Gui.DefaultSkin;
        var text = new Color(0.93f, 0.95f, 0.97f, 1);
        // The pop-up's rows are 15 high, 12 apart: at the GUI's 1.2 scale a 10-unit font is 12 pixels, and with a
        // thin top padding and none below its line fits the row's box without reaching the next row's text.
        var label = new GuiStyle(d.Label) { Name = "PopupLabel", FontSize = 10, Padding = new RectOffset(2, 2, 1, 0) };
        label.Normal.TextColor = text;
        label.Hover.TextColor = text;
        var tag = new GuiStyle(d.Label) { Name = "PopupTag", FontSize = 13, FontStyle = FontStyle.Bold, Padding = new RectOffset(2, 2, 0, 0) };
        tag.Normal.TextColor = text;
        var button = new GuiStyle(d.Button) { Name = "BubbleButton", FontSize = 12, FixedHeight = 24 };
        button.Normal.Background = Solid("Bubble", new Color32(41, 49, 61, 255));
        button.Hover.Background = Solid("Bubble Hover", new Color32(38, 140, 217, 255));
        button.Active.Background = Solid("Bubble Down", new Color32(25, 100, 160, 255));
        button.Normal.TextColor = button.Hover.TextColor = button.Active.TextColor = text;
        var box = new GuiStyle(d.Box) { Name = "Popup" };
        box.Normal.Background = Solid("Popup", new Color32(20, 26, 33, 255));
        return new GuiSkin { Name = "Site Popup", Font = d.Font, CustomStyles = [label, tag, button, box] };
    }
}
