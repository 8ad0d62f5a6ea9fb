namespace Pemu.Client.Server;

/// <summary>Shows a shared variable's display text on a 3D text; its colour is the scene's.</summary>
public sealed class TextMeshUpdateResponse : Behaviour, ISharedPropertyUser
{
    public string VarName = "";
    public SharedVariable? Prop;
    public TextMesh? ToUpdate;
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
        if (Prop is not null) PropertyUpdated();
    }

    public void PropertyUpdated()
    {
        if (Prop is null) return;
        ToUpdate!.Text = Prefix + Prop.AsString();
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
