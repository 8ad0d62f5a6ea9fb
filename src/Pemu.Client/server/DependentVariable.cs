namespace Pemu.Client.Server;

/// <summary>A shared variable that mirrors another one: its value, format and range follow the parent's.</summary>
public sealed class DependentVariable : SharedVariable, ISharedPropertyUser
{
    /// <summary>Name of the mirrored variable.</summary>
    public string Parent = "";
    public SharedVariable? ParVar;

    private bool m_Reported;

    /// <summary>The parent's full name when <paramref name="Real"/> names a mirror, else <paramref name="Real"/> (one level).</summary>
    public static string Trace(string Real) => InteractionSystem.GetProp(Real) is DependentVariable d ? d.Parent : Real;

    protected override void Start()
    {
        ParVar = ResponseBinding.Bind<SharedVariable>(this, this, Parent, false, ref m_Reported);
        if (ParVar is null) return;
        Format = ParVar.Format;
        Minimum = ParVar.Minimum;
        Maximum = ParVar.Maximum;
        Set(ParVar.Value, true);
    }

    public void PropertyUpdated()
    {
        if (ParVar is not null) Set(ParVar.Value, true);
    }

    /// <summary>The display text with a numeric value rounded to a whole number first.</summary>
    public new string AsString()
    {
        if (string.IsNullOrEmpty(Format) || Format[0] == '|' || !Inv.TryFloat(Value, out var f)) return base.AsString();
        try
        {
            return string.Format(Inv.Culture, Format, Inv.F(MathF.Round(f, MidpointRounding.AwayFromZero)));
        }
        catch (FormatException)
        {
            return Value;
        }
    }

    protected override void OnDestroy()
    {
        ResponseBinding.Unbind(ParVar, this);
        base.OnDestroy();
    }
}
