namespace Pemu.Client.Server;

/// <summary>Colours the materials of the object's renderer by the value; a value without a colour set changes nothing.</summary>
public sealed class StateColorResponse : Behaviour, ISharedPropertyUser
{
    /// <summary>One value and the colour it gives.</summary>
    [Serializable]
    public sealed class StateColorSet
    {
        public string Value = "";
        public Color Colour = Color.White;
    }

    public string PropertyName = "";
    public SharedProperty? Prop;
    public StateColorSet[] Colours = [];
    /// <summary>The materials' colour property that takes the colour, e.g. "_Color".</summary>
    public string ShaderProperty = "_Color";

    private bool m_Reported;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedProperty>(this, this, PropertyName, false, ref m_Reported);
        PropertyUpdated();
    }

    protected override void Update()
    {
        if (Prop is not null) return;
        Prop = ResponseBinding.Bind<SharedProperty>(this, this, PropertyName, false, ref m_Reported);
        if (Prop is not null) PropertyUpdated();
    }

    public void PropertyUpdated()
    {
        if (Prop is null) return;
        StateColorSet? set = null;
        foreach (var c in Colours)
            if (c.Value == Prop.Value) { set = c; break; }
        if (set is null) return;
        var renderer = GetComponent<Renderer>() ?? throw new InvalidOperationException(SceneObject.Name + " has no renderer to colour");
        foreach (var m in renderer.Materials)
            if (m is not null && m.HasProperty(ShaderProperty)) m.SetColor(ShaderProperty, set.Colour);
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
