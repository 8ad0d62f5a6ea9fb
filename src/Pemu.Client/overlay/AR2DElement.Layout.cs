using System.Xml;
using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    /// <summary>Sizes the panel to its rows, hands them to the row stack, then places the asset's AR part pointers.</summary>
    private void LayoutAndPointers(InfoBuild s)
    {
        s.Icons?.Refresh();
        s.Y -= UnitSize + 40;
        float h = Math.Abs(s.Y);
        var panel = GetTemplateObject(s.B, "Panel")?.RectTransform;
        if (panel is not null) panel.SizeDelta = h > 350 ? new Vector2(350, 500) : new Vector2(350, 150 + h);
        var scroll = GetTemplateObject(s.B, "ScrollRegion")?.RectTransform;
        if (scroll is not null)
        {
            scroll.LocalPosition += new Vector3(0, 20 - s.FullNameHeight, 0);
            scroll.OffsetMin = Vector2.Zero;
        }
        var details = GetTemplateObject(s.B, "Details")?.RectTransform;
        if (details is not null) details.SizeDelta = new Vector2(-350, h - 75);
        Log.Warning("Applied Manager Positions!");
        s.Manager?.Initialise();
        ArPartPointers(s.B, s.Doc);
    }

    /// <summary>A pointer per "arpart" of the asset, following the point at its offset from the tag.</summary>
    private void ArPartPointers(SceneObject B, XmlNode Doc)
    {
        foreach (var behaviours in Children(Doc, "behaviours"))
        {
            foreach (var part in Children(behaviours, "arpart"))
            {
                if (!TryOffset(Attr(part, "position"), out var offset))
                {
                    Log.Warning("AR part '" + Attr(part, "name") + "' has no usable position ('" + Attr(part, "position") + "'); it is not shown.");
                    continue;
                }
                var pointer = Pointer(B, offset, "Part");
                if (pointer is null) continue;
                SetText(GetTemplateObject(pointer, "Heading"), Attr(part, "name") ?? "");
                if (Attr(part, "desc") is { } desc) SetText(GetTemplateObject(pointer, "FullName"), desc);
                else GetTemplateObject(pointer, "FullName")?.SetActive(false);
                // Pointers show where a part is; they are not buttons.
                var button = pointer.GetComponentInChildren<Button>();
                if (button is not null) Destroy(button);
            }
        }
    }

    /// <summary>Three numbers separated by ",", read in the invariant culture.</summary>
    public static bool TryOffset(string? text, out Vector3 offset)
    {
        offset = Vector3.Zero;
        var parts = (text ?? "").Split(',');
        if (parts.Length < 3 || !Inv.TryFloat(parts[0], out var x) || !Inv.TryFloat(parts[1], out var y) || !Inv.TryFloat(parts[2], out var z)) return false;
        offset = new Vector3(x, y, z);
        return true;
    }

    /// <summary>
    /// A location pointer: a screen-space holder at the canvas level, a world-space proxy on the tag at the offset,
    /// and a copy of the pointer template in the holder; registered so the canvas moves the holder to the proxy.
    /// </summary>
    private SceneObject? Pointer(SceneObject B, Vector3 offset, string what)
    {
        if (LocationPointer is null) return null;
        var tagObject = AR2DCanvas.GetParentFor(B);
        var level = B.Transform.Parent?.Parent;
        if (tagObject is null || level is null) return null;
        var holder = new SceneObject("Base Position For " + what, level, ui: true);
        holder.RectTransform!.SizeDelta = Vector2.Zero;
        holder.Transform.Rotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        var proxy = new SceneObject("Tracking Offset For " + what, tagObject.Transform);
        proxy.Transform.LocalPosition = offset;
        proxy.Transform.Rotation = Quaternion.Identity;
        proxy.Transform.LocalScale = Vector3.One;
        var pointer = Instantiate(LocationPointer, holder.Transform, worldPositionStays: false);
        pointer.SetActive(true);
        OffsetTracking.Add(new OffsetTrackItem { Obj = pointer, Parent = holder, Proxy = proxy, Offset = offset });
        AR2DCanvas.Register(proxy, holder, Vector3.Zero);
        return pointer;
    }
}
