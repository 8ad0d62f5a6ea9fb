using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Colours a UI image by the value: the first matching state's colour, green when none matches.</summary>
public sealed class SpriteUIColourResponse : VariableResponse
{
    /// <summary>One value and the colour it shows.</summary>
    [Serializable]
    public sealed class State(string value, Color colour)
    {
        public string Value = value;
        public Color Colour = colour;

        public State() : this("", Color.White) { }
    }

    public Image? ToUpdate;
    public List<State> States = new();
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    public override void PropertyUpdated()
    {
        if (Prop is null) return;
        var colour = Color.Green;
        foreach (var s in States)
            if (s.Value == Prop.Value) { colour = s.Colour; break; }
        ToUpdate!.Color = colour;
    }
}
