using System.Diagnostics;
using static Pemu.Sim.Tests.TestXml;

namespace Pemu.Sim.Tests;

/// <summary>The fault switches, set through the loopback control endpoint, act on both listeners and spare the control endpoint.</summary>
public sealed class FaultTests : IAsyncLifetime
{
    private readonly SimTestHost m_Sim = new();

    public Task InitializeAsync() => m_Sim.InitializeAsync();
    public Task DisposeAsync() => m_Sim.DisposeAsync();

    private async Task Set(params (string, string)[] fields)
    {
        var (status, body) = await m_Sim.PostForm(m_Sim.Web("/_sim/faults"), fields);
        Assert.True(status == 200, body);
    }

    [Fact]
    public async Task GarbledRepliesAreNotXmlOnEitherListener()
    {
        await Set(("garble", "1"));
        Assert.False(IsXml((await m_Sim.Get(m_Sim.Web("/api/connect"))).Body));
        var (_, subscribe) = await m_Sim.PostForm(m_Sim.Data("/subscribe"), ("codes", "101:10:PT101.PV"));
        Assert.False(IsXml(subscribe));
        // The control endpoint is spared, so the faults can always be switched off again.
        Assert.True(IsXml((await m_Sim.Get(m_Sim.Web("/_sim/faults"))).Body));
        await Set(("garble", "0"));
        Assert.True(IsXml((await m_Sim.Get(m_Sim.Web("/api/connect"))).Body));
    }

    [Fact]
    public async Task Http500AndDroppedConnections()
    {
        await Set(("http500", "1"));
        Assert.Equal(500, (await m_Sim.Get(m_Sim.Web("/api/getardetails?artag=1"))).Status);
        await Set(("http500", "0"), ("drop", "1"));
        await Assert.ThrowsAsync<HttpRequestException>(() => m_Sim.Http.GetAsync(m_Sim.Data("/update?id=x")));
        await Set(("drop", "0"));
        Assert.Equal(200, (await m_Sim.Get(m_Sim.Web("/api/connect"))).Status);
    }

    [Fact]
    public async Task LatencyDelaysEveryReply()
    {
        await Set(("latency", "250"));
        var watch = Stopwatch.StartNew();
        Assert.Equal(200, (await m_Sim.Get(m_Sim.Web("/api/connect"))).Status);
        Assert.True(watch.ElapsedMilliseconds >= 240, $"the reply came after {watch.ElapsedMilliseconds} ms");
        await Set(("latency", "0"));
    }

    [Theory]
    [InlineData("garble", "2")]
    [InlineData("drop", "-0.5")]
    [InlineData("latency", "abc")]
    public async Task OutOfRangeSwitchesAreRefusedAndLeaveTheOthersAlone(string name, string value)
    {
        await Set(("latency", "5"));
        var (status, body) = await m_Sim.PostForm(m_Sim.Web("/_sim/faults"), (name, value));
        Assert.Equal(400, status);
        Assert.Equal("error", Parse(body).Name.LocalName);
        Assert.Equal(5, m_Sim.Host.Faults.LatencyMs);
        await Set(("latency", "0"));
    }

    [Fact]
    public async Task TheControlEndpointRestartsTheLiveDataServiceAndPinsValues()
    {
        var (id, _) = await m_Sim.Subscribe("101:14:P101.RUN");
        Assert.Equal(200, (await m_Sim.PostForm(m_Sim.Web("/_sim/restart"))).Status);
        Assert.Equal(404, (await m_Sim.Get(m_Sim.Data("/update?id=" + id))).Status);

        var (newId, _) = await m_Sim.Subscribe("101:14:P101.RUN");
        string next = m_Sim.Host.Live.ValueOf("101:14:P101.RUN") == "1" ? "0" : "1";
        Assert.Equal(200, (await m_Sim.PostForm(m_Sim.Web("/_sim/set"), ("code", "101:14:P101.RUN"), ("value", next))).Status);
        var point = (await m_Sim.GetXml(m_Sim.Data("/update?id=" + newId))).Element("point")!;
        Assert.Equal(next, Attr(point, "value"));
        Assert.Equal(404, (await m_Sim.PostForm(m_Sim.Web("/_sim/set"), ("code", "no:such:code"), ("value", "1"))).Status);
    }
}

public sealed class ControlAccessTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.7", false)]
    [InlineData("::ffff:192.168.1.20", false)]
    [InlineData("fe80::1", false)]
    public void OnlyLoopbackCallersReachTheControlEndpoint(string address, bool allowed)
        => Assert.Equal(allowed, Faults.ControlApi.IsLocal(System.Net.IPAddress.Parse(address)));

    [Fact]
    public void ACallerWithoutAnAddressIsRefused() => Assert.False(Faults.ControlApi.IsLocal(null));
}
