using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Hosting;
using Pemu.Engine.Ui;

namespace Pemu.Engine.Tests.Ui;

/// <summary>Small builders for UI test scenes: a canvas, rectangles, pointer moves and clicks.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(Vector2? reference = null, int sortingOrder = 0, string name = "Canvas")
    {
        var o = new SceneObject(name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        if (reference is { } r) o.AddComponent<CanvasScaler>().ReferenceResolution = r;
        return c;
    }

    /// <summary>A rectangle anchored and sized in its parent's space.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 pos, Vector2 size, Color? colour = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var img = Rect(parent, name, pos, size, anchor, pivot).SceneObject.AddComponent<Image>();
        if (colour is { } c) img.Color = c;
        return img;
    }

    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, Action? onClick = null)
    {
        var img = Image(parent, name, pos, size);
        var b = img.SceneObject.AddComponent<Button>();
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static void MoveTo(this HeadlessHost host, Vector2 p)
    {
        host.Input.MousePosition = p;
        host.Step();
    }

    /// <summary>Press at one point and release at another (two frames).</summary>
    public static void Click(this HeadlessHost host, Vector2 press, Vector2? release = null)
    {
        host.Input.MousePosition = press;
        host.Input.MouseButtons[0] = true;
        host.Step();
        host.Input.MousePosition = release ?? press;
        host.Input.MouseButtons[0] = false;
        host.Step();
    }

    /// <summary>Holds the keys for one frame, then releases them for one.</summary>
    public static void Press(this HeadlessHost host, params Pemu.Engine.Platform.KeyCode[] keys)
    {
        foreach (var k in keys) host.Input.KeysHeld.Add(k);
        host.Step();
        foreach (var k in keys) host.Input.KeysHeld.Remove(k);
        host.Step();
    }

    public static void Type(this HeadlessHost host, string text)
    {
        host.Input.Typed.Append(text);
        host.Step();
    }

    public static DrawCommand? Find(this HeadlessHost host, string source, string? kind = null)
        => host.Renderer.Commands.Where(c => c.Source == source && (kind is null || c.Kind == kind)).Cast<DrawCommand?>().FirstOrDefault();
}
