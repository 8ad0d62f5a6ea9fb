namespace Pemu.Client.Server;

/// <summary>
/// Scrolls the material's main texture by the value's place in its range (a level gauge, a belt), easing to each
/// new value over <see cref="ResponseTime"/> seconds.
/// </summary>
public sealed class TextureOffsetResponse : VariableResponse
{
    /// <summary>Added to the fraction before it becomes the vertical texture offset.</summary>
    public float Offset;
    public float ResponseTime = 0.5f;
    /// <summary>Start time of the running transition; -1 when none runs.</summary>
    public float Tm = -1f;
    /// <summary>The target fraction.</summary>
    public float vl = -1f;
    /// <summary>The fraction the transition starts from.</summary>
    public float frm;
    /// <summary>The fraction shown now.</summary>
    public float Perc;
    /// <summary>Kept for the scene's settings; has no effect.</summary>
    public float Speed;

    protected override void Update()
    {
        BindLate();
        if (Tm == -1f) return;
        float a = ResponseTime > 0 ? (Time.Now - Tm) / ResponseTime : 1f;
        if (a >= 1f)
        {
            a = 1f;
            Tm = -1f;
        }
        Perc = frm + (vl - frm) * (a * a * (3f - 2f * a));
        var material = GetComponent<Renderer>()?.Material ?? throw new InvalidOperationException(SceneObject.Name + " has no material to scroll");
        material.MainTextureOffset = new Vector2(0, Perc + Offset);
    }

    public override void PropertyUpdated()
    {
        if (Prop is null || !Inv.TryFloat(Prop.Value, out var v)) return;
        float target = ResponseBinding.RangeFraction(v, Prop.Minimum, Prop.Maximum);
        if (target == vl) return;
        frm = Perc;
        vl = target;
        Tm = Time.Now;
    }
}
