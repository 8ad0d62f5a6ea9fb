using Pemu.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>
/// Draws every canvas over the 3D view: world-space canvases first, then screen canvases by sorting order.
/// The canvases are drawn into a picture of their own (one sample per pixel, premultiplied alpha) that is laid over
/// the frame; while the draw list would come out the same as last frame's, the picture is reused as it is.
/// </summary>
public sealed class CanvasPass : IRenderPass
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly UiDrawList m_List = new();
    private RenderTexture2D m_Layer;
    private ulong m_LastHash;
    private int m_AtlasVersion = -1;

    public int Order => 200;

    /// <summary>Frames the layer was redrawn and reused (for tests and benchmarks).</summary>
    public static int Redrawn { get; private set; }
    public static int Reused { get; private set; }

    public void Init()
    {
        InputField.GetClipboard = () => RL.GetClipboardText_() ?? "";
        InputField.SetClipboard = t => RL.SetClipboardText(t ?? "");
    }

    public void Draw()
    {
        UiSystem.UpdateLayout();
        m_List.Clear();
        UiSystem.Build(m_List);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        if (m_List.Count == 0) { m_LastHash = 0; EndFrame(); return; }
        bool resized = m_Layer.Id == 0 || m_Layer.Texture.Width != w || m_Layer.Texture.Height != h;
        if (resized)
        {
            if (m_Layer.Id != 0) RL.UnloadRenderTexture(m_Layer);
            m_Layer = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(m_Layer.Texture, TextureFilter.Point);
        }
        ulong hash = m_List.ContentHash();
        if (resized || hash != m_LastHash || m_AtlasVersion != UiFonts.Version)
        {
            RL.BeginTextureMode(m_Layer);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Colour blends as usual; alpha accumulates coverage, leaving the layer premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            RL.BeginBlendMode(BlendMode.CustomSeparate);
            UiDrawer.Draw(m_List);
            RL.EndBlendMode();
            RL.EndTextureMode();
            m_LastHash = hash;
            m_AtlasVersion = UiFonts.Version;
            Redrawn++;
        }
        else Reused++;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored upside down: a negative height turns the picture the right way up.
        RL.DrawTextureRec(m_Layer.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndBlendMode();
        EndFrame();
    }

    // Texture copies are shared with the cameras, whose pass ends their frame; the glyph atlases are the UI's own.
    private static void EndFrame() => UiFonts.EndFrame();

    public void Shutdown()
    {
        if (m_Layer.Id != 0) RL.UnloadRenderTexture(m_Layer);
        m_Layer = default;
        UiFonts.Release();
    }
}
