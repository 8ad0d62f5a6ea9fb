using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Pemu.Sim.Web;

/// <summary>The middleware every PEMU listener runs before its routes: errors as documents, faults, the site prefix,
/// the body limit, and a clear body for the framework's own status replies (404, 405).</summary>
internal static class SimPipeline
{
    public static void UsePemuPipeline(this WebApplication app, SimState state, Func<HttpContext, long> bodyLimit)
    {
        if (state.Options.Log is not null) app.Use(RequestLog(state.Log));
        app.Use(Errors(state.Log));
        app.Use(state.Faults.Apply);
        app.Use(SimRequest.SitePrefix(state.Plant));
        app.Use((ctx, next) =>
        {
            var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = bodyLimit(ctx);
            return next(ctx);
        });
        app.UseStatusCodePages(async context =>
        {
            var ctx = context.HttpContext;
            await XmlReply.ErrorAsync(ctx, ReasonPhrases.GetReasonPhrase(ctx.Response.StatusCode), ctx.Response.StatusCode);
        });
        app.UseRouting();
    }

    /// <summary>One line per request, with any auth code left out.</summary>
    private static Func<HttpContext, RequestDelegate, Task> RequestLog(SimLog log) => async (ctx, next) =>
    {
        long start = Environment.TickCount64;
        string what = ctx.Request.Method + " " + ctx.Request.PathBase + ctx.Request.Path
            + System.Text.RegularExpressions.Regex.Replace(ctx.Request.QueryString.Value ?? "", "(apicode=)[^&]*", "$1****");
        try { await next(ctx); }
        finally { log.Info($"{what} -> {ctx.Response.StatusCode} ({Environment.TickCount64 - start} ms)"); }
    };

    /// <summary>Any failure of a request becomes an error reply with a fitting status; the listener goes on serving.</summary>
    private static Func<HttpContext, RequestDelegate, Task> Errors(SimLog log) => async (ctx, next) =>
    {
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (BadHttpRequestException ex)
        {
            await Reply(ctx, ex.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request is too large." : "Bad request: " + ex.Message, ex.StatusCode);
        }
        catch (InvalidDataException ex)
        {
            // Form readers report their limits and malformed bodies this way.
            bool tooLarge = ex.Message.Contains("limit", StringComparison.OrdinalIgnoreCase);
            await Reply(ctx, tooLarge ? "The request is too large: " + ex.Message : "The request body cannot be read: " + ex.Message,
                tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest);
        }
        catch (Exception ex)
        {
            log.Error($"{ctx.Request.Method} {ctx.Request.Path} failed: {ex.Message} / {ex.StackTrace}");
            await Reply(ctx, "The server failed on this request: " + ex.Message, StatusCodes.Status500InternalServerError);
        }
    };

    private static async Task Reply(HttpContext ctx, string message, int status)
    {
        if (ctx.Response.HasStarted)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.Clear();
        ctx.Features.Get<IStatusCodePagesFeature>()?.Enabled = false;
        await XmlReply.ErrorAsync(ctx, message, status);
    }
}
