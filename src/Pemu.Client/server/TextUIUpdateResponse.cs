using Pemu.Engine.Ui;

namespace Pemu.Client.Server;

/// <summary>Shows a shared variable's display text in a UI text: black, or "NO DATA" in grey while the server has none.</summary>
public sealed class TextUIUpdateResponse : Behaviour, ISharedPropertyUser
{
    public static readonly Color NoDataColour = new(0.5f, 0.5f, 0.5f, 1f);

    public string VarName = "";
    public SharedVariable? Prop;
    public Text? ToUpdate;
    public string Prefix = "";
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
        // A late binding shows the value it finds rather than waiting for the next change.
        if (Prop is not null) PropertyUpdated();
    }

    public void PropertyUpdated()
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

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
