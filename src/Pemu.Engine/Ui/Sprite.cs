using System.Numerics;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

/// <summary>A picture cut from a texture: a pixel rectangle (origin bottom-left), a pivot and a nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>The cut in texture pixels, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>Normalised pivot within <see cref="Rect"/>.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
        Name = texture.Name;
    }

    /// <summary>Cuts a sprite; the rectangle must lie inside the texture.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentException($"sprite rectangle {rect} lies outside the {texture.Width} x {texture.Height} texture", nameof(rect));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture as a sprite with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The cut in texture coordinates (0..1, v = 0 at the bottom).</summary>
    public Rect UvRect => Texture.Width == 0 || Texture.Height == 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
