using System.Numerics;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;

namespace Pemu.Engine.Tests.Ui;

/// <summary>A 300 × 300 view over a 900-high list anchored at its top (600 hidden), with a vertical bar.</summary>
public sealed class ScrollTests : EngineTestBase
{
    private ScrollRect m_Scroll = null!;
    private RectTransform m_Content = null!;
    private Scrollbar m_Bar = null!;

    private void Build(float contentHeight = 900)
    {
        var canvas = Canvas();
        var view = Image(canvas.Transform, "View", Vector2.Zero, new Vector2(300, 300));
        view.SceneObject.AddComponent<Mask>();
        m_Content = Rect(view.Transform, "Content", Vector2.Zero, new Vector2(300, contentHeight), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var barBg = Image(canvas.Transform, "Bar", new Vector2(160, 0), new Vector2(20, 300));
        var area = Rect(barBg.Transform, "Sliding Area", Vector2.Zero, Vector2.Zero);
        area.AnchorMin = Vector2.Zero; area.AnchorMax = Vector2.One;
        var handle = Image(area, "Handle", Vector2.Zero, Vector2.Zero);
        handle.RectTransform.AnchorMin = Vector2.Zero;
        m_Bar = barBg.SceneObject.AddComponent<Scrollbar>();
        m_Bar.HandleRect = handle.RectTransform;
        m_Bar.Direction = ScrollbarDirection.BottomToTop;
        m_Scroll = view.SceneObject.AddComponent<ScrollRect>();
        m_Scroll.Content = m_Content;
        m_Scroll.Horizontal = false;
        m_Scroll.MovementType = MovementType.Clamped;
        m_Scroll.Inertia = false;
        m_Scroll.VerticalScrollbar = m_Bar;
        Host.Step();
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(1.7f, 0f)]      // clamped to the top
    [InlineData(-3f, 600f)]     // clamped to the bottom
    [InlineData(float.NaN, 600f)]
    public void NormalisedPositionsAreClampedAndMoveTheContent(float set, float contentY)
    {
        Build();
        m_Scroll.VerticalNormalizedPosition = set;
        Assert.Equal(contentY, m_Content.AnchoredPosition.Y, 2);
        Assert.InRange(m_Scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void StartsAtTheTopWithTheBarAtTheTop()
    {
        Build();
        Assert.Equal(1f, m_Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, m_Bar.Value, 3);
        Assert.Equal(1 / 3f, m_Bar.Size, 3);
    }

    [Fact]
    public void TheWheelScrollsDownAndStopsAtTheEnd()
    {
        Build();
        m_Scroll.ScrollSensitivity = 100;
        Host.Input.MousePosition = new Vector2(640, 360);
        Host.Input.Wheel = new Vector2(0, -2); // two notches towards the user: further down the list
        Host.Step();
        Assert.Equal(200, m_Content.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 200 / 600f, m_Bar.Value, 3);
        Host.Input.Wheel = new Vector2(0, -10);
        Host.Step();
        Assert.Equal(600, m_Content.AnchoredPosition.Y, 2);
        Host.Input.Wheel = new Vector2(0, 1);
        Host.Step();
        Assert.Equal(500, m_Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void TheBarSteersTheViewAndTheValueStaysInRange()
    {
        Build();
        var seen = new List<float>();
        m_Bar.OnValueChanged.AddListener(seen.Add);
        m_Bar.Value = 0.25f;
        Assert.Equal(0.25f, m_Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(450, m_Content.AnchoredPosition.Y, 1);
        m_Bar.Value = 2f;
        Assert.Equal(1f, m_Bar.Value);
        Assert.Equal(new[] { 0.25f, 1f }, seen);
    }

    [Fact]
    public void ContentSmallerThanTheViewDoesNotScroll()
    {
        Build(contentHeight: 120);
        Host.Input.MousePosition = new Vector2(640, 360);
        Host.Input.Wheel = new Vector2(0, -3);
        Host.Step();
        Assert.Equal(0, m_Content.AnchoredPosition.Y, 2);
        m_Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(0, m_Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        Build();
        Host.Input.MousePosition = new Vector2(640, 300);
        Host.Input.MouseButtons[0] = true;
        Host.Step();
        for (int y = 320; y <= 420; y += 20) { Host.Input.MousePosition = new Vector2(640, y); Host.Step(); }
        Host.Input.MouseButtons[0] = false;
        Host.Step();
        // The drag starts once the pointer has moved 10 px, so it moves 120 − (the part before the start).
        Assert.InRange(m_Content.AnchoredPosition.Y, 99f, 121f);
    }
}
