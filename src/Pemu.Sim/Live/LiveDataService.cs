/*
 * Serves live values by long polling: a client posts its codes, gets an id with the current
 * values, then repeats update requests that stay open until something changes for it. LivePlant
 * supplies the points, the wake-up task NextChange and the out-of-band messages, which are copied
 * into a queue per subscription. Each Subscription remembers the versions it has sent, so
 * TakeChanges yields just what is new. Hold waits on two signals, plant changes and m_Restarted;
 * Restart and Unsubscribe first take entries out of m_Subscriptions and then complete m_Restarted.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Xml;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Web;

namespace Pemu.Sim.Live;

/// <summary>The live-data service: "subscribe" (form POST of codes), "update?id=" held until a value changes or the
/// hold time passes, "unsubscribe?id=". At capacity a subscribe is answered with the plain text "Too Many Users";
/// after a restart old ids are answered with a text that is not XML, so that clients subscribe again.</summary>
public sealed class LiveDataService
{
    public const string TooManyUsers = "Too Many Users";
    public const string UnknownSubscription = "Unknown subscription";
    /// <summary>Out-of-band messages kept for one subscription between its polls.</summary>
    public const int MaxQueuedMessages = 1000;

    private readonly LivePlant m_Plant;
    private readonly SimOptions m_Options;
    private readonly SimLog m_Log;
    private readonly ConcurrentDictionary<string, Subscription> m_Subscriptions = new(StringComparer.Ordinal);
    /// <summary>
    /// Makes the sweep, the capacity check and the insertion one step, so two subscribes at once
    /// can't both take the last place.
    /// </summary>
    private readonly object m_SubscribeLock = new();
    private readonly CancellationTokenSource m_Stopping = new();
    /// <summary>
    /// Completed and replaced by Restart and Unsubscribe; held updates wake and look up their own
    /// id again.
    /// </summary>
    private TaskCompletionSource m_Restarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_Epoch = 1;
    private long m_Counter;

    public LiveDataService(LivePlant plant, SimOptions options, SimLog log)
    {
        m_Plant = plant;
        m_Options = options;
        m_Log = log;
        // LivePlant raises this under its own lock and signals NextChange afterwards, so a held
        // update that wakes finds the message already queued.
        plant.MessageRaised += (code, value) =>
        {
            foreach (var s in m_Subscriptions.Values)
            {
                s.Messages.Enqueue((code, value));
                // A subscriber that stopped polling keeps only the newest messages until it is swept.
                while (s.Messages.Count > MaxQueuedMessages) s.Messages.TryDequeue(out _);
            }
        };
    }

    /// <summary>Subscriptions held now.</summary>
    public int Count => m_Subscriptions.Count;

    /// <summary>Times the service has been restarted, plus one.</summary>
    public int Epoch => Volatile.Read(ref m_Epoch);

    /// <summary>Forgets every subscription; held updates are answered at once, as unknown.</summary>
    public void Restart()
    {
        Interlocked.Increment(ref m_Epoch);
        // The clear comes before the signal: a held update woken earlier could still find its
        // entry and go back to waiting.
        m_Subscriptions.Clear();
        Interlocked.Exchange(ref m_Restarted, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        m_Log.Warning($"Live-data service restarted (epoch {Epoch}); old subscriptions are gone.");
    }

    /// <summary>Ends every held update, for shutdown.</summary>
    public void Stop() => m_Stopping.Cancel();

    public void Map(WebApplication app)
    {
        app.MapPost("/subscribe", Subscribe);
        app.MapGet("/update", Update);
        app.MapGet("/unsubscribe", Unsubscribe);
    }

    private async Task Subscribe(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await XmlReply.ErrorAsync(ctx, "Post the point codes as the form field 'codes'.", StatusCodes.Status400BadRequest);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        if (!form.TryGetValue("codes", out var field))
        {
            await XmlReply.ErrorAsync(ctx, "The form has no field 'codes'.", StatusCodes.Status400BadRequest);
            return;
        }
        // Repeated form fields are joined by commas, so they merge here: "a, b,,a" becomes a and
        // b. An empty list is accepted and gives a subscription that receives messages only.
        var codes = field.ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.Ordinal).ToArray();
        if (codes.Length > m_Options.MaxCodesPerSubscription)
        {
            await XmlReply.ErrorAsync(ctx, $"At most {m_Options.MaxCodesPerSubscription} codes may be subscribed at once.", StatusCodes.Status413PayloadTooLarge);
            return;
        }
        Subscription? sub;
        lock (m_SubscribeLock)
        {
            Sweep();
            if (m_Subscriptions.Count >= m_Options.MaxSubscriptions) sub = null;
            else
            {
                // The counter keeps ids distinct within the run, also across restarts, as Restart
                // leaves it alone; the first id looks like "1-1-" plus eight hex digits.
                string id = $"{Epoch}-{Interlocked.Increment(ref m_Counter)}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}";
                sub = new Subscription(id, codes, codes.Select(m_Plant.Find).ToArray());
                m_Subscriptions[id] = sub;
            }
        }
        if (sub is null)
        {
            m_Log.Warning($"Subscribe refused: {m_Options.MaxSubscriptions} subscriptions held.");
            await XmlReply.TextAsync(ctx, TooManyUsers);
            return;
        }
        int unknown = sub.Points.Count(p => p is null);
        m_Log.Info($"Subscription {sub.Id}: {codes.Length} codes{(unknown > 0 ? $", {unknown} unknown" : "")}.");
        // Sent versions start at -1 and serials at 1, so this first call returns the current
        // values and marks them sent; the first update then reports later changes only.
        var (points, _) = sub.TakeChanges();
        await XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("subscription");
            w.WriteElementString("id", sub.Id);
            WritePoints(w, points);
            w.WriteEndElement();
        });
    }

    private async Task Update(HttpContext ctx)
    {
        string? id = ctx.Request.Query["id"];
        if (string.IsNullOrEmpty(id))
        {
            await XmlReply.ErrorAsync(ctx, "Give the subscription as ?id=.", StatusCodes.Status400BadRequest);
            return;
        }
        if (!m_Subscriptions.TryGetValue(id, out var sub))
        {
            await XmlReply.TextAsync(ctx, UnknownSubscription, StatusCodes.Status404NotFound);
            return;
        }
        // A count above zero makes Sweep pass over the subscription however long the hold lasts.
        // Should a sweep remove the entry just before this, Hold notices and returns null.
        Interlocked.Increment(ref sub.Polling);
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, m_Stopping.Token);
            var reply = await Hold(sub, cts.Token);
            if (reply is null)
            {
                await XmlReply.TextAsync(ctx, UnknownSubscription, StatusCodes.Status404NotFound);
                return;
            }
            await XmlReply.WriteAsync(ctx, w =>
            {
                w.WriteStartElement("update");
                WritePoints(w, reply.Value.Points);
                foreach (var (code, value) in reply.Value.Messages) XmlReply.Empty(w, "message", ("code", code), ("value", value));
                w.WriteEndElement();
            });
        }
        finally
        {
            // Touch goes first: once the count is back at zero, Sweep judges by LastSeen, which
            // would otherwise date from before the hold.
            sub.Touch();
            Interlocked.Decrement(ref sub.Polling);
        }
    }

    /// <summary>Waits for changes of the subscription's points or messages, up to the hold time; null when the
    /// subscription is gone (a restart, an unsubscribe) meanwhile.</summary>
    private async Task<(List<(string, string)> Points, List<(string, string)> Messages)?> Hold(Subscription sub, CancellationToken ct)
    {
        // Set once, so wake-ups for other points don't prolong the hold: with 30 s, a wake-up
        // after 12 s leaves 18 s.
        long deadline = Environment.TickCount64 + (long)m_Options.HoldTime.TotalMilliseconds;
        while (true)
        {
            // Take the signals before looking, so a change between the look and the wait is not missed.
            var changed = m_Plant.NextChange;
            var restarted = Volatile.Read(ref m_Restarted).Task;
            // A restart or unsubscribe after this check completes the restarted task read above,
            // so it ends the wait and is seen on the next round.
            if (!ReferenceEquals(m_Subscriptions.GetValueOrDefault(sub.Id), sub)) return null;
            // Taking marks as sent, so a non-empty result has to be returned; of two updates held
            // for one subscription, a given change reaches one.
            var taken = sub.TakeChanges();
            if (taken.Points.Count > 0 || taken.Messages.Count > 0) return taken;
            long remaining = deadline - Environment.TickCount64;
            if (remaining <= 0 || ct.IsCancellationRequested) return taken;
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(ct);
            var delay = Task.Delay(TimeSpan.FromMilliseconds(remaining), wait.Token);
            await Task.WhenAny(changed, restarted, delay).ConfigureAwait(false);
            // Stops the timer when a signal came first; otherwise each wake-up would leave one
            // running until the deadline.
            wait.Cancel();
        }
    }

    private async Task Unsubscribe(HttpContext ctx)
    {
        string? id = ctx.Request.Query["id"];
        if (string.IsNullOrEmpty(id))
        {
            await XmlReply.ErrorAsync(ctx, "Give the subscription as ?id=.", StatusCodes.Status400BadRequest);
            return;
        }
        if (!m_Subscriptions.TryRemove(id, out _))
        {
            await XmlReply.TextAsync(ctx, UnknownSubscription, StatusCodes.Status404NotFound);
            return;
        }
        m_Log.Info($"Subscription {id} ended.");
        // There is no signal per subscription, so this wakes all held updates; the removed one
        // answers unknown, the rest wait on with their old deadlines.
        Interlocked.Exchange(ref m_Restarted, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        await XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "unsubscribed", ("id", id)));
    }

    /// <summary>Drops subscriptions nobody has polled for the idle time-out.</summary>
    private void Sweep()
    {
        // Sweep runs only from Subscribe, so an idle subscription keeps its place until someone
        // subscribes. With a 60 s time-out, one last seen 61 s ago goes, and one exactly 60 s old
        // stays.
        long limit = Environment.TickCount64 - (long)m_Options.SubscriptionIdleTimeout.TotalMilliseconds;
        foreach (var s in m_Subscriptions.Values)
            if (Volatile.Read(ref s.Polling) == 0 && s.LastSeen < limit && m_Subscriptions.TryRemove(s.Id, out _))
                m_Log.Info($"Subscription {s.Id} dropped after {m_Options.SubscriptionIdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s without a poll.");
    }

    private static void WritePoints(XmlWriter w, List<(string Code, string Value)> points)
    {
        foreach (var (code, value) in points) XmlReply.Empty(w, "point", ("code", code), ("value", value));
    }
}
