namespace Pemu.Engine.Raylib;

/// <summary>
/// One stage of drawing a frame in the window. Every implementation in this assembly is found at start-up and
/// run in <see cref="Order"/>: cameras (100), canvases (200), immediate-mode GUI (300), debug overlay (1000).
/// </summary>
public interface IRenderPass
{
    int Order { get; }

    /// <summary>Called once after the window exists.</summary>
    void Init() { }

    /// <summary>Draws inside BeginDrawing/EndDrawing.</summary>
    void Draw();

    /// <summary>Called before the window closes, to release GPU resources.</summary>
    void Shutdown() { }
}
