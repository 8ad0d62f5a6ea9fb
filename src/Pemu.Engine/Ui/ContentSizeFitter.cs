namespace Pemu.Engine.Ui;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to its text's preferred width or height each layout pass (auto-sizing labels and rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private static readonly List<ContentSizeFitter> s_All = new();

    static ContentSizeFitter() => StaticResets.Register(() => s_All.Clear());

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    internal override void OnAttached()
    {
        if (SceneObject.Transform is not Pemu.Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        if (!s_All.Contains(this)) s_All.Add(this);
        Fit();
    }

    protected internal override void OnDisable() => s_All.Remove(this);

    internal static void RunAll()
    {
        for (int i = 0; i < s_All.Count; i++) s_All[i].Fit();
    }

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        if (GetComponent<Text>() is not { } text) return;
        var rt = (RectTransform)Transform;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = text.PreferredWidth;
            if (MathF.Abs(rt.Size.X - w) > 0.01f) rt.SetSizeWithCurrentAnchors(0, w);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = text.PreferredHeight;
            if (MathF.Abs(rt.Size.Y - h) > 0.01f) rt.SetSizeWithCurrentAnchors(1, h);
        }
    }
}
