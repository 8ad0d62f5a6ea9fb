/*
 * Turns a sprite, or a flat colour when there is none, into textured quads covering the graphic's
 * rectangle. Populate reads the current property values on each call and picks a layout from Type:
 * Sliced hands over to AddSliced, which emits up to nine quads, while the other paths adjust the
 * rectangle and texture coordinates and end in a single quad. Tiled has no case of its own, so it
 * is drawn like Simple.
 */
using System.Numerics;

namespace Pemu.Engine.Ui;

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour without one) stretched over its rectangle: simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }
    private float m_FillAmount = 1f;
    /// <summary>
    /// Clamped to 0..1 so a partial fill never extends past the rectangle or the sprite's texture
    /// area.
    /// </summary>
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(value); }

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        // A 64-pixel sprite at 50 pixels per unit gets k = 2 and a size of 128.
        float k = 100f / Sprite.PixelsPerUnit;
        RectTransform.SizeDelta = Sprite.Rect.Size * k;
    }

    protected internal override void Populate(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        var colour = DrawColor;
        var tex = Sprite?.Texture;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (Type)
        {
            // Without a sprite or with an all-zero border the guard fails and control goes to
            // default, where PreserveAspect applies.
            case ImageType.Sliced when Sprite is not null && Sprite.Border != Vector4.Zero:
                AddSliced(mesh, r, colour);
                return;
            case ImageType.Filled:
                if (m_FillAmount <= 0) return;
                if (FillMethod == FillMethod.Horizontal)
                {
                    // Position and texture coordinates are cut by the same fraction, so the sprite
                    // is uncovered rather than squeezed. With width 200, amount 0.25 and a
                    // non-zero origin, the quad is the rightmost 50 units.
                    float w = r.Width * m_FillAmount, uw = uv.Width * m_FillAmount;
                    if (FillOrigin == 0) { r = r with { Width = w }; uv = uv with { Width = uw }; }
                    else { r = new Rect(r.XMax - w, r.Y, w, r.Height); uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height); }
                }
                else
                {
                    float h = r.Height * m_FillAmount, uh = uv.Height * m_FillAmount;
                    if (FillOrigin == 0) { r = r with { Height = h }; uv = uv with { Height = uh }; }
                    else { r = new Rect(r.X, r.YMax - h, r.Width, h); uv = new Rect(uv.X, uv.YMax - uh, uv.Width, uh); }
                }
                break;
            default:
                if (PreserveAspect && Sprite is not null && Sprite.Rect.Height > 0 && r.Height > 0)
                {
                    // The quad shrinks on one axis and the pivot shares out the spare room. A
                    // 200×100 sprite in a 100×100 rectangle gets h = 50, and pivot Y 0.5 moves it
                    // up by 25.
                    float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height, rectAspect = r.Width / r.Height;
                    if (spriteAspect > rectAspect)
                    {
                        float h = r.Width / spriteAspect;
                        r = new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
                    }
                    else
                    {
                        float w = r.Height * spriteAspect;
                        r = new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
                    }
                }
                break;
        }
        mesh.AddQuad(r, uv, tex, colour);
    }

    // Nine cells: the corners keep their size, the edges and centre stretch.
    private void AddSliced(UiMesh mesh, Rect r, Color colour)
    {
        var s = Sprite!;
        var b = s.Border;
        float k = 100f / s.PixelsPerUnit;
        // Border order is left, bottom, right, top, scaled from sprite pixels to the units
        // SetNativeSize uses.
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders larger than the rectangle shrink in proportion.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Texture cuts use the unscaled border, so shrunken corners still show their whole
        // artwork.
        Span<float> us = [s.Rect.XMin / tw, (s.Rect.XMin + b.X) / tw, (s.Rect.XMax - b.Z) / tw, s.Rect.XMax / tw];
        Span<float> vs = [s.Rect.YMin / th, (s.Rect.YMin + b.Y) / th, (s.Rect.YMax - b.W) / th, s.Rect.YMax / th];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Skipping the middle cell leaves a frame of eight quads.
                if (x == 1 && y == 1 && !FillCenter) continue;
                var cell = Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]);
                var uv = Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]);
                mesh.AddQuad(cell, uv, s.Texture, colour);
            }
    }
}
