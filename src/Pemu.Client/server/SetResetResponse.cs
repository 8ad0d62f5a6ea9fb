namespace Pemu.Client.Server;

/// <summary>
/// A set/reset latch tested every frame: the set condition writes <see cref="SetValue"/> once and latches; only the
/// reset condition then writes <see cref="ResetValue"/> and releases it. Everything is addressed by full name.
/// </summary>
public sealed class SetResetResponse : Behaviour
{
    /// <summary>Full name of the output property.</summary>
    public string VariableName = "";
    public string SetValue = "";
    public string ResetValue = "";
    public string OnSetVariable = "";
    public string OnSetValue = "";
    public string OnResetVariable = "";
    public string OnResetValue = "";
    public bool IsSet;

    protected override void Update()
    {
        if (!IsSet)
        {
            if (InteractionSystem.GetValue(OnSetVariable) != OnSetValue) return;
            InteractionSystem.SetValue(VariableName, SetValue);
            IsSet = true;
        }
        else if (InteractionSystem.GetValue(OnResetVariable) == OnResetValue)
        {
            InteractionSystem.SetValue(VariableName, ResetValue);
            IsSet = false;
        }
    }
}
