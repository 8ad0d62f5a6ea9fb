using Pemu.Client.Server;

namespace Pemu.Client.Scene;

/// <summary>
/// An action offered on a scene object (open, switch, animate, show documents, run a script), gated by conditions
/// on live values. The interaction kinds derive from it.
/// </summary>
public abstract class Interaction : Behaviour
{
    /// <summary>How the conditions combine; <see cref="remaining"/> marks the fallback offered only when nothing else is ready.</summary>
    public enum ConditionType { all = 0, any = 1, none = 2, remaining = 3 }

    /// <summary>The action's name as offered to the user and as used to run it.</summary>
    public new string Name = "";
    public InteractionLink[]? Conditions;
    public ConditionType Action = ConditionType.all;
    /// <summary>Set by an interaction kind while its effect plays.</summary>
    public bool Running;

    /// <summary>Resolves the conditions' properties from this object; kinds with their own start-up replace this.</summary>
    protected override void Start() => LinkConditions();

    protected void LinkConditions()
    {
        if (Conditions is null) return;
        foreach (var c in Conditions) c.Prop = InteractionSystem.Link(SceneObject, c.Variable);
    }

    public bool isRunning() => Running;

    /// <summary>
    /// Enabled, and the conditions combine as <see cref="Action"/> says: all of them hold, at least one holds, or
    /// none holds; a fallback with conditions is never ready. A condition whose property cannot be found fails the
    /// evaluation with an error, which the offer's rebuild reports.
    /// </summary>
    public virtual bool isReady()
    {
        if (!Enabled) return false;
        if (Conditions is null || Conditions.Length == 0) return true;
        if (Action == ConditionType.remaining) return false;
        int holding = 0;
        foreach (var c in Conditions)
        {
            if (c.Prop is null)
            {
                c.Prop = InteractionSystem.Link(SceneObject, c.Variable);
                if (c.Prop is null) Log.Info("Unable To Find Property " + c.Variable);
            }
            var prop = c.Prop ?? throw new InvalidOperationException("the property " + c.Variable + " does not exist");
            if (c.Holds(prop.Value)) holding++;
            else if (Action == ConditionType.all) return false;
        }
        return Action switch
        {
            ConditionType.all => true,
            ConditionType.any => holding > 0,
            _ => holding == 0,
        };
    }

    public abstract void Interact(Interactor I);
}
