using System.Numerics;

namespace Pemu.Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything a text layout depends on; two equal settings give the same layout.</summary>
public record struct TextSettings
{
    public string Text;
    public Font Font;
    /// <summary>Em size in local units.</summary>
    public int FontSize;
    public FontStyle Style;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool BestFit;
    public int MinSize;
    public int MaxSize;
    /// <summary>The rectangle's size in local units.</summary>
    public Vector2 Size;
    /// <summary>Screen pixels per local unit: glyphs are laid out at their final pixel size.</summary>
    public float PixelsPerUnit;
    /// <summary>The colour of glyphs without a colour tag; <see cref="InheritColor"/> leaves them to the drawing code.</summary>
    public Color Color;

    /// <summary>Marks glyphs without a colour tag, which then take the graphic's own colour.</summary>
    public static readonly Color InheritColor = new(0, 0, 0, -1);

    public TextSettings(string text, Font font, int fontSize, Vector2 size, float pixelsPerUnit = 1f)
    {
        Text = text;
        Font = font;
        FontSize = fontSize;
        Style = FontStyle.Normal;
        RichText = true;
        Alignment = TextAnchor.UpperLeft;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        VerticalOverflow = VerticalWrapMode.Truncate;
        LineSpacing = 1f;
        BestFit = false;
        MinSize = 10;
        MaxSize = 40;
        Size = size;
        PixelsPerUnit = pixelsPerUnit;
        Color = Color.White;
    }
}

/// <summary>One glyph placed by a layout: pixels from the rectangle's top-left corner, the baseline downwards.</summary>
public struct TextGlyph
{
    public FontFace Face;
    /// <summary>Ascent-to-descent height in pixels the glyph is rasterised at.</summary>
    public int PixelHeight;
    public int Codepoint;
    public float X;
    public float Baseline;
    public float Advance;
    public Color Color;
    /// <summary>Index of the character in the visible text (markup removed).</summary>
    public int CharIndex;
}

/// <summary>One laid-out line, in pixels from the rectangle's top-left corner.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public int FirstChar;
    public int CharCount;
    public float X;
    public float Top;
    public float Height;
    public float Baseline;
    public float Width;
}
