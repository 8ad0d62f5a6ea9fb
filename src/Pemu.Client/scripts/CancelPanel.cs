using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

/// <summary>The prompt shown while a procedure's marker is out of sight: its button stops that procedure.</summary>
public sealed class CancelPanel : Behaviour
{
    public Text? Dialogue;
    public Text? ButtonText;
    /// <summary>The attachment whose marker was lost when the prompt was shown.</summary>
    public ScriptAddonAttach.Attachable? LostItem;

    /// <summary>Shows the prompt for a lost attachment of a running procedure.</summary>
    public void Show(ScriptAddonAttach.Attachable item)
    {
        SceneObject.SetActive(true);
        if (ButtonText is not null) ButtonText.Value = "Stop " + item.ScriptSystem?.ScriptName;
        LostItem = item;
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The button: stops the procedure of the lost attachment.</summary>
    public void CancelScript()
    {
        if (LostItem is null) return;
        ScriptAddonAttach.StopScript(LostItem);
        Hide();
    }
}
