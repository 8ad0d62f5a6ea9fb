using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Shows a shared variable's display text in a UI text: black, or "NO DATA" in grey while the server has none.</summary>
public sealed class TextUIUpdateResponse : VariableResponse
{
    public static readonly Color NoDataColour = new(0.5f, 0.5f, 0.5f, 1f);

    public Text? ToUpdate;
    public string Prefix = "";
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    public override void PropertyUpdated()
    {
        if (Prop is null) return;
        if (Prop.Value == "^")
        {
            ToUpdate!.Value = "NO DATA";
            ToUpdate.Color = NoDataColour;
            return;
        }
        ToUpdate!.Value = Prefix + Prop.AsString();
        ToUpdate.Color = Color.Black;
    }
}
