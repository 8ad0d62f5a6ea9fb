namespace Pemu.Client.Scripts;

/// <summary>References for the immediate-mode look of procedures; no behaviour.</summary>
public sealed class ScriptSystemUI : Behaviour
{
    public Pemu.Engine.Gui.GuiSkin? Skin;
    public Texture2D? Black;
    public Texture2D? NextImage;
}
