using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Ui;

namespace Pemu.App.Scene;

/// <summary>
/// A small fluent builder for UI objects, so a scene builder reads like its layout:
/// <c>canvas.Child("Panel").TopLeft(10, -60, 300, 400).Image(UiNode.PanelColor)</c>.
/// Positions are in the canvas's reference units (800 × 600), y up.
/// </summary>
public sealed class UiNode
{
    /// <summary>Opaque: nothing behind a panel, pop-up or confirmation shows through its text.</summary>
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.13f, 1f);
    public static readonly Color RowColor = new(0.16f, 0.19f, 0.24f, 0.95f);
    public static readonly Color AccentColor = new(0.15f, 0.55f, 0.85f, 1f);
    public static readonly Color TextColor = new(0.93f, 0.95f, 0.97f, 1f);
    public static readonly Color MutedTextColor = new(0.65f, 0.7f, 0.76f, 1f);

    public SceneObject Obj { get; }
    public RectTransform Rt => Obj.RectTransform!;

    private UiNode(SceneObject obj) => Obj = obj;

    public static UiNode Of(SceneObject obj) => new(obj.RectTransform is null ? throw new ArgumentException(obj.Name + " is not a UI object") : obj);

    /// <summary>
    /// A screen-space canvas scaled to an 800 × 600 reference, the whole reference always in view: a wide window
    /// gives more room across (a 16:9 window is about 1067 × 600 units), never less height than the layout needs.
    /// </summary>
    public static UiNode Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name, ui: true);
        var canvas = o.AddComponent<Pemu.Engine.Ui.Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return new UiNode(o);
    }

    public UiNode Child(string name, bool active = true) => new(new SceneObject(name, Obj.Transform, ui: true, active: active));

    public UiNode Anchors(float minX, float minY, float maxX, float maxY)
    {
        Rt.AnchorMin = new Vector2(minX, minY);
        Rt.AnchorMax = new Vector2(maxX, maxY);
        return this;
    }

    public UiNode Pivot(float x, float y) { Rt.Pivot = new Vector2(x, y); return this; }
    public UiNode Pos(float x, float y) { Rt.AnchoredPosition = new Vector2(x, y); return this; }
    public UiNode Size(float w, float h) { Rt.SizeDelta = new Vector2(w, h); return this; }

    /// <summary>Stretches over the parent with insets from each edge.</summary>
    public UiNode Fill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Anchors(0, 0, 1, 1).Pivot(0.5f, 0.5f);
        Rt.OffsetMin = new Vector2(left, bottom);
        Rt.OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Hangs from the parent's top-left corner, x right and y up (so y is usually negative).</summary>
    public UiNode TopLeft(float x, float y, float w, float h) => Anchors(0, 1, 0, 1).Pivot(0, 1).Pos(x, y).Size(w, h);
    public UiNode TopRight(float x, float y, float w, float h) => Anchors(1, 1, 1, 1).Pivot(1, 1).Pos(x, y).Size(w, h);
    public UiNode BottomLeft(float x, float y, float w, float h) => Anchors(0, 0, 0, 0).Pivot(0, 0).Pos(x, y).Size(w, h);
    public UiNode BottomRight(float x, float y, float w, float h) => Anchors(1, 0, 1, 0).Pivot(1, 0).Pos(x, y).Size(w, h);
    public UiNode Center(float w, float h, float x = 0, float y = 0) => Anchors(0.5f, 0.5f, 0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(x, y).Size(w, h);

    /// <summary>A full-width row at the top of the parent, <paramref name="top"/> units down.</summary>
    public UiNode Row(float top, float height, float left = 0, float right = 0)
    {
        Anchors(0, 1, 1, 1).Pivot(0.5f, 1);
        Rt.SizeDelta = new Vector2(-(left + right), height);
        Rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
        return this;
    }

    public UiNode Image(Color color, Sprite? sprite = null)
    {
        var img = Obj.GetComponent<Image>() ?? Obj.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return this;
    }

    public UiNode Text(string text, int size = 16, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, FontStyle style = FontStyle.Normal)
    {
        var t = Obj.GetComponent<Text>() ?? Obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        t.FontStyle = style;
        return this;
    }

    /// <summary>A button bound to a method of no argument, or of one fixed argument (a persistent binding, remapped when templates are copied).</summary>
    public UiNode Button(EngineObject target, string method, object? argument = null)
    {
        var b = EnsureButton();
        b.OnClick.AddPersistentListener(target, method, argument);
        return this;
    }

    /// <summary>A button with a run-time listener.</summary>
    public UiNode Button(Action onClick)
    {
        EnsureButton().OnClick.AddListener(onClick);
        return this;
    }

    private Button EnsureButton()
    {
        if (Obj.GetComponent<Image>() is null) Image(RowColor);
        var b = Obj.GetComponent<Button>() ?? Obj.AddComponent<Button>();
        b.TargetGraphic = Obj.GetComponent<Image>();
        return b;
    }

    /// <summary>A one-line text field with a placeholder; <paramref name="password"/> hides what is typed.</summary>
    public UiNode Input(string placeholder, bool password = false, int size = 16)
    {
        Image(new Color(1, 1, 1, 0.95f));
        var text = Child("Text").Fill(8, 2, 8, 2).Text("", size, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.1f, 1));
        var hint = Child("Placeholder").Fill(8, 2, 8, 2).Text(placeholder, size, TextAnchor.MiddleLeft, new Color(0.45f, 0.45f, 0.45f, 1), FontStyle.Italic);
        var field = Obj.AddComponent<InputField>();
        field.TextComponent = text.Obj.GetComponent<Text>();
        field.Placeholder = hint.Obj.GetComponent<Text>();
        field.TargetGraphic = Obj.GetComponent<Image>();
        if (password) field.ContentType = ContentType.Password;
        return this;
    }

    /// <summary>Adds a component and lets the caller set it up.</summary>
    public UiNode With<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = Obj.GetComponent<T>() ?? Obj.AddComponent<T>();
        init?.Invoke(c);
        return this;
    }

    public T Get<T>() where T : class => Obj.GetComponent<T>() ?? throw new InvalidOperationException($"{Obj.Name} has no {typeof(T).Name}");

    public UiNode Hidden()
    {
        Obj.SetActive(false);
        return this;
    }
}
