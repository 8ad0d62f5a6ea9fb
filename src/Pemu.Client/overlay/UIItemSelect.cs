using Pemu.Engine.Ui;

namespace Pemu.Client.Overlay;

/// <summary>Marks the selected row of a list: its texts red, the others white.</summary>
public sealed class UIItemSelect : Behaviour
{
    public SceneObject? SelectedItem;

    public void SetSelection(SceneObject select)
    {
        if (ReferenceEquals(select, SelectedItem))
        {
            Paint(select, Color.White);
            SelectedItem = null;
            return;
        }
        if (SelectedItem.IsAlive()) Paint(SelectedItem!, Color.White);
        SelectedItem = select;
        Paint(select, Color.Red);
    }

    private static void Paint(SceneObject row, Color c)
    {
        foreach (var t in row.GetComponentsInChildren<Text>()) t.Color = c;
    }
}
