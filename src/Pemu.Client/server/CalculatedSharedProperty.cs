namespace Pemu.Client.Server;

/// <summary>Writes <see cref="ValueIfTrue"/> to its output while every condition holds, else (optionally) <see cref="ValueIfFalse"/>.</summary>
public sealed class CalculatedSharedProperty : Behaviour, ISharedPropertyUser
{
    public BasicCondition[]? Conditions;
    public string VariableName = "";
    public string ValueIfTrue = "";
    public string ValueIfFalse = "";
    public bool SetIfFalse = true;
    public SharedProperty? Prop;

    protected override void Start()
    {
        Prop = InteractionSystem.Connect(SceneObject, VariableName);
        foreach (var c in Conditions ?? []) c.Property = InteractionSystem.Depend(SceneObject, this, c.Variable);
    }

    public void PropertyUpdated()
    {
        var output = Prop ?? throw new InvalidOperationException(SceneObject.Name + " has no output property " + VariableName);
        foreach (var c in Conditions ?? [])
        {
            if (c.Holds()) continue;
            if (SetIfFalse) output.Set(ValueIfFalse, true);
            return;
        }
        output.Set(ValueIfTrue, true);
    }
}
