using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Xml;
using Pemu.Sim;
using Pemu.Sim.Live;

namespace Pemu.Bench.Sim;

/// <summary>Many live-data clients long-polling the sim over loopback: each subscribes the synthetic points and
/// polls back to back, reading every reply with an XML parser as the client does. The update latency is the time
/// from the plant tick that changed the values to the reply being read; the synthetic point 0 carries the tick.</summary>
public static class LongPollLoad
{
    public sealed record Result(int Clients, int Points, TimeSpan Duration, TimeSpan Tick, long Replies, long PointValues, long Errors,
        double P50Ms, double P99Ms, double MaxMs)
    {
        public double RepliesPerSecond => Replies / Duration.TotalSeconds;
        public double PointValuesPerSecond => PointValues / Duration.TotalSeconds;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Clients} clients x {Points} points, {Duration.TotalSeconds:0} s, plant tick {Tick.TotalMilliseconds:0} ms: " +
            $"{RepliesPerSecond:0.0} updates/s ({PointValuesPerSecond:0} point values/s), latency p50 {P50Ms:0.0} ms, p99 {P99Ms:0.0} ms, max {MaxMs:0.0} ms, errors {Errors}");
    }

    public static async Task<Result> RunAsync(int clients = 50, int points = 200, TimeSpan? duration = null, TimeSpan? tick = null)
    {
        var length = duration ?? TimeSpan.FromSeconds(30);
        var tickInterval = tick ?? TimeSpan.FromMilliseconds(100);
        var options = new SimOptions
        {
            WebPort = 0, DataPort = 0, DiscoveryPort = null,
            HoldTime = TimeSpan.FromSeconds(1), TickInterval = tickInterval,
            SyntheticPoints = points, MaxSubscriptions = clients + 10,
        };
        await using var host = await SimHost.StartAsync(options);
        var tickTimes = new ConcurrentDictionary<long, long>();
        host.Live.Ticked += (t, stamp) => tickTimes[t] = stamp;

        string codes = string.Join(",", Enumerable.Range(0, points).Select(i => $"{LivePlant.SyntheticSource}:{i}:SYN{i}"));
        string clock = $"{LivePlant.SyntheticSource}:0:SYN0";
        string baseUrl = "http://" + host.DataAddress;
        long replies = 0, values = 0, errors = 0;
        var latencies = new ConcurrentBag<double[]>();
        using var stop = new CancellationTokenSource(length);

        async Task Client()
        {
            using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(15) };
            var mine = new List<double>();
            string? id = null;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    string body;
                    if (id is null)
                    {
                        using var form = new FormUrlEncodedContent([KeyValuePair.Create("codes", codes)]);
                        using var reply = await http.PostAsync(baseUrl + "/subscribe", form, stop.Token);
                        body = await reply.Content.ReadAsStringAsync(stop.Token);
                    }
                    else body = await http.GetStringAsync(baseUrl + "/update?id=" + id, stop.Token);
                    long received = Stopwatch.GetTimestamp();
                    var doc = new XmlDocument();
                    doc.LoadXml(body);
                    id ??= doc.GetElementsByTagName("id")[0]?.InnerText ?? throw new InvalidDataException("no id");
                    var pts = doc.GetElementsByTagName("point");
                    Interlocked.Increment(ref replies);
                    Interlocked.Add(ref values, pts.Count);
                    foreach (XmlElement p in pts)
                        if (p.GetAttribute("code") == clock && long.TryParse(p.GetAttribute("value"), CultureInfo.InvariantCulture, out long t) && tickTimes.TryGetValue(t, out long at))
                            mine.Add(Stopwatch.GetElapsedTime(at, received).TotalMilliseconds);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
                catch (Exception)
                {
                    Interlocked.Increment(ref errors);
                    id = null;
                }
            }
            latencies.Add(mine.ToArray());
        }

        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(Client)));
        watch.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Pct(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)];
        return new Result(clients, points, watch.Elapsed, tickInterval, replies, values, errors, Pct(0.50), Pct(0.99), all.Length == 0 ? double.NaN : all[^1]);
    }
}
