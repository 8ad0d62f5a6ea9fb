namespace Pemu.Client.Server;

/// <summary>
/// Chooses a state from several inputs: each input whose property holds its target value gives its state, the
/// last such input winning; none gives <see cref="DefaultPropertyValue"/>. The result goes to <see cref="WriteProperty"/>.
/// </summary>
public sealed class MultiInputStateResponse : Behaviour, ISharedPropertyUser
{
    /// <summary>One input: a property, the value it must hold, and the state that gives.</summary>
    [Serializable]
    public sealed class MultiInputProperty
    {
        public string Property = "";
        public string TargetValue = "";
        public string State = "";
        [NonSerialized]
        public SharedProperty? Prop;
        [NonSerialized]
        internal bool Reported;
    }

    public string DefaultPropertyValue = "Offline";
    /// <summary>Full name of the output property.</summary>
    public string WriteProperty = "";
    /// <summary>The inputs in priority order: a later match wins.</summary>
    public MultiInputProperty[] Properties = [];
    /// <summary>Every input has been found; retries stop.</summary>
    public bool AllDone;

    protected override void Start()
    {
        AllDone = BindMissing();
        PropertyUpdated();
    }

    protected override void Update()
    {
        if (!AllDone) AllDone = BindMissing();
    }

    private bool BindMissing()
    {
        bool all = true;
        foreach (var input in Properties)
        {
            if (input.Prop is not null) continue;
            input.Prop = ResponseBinding.Bind<SharedProperty>(this, this, input.Property, false, ref input.Reported);
            if (input.Prop is null) all = false;
        }
        return all;
    }

    public void PropertyUpdated()
    {
        var result = DefaultPropertyValue;
        foreach (var input in Properties)
            if (input.Prop is not null && input.Prop.Value == input.TargetValue) result = input.State;
        InteractionSystem.SetValue(WriteProperty, result);
    }

    protected override void OnDestroy()
    {
        foreach (var input in Properties) ResponseBinding.Unbind(input.Prop, this);
    }
}
