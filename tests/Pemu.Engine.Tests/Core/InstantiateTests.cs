using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Core;

public class InstantiateTests : EngineTestBase
{
    public sealed class Binding : IInstantiateCopy
    {
        public Component? Target;
        public string Method = "";
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? Inside;
        public Holder? Sibling;
        public SceneObject? Outside;
        public List<SceneObject> List = new();
        public Binding[] Bindings = [];
        public int Number;
        public string Label { get; set; } = "";
        public Action? Listener;
        private int m_RuntimeState;
        public int RuntimeState { get => m_RuntimeState; set => m_RuntimeState = value; }
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copy_and_outside_ones_stay()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("template", active: false);
        var child = new SceneObject("child", template.Transform);
        var h = template.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.Inside = child; h.Sibling = h2; h.Outside = outside; h.List = [child, outside];
        h.Bindings = [new Binding { Target = h2, Method = "Press" }];
        h.Number = 7; h.Label = "x"; h.Listener = () => { }; h.RuntimeState = 5;

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.Find("child")!.SceneObject;

        Assert.NotSame(template, copy);
        Assert.Same(copyChild, ch.Inside);
        Assert.Same(copyChild.GetComponent<Holder>(), ch.Sibling);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(new[] { copyChild, outside }, ch.List);
        Assert.NotSame(h.List, ch.List);
        Assert.Same(copyChild.GetComponent<Holder>(), ch.Bindings[0].Target);
        Assert.NotSame(h.Bindings[0], ch.Bindings[0]);
        Assert.Equal(("Press", 7, "x"), (ch.Bindings[0].Method, ch.Number, ch.Label));
        Assert.Null(ch.Listener);          // run-time listeners are not copied
        Assert.Equal(0, ch.RuntimeState);  // private state starts fresh
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void The_copy_wakes_when_activated_under_an_active_parent_and_keeps_local_layout()
    {
        Holder.Awakes = 0;
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new SceneObject("row", ui: true, active: false);
        template.AddComponent<Holder>();
        var rt = template.RectTransform!;
        rt.AnchoredPosition = new(3, 4);
        rt.SizeDelta = new(50, 20);
        template.Transform.LocalPosition = new Vector3(3, 4, 1);

        var copy = EngineObject.Instantiate(template, parent.Transform, worldPositionStays: false);
        Assert.Equal(0, Holder.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, Holder.Awakes);
        Assert.Equal(new System.Numerics.Vector2(50, 20), copy.RectTransform!.SizeDelta);
        Assert.Equal(new Vector3(13, 4, 1), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
    }
}

public class InstantiateStructTests : EngineTestBase
{
    public struct Tinted { public Color Tint; public float Width; }
    public struct WithRef { public SceneObject? Target; public int N; }

    public sealed class StructHolder : Behaviour
    {
        public Tinted Look;
        public WithRef Link;
    }

    [Fact]
    public void Structs_copy_by_value_and_references_inside_them_are_remapped()
    {
        var template = new SceneObject("t", active: false);
        var child = new SceneObject("c", template.Transform);
        var h = template.AddComponent<StructHolder>();
        h.Look = new Tinted { Tint = Color.Red, Width = 2 };
        h.Link = new WithRef { Target = child, N = 3 };
        var copy = EngineObject.Instantiate(template).GetComponent<StructHolder>()!;
        Assert.Equal(h.Look, copy.Look);
        Assert.Same(copy.Transform.Find("c")!.SceneObject, copy.Link.Target);
        Assert.Equal(3, copy.Link.N);
    }
}
