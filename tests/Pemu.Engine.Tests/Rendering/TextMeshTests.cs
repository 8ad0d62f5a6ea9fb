/*
 * Checks the layout of multi-line scene text: where the anchor puts the block, where alignment
 * puts short lines, and how the bounds follow the transform. The constructor sets a fixed-width
 * stub in the static TextMesh.Metrics, so expected sizes are plain arithmetic, and Dispose clears
 * it again.
 */
using System.Numerics;
using Pemu.Engine;
using Pemu.Engine.Rendering;
using Pemu.Engine.Ui;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Rendering;

public class TextMeshTests : EngineTestBase
{
    private sealed class Fixed : ITextMetrics
    {
        public float Width(string text) => text.Length * 0.5f; // each glyph half a line high
    }

    public TextMeshTests() => TextMesh.Metrics = new Fixed();

    public override void Dispose()
    {
        TextMesh.Metrics = null!;
        base.Dispose();
    }

    /// <summary>
    /// The numbers are the block's lower left corner with Y up: UpperLeft hangs the 2 × 2 block
    /// below the origin, at (0, -2).
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // "abcd\nab": 4 glyphs wide (2 units at a line height of 1), two lines (2 units high)
        { TextAnchor.UpperLeft, 0, -2 },
        { TextAnchor.UpperCenter, -1, -2 },
        { TextAnchor.MiddleCenter, -1, -1 },
        { TextAnchor.MiddleRight, -2, -1 },
        { TextAnchor.LowerLeft, 0, 0 },
        { TextAnchor.LowerRight, -2, 0 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_anchor_puts_the_block_around_the_origin(TextAnchor anchor, float x, float y)
    {
        var tm = new SceneObject("Label").AddComponent<TextMesh>();
        tm.Text = "abcd\nab";
        tm.FontSize = 10; // one unit a line
        tm.Anchor = anchor;
        tm.Layout(out var block);
        Assert.Equal(new Rect(x, y, 2, 2), block);
    }

    [Fact]
    public void Alignment_places_short_lines_and_bounds_follow_the_transform()
    {
        var tm = new SceneObject("Label").AddComponent<TextMesh>();
        tm.Text = "abcd\nab";
        tm.CharacterSize = 0.5f; // 13 × 0.1 × 0.5 = 0.65 a line
        tm.Alignment = TextAlignment.Right;
        var lines = tm.Layout(out _);
        Assert.Equal(0.65f, tm.LineHeight, 5);
        // The block is 4 × 0.5 × 0.65 = 1.3 wide and "ab" 0.65, so the right-aligned line starts
        // at 0.65.
        Assert.Equal(0.65f * 2 - 0.65f, lines[1].X, 5);
        Assert.Equal(-0.65f, lines[1].Top, 5);
        tm.Transform.Position = new Vector3(5, 0, 0);
        tm.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local centre (0.65, -0.65) is doubled by the scale, then moved 5 along X.
        Assert.True(Vector3.Distance(new Vector3(5 + 1.3f, -1.3f, 0), tm.Bounds.Center) < 1e-5f, $"centre {tm.Bounds.Center}");
    }
}
