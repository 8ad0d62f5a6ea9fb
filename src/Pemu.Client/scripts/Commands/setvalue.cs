namespace Pemu.Client.Scripts;

// Command classes carry the element names of the document, lower case as written there.
#pragma warning disable CS8981

/// <summary>
/// Sets one value of a scene object, addressed by a member path, for the rest of the procedure; the old value
/// comes back at its end. A path that names nothing changes nothing.
/// </summary>
public sealed class setvalue : ScriptStep
{
    public string Target = "";
    /// <summary>The member path, e.g. "Name" or "Transform.LocalScale".</summary>
    public string Property = "";
    public string Value = "";
    [StepInternal] public string OldValue = "";
    [StepInternal] public BindingReflectionOptions? T;

    /// <summary>The value itself, so the clean-up restores it exactly (a flag's text "True" would read back as false).</summary>
    private object? m_Old;

    public override void Begin()
    {
        var target = Parent?.GetObjectByName(Target);
        if (target is not null)
        {
            var member = BindingReflectionOptions.Get(target, Property);
            if (member is not null)
            {
                m_Old = member.GetRaw();
                OldValue = member.GetValue();
                member.SetValue(Value);
                T = member;
            }
        }
        Finished();
    }

    public override void Cleanup()
    {
        if (T is null) return;
        T.SetRaw(m_Old);
        T = null;
    }
}
