using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Shows a two-state value as words: <see cref="ZeroText"/> for "0", <see cref="OneText"/> for anything else.</summary>
public sealed class TextUIBoolResponse : VariableResponse
{
    public Text? ToUpdate;
    public string ZeroText = "Off";
    public string OneText = "On";
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    public override void PropertyUpdated()
    {
        if (Prop is null) return;
        ToUpdate!.Value = Prop.Value switch
        {
            "^" => "NO DATA",
            "0" => ZeroText,
            _ => OneText,
        };
    }
}
