using Pemu.Client.Server;
using Pemu.Engine;
using Pemu.Engine.Animation;

namespace Pemu.Client.Tests.Server;

/// <summary>The live-data client's bindings and its handling of replies, without a server.</summary>
public sealed class LiveReplyTests : ServerTestBase
{
    private readonly DynamicServerSource m_Live;
    private readonly Animator m_Flags;

    public LiveReplyTests()
    {
        m_Live = Core.AddComponent<DynamicServerSource>();
        m_Flags = NewButton();
        m_Live.ButtonAnimator = m_Flags;
        m_Live.ScanningTimeout = float.MaxValue;   // these tests hand replies in themselves
    }

    private SharedVariable Bound(string code, string obj = "Row", bool animatable = true)
    {
        var v = AddProperty<SharedVariable>(obj, code);
        m_Live.AddData(v, code, animatable);
        return v;
    }

    private bool Reply(string body) => m_Live.HandleReply(null, body, out _);

    [Fact]
    public void A_second_binding_takes_the_current_value_and_a_new_code_asks_for_a_resubscription()
    {
        var first = Bound("P1");
        Assert.True(m_Live.PublicDataChanged);
        m_Live.PublicDataChanged = false;
        first.Value = "42";

        var second = AddProperty<SharedVariable>("Pin", "P1");
        m_Live.AddData(second, "P1");
        m_Live.AddData(second, "P1");
        Assert.Equal("42", second.Value);
        Assert.False(m_Live.PublicDataChanged);
        Assert.Equal([first, second], m_Live.DataList["P1"]);
    }

    [Fact]
    public void Reply_sets_the_id_every_bound_property_and_the_flags()
    {
        var a = Bound("P1");
        var b = AddProperty<SharedVariable>("Pin", "P1");
        m_Live.AddData(b, "P1");
        var order = new List<string>();
        AddReader(a).OnUpdate = () => order.Add("a");
        AddReader(b).OnUpdate = () => order.Add("b");
        var oob = new List<string>();
        m_Live.RegisterOOBHandler((t, c) => { oob.Add(t + "=" + c); return true; });
        m_Flags.SetBool("Full", true);

        Assert.True(Reply("""<r><id>s-1</id><point code="P1" value="7.5"/><point code="nobody" value="1"/><message code="pchange" value="12>3>hot"/></r>"""));

        Assert.Equal(("s-1", true), (m_Live.Subscription, m_Live.Subscribed));
        Assert.Equal(("7.5", "7.5"), (a.Value, b.Value));
        Assert.Equal(["a", "b"], order);
        Assert.Equal(["pchange=12>3>hot"], oob);
        Assert.Equal(1, m_Live.RefreshCount);
        Assert.True(m_Flags.GetTrigger("DataPulse"));
        Assert.True(m_Flags.GetBool("Subscribed"));
        Assert.False(m_Flags.GetBool("Full"));

        Assert.True(Reply("""<r><point code="nobody" value="2"/></r>"""));
        Assert.Equal(1, m_Live.RefreshCount);
    }

    [Theory]
    [InlineData("Too Many Users", DynamicServerSource.Status.Full, "")]
    [InlineData("<r><point code=\"P1\" value=\"1\"/><point code=\"P2\"/></r>", DynamicServerSource.Status.Processing, "1")]
    [InlineData("<r><point code=\"P1\" value=\"1\"/><message value=\"x\"/></r>", DynamicServerSource.Status.Processing, "1")]
    [InlineData("<r><point code=\"P1\" value=\"1\"/>", DynamicServerSource.Status.Processing, "")]
    public void Unusable_replies_fail_and_keep_what_was_written_before(string body, DynamicServerSource.Status status, string p1)
    {
        var p = Bound("P1");
        Assert.False(Reply(body));
        Assert.Equal(status, m_Live.Stat);
        Assert.Equal(p1, p.Value);
        Assert.Equal(status == DynamicServerSource.Status.Full, m_Flags.GetBool("Full"));
    }

    [Fact]
    public void Out_of_band_messages_go_down_the_handlers_and_failing_ones_are_removed()
    {
        var seen = new List<string>();
        m_Live.RegisterOOBHandler((t, c) => { seen.Add("first " + c); return false; });
        m_Live.RegisterOOBHandler((t, c) => { seen.Add("second " + c); throw new InvalidOperationException("broken"); });
        m_Live.RegisterOOBHandler((t, c) => { seen.Add("third " + c); return true; });
        m_Live.RegisterOOBHandler((t, c) => { seen.Add("fourth " + c); return true; });

        m_Live.CallOOBHandler("pchange", "1");
        m_Live.CallOOBHandler("pchange", "2");

        Assert.Equal(["first 1", "second 1", "third 1", "first 2", "third 2"], seen);
        Assert.Equal(3, m_Live.OOBHandlers.Count);
    }

    [Fact]
    public void Numeric_changes_animate_over_one_second_unless_the_code_forbids_it()
    {
        using var culture = new CultureScope("de-DE");
        m_Live.AnimateIncoming = true;
        var smooth = Bound("P1");
        var fixedCode = Bound("P2", animatable: false);
        var text = Bound("P3");
        Assert.True(Reply("""<r><id>s</id><point code="P1" value="10"/><point code="P2" value="10"/><point code="P3" value="10"/></r>"""));
        Assert.Equal("10", smooth.Value);                         // the first reply after subscribing is not animated
        m_Live.AddData(AddProperty<SharedVariable>("Again", "P2"), "P2", true);

        Assert.True(Reply("""<r><point code="P1" value="20"/><point code="P2" value="20"/><point code="P3" value="on"/></r>"""));
        Assert.Equal(("20", "on"), (fixedCode.Value, text.Value));
        var seen = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            Host.Step(1, 1f / 60f);
            seen.Add(float.Parse(smooth.Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Contains(seen, v => v > 10 && v < 20);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal("20", smooth.Value);
        Assert.Empty(m_Live.AnimationSet);
    }

    [Fact]
    public void Properties_of_destroyed_objects_are_unbound()
    {
        var row = new SceneObject("Row");
        row.AddComponent<DynamicDataUser>();
        var onRow = AddProperty<SharedVariable>("", "P1", on: row);
        m_Live.AddData(onRow, "P1");
        var child = AddProperty<SharedVariable>("", "P2", on: new SceneObject("Child", row.Transform));
        m_Live.AddData(child, "P2");
        var loose = Bound("P3", "Loose");
        m_Live.PublicDataChanged = false;

        EngineObject.DestroyImmediate(row);
        Assert.Equal(["P2", "P3"], m_Live.DataList.Keys);       // a child's property waits for the next resubscription
        Assert.True(m_Live.PublicDataChanged);

        EngineObject.DestroyImmediate(loose.SceneObject);
        m_Live.Resubscribe();
        Assert.Empty(m_Live.DataList);
        Assert.False(m_Flags.GetBool("WantSubscription"));
    }
}
