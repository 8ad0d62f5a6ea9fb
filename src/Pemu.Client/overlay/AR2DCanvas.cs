namespace Pemu.Client.Overlay;

/// <summary>
/// Keeps every overlay panel at the screen position of the thing it belongs to. Elements register their tag
/// objects; the canvas makes one overlay object per registration under its working canvas and hands it back
/// through <see cref="IAR2D.SetOverlay"/>. AR part pointers register ready-made overlay objects whose positions are
/// smoothed over the last five frames. The registry is static, so registrations made before the canvas exists are
/// served by whichever canvas runs.
/// </summary>
public sealed class AR2DCanvas : Behaviour
{
    /// <summary>One registration: the tracked object and the overlay object that follows it.</summary>
    public sealed class OverlayReg
    {
        /// <summary>The element that receives the overlay object; none for ready-made overlay objects.</summary>
        public IAR2D? Face;
        /// <summary>The tracked object whose position the overlay follows (a tag object or an AR part's proxy).</summary>
        public SceneObject? Parent;
        /// <summary>The overlay object.</summary>
        public SceneObject? Element;
        /// <summary>Placed at a fixed screen point instead of following <see cref="Parent"/>.</summary>
        public bool Fake;
        /// <summary>World-space offset added to the tracked object's position.</summary>
        public Vector3 Offset;
        public bool Smoothing;
        public SmoothPosition? Pos;
    }

    /// <summary>The mean of the last five positions handed in (fewer at first).</summary>
    public sealed class SmoothPosition
    {
        public readonly Vector3[] LastPositions = new Vector3[5];
        public int Pos;
        public int Count;

        public Vector3 AddPosition(Vector3 V)
        {
            LastPositions[Pos] = V;
            Pos = (Pos + 1) % LastPositions.Length;
            if (Count < LastPositions.Length) Count++;
            var sum = Vector3.Zero;
            for (int i = 0; i < Count; i++) sum += LastPositions[i];
            return sum / Count;
        }
    }

    /// <summary>The canvas's first child, taken when it starts; overlay objects are made under it.</summary>
    public SceneObject? WorkingCanvas;
    /// <summary>Set in the scene; not read by the canvas.</summary>
    public Pemu.Engine.Ui.Font? TempFont;

    /// <summary>All registrations of the process, in registration order.</summary>
    public static readonly List<OverlayReg> Registrations = new();

    static AR2DCanvas() => StaticResets.Register(() => Registrations.Clear());

    /// <summary>An element's tag object: its overlay object is made on the canvas's next pass.</summary>
    public static void Register(SceneObject G, IAR2D Face)
        => Registrations.Add(new OverlayReg { Parent = G, Face = Face });

    /// <summary>A ready-made overlay object that follows <paramref name="G"/> (plus the offset), smoothed.</summary>
    public static void Register(SceneObject G, SceneObject Ele, Vector3 Offset)
        => Registrations.Add(new OverlayReg { Parent = G, Element = Ele, Offset = Offset, Smoothing = true, Pos = new SmoothPosition() });

    /// <summary>An element placed at a fixed screen point (a quarter of the screen in from the bottom left).</summary>
    public static void RegisterFakeMarker(int MarkerID, SceneObject G, IAR2D Face)
        => Registrations.Add(new OverlayReg { Parent = G, Face = Face, Fake = true });

    /// <summary>Removes every registration of <paramref name="G"/>, destroying its overlay object; the others keep their order.</summary>
    public static void Unregister(SceneObject? G)
    {
        for (int i = 0; i < Registrations.Count;)
        {
            var r = Registrations[i];
            if (ReferenceEquals(r.Parent, G))
            {
                Destroy(r.Element);
                Registrations.RemoveAt(i);
            }
            else i++;
        }
    }

    /// <summary>The tracked object of the registration whose overlay object is <paramref name="T"/> or its nearest ancestor that is one.</summary>
    public static SceneObject? GetParentFor(SceneObject? T)
    {
        for (var t = T?.Transform; t is not null; t = t.Parent)
            foreach (var r in Registrations)
                if (r.Element.IsAlive() && ReferenceEquals(r.Element, t.SceneObject)) return r.Parent;
        return null;
    }

    protected override void Start()
    {
        if (Transform.ChildCount > 0) WorkingCanvas = Transform.GetChild(0).SceneObject;
    }

    protected override void Update() => PlaceAll();

    /// <summary>
    /// One pass over the registrations (the count is read again each step, so registrations made by an element
    /// while it builds are served in the same pass). A registration whose tracked or overlay object has gone is
    /// removed with its overlay object, and the pass ends for this frame.
    /// </summary>
    public void PlaceAll()
    {
        var cam = Camera.Main;
        for (int i = 0; i < Registrations.Count; i++)
        {
            var r = Registrations[i];
            if (!r.Element.IsAlive() && r.Face is not null)
            {
                var parent = WorkingCanvas ?? SceneObject;
                var ovr = new SceneObject((r.Parent?.Name ?? "") + " Overlay", parent.Transform, ui: true);
                ovr.RectTransform!.SizeDelta = Vector2.Zero;
                r.Element = ovr;
                r.Face.SetOverlay(ovr);
            }
            if (!Place(r, cam))
            {
                Unregister(r.Parent);
                return;
            }
        }
    }

    private static bool Place(OverlayReg r, Camera? cam)
    {
        if (!r.Element.IsAlive()) return false;
        if (r.Fake)
        {
            r.Element!.Transform.Position = new Vector3(Screen.Width / 4, Screen.Height / 4, 0);
            return true;
        }
        if (!r.Parent.IsAlive()) return false;
        // Without a camera there is nowhere to project to; the registration waits rather than being dropped.
        if (cam is null) return true;
        var p = r.Parent!.Transform.Position + r.Offset;
        if (r.Pos is not null) p = r.Pos.AddPosition(p);
        r.Element!.Transform.Position = cam.WorldToScreenPoint(p);
        return true;
    }
}
