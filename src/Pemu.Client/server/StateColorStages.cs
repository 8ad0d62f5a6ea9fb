namespace Pemu.Client.Server;

/// <summary>One value and the colour it gives, for <see cref="StateColorAnimation"/>.</summary>
[Serializable]
public sealed class StateColorStages
{
    public string Value = "";
    public Color Color = Color.White;
}
