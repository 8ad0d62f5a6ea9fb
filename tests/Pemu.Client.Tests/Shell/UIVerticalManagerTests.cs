using Pemu.Client.Shell;

namespace Pemu.Client.Tests.Shell;

public class UIVerticalManagerTests : EngineTestBase
{
    private UIVerticalManager m_Manager = null!;
    private SceneObject m_Scroller = null!, m_Background = null!;

    private SceneObject[] Rows(params (float height, bool active)[] rows)
    {
        var panel = new SceneObject("panel", ui: true);
        panel.RectTransform!.SizeDelta = new Vector2(300, 600);
        m_Scroller = new SceneObject("content", panel.Transform, ui: true);
        m_Background = new SceneObject("bg", panel.Transform, ui: true);
        m_Manager = panel.AddComponent<UIVerticalManager>();
        m_Manager.ExpandScroller = m_Scroller;
        m_Manager.ExpandBackground = m_Background;
        var result = rows.Select((r, i) =>
        {
            var o = new SceneObject("row" + i, m_Scroller.Transform, ui: true, active: r.active);
            o.RectTransform!.SizeDelta = new Vector2(280, r.height);
            m_Manager.AddElement(o);
            return o;
        }).ToArray();
        Host.Step();
        return result;
    }

    private float[] Ys(SceneObject[] rows) => rows.Select(r => r.RectTransform!.AnchoredPosition.Y).ToArray();
    private float ScrollerHeight => m_Scroller.RectTransform!.Size.Y;
    private float BackgroundHeight => m_Background.RectTransform!.Size.Y;

    [Fact]
    public void Initialise_stacks_active_rows_and_gives_inactive_ones_their_future_place()
    {
        var rows = Rows((40, true), (30, false), (20, true));
        m_Manager.Initialise();
        Assert.Equal(new[] { 0f, -45f, -45f }, Ys(rows));
        Assert.Equal(70f, ScrollerHeight);
        Assert.Equal(90f, BackgroundHeight);
    }

    [Fact]
    public void Showing_and_hiding_a_row_slides_the_rows_below_over_half_a_second()
    {
        var rows = Rows((40, true), (30, false), (20, true));
        m_Manager.Initialise();
        m_Manager.Show(rows[1]);
        Assert.True(rows[1].ActiveSelf);
        Assert.Equal(105f, ScrollerHeight);
        var path = new List<float>();
        for (int i = 0; i < 6; i++) { Host.Step(1, 0.1f); path.Add(Ys(rows)[2]); }
        // Linear from -45 to -80 over 0.5 s, then settled.
        Assert.Equal(new[] { -52f, -59f, -66f, -73f, -80f, -80f }, path.Select(p => MathF.Round(p, 2)));
        Assert.Equal(-45f, Ys(rows)[1]);
        Assert.False(m_Manager.AnyAnimating);

        m_Manager.Hide(rows[1]);
        Host.RunFor(0.6f, 0.1f);
        Assert.Equal(-45f, Ys(rows)[2], 3);
        Assert.Equal(70f, ScrollerHeight);
    }

    [Theory]
    [InlineData(1f, 520f)]
    [InlineData(1.75f, 835f)] // min(800, 500 × 1.75) + 20 × 1.75
    public void The_background_is_capped_and_padded_by_the_large_screen_factor(float factor, float expected)
    {
        LargeScreenSupport.Factor = factor;
        Rows((795, true));
        m_Manager.Initialise();
        Assert.Equal(800f, ScrollerHeight);
        Assert.Equal(expected, BackgroundHeight, 3);
    }

    [Fact]
    public void Priority_keeps_a_row_shown_until_it_is_cleared()
    {
        var rows = Rows((40, true), (30, true));
        m_Manager.Initialise();
        m_Manager.SetPriority(rows[1], true);
        m_Manager.Hide(rows[1]);
        Assert.True(rows[1].ActiveSelf);
        m_Manager.SetPriority(rows[1], false);
        Assert.False(rows[1].ActiveSelf);

        m_Manager.SetPriority(rows[0], true);
        m_Manager.SetPriority(rows[0], false);
        Assert.True(rows[0].ActiveSelf);
        Assert.True(Logged("Normally Visible - Leaving As Is"));
    }

    [Fact]
    public void A_collapsible_set_shows_its_rows_and_turns_its_arrow()
    {
        var rows = Rows((40, true), (30, false), (20, false));
        m_Manager.Initialise();
        var icon = new SceneObject("arrow", ui: true).RectTransform!;
        var set = rows[0].AddComponent<CollapsibleSet>();
        set.Manager = m_Manager;
        set.ToggleIcon = icon;
        set.AddChild(rows[1]);
        set.AddChild(rows[2]);
        set.Toggle();
        Assert.True(rows[1].ActiveSelf && rows[2].ActiveSelf);
        Assert.Equal(270f, icon.EulerAngles.Z, 2);
        set.Toggle();
        Assert.False(rows[1].ActiveSelf || rows[2].ActiveSelf);
        Assert.Equal(0f, icon.EulerAngles.Z, 2);
    }

    [Fact]
    public void Unknown_rows_only_mark_the_stack_busy_for_a_frame()
    {
        Rows((40, true));
        m_Manager.Show(new SceneObject("stranger", ui: true));
        Assert.True(m_Manager.AnyAnimating);
        Host.Step();
        Assert.False(m_Manager.AnyAnimating);
    }
}
