using ImGui = Pemu.Engine.Gui.Gui;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>The immediate-mode GUI pass: every behaviour's OnGui, then what they drew (windows over the rest).</summary>
public sealed class GuiPass : IRenderPass
{
    public int Order => 300;

    public void Draw()
    {
        ImGui.BeginFrame();
        World.RunGuiPass();
        var (main, windows) = ImGui.EndFrame();
        UiDrawer.Draw(main);
        UiDrawer.Draw(windows);
    }

    public void Shutdown() => UiFonts.Release();
}
