namespace Pemu.Client.Server;

/// <summary>Shows a shared variable's display text on a 3D text; its colour is the scene's.</summary>
public sealed class TextMeshUpdateResponse : VariableResponse
{
    public TextMesh? ToUpdate;
    public string Prefix = "";
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    public override void PropertyUpdated()
    {
        if (Prop is null) return;
        ToUpdate!.Text = Prefix + Prop.AsString();
    }
}
