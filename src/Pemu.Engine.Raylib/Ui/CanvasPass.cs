using Pemu.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>Draws every canvas over the 3D view: world-space canvases first, then screen canvases by sorting order.</summary>
public sealed class CanvasPass : IRenderPass
{
    private readonly UiDrawList m_List = new();

    public int Order => 200;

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
        UiDrawer.Draw(m_List);
        UiTextures.EndFrame();
        UiFonts.EndFrame();
    }

    public void Shutdown()
    {
        UiTextures.Release();
        UiFonts.Release();
    }
}
