using Pemu.Client.Overlay;
using Pemu.Client.Scene;
using Pemu.Engine;
using Pemu.Engine.Animation;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Color = Pemu.Engine.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Pemu.App.Scene;

/// <summary>
/// The floor-plan viewer (a full-screen canvas of its own, opened by the overlay's Map icon) and the
/// points-of-interest view (its compass strip, info box and no-gyroscope panel on the main canvas, off until the
/// Points button or a procedure opens it).
/// </summary>
public static class MapScene
{
    /// <summary>Names the client code and the tests look up.</summary>
    public const string CanvasName = "Map Canvas", ViewerName = "Map Viewer", MapName = "Map", PointerName = "Pointer",
        LoadingName = "Loading", LevelName = "Level Name", PointsName = "Points Of Interest", CompassName = "Compass",
        PointsButtonName = "Points Button", InfoName = "Point Info", NoGyroName = "No Gyroscope";

    /// <summary>The marker of the asset asked for; the last other scan is tinted.</summary>
    public static readonly Color MarkerColor = new(0.9f, 0.12f, 0.1f, 1f);
    public static readonly Color Backdrop = new(0.12f, 0.13f, 0.15f, 1f);

    /// <summary>The layer of the point objects: only the points camera draws it.</summary>
    public const int PointsLayer = 11;

    /// <summary>The demo's points file, beside the program.</summary>
    public static string DemoPointsPath => Path.Combine(AppContext.BaseDirectory, "demo", "points.xml");

    public static MapLoader? Viewer { get; private set; }
    public static GyroObjects? Points { get; private set; }

    static MapScene() => StaticResets.Register(() => { Viewer = null; Points = null; });

    public static void Build(SceneObject core, string? pointsFile = null)
    {
        Viewer = BuildViewer();
        // The overlay's Map icons (on its panel templates) open this viewer.
        if (OverlayScene.TemplateRoot is { } templates)
            foreach (var button in templates.GetComponentsInChildren<MapSceneButton>(includeInactive: true)) button.ML = Viewer.SceneObject;
        Points = BuildPoints(ShellScene.MainCanvas ?? UiNode.Canvas("Points Canvas", 5), pointsFile ?? DemoPointsPath);
        core.AddComponent<DesktopAttitude>();
    }

    // ---- floor-plan viewer ----------------------------------------------------------------

    private static MapLoader BuildViewer()
    {
        var canvas = UiNode.Canvas(CanvasName, DrawOrder.SortingOrder(DrawOrder.Layer.Views));
        var root = canvas.Child(ViewerName, active: false).Fill();
        root.With<CanvasGroup>();
        var loader = root.Obj.AddComponent<MapLoader>();
        root.Obj.AddComponent<Animator>().Controller = new MapFadeController();
        root.Obj.AddComponent<WholeWindowView>();
        // One wheel notch zooms a tenth: the wheel reports whole notches here.
        loader.WheelSensitivity = 0.1f;

        var backdrop = root.Child("Backdrop").Fill().Image(Backdrop);
        var drag = backdrop.Obj.AddComponent<EventTrigger>();
        drag.Add(EventTriggerType.PointerDown, loader, nameof(MapLoader.MouseDown));
        drag.Add(EventTriggerType.PointerUp, loader, nameof(MapLoader.MouseUp));
        var map = backdrop.Child(MapName).Center(800, 500).Image(Color.White);
        loader.MapPanel = map.Get<Image>();
        loader.DefaultTexture = Sprite.Create(Mark(Shape.Sheet, new Color32(216, 219, 224)));
        loader.Pointer = Marker(map);

        var bar = root.Child("Top Bar").Row(0, 48).Image(UiNode.PanelColor);
        bar.Child("Title").TopLeft(12, -10, 140, 28).Text("Floor Plan", 18, TextAnchor.MiddleLeft, style: FontStyle.Bold);
        loader.LevelName = bar.Child(LevelName).TopLeft(150, -10, 220, 28).Text("", 18, TextAnchor.MiddleLeft, UiNode.MutedTextColor).Get<Text>();
        loader.UpButton = BarButton(bar, "Up", "Up", 380, 60, loader, nameof(MapLoader.MapUp));
        loader.DownButton = BarButton(bar, "Down", "Down", 446, 60, loader, nameof(MapLoader.MapDown));
        BarButton(bar, "Focus", "Asset", 530, 70, loader, nameof(MapLoader.FocusOnAsset));
        BarButton(bar, "Last Scan", "Last Scan", 606, 90, loader, nameof(MapLoader.FocusOnLocation));
        bar.Child("Close").TopRight(-8, -6, 80, 36).Image(new Color(0.45f, 0.2f, 0.2f, 1f)).Button(loader, nameof(MapLoader.Close))
            .Child("Label").Fill().Text("Close", 16, TextAnchor.MiddleCenter);

        var loading = root.Child(LoadingName).Center(340, 60).Image(UiNode.PanelColor);
        loading.Child("Text").Fill(12, 0, 12, 0).Text("Loading Maps...", 17, TextAnchor.MiddleCenter);
        loader.LoadingPanel = loading.Obj;
        return loader;
    }

    private static Button BarButton(UiNode bar, string name, string label, float x, float w, EngineObject target, string method)
    {
        var b = bar.Child(name).TopLeft(x, -6, w, 36).Image(UiNode.RowColor).Button(target, method);
        b.Child("Label").Fill().Text(label, 15, TextAnchor.MiddleCenter);
        return b.Get<Button>();
    }

    /// <summary>A red ring with a dot on the asset's place and its label above (hung from the plan's top-left corner).</summary>
    private static SceneObject Marker(UiNode map)
    {
        var pointer = map.Child(PointerName, active: false).Anchors(0, 1, 0, 1).Pivot(0.5f, 0.5f).Size(30, 30).Image(MarkerColor);
        pointer.Child("Ring").Center(20, 20).Image(Color.White);
        pointer.Child("Dot").Center(12, 12).Image(MarkerColor);
        var label = pointer.Child("Label").Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 0).Pos(0, 4).Size(120, 22).Image(MarkerColor);
        label.Child("Text").Fill().Text("This Asset", 14, TextAnchor.MiddleCenter, Color.White, FontStyle.Bold);
        foreach (var g in pointer.Obj.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        pointer.Obj.AddComponent<Animator>();
        return pointer.Obj;
    }

    // ---- points of interest ---------------------------------------------------------------

    private static GyroObjects BuildPoints(UiNode canvas, string pointsFile)
    {
        var holder = new SceneObject(PointsName, active: false);
        var view = holder.AddComponent<GyroObjects>();
        view.Enabled = false;
        view.Filename = File.Exists(pointsFile) ? pointsFile : "";
        view.Base = new SceneObject("Points Base", holder.Transform);
        view.ObjectTemplate = PointTemplate(holder);
        // The points are seen through a plain camera at the user's place: the AR camera's projection is the
        // tracker's, made for marker poses, not for a room around the user.
        var cam = new SceneObject("Points Camera", holder.Transform).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.Depth = 4;
        cam.CullingMask = 1 << PointsLayer;
        foreach (var ar in World.FindObjectsOfType<Pemu.Client.AR.ARCamera>(includeInactive: true))
            if (ar.GetComponent<Camera>() is { } arCamera) arCamera.CullingMask &= ~(1 << PointsLayer);
        (view.LevelIndicator, view.LowIndicator, view.HighIndicator) =
            (Sprite.Create(Mark(Shape.Level, new Color32(76, 217, 102))), Sprite.Create(Mark(Shape.Below, new Color32(76, 153, 255))), Sprite.Create(Mark(Shape.Above, new Color32(255, 153, 51))));

        var compass = canvas.Child(CompassName, active: false).Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 1).Pos(0, -62).Size(360, 40).Image(new Color(0, 0, 0, 0.55f));
        compass.With<Mask>();
        var offset = compass.Child("Offset").Fill();
        for (int deg = -540; deg <= 540; deg += 45)
        {
            string text = Mathf.Repeat(deg, 360) switch { 0 => "Ahead", 90 => "Right", 180 => "Behind", 270 => "Left", _ => "·" };
            offset.Child("Tick " + deg).Anchors(0.5f, 0, 0.5f, 0).Pivot(0.5f, 0).Pos(deg, 1).Size(60, 12).Text(text, 10, TextAnchor.MiddleCenter, UiNode.MutedTextColor);
        }
        var poi = offset.Child("POI", active: false).Anchors(0.5f, 0, 0.5f, 0).Pivot(0.5f, 0.5f).Size(12, 12);
        poi.Child("Icon").Fill().Image(Color.White);
        view.CompassBase = compass.Obj;
        view.POI = poi.Rt;
        view.CompassReference = canvas.Child("Compass Reference", active: false).Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 1).Pos(0, -58).Size(2, 48).Image(Color.White).Obj;

        var info = canvas.Child(InfoName, active: false).Center(340, 86, 0, -150).Image(new Color(0, 0, 0, 0.5f));
        view.InfoImage = info.Get<Image>();
        view.InfoText = info.Child("Text").Fill(12, 6, 12, 6).Text("", 15, TextAnchor.UpperLeft).Get<Text>();

        var noGyro = canvas.Child(NoGyroName, active: false).Center(340, 110).Image(UiNode.PanelColor);
        noGyro.Child("Text").Row(10, 56, 12, 12).Text("This device has no gyroscope, so points of interest cannot be shown.", 15, TextAnchor.UpperLeft);
        noGyro.Child("OK").BottomRight(-12, 10, 90, 32).Button(() => noGyro.Obj.SetActive(false)).Child("Label").Fill().Text("OK", 15, TextAnchor.MiddleCenter);
        view.NoGyroUI = noGyro.Obj;

        // In the row of buttons along the top, after the collaboration ones.
        canvas.Child(PointsButtonName).TopLeft(374, -24, 90, 40).Image(UiNode.RowColor)
            .Button(() => view.Enabled = !view.Enabled)
            .Child("Label").Fill().Text("Points", 16, TextAnchor.MiddleCenter);
        holder.SetActive(true);
        return view;
    }

    /// <summary>A bright unlit ball, kept inactive: the view copies it for each point.</summary>
    private static SceneObject PointTemplate(SceneObject holder)
    {
        var ball = Primitive.Create(PrimitiveType.Sphere, holder.Transform);
        ball.Name = "Point Template";
        ball.Layer = PointsLayer;
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(MaterialKind.Unlit, "Point") { Color = new Color(1f, 0.75f, 0.1f, 1) };
        ball.SetActive(false);
        return ball;
    }

    private enum Shape { Level, Above, Below, Sheet }

    /// <summary>The compass marks (a square for a point level with the user, triangles up and down for above and
    /// below) and the sheet of a level without a plan (light grey with a grid).</summary>
    private static Texture2D Mark(Shape shape, Color32 ink)
    {
        const int n = 16;
        var t = new Texture2D(n, n) { Name = "Mark " + shape };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Row 0 is the bottom: "above" points up, "below" down.
                int half = Math.Abs(2 * x - (n - 1));
                bool on = shape switch
                {
                    Shape.Above => half <= n - 1 - y,
                    Shape.Below => half <= y,
                    Shape.Level => x is > 1 and < n - 2 && y is > 1 and < n - 2,
                    _ => true,
                };
                bool grid = shape == Shape.Sheet && (x % 8 == 0 || y % 8 == 0);
                t.Pixels[y * n + x] = !on ? default : grid ? new Color32(190, 194, 200) : ink;
            }
        t.Apply();
        return t;
    }
    /// <summary>
    /// While the view it sits on is fully faded in, the layers it covers rest unseen and take no clicks: the overlays,
    /// the main canvas and the side panels (whose top-row buttons would lie over the view's bar). The procedure strip,
    /// pop-ups and the fade stay above it. They are back as soon as the view starts to fade out.
    /// </summary>
    public sealed class WholeWindowView : Behaviour
    {
        private readonly List<(CanvasGroup Group, bool Added, float Alpha, bool Blocks, bool Interactable)> m_Hidden = new();

        protected override void LateUpdate()
        {
            bool cover = GetComponent<CanvasGroup>() is not { } g || g.Alpha >= 0.99f;
            if (cover == m_Hidden.Count > 0) return;
            if (cover) Hide();
            else Restore();
        }

        protected override void OnDisable() => Restore();

        private void Hide()
        {
            foreach (var (layer, canvas) in DrawOrder.Made())
            {
                if (layer is not (DrawOrder.Layer.Overlays or DrawOrder.Layer.Controls or DrawOrder.Layer.SidePanels)) continue;
                var group = canvas.Obj.GetComponent<CanvasGroup>();
                bool added = group is null;
                group ??= canvas.Obj.AddComponent<CanvasGroup>();
                m_Hidden.Add((group, added, group.Alpha, group.BlocksRaycasts, group.Interactable));
                (group.Alpha, group.BlocksRaycasts, group.Interactable) = (0, false, false);
            }
        }

        private void Restore()
        {
            foreach (var (group, added, alpha, blocks, interactable) in m_Hidden)
            {
                if (!group.IsAlive()) continue;
                if (added) Destroy(group);
                else (group.Alpha, group.BlocksRaycasts, group.Interactable) = (alpha, blocks, interactable);
            }
            m_Hidden.Clear();
        }
    }
}
