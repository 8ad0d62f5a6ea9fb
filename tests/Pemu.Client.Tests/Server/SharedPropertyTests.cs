using Pemu.Client.Server;
using Pemu.Engine;
using Pemu.TestHost;

namespace Pemu.Client.Tests.Server;

public sealed class SharedPropertyTests : ServerTestBase
{
    [Fact]
    public void Lookup_finds_own_property_first_and_dotted_names_in_the_registry()
    {
        var pump = new SceneObject("Pump");
        var own = pump.AddComponent<SharedProperty>();
        own.Name = "Speed";
        var other = AddProperty<SharedProperty>("Pump 3", "Speed", "12");
        var reader = pump.AddComponent<CountingReader>();

        Assert.Same(own, InteractionSystem.Depend(pump, reader, "Speed"));
        Assert.Same(other, InteractionSystem.Depend(pump, reader, "Pump 3.Speed"));
        Assert.Null(InteractionSystem.Depend(pump, reader, "Pump 3.Flow"));
        Assert.Contains("Pump Is Accessing Invalid Property: Pump 3.Flow", Errors);
        Assert.Equal("12", InteractionSystem.GetValue("Pump 3.Speed"));
        Assert.Equal("", InteractionSystem.GetValue("Nowhere.Speed"));
        InteractionSystem.SetValue("Nowhere.Speed", "1");
        Assert.Contains("Accessing Invalid Property: Nowhere.Speed", Errors);
    }

    [Fact]
    public void Unchanged_value_notifies_nobody_but_is_recorded_while_the_cache_records()
    {
        var p = AddProperty<SharedProperty>("Pump", "Speed", "5");
        var reader = AddReader(p);
        p.Set("5", true);
        Assert.Equal(0, reader.Count);
        Assert.Empty(Registry.Cache);

        Registry.Preload = 1;
        p.Set("5", true);
        p.Set("6", true);
        Assert.Equal(["6"], reader.Seen);
        Assert.Equal(["5", "6"], Registry.Cache.Select(e => e.Value));
    }

    [Fact]
    public void Inactive_reader_misses_the_change_unless_registered_always()
    {
        var p = AddProperty<SharedProperty>("Pump", "Speed", "1");
        var hidden = new SceneObject("Row");
        var normal = AddReader(p, hidden);
        var always = AddReader(p, new SceneObject("Collapsed", hidden.Transform), always: true);
        hidden.SetActive(false);

        p.Set("2", true);
        hidden.SetActive(true);

        Assert.Equal(0, normal.Count);
        Assert.Equal(["2"], always.Seen);
    }

    [Fact]
    public void Failing_or_destroyed_readers_are_dropped_and_the_others_still_told()
    {
        var p = AddProperty<SharedProperty>("Pump", "Speed", "1");
        var first = AddReader(p);
        var failing = AddReader(p);
        failing.Fail = true;
        var destroyed = AddReader(p);
        var last = AddReader(p);
        EngineObject.DestroyImmediate(destroyed);

        p.Set("2", true);
        p.Set("3", true);

        Assert.Equal(["2", "3"], first.Seen);
        Assert.Equal(["2", "3"], last.Seen);
        Assert.Equal(2, p.Users.Count);
    }

    [Fact]
    public void Readers_that_register_or_unregister_during_a_change_do_not_disturb_it()
    {
        var p = AddProperty<SharedProperty>("Pump", "Speed", "1");
        var first = AddReader(p);
        var second = AddReader(p);
        var third = AddReader(p);
        CountingReader? late = null;
        first.OnUpdate = () =>
        {
            if (late is not null) return;
            p.Unsubscribe(second);          // a later reader leaves mid-pass
            late = AddReader(p);            // a new reader joins mid-pass
        };

        p.Set("2", true);
        Assert.Equal(0, second.Count);
        Assert.Equal(["2"], third.Seen);
        Assert.Equal(0, late!.Count);

        p.Set("3", true);
        Assert.Equal(["3"], late.Seen);
        Assert.Equal(["2", "3"], third.Seen);
    }

    [Fact]
    public void Destroyed_property_leaves_the_registry_and_the_cache()
    {
        Registry.Preload = 1;
        var p = AddProperty<SharedProperty>("Pump", "Speed", "1");
        Host.Step();
        p.Set("2", true);
        Assert.Contains(Registry.Cache, e => e.Prop == p);

        EngineObject.Destroy(p.SceneObject);
        Host.Step();

        Assert.Null(InteractionSystem.GetProp("Pump.Speed"));
        Assert.DoesNotContain(Registry.Cache, e => e.Prop == p);
        Assert.Equal(0, Registry.PreloadCopyIndex);
    }

    [Fact]
    public void Recording_window_keeps_the_values_of_preload_seconds_ago()
    {
        Registry.Preload = 1;
        var p = AddProperty<SharedProperty>("Pump", "Speed", "0");
        Host.Step();                                     // snapshot: 0
        for (int i = 1; i <= 30; i++)
        {
            p.Set(i.ToString(), true);
            Host.Step(6, 0.05f);                          // one change every 0.3 s
        }

        Assert.Equal(1, Registry.PreloadCopyIndex);
        var snapshot = Registry.Cache[0];
        int kept = Registry.Cache.Count - 1;
        Assert.InRange(kept, 3, 5);                       // only the last second of changes stays
        Assert.Equal((30 - kept).ToString(), snapshot.Value);
    }

    [Fact]
    public void Playback_replays_recorded_values_and_stop_returns_to_the_live_ones()
    {
        Registry.Preload = 2;
        var p = AddProperty<SharedProperty>("Pump", "Speed", "1");
        var reader = AddReader(p);
        Host.Step();
        p.Set("2", true);
        Host.RunFor(0.5f, 0.05f);
        p.Set("3", true);
        Host.RunFor(0.5f, 0.05f);

        Registry.StartPlayback();
        Host.Step(1, 0.05f);
        Assert.Equal("1", p.Value);                       // two seconds ago

        p.Set("4", true);                                 // live change during playback
        Assert.Equal("1", p.Value);
        Assert.Equal("4", p.Get(true));
        Assert.Equal("1", p.Get(false));

        Host.RunFor(1.6f, 0.05f);
        Assert.Equal("3", p.Value);                       // replayed 2, then 3, two seconds behind

        reader.Seen.Clear();
        Registry.StopPlayback();
        Assert.Equal("4", p.Value);
        Assert.Equal(["4"], reader.Seen);
    }

    [Theory]
    [InlineData("|0=Stopped|1=Running|", "1", "Running")]
    [InlineData("|0=Stopped|1=Running|", "2", "Unknown")]
    [InlineData("{0:0.0}", "12.345", "12.3")]
    [InlineData("{0:0.0} bar", "^", "^ bar")]
    [InlineData("", "7.25", "7.25")]
    [InlineData("{0:0.0", "3", "3")]
    public void AsString_formats_tables_numbers_and_text(string format, string value, string expected)
    {
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            using var _ = new CultureScope(culture);
            var v = AddProperty<SharedVariable>("Pump", "Speed", value);
            v.Format = format;
            Assert.Equal(expected, v.AsString());
        }
    }

    [Theory]
    [InlineData("12.345", "12.35")]
    [InlineData("ON", "ON")]
    public void AsRawString_gives_two_decimals(string value, string expected)
    {
        using var _ = new CultureScope("de-DE");
        var v = AddProperty<SharedVariable>("Pump", "Speed", value);
        Assert.Equal(expected, v.AsRawString());
    }
}
