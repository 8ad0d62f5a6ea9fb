using System.Numerics;
using Pemu.Engine.Hosting;
using Pemu.Engine.Platform;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;

namespace Pemu.Engine.Gui;

public delegate void GuiWindowFunction(int id);

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>
/// The immediate-mode GUI, called from <c>OnGui</c> once a frame after cameras and canvases. Coordinates are GUI
/// pixels from the top-left corner (y down), mapped to the screen through <see cref="Matrix"/>; the mouse is
/// mapped back through its inverse. A button reports a press when the press and the release both fall inside it.
/// </summary>
public static class Gui
{
    /// <summary>
    /// One control as the GUI drew it, in screen pixels from the top-left corner: its rectangle, the part of it
    /// left by clipping, and for text the box it is laid out in, the font's pixel size and the laid-out size.
    /// </summary>
    public readonly record struct Drawn(string Kind, Rect Rect, Rect Shown, bool TakesClicks, string? Text, Rect TextBox, float FontPixels, float TextWidth, float TextHeight, TextAnchor Alignment);

    private struct Group
    {
        public Vector2 Offset;
        public Rect? Clip;
        public int ClipIndex;
    }

    private struct ScrollFrame
    {
        public int Id;
        public Rect Clip;
    }

    private sealed class CachedText
    {
        public readonly TextGenerator Generator = new();
        public int Frame;
    }

    private static Matrix4x4 s_Matrix = Matrix4x4.Identity, s_Inverse = Matrix4x4.Identity;
    private static GuiSkin? s_Skin, s_DefaultSkin;
    private static int s_Frame = int.MinValue;
    private static int s_NextId, s_Hot, s_DragWindow;
    private static bool s_Down, s_Up, s_Held, s_DownUsed, s_WheelUsed;
    private static Vector2 s_Mouse, s_LastMouse, s_Wheel;
    private static readonly UiDrawList s_Main = new(), s_Windows = new();
    private static UiDrawList s_Target = s_Main;
    private static List<DrawCommand>? s_Record;
    private static readonly List<Group> s_Groups = new();
    private static readonly List<ScrollFrame> s_Scrolls = new();
    private static readonly Dictionary<int, Vector2> s_PendingScroll = new();
    private static Vector2 s_Offset;
    private static Rect? s_Clip;
    private static int s_ClipIndex;
    private static readonly Dictionary<TextSettings, CachedText> s_Texts = new();
    private static readonly Stack<CachedText> s_TextPool = new();
    private static int s_WindowId;
    private static Rect s_WindowRect;
    private static List<Drawn> s_Drawn = new(), s_LastDrawn = new();
    private static float s_TextFont, s_TextWidth, s_TextHeight;
    private static Rect s_TextBox;
    private static TextAnchor s_TextAlignment;

    static Gui()
    {
        StaticResets.Register(Reset);
        UiSystem.EnsureRegistered();
    }

    /// <summary>Maps GUI points to screen GUI points (row vectors; <c>Matrix4x4.CreateScale(f, f, 1, pivot)</c> scales about a pivot).</summary>
    public static Matrix4x4 Matrix
    {
        get => s_Matrix;
        set
        {
            s_Matrix = value;
            if (!Matrix4x4.Invert(value, out s_Inverse)) s_Inverse = Matrix4x4.Identity;
        }
    }

    /// <summary>Tints everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;
    /// <summary>Tints backgrounds.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tints text and pictures.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    public static GuiSkin Skin
    {
        get => s_Skin ?? DefaultSkin;
        set => s_Skin = value;
    }

    public static GuiSkin DefaultSkin => s_DefaultSkin ??= GuiSkin.CreateDefault();

    /// <summary>False draws controls faded and lets them take no input.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Set by a control whose value changed (a slider moved); code clears it to watch a block.</summary>
    public static bool Changed { get; set; }

    /// <summary>The controls of this frame in call order (the order they take the mouse in), once the GUI pass has run.</summary>
    public static IReadOnlyList<Drawn> DrawnThisFrame => s_Drawn;

    /// <summary>The controls of the last finished GUI pass (before this frame's pass: the previous frame's).</summary>
    public static IReadOnlyList<Drawn> DrawnLastPass => LastPass;

    private static List<Drawn> LastPass => s_Frame == Time.FrameCount ? s_LastDrawn : s_Drawn;

    /// <summary>True for what covers the canvases beneath it: boxes, windows and controls, not plain labels and pictures.</summary>
    public static bool Covers(in Drawn d) => d.Kind is not ("Gui.Label" or "Gui.Texture" or "Gui.Title");

    /// <summary>
    /// The control of the last GUI pass drawn topmost at a screen point (pixels from the top-left), leaving out
    /// plain labels and pictures, or -1. The GUI draws over every canvas, so canvases take no clicks there.
    /// </summary>
    public static int CoverAt(Vector2 topLeft) => CoverAt(topLeft, LastPass);

    /// <summary>As <see cref="CoverAt(Vector2)"/> over this frame's controls, once the GUI pass has run.</summary>
    public static int CoverAtThisFrame(Vector2 topLeft) => CoverAt(topLeft, s_Drawn);

    private static int CoverAt(Vector2 topLeft, List<Drawn> drawn)
    {
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var d = drawn[i];
            if (Covers(d) && d.Shown.Contains(topLeft)) return i;
        }
        return -1;
    }

    /// <summary>The control that holds the mouse (0 for none).</summary>
    public static int HotControl { get => s_Hot; set => s_Hot = value; }

    internal static void Reset()
    {
        Matrix = Matrix4x4.Identity;
        Color = BackgroundColor = ContentColor = Color.White;
        s_Skin = null;
        Enabled = true;
        Changed = false;
        s_Hot = 0; s_DragWindow = 0;
        s_Frame = int.MinValue;
        s_PendingScroll.Clear();
        s_Record = null;
        s_Drawn.Clear();
        s_LastDrawn.Clear();
    }

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>Starts the frame's GUI: input snapshot, empty draw lists; <paramref name="record"/> also gets draw commands (headless).</summary>
    public static void BeginFrame(List<DrawCommand>? record = null)
    {
        s_Frame = Time.FrameCount;
        s_Record = record;
        s_NextId = 0;
        s_Main.Clear();
        s_Windows.Clear();
        s_Target = s_Main;
        s_Groups.Clear();
        s_Scrolls.Clear();
        // Canvases ask what the last pass covered until this one is done.
        (s_LastDrawn, s_Drawn) = (s_Drawn, s_LastDrawn);
        s_Drawn.Clear();
        s_Offset = Vector2.Zero;
        s_Clip = null;
        s_ClipIndex = 0;
        s_LastMouse = s_Mouse;
        var m = Input.MousePosition;
        s_Mouse = new Vector2(m.X, Screen.Height - m.Y);
        s_Down = Input.GetMouseButtonDown(0);
        s_Up = Input.GetMouseButtonUp(0);
        s_Held = Input.GetMouseButton(0);
        s_Wheel = Input.MouseScrollDelta;
        s_DownUsed = s_WheelUsed = false;
        if (!s_Held && !s_Up) { s_Hot = 0; s_DragWindow = 0; }
        GuiLayout.BeginFrame();
        EvictTexts();
    }

    /// <summary>Ends the frame's GUI; the lists hold what to draw (windows over the rest).</summary>
    public static (UiDrawList Main, UiDrawList Windows) EndFrame()
    {
        while (s_Groups.Count > 0) EndGroup();
        GuiLayout.EndFrame();
        s_Record = null;
        return (s_Main, s_Windows);
    }

    private static void EnsureFrame()
    {
        if (s_Frame != Time.FrameCount) BeginFrame(null);
    }

    /// <summary>A new control id, in call order within the frame.</summary>
    public static int GetControlId()
    {
        EnsureFrame();
        return ++s_NextId;
    }

    // ---- coordinates ---------------------------------------------------------------------------

    /// <summary>The mouse in the current group's GUI coordinates.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            EnsureFrame();
            return Vector2.Transform(s_Mouse, s_Inverse) - s_Offset;
        }
    }

    /// <summary>A point of the current group in screen GUI coordinates (after the matrix, y down).</summary>
    public static Vector2 GuiToScreenPoint(Vector2 p) => Vector2.Transform(p + s_Offset, s_Matrix);

    /// <summary>A screen GUI point (y down) in the current group's coordinates.</summary>
    public static Vector2 ScreenToGuiPoint(Vector2 p) => Vector2.Transform(p, s_Inverse) - s_Offset;

    // Screen pixels with the origin at the bottom left, as the draw lists take them.
    private static Vector2 ToScreen(Vector2 local)
    {
        var g = Vector2.Transform(local + s_Offset, s_Matrix);
        return new Vector2(g.X, Screen.Height - g.Y);
    }

    private static bool MouseInside(Rect r)
    {
        var abs = Vector2.Transform(s_Mouse, s_Inverse);
        if (s_Clip is { } c && !c.Contains(abs)) return false;
        return r.Contains(abs - s_Offset);
    }

    private static Rect ScreenBounds(Rect r)
    {
        var a = ToScreen(new Vector2(r.XMin, r.YMin));
        var b = ToScreen(new Vector2(r.XMax, r.YMin));
        var c = ToScreen(new Vector2(r.XMax, r.YMax));
        var d = ToScreen(new Vector2(r.XMin, r.YMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static float PixelsPerUnit => new Vector2(s_Matrix.M21, s_Matrix.M22).Length() is var k && k > 0 ? k : 1;

    // ---- groups, clipping, scroll views --------------------------------------------------------

    /// <summary>Starts a group: later coordinates are relative to its corner and drawing is clipped to it.</summary>
    public static void BeginGroup(Rect position, GuiContent? content = null, GuiStyle? style = null)
    {
        EnsureFrame();
        if (style is not null) DrawStyle(position, content ?? GuiContent.None, style, false, false, false, "Gui.Group");
        PushGroup(position, position.Min);
    }

    public static void BeginGroup(Rect position, string text, GuiStyle? style = null) => BeginGroup(position, GuiContent.Temp(text), style);

    public static void EndGroup()
    {
        if (s_Groups.Count == 0) { Log.Warning("Gui.EndGroup without a matching BeginGroup"); return; }
        var g = s_Groups[^1];
        s_Groups.RemoveAt(s_Groups.Count - 1);
        s_Offset = g.Offset;
        s_Clip = g.Clip;
        s_ClipIndex = g.ClipIndex;
    }

    private static void PushGroup(Rect clip, Vector2 origin)
    {
        s_Groups.Add(new Group { Offset = s_Offset, Clip = s_Clip, ClipIndex = s_ClipIndex });
        var abs = new Rect(clip.X + s_Offset.X, clip.Y + s_Offset.Y, clip.Width, clip.Height);
        var merged = s_Clip is { } c ? UiSystem.Intersect(c, abs) : abs;
        s_Clip = merged;
        var screen = ScreenBoundsAbsolute(merged);
        s_ClipIndex = s_Target.AddClip(screen);
        s_Offset += origin;
    }

    private static Rect ScreenBoundsAbsolute(Rect abs)
    {
        var saved = s_Offset;
        s_Offset = Vector2.Zero;
        var r = ScreenBounds(abs);
        s_Offset = saved;
        return r;
    }

    /// <summary>
    /// Starts a scroll view: <paramref name="viewRect"/> scrolls inside <paramref name="position"/> with scroll bars where
    /// needed; the wheel over it scrolls too. Returns the (clamped) scroll position to keep for the next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false,
        GuiStyle? horizontalScrollbar = null, GuiStyle? verticalScrollbar = null, GuiStyle? background = null)
    {
        EnsureFrame();
        int id = GetControlId();
        var vs = verticalScrollbar ?? Skin.VerticalScrollbar;
        var hs = horizontalScrollbar ?? Skin.HorizontalScrollbar;
        float barW = vs.FixedWidth > 0 ? vs.FixedWidth : 14, barH = hs.FixedHeight > 0 ? hs.FixedHeight : 14;
        bool needV = alwaysShowVertical || viewRect.Height > position.Height;
        bool needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? barW : 0);
        if (needH && !needV) needV = viewRect.Height > position.Height - barH;
        var clip = new Rect(position.X, position.Y, position.Width - (needV ? barW : 0), position.Height - (needH ? barH : 0));
        if (s_PendingScroll.Remove(id, out var pending)) scrollPosition += pending;
        float maxX = MathF.Max(0, viewRect.Width - clip.Width), maxY = MathF.Max(0, viewRect.Height - clip.Height);
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0, maxX), Math.Clamp(scrollPosition.Y, 0, maxY));
        if (background is not null) DrawStyle(position, GuiContent.None, background, false, false, false, "Gui.ScrollView");
        if (needV)
            scrollPosition.Y = Scrollbar(new Rect(clip.XMax, position.Y, barW, clip.Height), scrollPosition.Y, clip.Height, viewRect.Height, true, vs, Skin.VerticalScrollbarThumb);
        if (needH)
            scrollPosition.X = Scrollbar(new Rect(position.X, clip.YMax, clip.Width, barH), scrollPosition.X, clip.Width, viewRect.Width, false, hs, Skin.HorizontalScrollbarThumb);
        s_Scrolls.Add(new ScrollFrame { Id = id, Clip = new Rect(clip.X + s_Offset.X, clip.Y + s_Offset.Y, clip.Width, clip.Height) });
        PushGroup(clip, clip.Min - scrollPosition - viewRect.Min);
        return scrollPosition;
    }

    /// <summary>Ends a scroll view; the wheel over it (unless a view inside took it) scrolls it from the next frame.</summary>
    public static void EndScrollView(bool handleScrollWheel = true)
    {
        if (s_Scrolls.Count == 0) { Log.Warning("Gui.EndScrollView without a matching BeginScrollView"); return; }
        EndGroup();
        var f = s_Scrolls[^1];
        s_Scrolls.RemoveAt(s_Scrolls.Count - 1);
        if (!handleScrollWheel || s_WheelUsed || s_Wheel == Vector2.Zero) return;
        var abs = Vector2.Transform(s_Mouse, s_Inverse);
        if (!f.Clip.Contains(abs)) return;
        s_WheelUsed = true;
        s_PendingScroll[f.Id] = new Vector2(-s_Wheel.X, -s_Wheel.Y) * WheelStep;
    }

    /// <summary>GUI pixels scrolled per wheel notch.</summary>
    public static float WheelStep { get; set; } = 20f;

    // A bar with a draggable thumb; value is the scroll offset in 0..(content - visible).
    private static float Scrollbar(Rect r, float value, float visible, float content, bool vertical, GuiStyle track, GuiStyle thumb)
    {
        int id = GetControlId();
        float max = MathF.Max(0, content - visible);
        float length = vertical ? r.Height : r.Width;
        float thumbLen = content > 0 ? MathF.Max(12, length * MathF.Min(1, visible / content)) : length;
        float travel = length - thumbLen;
        bool inside = MouseInside(r);
        if (Enabled && s_Down && !s_DownUsed && inside)
        {
            s_Hot = id;
            s_DownUsed = true;
        }
        if (s_Hot == id && (s_Held || s_Up) && travel > 0)
        {
            var m = MousePosition;
            float along = (vertical ? m.Y - r.Y : m.X - r.X) - thumbLen / 2;
            value = Math.Clamp(along / travel, 0, 1) * max;
            Changed = true;
        }
        if (s_Up && s_Hot == id) s_Hot = 0;
        DrawStyle(r, GuiContent.None, track, false, false, false, "Gui.Scrollbar");
        float pos = max > 0 ? value / max * travel : 0;
        var tr = vertical ? new Rect(r.X, r.Y + pos, r.Width, thumbLen) : new Rect(r.X + pos, r.Y, thumbLen, r.Height);
        DrawStyle(tr, GuiContent.None, thumb, inside, s_Hot == id, false, "Gui.Thumb");
        return value;
    }

    // ---- controls ------------------------------------------------------------------------------

    public static void Label(Rect position, string text, GuiStyle? style = null) => Label(position, GuiContent.Temp(text), style);
    public static void Label(Rect position, Texture image, GuiStyle? style = null) => Label(position, GuiContent.Temp(image), style);

    public static void Label(Rect position, GuiContent content, GuiStyle? style = null)
    {
        EnsureFrame();
        DrawStyle(position, content, style ?? Skin.Label, false, false, false, "Gui.Label");
    }

    public static void Box(Rect position, string text, GuiStyle? style = null) => Box(position, GuiContent.Temp(text), style);
    public static void Box(Rect position, Texture image, GuiStyle? style = null) => Box(position, GuiContent.Temp(image), style);

    public static void Box(Rect position, GuiContent content, GuiStyle? style = null)
    {
        EnsureFrame();
        DrawStyle(position, content, style ?? Skin.Box, false, false, false, "Gui.Box");
    }

    public static bool Button(Rect position, string text, GuiStyle? style = null) => Button(position, GuiContent.Temp(text), style);
    public static bool Button(Rect position, Texture image, GuiStyle? style = null) => Button(position, GuiContent.Temp(image), style);

    /// <summary>True on the frame the left button is released inside the control after it was pressed inside it.</summary>
    public static bool Button(Rect position, GuiContent content, GuiStyle? style = null)
    {
        EnsureFrame();
        int id = GetControlId();
        bool pressed = ButtonLogic(id, position, out bool hover, out bool active);
        DrawStyle(position, content, style ?? Skin.Button, hover, active, false, "Gui.Button");
        return pressed;
    }

    /// <summary>True on every frame the control is held down.</summary>
    public static bool RepeatButton(Rect position, string text, GuiStyle? style = null)
    {
        EnsureFrame();
        int id = GetControlId();
        ButtonLogic(id, position, out bool hover, out bool active);
        DrawStyle(position, GuiContent.Temp(text), style ?? Skin.Button, hover, active, false, "Gui.Button");
        return s_Hot == id && active;
    }

    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null)
    {
        EnsureFrame();
        int id = GetControlId();
        bool pressed = ButtonLogic(id, position, out bool hover, out bool active);
        if (pressed) { value = !value; Changed = true; }
        DrawStyle(position, GuiContent.Temp(text), style ?? Skin.Toggle, hover, active, value, "Gui.Toggle");
        return value;
    }

    private static bool ButtonLogic(int id, Rect position, out bool hover, out bool active)
    {
        bool inside = MouseInside(position);
        bool pressed = false;
        if (Enabled)
        {
            if (s_Down && !s_DownUsed && inside) { s_Hot = id; s_DownUsed = true; }
            if (s_Up && s_Hot == id) { s_Hot = 0; pressed = inside; }
        }
        hover = Enabled && inside && (s_Hot == 0 || s_Hot == id);
        active = Enabled && inside && s_Hot == id;
        return pressed;
    }

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; dragging the thumb or pressing the track moves it.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GuiStyle? slider = null, GuiStyle? thumb = null)
    {
        EnsureFrame();
        int id = GetControlId();
        slider ??= Skin.HorizontalSlider;
        thumb ??= Skin.HorizontalSliderThumb;
        float thumbW = thumb.FixedWidth > 0 ? thumb.FixedWidth : position.Height;
        bool inside = MouseInside(position);
        if (Enabled)
        {
            if (s_Down && !s_DownUsed && inside) { s_Hot = id; s_DownUsed = true; }
            if (s_Hot == id && (s_Held || s_Up))
            {
                float travel = position.Width - thumbW;
                float t = travel > 0 ? Math.Clamp((MousePosition.X - position.X - thumbW / 2) / travel, 0, 1) : 0;
                float v = leftValue + (rightValue - leftValue) * t;
                if (v != value) { value = v; Changed = true; }
            }
            if (s_Up && s_Hot == id) s_Hot = 0;
        }
        float span = rightValue - leftValue;
        float frac = span == 0 ? 0 : Math.Clamp((value - leftValue) / span, 0, 1);
        DrawStyle(position, GuiContent.None, slider, inside && Enabled, s_Hot == id, false, "Gui.Slider");
        var tr = new Rect(position.X + frac * (position.Width - thumbW), position.Y, thumbW, position.Height);
        DrawStyle(tr, GuiContent.None, thumb, inside && Enabled && (s_Hot == 0 || s_Hot == id), s_Hot == id, false, "Gui.Thumb");
        return value;
    }

    /// <summary>Draws a texture in a rectangle, stretched, cropped or fitted, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect position, Texture? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        EnsureFrame();
        if (image is null || position.Width <= 0 || position.Height <= 0) return;
        float aspect = imageAspect > 0 ? imageAspect : image.Height > 0 ? image.Width / (float)image.Height : 1;
        var uv = new Rect(0, 0, 1, 1);
        var r = position;
        float rectAspect = position.Width / position.Height;
        if (scaleMode == ScaleMode.ScaleToFit)
        {
            if (aspect > rectAspect) { float h = position.Width / aspect; r = new Rect(position.X, position.Y + (position.Height - h) / 2, position.Width, h); }
            else { float w = position.Height * aspect; r = new Rect(position.X + (position.Width - w) / 2, position.Y, w, position.Height); }
        }
        else if (scaleMode == ScaleMode.ScaleAndCrop)
        {
            if (aspect > rectAspect) { float f = rectAspect / aspect; uv = new Rect((1 - f) / 2, 0, f, 1); }
            else { float f = aspect / rectAspect; uv = new Rect(0, (1 - f) / 2, 1, f); }
        }
        var colour = Tint(Color);
        AddQuad(r, uv, image, colour);
        RecordCommand("Gui.Texture", r, colour, null, image.Name);
        ListControl("Gui.Texture", r, null);
    }

    /// <summary>
    /// A window: its background and title, then <paramref name="func"/> draws its content in the window's coordinates
    /// (clipped, and laid out by <see cref="GuiLayout"/> inside its padding). Windows draw over the rest of the GUI.
    /// Returns the rectangle, moved when <see cref="DragWindow(Rect)"/> was dragged.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, GuiWindowFunction func, string title, GuiStyle? style = null)
        => Window(id, clientRect, func, GuiContent.Temp(title), style);

    public static Rect Window(int id, Rect clientRect, GuiWindowFunction func, GuiContent title, GuiStyle? style = null)
    {
        EnsureFrame();
        style ??= Skin.Window;
        var previousTarget = s_Target;
        int previousId = s_WindowId;
        var previousRect = s_WindowRect;
        s_Target = s_Windows;
        s_WindowId = id;
        s_WindowRect = clientRect;
        var titleText = title.Text;
        DrawStyle(clientRect, GuiContent.None, style, false, false, true, "Gui.Window", titleText);
        if (!string.IsNullOrEmpty(titleText))
        {
            var titleStyle = new GuiStyle(style) { Normal = new GuiStyleState { TextColor = style.OnNormal.TextColor }, Border = new(), Padding = new(4, 4, 3, 0), Clipping = TextClipping.Clip };
            DrawStyle(new Rect(clientRect.X, clientRect.Y, clientRect.Width, MathF.Max(style.Padding.Top, 16)), GuiContent.Temp(titleText), titleStyle, false, false, false, null);
        }
        PushGroup(clientRect, clientRect.Min);
        GuiLayout.BeginWindowArea(style.Padding.Remove(new Rect(0, 0, clientRect.Width, clientRect.Height)));
        try { func(id); }
        catch (Exception ex) { Log.Exception(ex, "Gui window " + id); }
        GuiLayout.EndWindowArea();
        EndGroup();
        var result = s_WindowRect;
        s_Target = previousTarget;
        s_WindowId = previousId;
        s_WindowRect = previousRect;
        return result;
    }

    /// <summary>Inside a window function: dragging in this area (window coordinates) moves the window.</summary>
    public static void DragWindow(Rect area)
    {
        if (s_WindowId == 0 && s_Groups.Count == 0) return;
        int key = s_WindowId + 1;
        if (Enabled && s_Down && !s_DownUsed && MouseInside(area)) { s_DragWindow = key; s_DownUsed = true; }
        if (s_DragWindow == key && s_Held)
        {
            var delta = Vector2.Transform(s_Mouse, s_Inverse) - Vector2.Transform(s_LastMouse, s_Inverse);
            s_WindowRect = new Rect(s_WindowRect.X + delta.X, s_WindowRect.Y + delta.Y, s_WindowRect.Width, s_WindowRect.Height);
        }
    }

    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));

    // ---- drawing -------------------------------------------------------------------------------

    private static Color Tint(Color c) => Enabled ? c : c with { A = c.A * 0.5f };

    private static void AddQuad(Rect r, Rect uv, Texture? texture, Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var bl = ToScreen(new Vector2(r.XMin, r.YMax));
        var tl = ToScreen(new Vector2(r.XMin, r.YMin));
        var tr = ToScreen(new Vector2(r.XMax, r.YMin));
        var br = ToScreen(new Vector2(r.XMax, r.YMax));
        s_Target.AddQuad(bl, tl, tr, br, uv.Min, uv.Max, texture, colour, s_ClipIndex);
    }

    private static void DrawBackground(Rect r, Texture2D tex, RectOffset border, Color colour)
    {
        if (border.Horizontal == 0 && border.Vertical == 0 || tex.Width == 0 || tex.Height == 0)
        {
            AddQuad(r, new Rect(0, 0, 1, 1), tex, colour);
            return;
        }
        float l = Math.Min(border.Left, r.Width / 2), ri = Math.Min(border.Right, r.Width / 2);
        float t = Math.Min(border.Top, r.Height / 2), b = Math.Min(border.Bottom, r.Height / 2);
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + t, r.YMax - b, r.YMax];
        float tw = tex.Width, th = tex.Height;
        Span<float> us = [0, border.Left / tw, 1 - border.Right / tw, 1];
        // GUI y runs down, texture v runs up: the top row of cells takes the top of the picture.
        Span<float> vs = [1, 1 - border.Top / th, border.Bottom / th, 0];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                if (cell.Width <= 0 || cell.Height <= 0) continue;
                var uv = Rect.MinMax(us[x], vs[y + 1], us[x + 1], vs[y]);
                AddQuad(cell, uv, tex, colour);
            }
    }

    private static GuiStyleState StateOf(GuiStyle s, bool hover, bool active, bool on)
        => active ? (on ? s.OnActive : s.Active) : hover ? (on ? s.OnHover : s.Hover) : (on ? s.OnNormal : s.Normal);

    /// <summary>Draws a style's background and content in a rectangle (the controls call it; custom controls may too).</summary>
    internal static void DrawStyle(Rect r, GuiContent content, GuiStyle style, bool hover, bool active, bool on, string? kind, string? recordText = null)
    {
        var state = StateOf(style, hover, active, on);
        var bg = Tint(Color * BackgroundColor);
        if (state.Background is not null) DrawBackground(r, state.Background, style.Border, bg);
        var inner = style.Padding.Remove(r);
        inner = new Rect(inner.X + style.ContentOffset.X, inner.Y + style.ContentOffset.Y, inner.Width, inner.Height);
        var contentColour = Tint(Color * ContentColor);
        var textRect = inner;
        if (content.Image is { } img && style.ImagePosition != ImagePosition.TextOnly)
        {
            var imageRect = PlaceImage(inner, img, style, string.IsNullOrEmpty(content.Text));
            AddQuad(imageRect, new Rect(0, 0, 1, 1), img, contentColour);
            if (style.ImagePosition == ImagePosition.ImageLeft) textRect = Rect.MinMax(imageRect.XMax, inner.Y, inner.XMax, inner.YMax);
            else if (style.ImagePosition == ImagePosition.ImageAbove) textRect = Rect.MinMax(inner.X, imageRect.YMax, inner.XMax, inner.YMax);
        }
        string text = content.Text;
        s_TextFont = 0;
        if (!string.IsNullOrEmpty(text) && style.ImagePosition != ImagePosition.ImageOnly)
            DrawText(textRect, text, style, state.TextColor * contentColour);
        ListControl(kind ?? "Gui.Title", r, s_TextFont > 0 ? Ui.RichText.Strip(text) : null);
        if (kind is not null) RecordCommand(kind, r, state.Background is not null ? bg : state.TextColor * contentColour, recordText ?? (string.IsNullOrEmpty(text) ? null : Ui.RichText.Strip(text)), style.Name);
    }

    private static Rect PlaceImage(Rect inner, Texture img, GuiStyle style, bool alone)
    {
        float w = img.Width, h = img.Height;
        // Pictures shrink to fit, never grow.
        float k = MathF.Min(1, MathF.Min(inner.Width / MathF.Max(w, 1), inner.Height / MathF.Max(h, 1)));
        w *= k; h *= k;
        int col = (int)style.Alignment % 3, row = (int)style.Alignment / 3;
        float x = alone || style.ImagePosition == ImagePosition.ImageAbove
            ? inner.X + col switch { 0 => 0, 1 => (inner.Width - w) / 2, _ => inner.Width - w }
            : inner.X;
        float y = style.ImagePosition == ImagePosition.ImageAbove && !alone
            ? inner.Y
            : inner.Y + row switch { 0 => 0, 1 => (inner.Height - h) / 2, _ => inner.Height - h };
        return new Rect(x, y, w, h);
    }

    private static void DrawText(Rect r, string text, GuiStyle style, Color colour)
    {
        if (r.Width <= 0 && style.WordWrap) return;
        float ppu = PixelsPerUnit;
        var settings = style.Settings(text, new Vector2(MathF.Max(r.Width, 0), MathF.Max(r.Height, 0)), ppu);
        var gen = Text(settings);
        if (gen.GlyphCount == 0) return;
        var topLeft = ToScreen(r.Min);
        var ax = (ToScreen(r.Min + new Vector2(1, 0)) - topLeft) / ppu;
        var ay = (ToScreen(r.Min - new Vector2(0, 1)) - topLeft) / ppu;
        if (MathF.Abs(ax.X - 1) < 1e-3f && MathF.Abs(ax.Y) < 1e-3f && MathF.Abs(ay.X) < 1e-3f && MathF.Abs(ay.Y - 1) < 1e-3f)
            topLeft = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        (s_TextFont, s_TextWidth, s_TextHeight) = (gen.FontSizeUsed * ppu, gen.WidthPixels, gen.HeightPixels);
        s_TextBox = ScreenBounds(r);
        s_TextAlignment = style.Alignment;
        int clip = s_ClipIndex;
        bool overflows = gen.WidthPixels > r.Width * ppu + 0.5f || gen.HeightPixels > r.Height * ppu + 0.5f;
        if (style.Clipping == TextClipping.Clip && overflows)
        {
            var abs = new Rect(r.X + s_Offset.X, r.Y + s_Offset.Y, r.Width, r.Height);
            var merged = s_Clip is { } c ? UiSystem.Intersect(c, abs) : abs;
            clip = s_Target.AddClip(ScreenBoundsAbsolute(merged));
        }
        foreach (ref readonly var g in gen.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            var pen = topLeft + ax * g.X - ay * g.Baseline;
            s_Target.AddGlyph(g.Face, g.PixelHeight, g.Codepoint, pen, ax, ay, Ui.Text.GlyphColor(colour, g.Color), clip);
        }
    }

    private static TextGenerator Text(in TextSettings s)
    {
        if (!s_Texts.TryGetValue(s, out var cached))
        {
            cached = s_TextPool.Count > 0 ? s_TextPool.Pop() : new CachedText();
            cached.Generator.Populate(s);
            s_Texts[s] = cached;
        }
        cached.Frame = s_Frame;
        return cached.Generator;
    }

    private static readonly List<TextSettings> s_Evict = new();

    private static void EvictTexts()
    {
        if (s_Texts.Count < 512) return;
        s_Evict.Clear();
        foreach (var (k, v) in s_Texts) if (s_Frame - v.Frame > 2) s_Evict.Add(k);
        foreach (var k in s_Evict) { s_TextPool.Push(s_Texts[k]); s_Texts.Remove(k); }
    }

    private static readonly HashSet<string> s_TakeClicks = ["Gui.Button", "Gui.Toggle", "Gui.Slider", "Gui.Scrollbar"];

    private static void ListControl(string kind, Rect r, string? text)
    {
        float h = Screen.Height;
        static Rect Down(Rect b, float height) => new(b.X, height - b.YMax, b.Width, b.Height);
        var screen = ScreenBounds(r);
        var shown = s_Clip is { } c ? UiSystem.Intersect(ScreenBoundsAbsolute(c), screen) : screen;
        s_Drawn.Add(new Drawn(kind, Down(screen, h), Down(shown, h), Enabled && s_TakeClicks.Contains(kind), text,
            text is null ? default : Down(s_TextBox, h), text is null ? 0 : s_TextFont, text is null ? 0 : s_TextWidth, text is null ? 0 : s_TextHeight, s_TextAlignment));
    }

    private static void RecordCommand(string kind, Rect r, Color colour, string? text, string? source)
    {
        if (s_Record is null) return;
        var screen = ScreenBounds(r);
        if (s_Clip is { } c) screen = UiSystem.Intersect(ScreenBoundsAbsolute(c), screen);
        if (screen.Width <= 0 || screen.Height <= 0) return;
        s_Record.Add(new DrawCommand(kind, screen, colour, text, source));
    }
}

/// <summary>Matrix helpers of the immediate-mode GUI.</summary>
public static class GuiUtility
{
    /// <summary>Scales the GUI about a pivot (in GUI coordinates) on top of the current matrix.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
        => Gui.Matrix = Gui.Matrix * Matrix4x4.CreateScale(scale.X, scale.Y, 1, new Vector3(pivot, 0));

    /// <summary>Turns the GUI about a pivot (degrees clockwise on screen) on top of the current matrix.</summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot)
        => Gui.Matrix = Gui.Matrix * Matrix4x4.CreateRotationZ(degrees * Mathf.Deg2Rad, new Vector3(pivot, 0));

    public static Vector2 GuiToScreenPoint(Vector2 p) => Gui.GuiToScreenPoint(p);
    public static Vector2 ScreenToGuiPoint(Vector2 p) => Gui.ScreenToGuiPoint(p);

    public static int HotControl { get => Gui.HotControl; set => Gui.HotControl = value; }
    public static int GetControlId() => Gui.GetControlId();
}
