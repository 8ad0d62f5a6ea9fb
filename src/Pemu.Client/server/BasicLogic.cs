namespace Pemu.Client.Server;

/// <summary>
/// Writes <see cref="ValueIfTrue"/> to its output property while its conditions combine to true (and, optionally,
/// <see cref="ValueIfFalse"/> otherwise), recomputed whenever a condition's property changes.
/// </summary>
public sealed class BasicLogic : Behaviour, ISharedPropertyUser
{
    /// <summary>How the conditions combine: every one, at least one, none, or some but not all.</summary>
    public enum Expression { and = 0, or = 1, nor = 2, xor = 3 }

    public BasicCondition[]? Conditions;
    /// <summary>Name of the output property.</summary>
    public string VariableName = "";
    public string ValueIfTrue = "";
    public string ValueIfFalse = "";
    public Expression Comparison = Expression.and;
    public bool SetIfFalse = true;
    public SharedProperty? Prop;

    protected override void Start()
    {
        Prop = InteractionSystem.Connect(SceneObject, VariableName);
        foreach (var c in Conditions ?? []) c.Property = InteractionSystem.Depend(SceneObject, this, c.Variable);
    }

    public void PropertyUpdated()
    {
        if (Conditions is null) return;
        int holding = 0;
        foreach (var c in Conditions) if (c.Holds()) holding++;
        bool all = holding == Conditions.Length, any = holding > 0;
        bool result = Comparison switch
        {
            Expression.and => all,
            Expression.or => any,
            Expression.nor => !any,
            _ => any && !all,
        };
        var output = Prop ?? throw new InvalidOperationException(SceneObject.Name + " has no output property " + VariableName);
        if (result) output.Set(ValueIfTrue, true);
        else if (SetIfFalse) output.Set(ValueIfFalse, true);
    }
}
