using System.Net;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;

namespace Pemu.Sim.Web;

/// <summary>Per-request helpers: the site a request was made under, links back to this server, signing checks.</summary>
internal static class SimRequest
{
    private const string SiteKey = "pemu.site";

    /// <summary>The site of a request made under "/s/{site}", or null at the root.</summary>
    public static SiteData? Site(HttpContext ctx) => ctx.Items.TryGetValue(SiteKey, out var s) ? (SiteData?)s : null;

    /// <summary>The site whose markers and assets a request sees: its own, or the plant's first at the root.</summary>
    public static SiteData EffectiveSite(HttpContext ctx, Plant.Plant plant) => Site(ctx) ?? plant.DefaultSite;

    /// <summary>Strips "/s/{site}" from the path (keeping it in PathBase), so every endpoint answers under a site too.</summary>
    public static Func<HttpContext, RequestDelegate, Task> SitePrefix(Plant.Plant plant) => async (ctx, next) =>
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path.StartsWith("/s/", StringComparison.Ordinal))
        {
            int end = path.IndexOf('/', 3);
            string name = end < 0 ? path[3..] : path[3..end];
            var site = plant.FindSite(name);
            if (site is null)
            {
                await XmlReply.ErrorAsync(ctx, $"There is no site '{name}' on this server.", StatusCodes.Status404NotFound);
                return;
            }
            ctx.Items[SiteKey] = site;
            ctx.Request.PathBase = ctx.Request.PathBase.Add("/s/" + name);
            ctx.Request.Path = end < 0 ? "/" : path[end..];
        }
        await next(ctx);
    };

    /// <summary>The host and port the client used, as it would put them in a URL.</summary>
    public static string Authority(HttpContext ctx)
    {
        if (ctx.Request.Host.HasValue) return ctx.Request.Host.Value!;
        var local = ctx.Connection.LocalIpAddress ?? IPAddress.Loopback;
        return (local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString()) + ":" + ctx.Connection.LocalPort;
    }

    /// <summary>The host name the client used, without the port.</summary>
    public static string HostName(HttpContext ctx) => ctx.Request.Host.HasValue ? ctx.Request.Host.Host : (ctx.Connection.LocalIpAddress ?? IPAddress.Loopback).ToString();

    /// <summary>"http://host:port" of this server.</summary>
    public static string Root(HttpContext ctx) => "http://" + Authority(ctx);

    /// <summary>"http://host:port" plus "/s/{site}" when the request was made under a site.</summary>
    public static string Base(HttpContext ctx) => Root(ctx) + ctx.Request.PathBase;

    /// <summary>Replaces "{base}" and "{root}" in plant links with this server's addresses.</summary>
    public static string Link(HttpContext ctx, string text)
        => text.Replace("{base}", Base(ctx), StringComparison.Ordinal).Replace("{root}", Root(ctx), StringComparison.Ordinal);

    /// <summary>For signed requests: true when the apicode is accepted, else the error document is written.</summary>
    public static async Task<bool> CheckSigned(HttpContext ctx, SimState state)
    {
        if (state.Auth.Accepts(ctx.Request.Query["apicode"])) return true;
        await XmlReply.ErrorAsync(ctx, "Invalid Authentication Code");
        return false;
    }

    /// <summary>An integer query value: null when absent, false when present and not an integer.</summary>
    public static bool TryInt(HttpContext ctx, string name, out int? value)
    {
        value = null;
        string? text = ctx.Request.Query[name];
        if (text is null) return true;
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v)) return false;
        value = v;
        return true;
    }
}
