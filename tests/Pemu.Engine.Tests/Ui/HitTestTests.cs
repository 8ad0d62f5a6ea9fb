using System.Numerics;
using Pemu.Engine.Ui;
using Pemu.TestHost;
using static Pemu.Engine.Tests.Ui.UiFixture;
using UiText = Pemu.Engine.Ui.Text;

namespace Pemu.Engine.Tests.Ui;

/// <summary>Which raycast target a screen point finds: the topmost one drawn, through groups and masks. Canvas scale 1.</summary>
public sealed class HitTestTests : EngineTestBase
{
    // Canvas "Low" (order 0): Back fills 200..600 × 100..500, its child Child at 250..350, Front (drawn after Back)
    // at 400..500 × 300..400, Ghost (not a raycast target) over Front, Hidden (inactive) over everything.
    // Canvas "High" (order 5): Overlay at 550..650 × 100..200. A masked panel whose child sticks out of it.
    private void Build()
    {
        var low = Canvas(name: "Low");
        var origin = new Vector2(0, 0);
        var back = Image(low.Transform, "Back", new Vector2(200, 100), new Vector2(400, 400), anchor: origin, pivot: origin);
        Image(back.Transform, "Child", new Vector2(50, 150), new Vector2(100, 100), anchor: origin, pivot: origin);
        Image(low.Transform, "Front", new Vector2(400, 300), new Vector2(100, 100), anchor: origin, pivot: origin);
        Image(low.Transform, "Ghost", new Vector2(400, 300), new Vector2(50, 50), anchor: origin, pivot: origin).RaycastTarget = false;
        Image(low.Transform, "Hidden", new Vector2(0, 0), new Vector2(1280, 720), anchor: origin, pivot: origin).SceneObject.SetActive(false);
        var high = Canvas(sortingOrder: 5, name: "High");
        Image(high.Transform, "Overlay", new Vector2(550, 100), new Vector2(100, 100), anchor: origin, pivot: origin);

        var masked = Image(low.Transform, "Masked", new Vector2(800, 100), new Vector2(100, 100), anchor: origin, pivot: origin);
        masked.SceneObject.AddComponent<Mask>();
        Image(masked.Transform, "Spill", new Vector2(0, 0), new Vector2(300, 100), anchor: origin, pivot: origin);
    }

    [Theory]
    [InlineData(300, 150, "Back")]
    [InlineData(300, 300, "Child")]          // a child is drawn over its parent
    [InlineData(420, 320, "Front")]          // a later sibling over an earlier one; Ghost lets it through
    [InlineData(580, 150, "Overlay")]        // a higher sorting order over everything below
    [InlineData(620, 150, "Overlay")]
    [InlineData(100, 50, null)]              // nothing there (Hidden is inactive)
    [InlineData(850, 150, "Spill")]          // inside the mask
    [InlineData(950, 150, null)]             // the part of Spill outside its mask
    public void TheTopmostTargetIsHit(float x, float y, string? expected)
    {
        Build();
        Assert.Equal(expected, UiSystem.Raycast(new Vector2(x, y)).SceneObject?.Name);
    }

    [Theory]
    [InlineData("Child", true, false, 1f, "Child")]
    [InlineData("Child", false, false, 1f, "Back")]    // clicks pass through a group that does not block
    [InlineData("Back", false, false, 1f, null)]       // and through everything below it
    [InlineData("Child", true, false, 0f, "Child")]    // an invisible group still blocks
    public void CanvasGroupsDecideWhatBlocks(string holder, bool blocks, bool ignoreParents, float alpha, string? expected)
    {
        Build();
        var g = SceneObject.Find(holder)!.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.IgnoreParentGroups = ignoreParents;
        g.Alpha = alpha;
        Assert.Equal(expected, UiSystem.Raycast(new Vector2(300, 300)).SceneObject?.Name);
    }

    [Fact]
    public void AGroupThatIgnoresItsParentsBlocksAgain()
    {
        Build();
        SceneObject.Find("Back")!.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        SceneObject.Find("Child")!.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Equal("Child", UiSystem.Raycast(new Vector2(300, 300)).SceneObject?.Name);
        Assert.Null(UiSystem.Raycast(new Vector2(220, 120)).SceneObject);
    }

    [Fact]
    public void TransparentTextWithoutStringStillTakesClicks()
    {
        var c = Canvas();
        var t = Rect(c.Transform, "Invisible", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<UiText>();
        Assert.Equal("Invisible", UiSystem.Raycast(new Vector2(640, 360)).SceneObject?.Name);
        Assert.Equal("", t.Value);
    }
}
