using System.Xml.Linq;
using Pemu.Sim.Live;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

public sealed class LiveDataTests
{
    private const string Pressure = "101:10:PT101.PV", Running = "101:14:P101.RUN", Vibration = "101:28:VT101.PV", Fault = "101:16:P101.FAULT";

    private static Dictionary<string, string> Points(XElement reply)
        => reply.Elements("point").ToDictionary(p => Attr(p, "code"), p => Attr(p, "value"));

    private static async Task<SimTestHost> Start(Action<SimOptions>? configure = null)
    {
        var sim = new SimTestHost(configure);
        await sim.InitializeAsync();
        return sim;
    }

    [Fact]
    public async Task ASubscriptionSeesMovingValuesGapsAndPropertyChangesThroughRestartAndCapacity()
    {
        var sim = await Start(o => o.MaxSubscriptions = 2);
        try
        {
            var (id, first) = await sim.Subscribe(Pressure, Running, Vibration, Fault, "1:2:UNKNOWN");
            var initial = Points(first);
            Assert.Equal(4, initial.Count);
            Decimal(initial[Pressure], "pressure");

            // Several ticks: every update carries only what changed, and the pressure ramps.
            var seen = new List<string>();
            var vibration = new HashSet<string>();
            for (int t = 1; t <= 15; t++)
            {
                sim.Host.Step();
                var update = await sim.GetXml(sim.Data("/update?id=" + id));
                Assert.Equal("update", update.Name.LocalName);
                var points = Points(update);
                if (points.TryGetValue(Pressure, out var p)) seen.Add(p);
                if (points.TryGetValue(Vibration, out var v)) vibration.Add(v);
                // Messages go to every subscriber; the client picks those of its own asset.
                var mine = update.Elements("message").Where(m => Attr(m, "value").StartsWith("101>", StringComparison.Ordinal)).ToList();
                if (t == 15)
                {
                    var message = mine.Single();
                    Assert.Equal("pchange", Attr(message, "code"));
                    var parts = Attr(message, "value").Split('>');
                    Assert.Equal(("101", "18"), (parts[0], parts[1]));
                    Assert.StartsWith("Weeping", parts[2]);
                }
                else Assert.Empty(mine);
            }
            Assert.True(seen.Count >= 10 && seen.Distinct().Count() == seen.Count, "the pressure moves every second: " + string.Join(" ", seen));
            Assert.Contains(LiveValue.NoData, vibration);
            var text = (await sim.GetXml(sim.Web("/api/getardetails?asset=101"))).Descendants("property").Single(e => e.Attribute("id")?.Value == "18");
            Assert.StartsWith("Weeping", text.Element("text")!.Value);
            Assert.DoesNotContain("|", text.Element("text")!.Value);

            // Capacity: the second subscription fits, the third is told "Too Many Users" as plain text.
            await sim.Subscribe(Pressure);
            var (status, full) = await sim.PostForm(sim.Data("/subscribe"), ("codes", Pressure));
            Assert.Equal((200, LiveDataService.TooManyUsers), (status, full));

            // A restart forgets every id: the old one is answered with a body that is not XML.
            sim.Host.Restart();
            var (oldStatus, oldBody) = await sim.Get(sim.Data("/update?id=" + id));
            Assert.Equal(404, oldStatus);
            Assert.False(IsXml(oldBody), "an unknown subscription is answered with text the client cannot parse");

            var (newId, again) = await sim.Subscribe(Pressure, Running);
            Assert.NotEqual(id, newId);
            Assert.Equal(2, Points(again).Count);
            sim.Host.Step();
            Assert.Contains(Pressure, Points(await sim.GetXml(sim.Data("/update?id=" + newId))).Keys);
        }
        finally
        {
            await sim.DisposeAsync();
        }
    }

    [Fact]
    public async Task AnUpdateIsHeldUntilAValueChangesOrTheHoldTimeEnds()
    {
        var sim = await Start();
        try
        {
            var (id, _) = await sim.Subscribe(Running);
            // Nothing moves without a tick: the hold time ends with an empty update.
            var idle = await sim.GetXml(sim.Data("/update?id=" + id));
            Assert.Empty(idle.Elements());

            // A change while the update is held answers it with the new value.
            var held = sim.Get(sim.Data("/update?id=" + id));
            await Task.Delay(50);
            Assert.False(held.IsCompleted, "the update is held while nothing changes");
            Assert.True(sim.Host.Live.Override(Running, sim.Host.Live.ValueOf(Running) == "1" ? "0" : "1"));
            var (status, body) = await held;
            Assert.Equal(200, status);
            Assert.Contains(Running, Points(Parse(body)).Keys);

            // Unsubscribing ends the subscription.
            Assert.Equal(200, (await sim.Get(sim.Data("/unsubscribe?id=" + id))).Status);
            Assert.Equal(404, (await sim.Get(sim.Data("/update?id=" + id))).Status);
        }
        finally
        {
            await sim.DisposeAsync();
        }
    }

    [Fact]
    public async Task ARestartAnswersAHeldUpdateAtOnce()
    {
        var sim = await Start(o => o.HoldTime = TimeSpan.FromSeconds(1));
        try
        {
            var (id, _) = await sim.Subscribe(Running);
            var held = sim.Get(sim.Data("/update?id=" + id));
            await Task.Delay(50);
            sim.Host.Restart();
            var (status, body) = await held;
            Assert.Equal(404, status);
            Assert.Equal(LiveDataService.UnknownSubscription, body);
        }
        finally
        {
            await sim.DisposeAsync();
        }
    }
}
