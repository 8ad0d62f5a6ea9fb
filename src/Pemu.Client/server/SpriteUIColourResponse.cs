using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Colours a UI image by the value: the first matching state's colour, green when none matches.</summary>
public sealed class SpriteUIColourResponse : Behaviour, ISharedPropertyUser
{
    /// <summary>One value and the colour it shows.</summary>
    [Serializable]
    public sealed class State(string value, Color colour)
    {
        public string Value = value;
        public Color Colour = colour;

        public State() : this("", Color.White) { }
    }

    public string VarName = "";
    public SharedVariable? Prop;
    public Image? ToUpdate;
    public List<State> States = new();
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    private bool m_Reported;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        PropertyUpdated();
    }

    protected override void Update()
    {
        if (Prop is not null) return;
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        if (Prop is not null) PropertyUpdated();
    }

    public void PropertyUpdated()
    {
        if (Prop is null) return;
        var colour = Color.Green;
        foreach (var s in States)
            if (s.Value == Prop.Value) { colour = s.Colour; break; }
        ToUpdate!.Color = colour;
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
