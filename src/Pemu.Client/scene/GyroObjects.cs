using System.Globalization;
using System.Xml;
using Pemu.Client.Scripts;
using Pemu.Engine.Ui;

namespace Pemu.Client.Scene;

/// <summary>
/// Points of interest around the user, held in place by the gyroscope: each point is an object under a base that
/// turns against the device's motion, a compass strip shows the bearing of every point, and the point looked at is
/// named in an info box with its distance. Points come from a points file and from procedures.
/// </summary>
public sealed class GyroObjects : Behaviour
{
    /// <summary>One point of interest.</summary>
    public sealed class VirtualObject
    {
        /// <summary>Relative to the points' origin, in scene units.</summary>
        public Vector3 Position;
        /// <summary>Bearing in degrees, computed by <see cref="Refresh"/>.</summary>
        public float Angle;
        public string Name = "";
        public string Description = "";
        /// <summary>The point's object.</summary>
        public SceneObject? Instance;
        public float Size = 1f;
    }

    /// <summary>The points file (a path or an http/https address); none when empty.</summary>
    public string Filename = "";
    /// <summary>Appended to distances in the info text.</summary>
    public static string Units = " m";
    public Sprite? LevelIndicator, LowIndicator, HighIndicator;
    /// <summary>The enabled view.</summary>
    public static GyroObjects? Instance;
    /// <summary>Turn of the points about the vertical axis, in degrees, from the file's marker element.</summary>
    public float MarkerMountingAngle;
    /// <summary>The user's position relative to the points' origin.</summary>
    public Vector3 PositionOffset;
    public List<VirtualObject> Objects = new();
    /// <summary>Shown when there is no gyroscope.</summary>
    public SceneObject? NoGyroUI;
    /// <summary>The compass strip; its first child is the part that moves.</summary>
    public SceneObject? CompassBase;
    /// <summary>The strip's fixed reference mark.</summary>
    public SceneObject? CompassReference;
    /// <summary>Parent of the point objects; turned against the device attitude.</summary>
    public SceneObject? Base;
    /// <summary>Template of one compass entry (with a UI image).</summary>
    public RectTransform? POI;
    /// <summary>When set, turned with the device attitude.</summary>
    public SceneObject? VirtualCamera;
    /// <summary>The procedure that started the view.</summary>
    public ScriptSystem2? ParentScript;
    /// <summary>Smoothing of the base's rotation per frame.</summary>
    public float LowPassFilterFactor = 0.25f;
    /// <summary>Template of a point object; a sphere when none.</summary>
    public SceneObject? ObjectTemplate;
    public Image? InfoImage;
    public Text? InfoText;

    /// <summary>Largest points file read.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public Quaternion YCorrection = Quaternion.Identity;
    public bool Initialised;
    public RectTransform? CompassOffset;
    public List<SceneObject> CreatedItems = new();
    public bool RunFromScript;

    private bool m_InitialisationRan;
    private bool m_KeepNoGyroPanel;

    // Device attitude (right-handed, z up) into the engine's frame.
    private static readonly Quaternion s_Q1 = new(0.5f, 0.5f, -0.5f, 0.5f);
    private static readonly Quaternion s_Q2 = new(0, 0, 1, 0);

    static GyroObjects() => StaticResets.Register(() => { Instance = null; Units = " m"; });

    protected override void Start() => Initialise();

    protected override void OnEnable() => EnableSequence();

    private void Initialise()
    {
        if (m_InitialisationRan) return;
        m_InitialisationRan = true;
        if (ParentScript.IsAlive()) RunFromScript = true;
        Instance = this;
        var motion = Input.Motion;
        if (!motion.GyroAvailable)
        {
            Log.Info("Platform does not support gyroscopic sensors.");
            return;
        }
        Log.Info("Attempting to activate gyroscope...");
        motion.GyroEnabled = true;
        motion.GyroUpdateInterval = 1f / 60f;
        Initialised = true;
        if (!string.IsNullOrEmpty(Filename)) LoadFile(Filename);
        var moved = Vector3.Transform(PositionOffset, Rotations.AngleAxis(MarkerMountingAngle, Vector3.UnitY));
        Log.Info("Moving " + Show(PositionOffset) + " to " + Show(moved));
        PositionOffset = moved;
        EnableSequence();
    }

    private void EnableSequence()
    {
        if (ParentScript.IsAlive()) RunFromScript = true;
        Instance = this;
        if (!Initialised) Initialise();
        if (!Enabled) return;
        CompassBase?.SetActive(false);
        var motion = Input.Motion;
        if (!motion.GyroAvailable || !motion.GyroEnabled)
        {
            NoGyroUI?.SetActive(true);
            Log.Info("Gyroscope Not Found");
            // The panel says why the view did not open; the disabling below must not hide it again.
            m_KeepNoGyroPanel = true;
            Enabled = false;
            m_KeepNoGyroPanel = false;
            return;
        }
        NoGyroUI?.SetActive(false);
        CompassBase?.SetActive(true);
        CompassReference?.SetActive(true);
        CompassOffset = CompassBase is { Transform.ChildCount: > 0 } cb ? cb.Transform.GetChild(0) as RectTransform : null;
        Refresh();
    }

    protected override void OnDisable()
    {
        foreach (var o in CreatedItems) if (o.IsAlive()) Destroy(o);
        CreatedItems.Clear();
        if (!m_KeepNoGyroPanel) NoGyroUI?.SetActive(false);
        CompassBase?.SetActive(false);
        CompassReference?.SetActive(false);
        POI?.SceneObject.SetActive(false);
        // Only a running view is published: a lost marker's stop prompt depends on it.
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Does nothing; a scene control may be bound to it.</summary>
    public void Close() { }

    // ---- points ---------------------------------------------------------------------------

    /// <summary>Replaces the points by the file's and sets the mounting angle; a file that cannot be read throws.</summary>
    public void LoadFile(string FileName)
    {
        Log.Info("Loading File: " + FileName);
        Objects.Clear();
        var doc = SafeXml.TryParse(ReadPointsFile(FileName), out string error)
            ?? throw new InvalidDataException($"The points file {FileName} is not readable XML ({error}).");
        Log.Info("Loaded Info...");
        foreach (XmlElement marker in doc.GetElementsByTagName("marker"))
        {
            var orientation = marker.GetAttributeNode("orientation");
            if (orientation is null) continue;
            MarkerMountingAngle = float.TryParse(orientation.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float a)
                ? a
                : throw new InvalidDataException($"The marker orientation \"{orientation.Value}\" in {FileName} is not a number of degrees.");
        }
        foreach (XmlElement point in doc.GetElementsByTagName("point"))
        {
            var p = new VirtualObject();
            foreach (XmlNode child in point.ChildNodes)
            {
                if (child is not XmlElement e) continue;
                switch (e.Name)
                {
                    case "name": p.Name = e.InnerText; break;
                    case "description": p.Description = e.InnerText; break;
                    case "position":
                        var n = ThreeNumbers(e.InnerText) ?? throw new InvalidDataException(
                            $"The position \"{e.InnerText}\" of a point in {FileName} is not three numbers separated by commas.");
                        // The file's second number is the depth, its third the height.
                        p.Position = new Vector3(n[0], n[2], n[1]);
                        break;
                }
            }
            Objects.Add(p);
        }
    }

    private static string ReadPointsFile(string name)
    {
        if (name.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || name.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var req = WebRequest.Get(name, MaxFileBytes);
            if (!req.WaitBlocking(TimeSpan.FromSeconds(req.TimeoutSeconds + 1)) || req.Error is not null)
                throw new IOException($"The points file {name} could not be fetched ({req.Error ?? "no answer"}).");
            return req.Text;
        }
        var info = new FileInfo(name);
        if (!info.Exists) throw new FileNotFoundException($"There is no points file {name}.", name);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"The points file {name} is larger than {MaxFileBytes} bytes.");
        return File.ReadAllText(name);
    }

    /// <summary>Three invariant numbers separated by commas, blanks around them allowed; null otherwise.</summary>
    private static float[]? ThreeNumbers(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3) return null;
        var n = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out n[i])) return null;
        return n;
    }

    /// <summary>Rebuilds every point object and compass entry from <see cref="Objects"/>.</summary>
    public void Refresh()
    {
        foreach (var o in CreatedItems) if (o.IsAlive()) Destroy(o);
        CreatedItems.Clear();
        foreach (var p in Objects)
        {
            var d = p.Position - PositionOffset;
            p.Angle = Mathf.SignedAngle(Vector3.UnitZ, d, Vector3.UnitY);
        }
        if (!Base.IsAlive()) return;
        var kept = Base!.Transform.Rotation;
        Base.Transform.Rotation = Quaternion.Identity;
        for (int i = 0; i < Objects.Count; i++)
        {
            var p = Objects[i];
            var d = p.Position - PositionOffset;
            SceneObject obj;
            if (ObjectTemplate.IsAlive())
            {
                obj = Instantiate(ObjectTemplate!);
                obj.SetActive(true);
            }
            else obj = Primitive.Create(PrimitiveType.Sphere);
            obj.Name = "Object #" + Inv.I(i);
            var sprite = p.Position.Y > 5 ? HighIndicator : p.Position.Y < -5 ? LowIndicator : LevelIndicator;
            p.Instance = obj;
            CreatedItems.Add(obj);
            obj.Transform.SetParent(Base.Transform, false);
            obj.Transform.LocalPosition = d;
            obj.Transform.LookAt(Base.Transform);
            obj.Transform.LocalScale = new Vector3(p.Size / 10f);

            if (POI is null) continue;
            foreach (var (suffix, shift) in new[] { ("", 0f), ("A", 360f), ("B", -360f) })
            {
                var entry = Instantiate(POI.SceneObject, POI.Parent, false);
                entry.Name = "POI " + Inv.I(i) + suffix;
                entry.RectTransform!.AnchoredPosition = new Vector2(p.Angle + shift, 18.7f);
                CreatedItems.Add(entry);
                entry.SetActive(true);
                var image = entry.GetComponentInChildren<Image>(includeInactive: true);
                if (image is not null) image.Sprite = sprite;
            }
        }
        Base.Transform.Rotation = kept;
    }

    /// <summary>Adds a point to the running view: "a,b,c" gives (c, b, a).</summary>
    public static void AddObject(string Name, string Description, string Position)
    {
        var view = Instance.IsAlive() ? Instance! : throw new InvalidOperationException(
            "There is no points-of-interest view running to add \"" + Name + "\" to.");
        var parts = Position.Split(',');
        if (parts.Length < 3)
            throw new FormatException($"The position \"{Position}\" of \"{Name}\" needs three numbers separated by commas.");
        var n = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]))
                throw new FormatException($"\"{parts[i].Trim()}\" in the position of \"{Name}\" is not a number.");
        view.Objects.Add(new VirtualObject { Name = Name, Description = Description, Position = new Vector3(n[2], n[1], n[0]), Size = 1f });
        view.Refresh();
    }

    /// <summary>Removes the first point of that exact name from the running view; nothing when there is none.</summary>
    public static void RemoveObject(string Name)
    {
        var view = Instance;
        if (!view.IsAlive()) return;
        var p = view!.Objects.Find(o => o.Name == Name);
        if (p is null) return;
        view.Objects.Remove(p);
        if (p.Instance.IsAlive()) Destroy(p.Instance!);
        view.Refresh();
    }

    // ---- orientation ----------------------------------------------------------------------

    /// <summary>The device attitude in the engine's frame.</summary>
    public Quaternion GetRotation() => s_Q1 * Input.Motion.Attitude * s_Q2;

    /// <summary>The device attitude that <see cref="GetRotation"/> turns into <paramref name="engineRotation"/> (for simulated motion).</summary>
    public static Quaternion DeviceAttitudeFor(Quaternion engineRotation)
        => Quaternion.Normalize(Quaternion.Inverse(s_Q1) * engineRotation * Quaternion.Inverse(s_Q2));

    protected override void Update()
    {
        if (RunFromScript && !ParentScript.IsAlive())
        {
            // The procedure that opened the view has ended; a later opening by hand is not tied to it.
            RunFromScript = false;
            ParentScript = null;
            if (Instance == this) Instance = null;
            Enabled = false;
            return;
        }
        if (Input.Motion.GyroEnabled && Base.IsAlive())
        {
            var q = GetRotation();
            if (VirtualCamera.IsAlive()) VirtualCamera!.Transform.Rotation = q;
            Base!.Transform.Rotation = Rotations.Slerp(Base.Transform.Rotation, Quaternion.Inverse(q) * YCorrection, LowPassFilterFactor);
        }
        var cam = Camera.Main;
        if (cam is null || !Base.IsAlive()) return;
        var camForward = cam.Transform.Forward;
        if (CompassOffset is not null)
        {
            float angle = Mathf.SignedAngle(Horizontal(Base!.Transform.Forward), Horizontal(camForward), Vector3.UnitY);
            CompassOffset.AnchoredPosition = new Vector2(-angle, 0);
        }
        ShowInfo(camForward);
    }

    private void ShowInfo(Vector3 camForward)
    {
        VirtualObject? chosen = null;
        float best = float.MaxValue;
        foreach (var p in Objects)
        {
            if (!p.Instance.IsAlive()) continue;
            float s = (180f - MathF.Abs(Mathf.Angle(camForward, p.Instance!.Transform.Forward))) / 10f;
            if (s < 1f && s < best)
            {
                best = s;
                chosen = p;
            }
        }
        if (chosen is null)
        {
            InfoImage?.SceneObject.SetActive(false);
            return;
        }
        float c = Mathf.Clamp01(1.5f - best);
        if (InfoImage is not null)
        {
            InfoImage.SceneObject.SetActive(true);
            InfoImage.Color = new Color(0, 0, 0, 0.5f * c);
        }
        if (InfoText is not null)
        {
            InfoText.Value = InfoTextFor(chosen);
            InfoText.Color = new Color(1, 1, 1, c);
        }
    }

    /// <summary>The info box's text: the name in bold, the distance from the origin in italics, then the description.</summary>
    public static string InfoTextFor(VirtualObject p)
        => "<b>" + p.Name + "</b> ( <i>" + p.Position.Length().ToString("#.##", CultureInfo.InvariantCulture) + Units + "</i> )\r\n\r\n" + p.Description;

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    private static string Show(Vector3 v) => "(" + Inv.F(v.X) + ", " + Inv.F(v.Y) + ", " + Inv.F(v.Z) + ")";
}
