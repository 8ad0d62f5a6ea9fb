namespace Pemu.Client.Server;

/// <summary>
/// A response to one shared variable, <see cref="VarName"/>: bound when it starts and shown at once; a variable not
/// there yet is looked for each frame and shown as soon as it is found; let go when the response is destroyed.
/// </summary>
public abstract class VariableResponse : Behaviour, ISharedPropertyUser
{
    public string VarName = "";
    public SharedVariable? Prop;

    private bool m_Reported;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        PropertyUpdated();
    }

    protected override void Update() => BindLate();

    /// <summary>Retries the binding while it has none; a late binding shows the value it finds rather than waiting for the next change.</summary>
    protected void BindLate()
    {
        if (Prop is not null) return;
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        if (Prop is not null) PropertyUpdated();
    }

    public abstract void PropertyUpdated();

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
