/*
 * Builds the object tree that a MapLoader works on and exposes the loader with the texts and
 * buttons that tests read. Under the canvas sits the viewer root, which holds the picture area,
 * the loading panel, the buttons and the level name; the marker template hangs under the picture.
 * The constructor wires these parts into the loader but does not start a load.
 */
using Pemu.Client.Scene;
using Pemu.Engine.Animation;
using Pemu.Engine.Ui;

namespace Pemu.Client.Tests.Scene;

/// <summary>A map viewer as the scene holds it: a full-screen canvas (one unit a pixel) with the picture, marker template, buttons and texts.</summary>
public sealed class MapViewerRig
{
    public MapLoader Loader { get; }
    public Text Status { get; }
    public Button Up { get; }
    public Button Down { get; }
    public Text LevelName { get; }
    public RectTransform Panel => Loader.MapPanel!.RectTransform;

    public MapViewerRig()
    {
        var canvas = new SceneObject("Map Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        // The viewer starts closed, the same inactive state it returns to after Escape.
        var root = new SceneObject("Map Viewer", canvas.Transform, ui: true, active: false);
        Loader = root.AddComponent<MapLoader>();
        root.AddComponent<Animator>();
        var area = new SceneObject("Area", root.Transform, ui: true).RectTransform!;
        // Anchors from zero to one with no size difference make the area fill its parent.
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        var map = new SceneObject("Map", area.Transform, ui: true);
        Loader.MapPanel = map.AddComponent<Image>();
        var pointer = new SceneObject("Pointer", map.Transform, ui: true, active: false);
        // Equal anchors pin the marker to the picture's top-left corner, so it keeps its 20 by 20
        // size instead of stretching with the picture.
        pointer.RectTransform!.AnchorMin = pointer.RectTransform.AnchorMax = new Vector2(0, 1);
        pointer.RectTransform.SizeDelta = new Vector2(20, 20);
        pointer.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        new SceneObject("Label", pointer.Transform, ui: true).AddComponent<Text>().Value = "This Asset";
        pointer.AddComponent<Animator>();
        Loader.Pointer = pointer;
        var loading = new SceneObject("Loading", root.Transform, ui: true);
        Status = new SceneObject("Text", loading.Transform, ui: true).AddComponent<Text>();
        Loader.LoadingPanel = loading;
        // Loader and rig share the same button, so a test sees directly what the loader switches.
        Up = Loader.UpButton = new SceneObject("Up", root.Transform, ui: true).AddComponent<Button>();
        Down = Loader.DownButton = new SceneObject("Down", root.Transform, ui: true).AddComponent<Button>();
        LevelName = Loader.LevelName = new SceneObject("Level", root.Transform, ui: true).AddComponent<Text>();
    }

    /// <summary>The markers made for the set, in asset order.</summary>
    public SceneObject[] Markers => Loader.Assets.Select(a => a.Ob!).ToArray();

    /// <summary>Where a marker stands on the screen (pixels, origin bottom-left).</summary>
    public static Vector2 OnScreen(SceneObject marker)
    {
        // No camera projection is needed, since one canvas unit is one pixel; depth is dropped.
        var p = marker.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
