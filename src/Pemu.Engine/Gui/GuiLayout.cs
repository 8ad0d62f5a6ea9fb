using System.Numerics;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Gui;

/// <summary>A size rule for a laid-out control.</summary>
public sealed class GuiLayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, ExpandWidth, ExpandHeight }
    internal readonly Kind Type;
    internal readonly float Value;
    internal GuiLayoutOption(Kind type, float value) { Type = type; Value = value; }
}

/// <summary>
/// Automatic layout for the immediate-mode GUI: controls stack in vertical and horizontal groups inside an area
/// (a window's client area, <see cref="BeginArea"/>, or the screen). Each group lays out with the sizes its
/// controls had in the previous frame, so flexible space and later controls land where they belong.
/// </summary>
public static class GuiLayout
{
    private struct Entry
    {
        public float Main, Cross;
        public bool Flexible;
    }

    private sealed class Group
    {
        public bool Vertical;
        public Rect Rect;
        public float Cursor;
        public float Spacing = 2;
        public readonly List<Entry> Current = new(), Last = new();
        public int ParentEntry = -1;
        public float Allocated;
        public bool Area;
    }

    private static readonly List<Group> s_Cache = new();
    private static readonly List<Group> s_Stack = new();
    private static int s_Next;

    public static GuiLayoutOption Width(float w) => new(GuiLayoutOption.Kind.Width, w);
    public static GuiLayoutOption Height(float h) => new(GuiLayoutOption.Kind.Height, h);
    public static GuiLayoutOption MinWidth(float w) => new(GuiLayoutOption.Kind.MinWidth, w);
    public static GuiLayoutOption MinHeight(float h) => new(GuiLayoutOption.Kind.MinHeight, h);
    public static GuiLayoutOption MaxWidth(float w) => new(GuiLayoutOption.Kind.MaxWidth, w);
    public static GuiLayoutOption MaxHeight(float h) => new(GuiLayoutOption.Kind.MaxHeight, h);
    public static GuiLayoutOption ExpandWidth(bool on) => new(GuiLayoutOption.Kind.ExpandWidth, on ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool on) => new(GuiLayoutOption.Kind.ExpandHeight, on ? 1 : 0);

    internal static void BeginFrame()
    {
        s_Stack.Clear();
        s_Next = 0;
    }

    internal static void EndFrame()
    {
        while (s_Stack.Count > 0) Pop();
    }

    private static Group Take(bool vertical)
    {
        if (s_Next >= s_Cache.Count) s_Cache.Add(new Group());
        var g = s_Cache[s_Next++];
        g.Vertical = vertical;
        g.Last.Clear();
        g.Last.AddRange(g.Current);
        g.Current.Clear();
        g.Cursor = 0;
        g.ParentEntry = -1;
        g.Area = false;
        return g;
    }

    private static Group Top
    {
        get
        {
            if (s_Stack.Count == 0)
            {
                // Layout calls outside any area use the whole screen.
                var g = Take(true);
                var scale = Gui.Matrix.M11 is var k && k > 0 ? k : 1;
                g.Rect = new Rect(0, 0, Screen.Width / scale, Screen.Height / scale);
                g.Area = true;
                s_Stack.Add(g);
            }
            return s_Stack[^1];
        }
    }

    internal static void BeginWindowArea(Rect client)
    {
        var g = Take(true);
        g.Rect = client;
        g.Area = true;
        s_Stack.Add(g);
    }

    internal static void EndWindowArea()
    {
        while (s_Stack.Count > 0 && !s_Stack[^1].Area) Pop();
        if (s_Stack.Count > 0) s_Stack.RemoveAt(s_Stack.Count - 1);
    }

    /// <summary>A fixed area (GUI coordinates) in which later layout calls stack vertically.</summary>
    public static void BeginArea(Rect area)
    {
        Gui.BeginGroup(area);
        BeginWindowArea(new Rect(0, 0, area.Width, area.Height));
    }

    public static void EndArea()
    {
        EndWindowArea();
        Gui.EndGroup();
    }

    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(true, options);
    public static void EndVertical() => EndGroup();
    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(false, options);
    public static void EndHorizontal() => EndGroup();

    private static void BeginGroup(bool vertical, GuiLayoutOption[] options)
    {
        var parent = Top;
        var g = Take(vertical);
        // The group's size along the parent's axis is what its children took last frame.
        float main = 0, cross = 0;
        bool parentMainIsOurs = parent.Vertical == vertical;
        foreach (var e in g.Last)
        {
            if (parentMainIsOurs) { main += e.Main + g.Spacing; cross = MathF.Max(cross, e.Cross); }
            else { main = MathF.Max(main, e.Cross); cross += e.Main + g.Spacing; }
        }
        if (g.Last.Count > 0) { if (parentMainIsOurs) main -= g.Spacing; else cross -= g.Spacing; }
        var (w, h) = parent.Vertical ? (cross, main) : (main, cross);
        // A group fills its parent across the parent's direction.
        var rect = Allocate(parent, w, h, parent.Vertical, !parent.Vertical, false, options, out int index);
        g.Rect = rect;
        g.ParentEntry = index;
        g.Allocated = parent.Vertical ? rect.Height : rect.Width;
        s_Stack.Add(g);
    }

    private static void EndGroup()
    {
        if (s_Stack.Count == 0 || s_Stack[^1].Area) { Log.Warning("GuiLayout: End without a matching Begin"); return; }
        Pop();
    }

    private static void Pop()
    {
        var g = s_Stack[^1];
        s_Stack.RemoveAt(s_Stack.Count - 1);
        if (g.Area || s_Stack.Count == 0 || g.ParentEntry < 0) return;
        var parent = s_Stack[^1];
        float main = 0, cross = 0;
        foreach (var e in g.Current) { main += e.Main; cross = MathF.Max(cross, e.Cross); }
        if (g.Current.Count > 1) main += g.Spacing * (g.Current.Count - 1);
        float along = parent.Vertical == g.Vertical ? main : cross;
        float across = parent.Vertical == g.Vertical ? cross : main;
        var entry = parent.Current[g.ParentEntry];
        entry.Main = along;
        entry.Cross = across;
        parent.Current[g.ParentEntry] = entry;
        // Later siblings this frame follow the group's real size.
        parent.Cursor += along - g.Allocated;
    }

    private static Rect Allocate(Group g, float w, float h, bool expandW, bool expandH, bool flexible, GuiLayoutOption[]? options, out int index)
    {
        if (options is not null)
            foreach (var o in options)
                switch (o.Type)
                {
                    case GuiLayoutOption.Kind.Width: w = o.Value; expandW = false; break;
                    case GuiLayoutOption.Kind.Height: h = o.Value; expandH = false; break;
                    case GuiLayoutOption.Kind.MinWidth: w = MathF.Max(w, o.Value); break;
                    case GuiLayoutOption.Kind.MinHeight: h = MathF.Max(h, o.Value); break;
                    case GuiLayoutOption.Kind.MaxWidth: w = MathF.Min(w, o.Value); break;
                    case GuiLayoutOption.Kind.MaxHeight: h = MathF.Min(h, o.Value); break;
                    case GuiLayoutOption.Kind.ExpandWidth: expandW = o.Value != 0; break;
                    case GuiLayoutOption.Kind.ExpandHeight: expandH = o.Value != 0; break;
                }
        bool expandMain = g.Vertical ? expandH : expandW;
        bool expandCross = g.Vertical ? expandW : expandH;
        float main = g.Vertical ? h : w, cross = g.Vertical ? w : h;
        float groupMain = g.Vertical ? g.Rect.Height : g.Rect.Width;
        float groupCross = g.Vertical ? g.Rect.Width : g.Rect.Height;
        // Flexible entries share what the fixed ones left last frame.
        float fixedLast = 0;
        int flexLast = 0;
        foreach (var e in g.Last) { if (e.Flexible) flexLast++; else fixedLast += e.Main; }
        if (g.Last.Count > 1) fixedLast += g.Spacing * (g.Last.Count - 1);
        float share = flexLast > 0 ? MathF.Max(0, groupMain - fixedLast) / flexLast : 0;
        bool isFlex = flexible || expandMain;
        float size = isFlex ? main + share : main;
        float crossSize = expandCross ? groupCross : MathF.Min(cross, groupCross > 0 ? groupCross : cross);
        var r = g.Vertical
            ? new Rect(g.Rect.X, g.Rect.Y + g.Cursor, crossSize, size)
            : new Rect(g.Rect.X + g.Cursor, g.Rect.Y, size, crossSize);
        g.Current.Add(new Entry { Main = isFlex ? main : size, Cross = cross, Flexible = isFlex });
        index = g.Current.Count - 1;
        g.Cursor += size + g.Spacing;
        return r;
    }

    /// <summary>Reserves a rectangle for content in a style (its size from the font, the width of the group when it stretches).</summary>
    public static Rect GetRect(GuiContent content, GuiStyle style, params GuiLayoutOption[] options)
    {
        var g = Top;
        var size = style.CalcSize(content);
        bool expandW = style.StretchWidth && style.FixedWidth <= 0;
        if (g.Vertical && expandW && style.WordWrap) size.Y = style.CalcHeight(content, g.Rect.Width);
        foreach (var o in options)
            if (o.Type == GuiLayoutOption.Kind.Width && style.WordWrap) size.Y = style.CalcHeight(content, o.Value);
        return Allocate(g, size.X, size.Y, expandW, style.StretchHeight, false, options, out _);
    }

    public static Rect GetRect(float width, float height, params GuiLayoutOption[] options)
        => Allocate(Top, width, height, false, false, false, options, out _);

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var c = new GuiContent(text);
        Gui.Label(GetRect(c, style, options), c, style);
    }

    public static void Box(string text, params GuiLayoutOption[] options) => Box(text, Gui.Skin.Box, options);

    public static void Box(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var c = new GuiContent(text);
        Gui.Box(GetRect(c, style, options), c, style);
    }

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var c = new GuiContent(text);
        return Gui.Button(GetRect(c, style, options), c, style);
    }

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options)
    {
        var c = new GuiContent(text);
        return Gui.Toggle(GetRect(c, Gui.Skin.Toggle, options), value, text, Gui.Skin.Toggle);
    }

    public static float HorizontalSlider(float value, float left, float right, params GuiLayoutOption[] options)
    {
        var style = Gui.Skin.HorizontalSlider;
        var r = Allocate(Top, 100, 18, true, false, false, options, out _);
        return Gui.HorizontalSlider(r, value, left, right, style);
    }

    /// <summary>Fixed space along the group's direction.</summary>
    public static void Space(float pixels)
    {
        var g = Top;
        Allocate(g, g.Vertical ? 0 : pixels, g.Vertical ? pixels : 0, false, false, false, null, out _);
    }

    /// <summary>Space that takes whatever the group has left.</summary>
    public static void FlexibleSpace()
    {
        var g = Top;
        Allocate(g, 0, 0, false, false, true, null, out _);
    }
}
