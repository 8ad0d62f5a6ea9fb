using Pemu.Engine.Rendering;

namespace Pemu.Engine.Ui;

/// <summary>A texture shown over its rectangle through a UV rectangle (video frames, downloaded pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UiMesh mesh)
        => mesh.AddQuad(RectTransform.Rect, UvRect, Texture, DrawColor);
}
