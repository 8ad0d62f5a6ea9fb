using System.Numerics;
using Pemu.Engine.Ui;

namespace Pemu.Engine.Rendering;

/// <summary>How the lines of a block line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>Glyph advances for laying text out; the window replaces the estimate with its font's real metrics.</summary>
public interface ITextMetrics
{
    /// <summary>Width of the text at a line height of 1.</summary>
    float Width(string text);
}

/// <summary>
/// Text standing in the 3D scene, readable from a camera that looks along the object's forward axis.
/// One line is 0.1 × <see cref="CharacterSize"/> × <see cref="FontSize"/> units high (font size 0 counts as 13).
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>An estimate until the window sets its font: an average advance of 0.55 of the line height.</summary>
    private sealed class EstimateMetrics : ITextMetrics
    {
        public float Width(string text) => text.Length * 0.55f;
    }

    private static ITextMetrics s_Metrics = new EstimateMetrics();

    public const int DefaultFontSize = 13;

    public string Text = "";
    public int FontSize;
    public float CharacterSize = 1f;
    public float LineSpacing = 1f;
    /// <summary>Where the block stands relative to the object's origin (the anchors of UI text).</summary>
    public TextAnchor Anchor = TextAnchor.UpperLeft;
    public TextAlignment Alignment = TextAlignment.Left;
    public Color Color = Color.White;
    /// <summary>Moves the text along the object's forward axis (local units).</summary>
    public float OffsetZ;

    /// <summary>The metrics layouts use; the window host sets its font's.</summary>
    public static ITextMetrics Metrics
    {
        get => s_Metrics;
        set => s_Metrics = value ?? new EstimateMetrics();
    }

    /// <summary>Height of one line in local units.</summary>
    public float LineHeight => 0.1f * CharacterSize * (FontSize > 0 ? FontSize : DefaultFontSize);

    /// <summary>One laid-out line: its text, left edge and top in local units (y up), and width.</summary>
    public readonly record struct Line(string Text, float X, float Top, float Width);

    /// <summary>The lines placed by alignment and anchor, and the block's local rectangle (x, y of the lower left corner).</summary>
    public Line[] Layout(out Rect block)
    {
        var texts = (Text ?? "").Replace("\r\n", "\n").Split('\n');
        float lh = LineHeight;
        float step = lh * LineSpacing;
        var widths = new float[texts.Length];
        float maxW = 0;
        for (int i = 0; i < texts.Length; i++)
        {
            widths[i] = s_Metrics.Width(texts[i]) * lh;
            maxW = MathF.Max(maxW, widths[i]);
        }
        float height = lh + step * (texts.Length - 1);
        int col = (int)Anchor % 3, row = (int)Anchor / 3;
        float left = col switch { 0 => 0, 1 => -maxW / 2, _ => -maxW };
        float top = row switch { 0 => 0, 1 => height / 2, _ => height };
        block = new Rect(left, top - height, maxW, height);
        var lines = new Line[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            float x = Alignment switch
            {
                TextAlignment.Center => left + (maxW - widths[i]) / 2,
                TextAlignment.Right => left + maxW - widths[i],
                _ => left,
            };
            lines[i] = new Line(texts[i], x, top - step * i, widths[i]);
        }
        return lines;
    }

    protected override Bounds ComputeBounds()
    {
        Layout(out var r);
        var local = Bounds.FromMinMax(new Vector3(r.X, r.Y, OffsetZ), new Vector3(r.XMax, r.YMax, OffsetZ));
        return local.Transformed(Transform.LocalToWorldMatrix);
    }

    internal override bool HasContent => !string.IsNullOrEmpty(Text);
}
