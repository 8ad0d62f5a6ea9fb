using System.Numerics;

namespace Pemu.Engine.Ui;

/// <summary>
/// Base of everything a canvas draws: a colour, whether pointers hit it, and a tint that selectables fade between
/// states (kept apart from <see cref="Color"/>, which client code sets).
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<Graphic> s_Fading = new();

    static Graphic() => StaticResets.Register(() => s_Fading.Clear());

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (an invisible text or image can still be a click target).</summary>
    public bool RaycastTarget { get; set; } = true;

    private Color m_Tint = Color.White, m_TintFrom = Color.White, m_TintTo = Color.White;
    private float m_FadeStart, m_FadeLength;
    private bool m_FadeUnscaled;

    /// <summary>The state tint a selectable applies on top of <see cref="Color"/>.</summary>
    public Color CanvasTint => m_Tint;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The outermost canvas above this graphic, or null outside any canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    internal override void OnAttached()
    {
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>The colour drawn: <see cref="Color"/> times the tint.</summary>
    public Color DrawColor => Color * m_Tint;

    /// <summary>Fades the tint to a colour (its alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        if (!useAlpha) target = target with { A = m_Tint.A };
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            m_Tint = m_TintTo = target;
            m_FadeLength = 0;
            return;
        }
        if (target == m_TintTo && m_FadeLength > 0) return;
        m_TintFrom = m_Tint;
        m_TintTo = target;
        m_FadeUnscaled = ignoreTimeScale;
        m_FadeStart = ignoreTimeScale ? Time.RealTimeSinceStart : Time.Now;
        m_FadeLength = duration;
        if (!s_Fading.Contains(this)) s_Fading.Add(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
        => CrossFadeColor(m_TintTo with { A = alpha }, duration, ignoreTimeScale, true);

    internal static void StepFades()
    {
        for (int i = s_Fading.Count - 1; i >= 0; i--)
        {
            var g = s_Fading[i];
            if (!g.IsAlive() || g.m_FadeLength <= 0) { s_Fading.RemoveAt(i); continue; }
            float now = g.m_FadeUnscaled ? Time.RealTimeSinceStart : Time.Now;
            float t = (now - g.m_FadeStart) / g.m_FadeLength;
            if (t >= 1) { g.m_Tint = g.m_TintTo; g.m_FadeLength = 0; s_Fading.RemoveAt(i); }
            else g.m_Tint = Color.Lerp(g.m_TintFrom, g.m_TintTo, t);
        }
    }

    /// <summary>Adds what this graphic draws, in its own rectangle's local space.</summary>
    protected internal abstract void Populate(UiMesh mesh);

    /// <summary>A finer hit test than the rectangle (the rectangle has already been hit); true by default.</summary>
    protected internal virtual bool Raycast(Vector2 localPoint) => true;

    /// <summary>The kind shown in recorded draw commands.</summary>
    protected internal virtual string RecordKind => GetType().Name;

    /// <summary>The text shown in recorded draw commands, if any.</summary>
    protected internal virtual string? RecordText => null;
}
