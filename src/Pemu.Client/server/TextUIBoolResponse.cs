using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Shows a two-state value as words: <see cref="ZeroText"/> for "0", <see cref="OneText"/> for anything else.</summary>
public sealed class TextUIBoolResponse : Behaviour, ISharedPropertyUser
{
    public string VarName = "";
    public SharedVariable? Prop;
    public Text? ToUpdate;
    public string ZeroText = "Off";
    public string OneText = "On";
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
        ToUpdate!.Value = Prop.Value switch
        {
            "^" => "NO DATA",
            "0" => ZeroText,
            _ => OneText,
        };
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
