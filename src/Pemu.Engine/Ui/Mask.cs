namespace Pemu.Engine.Ui;

/// <summary>Clips the UI below it to its rectangle (a scissor on screen), for drawing and for pointers.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    internal override void OnAttached()
    {
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }
}
