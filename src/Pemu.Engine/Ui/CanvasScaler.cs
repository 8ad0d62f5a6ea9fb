using System.Numerics;
using Pemu.Engine.Platform;

namespace Pemu.Engine.Ui;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale factor: constant, or from a reference resolution matched by width, height or a blend of both.</summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private ScaleMode m_Mode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 m_ReferenceResolution = new(800, 600);
    [SerializeField] private ScreenMatchMode m_MatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float m_Match;
    [SerializeField] private float m_ConstantScale = 1f;

    public ScaleMode UiScaleMode { get => m_Mode; set { m_Mode = value; Apply(); } }

    /// <summary>The canvas size the layout was made for (800 × 600 by default).</summary>
    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set { m_ReferenceResolution = value; Apply(); } }

    public ScreenMatchMode ScreenMatchMode { get => m_MatchMode; set { m_MatchMode = value; Apply(); } }

    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get => m_Match; set { m_Match = Mathf.Clamp01(value); Apply(); } }

    /// <summary>Scale factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => m_ConstantScale; set { m_ConstantScale = value; Apply(); } }

    /// <summary>The factor for a screen of this size.</summary>
    public float ComputeScale(float width, float height)
    {
        if (m_Mode == ScaleMode.ConstantPixelSize) return m_ConstantScale > 0 ? m_ConstantScale : 1f;
        var r = m_ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float sw = width / r.X, sh = height / r.Y;
        return m_MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), m_Match)),
        };
    }

    protected internal override void OnEnable() => Apply();

    /// <summary>Sets the canvas's factor for the current screen.</summary>
    internal void Apply()
    {
        if (SceneObject is null || !IsActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace) return;
        float s = ComputeScale(Screen.Width, Screen.Height);
        if (canvas.ScaleFactor != s) canvas.ScaleFactor = s;
        else canvas.UpdateRootRect();
    }
}
