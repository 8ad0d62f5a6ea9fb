/*
 * Lets a caller steer the running simulator over HTTP. Map hangs every route on one group whose
 * filter runs before the handlers, so a refused caller changes nothing. The handlers that take
 * input read it through Fields, then act on the shared SimState and answer in XML with the state
 * after the change. Bad input is answered with an error status instead of a confirmation.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Web;

namespace Pemu.Sim.Faults;

/// <summary>The control endpoint under "/_sim/", answered only to loopback callers: fault switches, restarts,
/// pinned point values, injected messages and manual ticks. Values come as query or form fields.</summary>
internal sealed class ControlApi(SimState state)
{
    public void Map(WebApplication app)
    {
        // The prefix is the one FaultSwitches.Apply lets through untouched, so faults can still be
        // switched off when drop or http500 is 1. The filter covers only routes mapped on this
        // group; one mapped on app directly would skip the loopback check.
        var group = app.MapGroup(FaultSwitches.ControlPrefix).AddEndpointFilter(async (context, next) =>
        {
            if (!IsLocal(context.HttpContext.Connection.RemoteIpAddress))
            {
                await XmlReply.ErrorAsync(context.HttpContext, "Not Found", StatusCodes.Status404NotFound);
                return null;
            }
            return await next(context);
        });
        group.MapGet("/faults", (HttpContext ctx) => WriteFaults(ctx));
        group.MapPost("/faults", SetFaults);
        group.MapPost("/restart", (HttpContext ctx) =>
        {
            // Restart comes before the reply is written, so the epoch reported is the one read
            // after it.
            state.Host.Restart();
            return XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "restarted", ("epoch", state.Data.Epoch.ToString(CultureInfo.InvariantCulture))));
        });
        group.MapPost("/step", (HttpContext ctx) =>
        {
            state.Live.Step();
            return XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "tick", ("value", state.Live.Tick.ToString(CultureInfo.InvariantCulture))));
        });
        group.MapPost("/set", SetPoint);
        group.MapPost("/message", Message);
    }

    /// <summary>Whether a caller may use the control endpoint: loopback only, also when written as an IPv4-mapped address.</summary>
    internal static bool IsLocal(IPAddress? remote)
        => remote is not null && IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);

    /// <summary>
    /// Reads the form once and returns a lookup by name. A form field wins over a query field of
    /// the same name, even when it is empty; null means that neither has it.
    /// </summary>
    private static async Task<Func<string, string?>> Fields(HttpContext ctx)
    {
        var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        return name => form?[name].FirstOrDefault() ?? ctx.Request.Query[name].FirstOrDefault();
    }

    private Task WriteFaults(HttpContext ctx)
    {
        var f = state.Faults;
        return XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "faults",
            ("latency", f.LatencyMs.ToString(CultureInfo.InvariantCulture)),
            ("garble", f.Garble.ToString(CultureInfo.InvariantCulture)),
            ("http500", f.Http500.ToString(CultureInfo.InvariantCulture)),
            ("drop", f.Drop.ToString(CultureInfo.InvariantCulture)),
            ("epoch", state.Data.Epoch.ToString(CultureInfo.InvariantCulture))));
    }

    private async Task SetFaults(HttpContext ctx)
    {
        var field = await Fields(ctx);
        // Changes go to a scratch copy first, so a request applies entirely or not at all. With
        // latency=50&garble=2 the copy takes 50, the Garble setter throws, and the live switches
        // keep their old values. Fields left out keep their current setting.
        var next = new FaultSwitches();
        next.CopyFrom(state.Faults);
        try
        {
            // NumberStyles.None takes digits only, so "-5" fails in the parser, while 600001
            // parses and is refused by the setter's range check. Both end in the 400 reply below.
            if (field("latency") is { } l) next.LatencyMs = int.Parse(l, NumberStyles.None, CultureInfo.InvariantCulture);
            if (field("garble") is { } g) next.Garble = double.Parse(g, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (field("http500") is { } h) next.Http500 = double.Parse(h, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (field("drop") is { } d) next.Drop = double.Parse(d, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            await XmlReply.ErrorAsync(ctx, "Fault values: latency in milliseconds (0 to 600000), rates garble, http500 and drop from 0 to 1. " + ex.Message,
                StatusCodes.Status400BadRequest);
            return;
        }
        state.Faults.CopyFrom(next);
        state.Log.Warning("Faults now: " + state.Faults);
        await WriteFaults(ctx);
    }

    private async Task SetPoint(HttpContext ctx)
    {
        var field = await Fields(ctx);
        string? code = field("code");
        // The empty check must come first, as it keeps Override from being called without a code.
        // A missing value is passed on as null.
        if (string.IsNullOrEmpty(code) || !state.Live.Override(code, field("value")))
        {
            await XmlReply.ErrorAsync(ctx, $"Unknown point code '{code}'.", StatusCodes.Status404NotFound);
            return;
        }
        await XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "point", ("code", code), ("value", state.Live.ValueOf(code))));
    }

    private async Task Message(HttpContext ctx)
    {
        var field = await Fields(ctx);
        string? code = field("code"), value = field("value");
        // An empty value is accepted as message text; only an absent one is refused.
        if (string.IsNullOrEmpty(code) || value is null)
        {
            await XmlReply.ErrorAsync(ctx, "Give the message as code= and value=.", StatusCodes.Status400BadRequest);
            return;
        }
        state.Live.Raise(code, value);
        await XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "message", ("code", code), ("value", value)));
    }
}
