/*
 * Builds small HTML pages from the plant data overlaid with live values. Handlers look up an
 * asset, property or alert by the text in the URL, compose a body and hand it to Page, which adds
 * the frame and sends it. Signed and AssetOrNotFound act as gates: when they fail they have
 * already sent the reply, so the handler must simply return. Value and StatusText turn stored
 * codes into display text, with live values taking precedence over the configured ones.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>The server's web pages that the client opens in a browser: site home, dashboard, live trend, alerts,
/// isolation, map, media and linked pages. Plain HTML; every plant text is encoded.</summary>
internal sealed class WebPages(SimState state)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/", Home);
        app.MapGet("/dashboard/{id}", Dashboard);
        app.MapGet("/chart/trend/live/{source}/{id}", Trend);
        app.MapGet("/alert/{id}", Alert);
        app.MapGet("/activealerts/{id}", ActiveAlerts);
        app.MapGet("/isostatus/{id}", Isolation);
        app.MapGet("/map", MapPage);
        app.MapGet("/media/{*path}", Media);
        app.MapGet("/pages/{*path}", LinkedPage);
        app.MapGet("/downloads/{file}", Download);
    }

    /// <summary>
    /// Escapes quotes as well as angle brackets, so the result fits both element text and quoted
    /// attributes. Null becomes an empty string.
    /// </summary>
    private static string H(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must pass plant and
    /// request text through H before putting it in the body, and must not encode the title
    /// themselves. With refresh set, the browser reloads the page after 2 seconds.
    /// </summary>
    private static Task Page(HttpContext ctx, string title, string body, int status = StatusCodes.Status200OK, bool refresh = false)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(H(title)).Append("</title>");
        if (refresh) html.Append("<meta http-equiv=\"refresh\" content=\"2\">");
        html.Append("<style>body{font-family:sans-serif;margin:2em}td,th{padding:2px 10px;text-align:left}</style></head><body><h1>")
            .Append(H(title)).Append("</h1>").Append(body).Append("</body></html>");
        return XmlReply.TextAsync(ctx, html.ToString(), status, XmlReply.HtmlType);
    }

    /// <summary>
    /// False means that the 403 page has already gone out and the caller must not write again. When
    /// no credentials are configured, Accepts lets any request through, with or without a code.
    /// </summary>
    private async Task<bool> Signed(HttpContext ctx)
    {
        if (state.Auth.Accepts(ctx.Request.Query["apicode"])) return true;
        await Page(ctx, "Invalid Authentication Code", "<p>Log in to this server in the app, then open the page again.</p>", StatusCodes.Status403Forbidden);
        return false;
    }

    /// <summary>
    /// Null means that the 404 page has already been sent. Only plain digits parse: "+5", "-5" and
    /// " 5" are answered like an unknown asset.
    /// </summary>
    private async Task<AssetData?> AssetOrNotFound(HttpContext ctx, string idText)
    {
        if (int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && state.Plant.FindAsset(id) is { } asset) return asset;
        await Page(ctx, "Not Found", $"<p>There is no asset {H(idText)} on this server.</p>", StatusCodes.Status404NotFound);
        return null;
    }

    /// <summary>
    /// Returns plain text; callers encode it with H. A property without a point code has no live
    /// value and falls back to its configured one.
    /// </summary>
    private string Value(AssetData a, PropertyData p)
    {
        string? code = Plant.Plant.PointCode(p);
        string? live = code is null ? null : state.Live.ValueOf(code);
        // The type decides which fields count. Units are appended without a space, so live "12.5"
        // with units "bar" gives "12.5bar". A STATUS shows On only for exactly "1"; another value,
        // or none at all, shows Off. TEXT finds its live value by asset and property id instead of
        // by point code. RANGE, IPADDRESS, ASSETREF and WARNINGS ignore live values.
        return p.Type switch
        {
            "MEASUREMENT" => (live ?? p.Measurement) + p.Units,
            "RANGE" => p.Min + " - " + p.Max + p.Units,
            "STATUS" => (live ?? p.State) == "1" ? p.On ?? "" : p.Off ?? "",
            "TEXT" => state.Live.TextOf(a.Id, p.Id) ?? p.Text ?? "",
            "IPADDRESS" => p.Ipv4 ?? "",
            "ASSETREF" => p.ShortName ?? "",
            "WARNINGS" => (p.Warnings ?? "").Replace('^', ','),
            _ => live ?? p.Text ?? p.Value ?? "",
        };
    }

    private Task Home(HttpContext ctx)
    {
        var site = SimRequest.Site(ctx);
        var body = new StringBuilder();
        // Without a site in the request the page lists the sites to choose from; with one it lists
        // the assets of that site.
        if (site is null)
        {
            body.Append("<ul>");
            foreach (var s in state.Plant.Data.Sites) body.Append($"<li><a href=\"/s/{H(s.Url)}\">{H(s.Name)}</a></li>");
            body.Append("</ul>");
            return Page(ctx, state.Plant.Data.Server.Name, body.ToString());
        }
        body.Append("<ul>");
        // Links start with the request's PathBase, so they stay under the prefix by which the page
        // was reached.
        foreach (var a in state.Plant.AssetsOf(site))
            body.Append($"<li><a href=\"{H(ctx.Request.PathBase)}/dashboard/{a.Id}\">{H(a.Name)}</a> — {H(a.Description)}</li>");
        body.Append("</ul>");
        return Page(ctx, site.Name, body.ToString());
    }

    private async Task Dashboard(HttpContext ctx, string id)
    {
        // The order matters: the second test runs only if the first passed, so at most one error
        // page is sent per request.
        if (!await Signed(ctx) || await AssetOrNotFound(ctx, id) is not { } a) return;
        var body = new StringBuilder($"<p>{H(a.FullName)}</p><p>{H(a.Description)}</p><table><tr><th>Property</th><th>Value</th></tr>");
        foreach (var p in a.Properties.Where(p => p.Type is not ("ARDISTANCE" or "COMP")))
            body.Append($"<tr><td>{H(p.Name)}</td><td>{H(Value(a, p))}</td></tr>");
        body.Append("</table>");
        if (a.Isolation is not null) body.Append($"<p>Isolation: {H(a.Isolation)}</p>");
        await Page(ctx, a.Name, body.ToString(), refresh: true);
    }

    private async Task Trend(HttpContext ctx, string source, string id)
    {
        if (!await Signed(ctx)) return;
        // Source and id are compared as text, so "007" does not find point 7, and a property
        // without a source never matches. Several assets may show the same point; grouping by
        // point code, or by name where there is none, keeps only the first of them.
        var rows = state.Plant.Data.Assets.SelectMany(a => a.Properties.Select(p => (a, p)))
            .Where(x => x.p.Source?.ToString(CultureInfo.InvariantCulture) == source && x.p.Id.ToString(CultureInfo.InvariantCulture) == id)
            .GroupBy(x => Plant.Plant.PointCode(x.p) ?? x.p.Name).Select(g => g.First()).ToList();
        if (rows.Count == 0)
        {
            await Page(ctx, "Not Found", $"<p>No point {H(source)}/{H(id)}.</p>", StatusCodes.Status404NotFound);
            return;
        }
        var body = new StringBuilder("<table>");
        foreach (var (a, p) in rows) body.Append($"<tr><td>{H(p.SourceName)} — {H(p.Name)}</td><td>{H(Value(a, p))}</td></tr>");
        body.Append($"</table><p>Plant time {state.Live.Tick} s.</p>");
        await Page(ctx, "Live Trend", body.ToString(), refresh: true);
    }

    private async Task Alert(HttpContext ctx, string id)
    {
        if (!await Signed(ctx)) return;
        // The tuple is a value type, so a miss gives a pair of nulls rather than null; hence the
        // test on hit.al. If two alerts share an id, the first in asset order wins.
        var hit = state.Plant.Data.Assets.SelectMany(a => a.Alerts.Select(al => (a, al))).FirstOrDefault(x => x.al.Id == id);
        if (hit.al is null)
        {
            await Page(ctx, "Not Found", $"<p>There is no alert {H(id)}.</p>", StatusCodes.Status404NotFound);
            return;
        }
        string status = state.Live.ValueOf(Plant.Plant.AlertCode(hit.a, hit.al)) ?? hit.al.Status;
        await Page(ctx, hit.al.Name, $"<p>Asset: {H(hit.al.AssetName ?? hit.a.Name)}</p><p>Status: {H(StatusText(status))}</p>", refresh: true);
    }

    /// <summary>
    /// Codes without a name of their own stay visible: "2" gives "Status 2".
    /// </summary>
    private static string StatusText(string status) => status switch { "0" => "Inactive", "1" => "Active", "^" => "Unknown", _ => "Status " + status };

    private async Task ActiveAlerts(HttpContext ctx, string id)
    {
        if (await AssetOrNotFound(ctx, id) is not { } a) return;
        var body = new StringBuilder("<ul>");
        foreach (var al in a.Alerts)
        {
            string status = state.Live.ValueOf(Plant.Plant.AlertCode(a, al)) ?? al.Status;
            // Unknown alerts are listed along with active ones. The live status decides: an alert
            // configured as "1" whose live value is "0" is left out.
            if (status is "1" or "^") body.Append($"<li>{H(al.Name)} ({H(StatusText(status))})</li>");
        }
        body.Append("</ul>");
        await Page(ctx, "Active Alerts — " + a.Name, body.ToString(), refresh: true);
    }

    private async Task Isolation(HttpContext ctx, string id)
    {
        if (await AssetOrNotFound(ctx, id) is not { } a) return;
        await Page(ctx, "Isolation — " + a.Name, $"<p>{H(a.Isolation ?? "No isolation record")}</p><p>Zero energy: {H(a.ZeroEnergy ?? "unknown")}</p>");
    }

    private async Task MapPage(HttpContext ctx)
    {
        // A malformed, absent or unknown id all lead to the same 404, and past this point the
        // asset exists.
        if (!SimRequest.TryInt(ctx, "id", out int? id) || id is null || state.Plant.FindAsset(id.Value) is not { } a)
        {
            await Page(ctx, "Not Found", "<p>Give an asset of this server as ?id=.</p>", StatusCodes.Status404NotFound);
            return;
        }
        // An asset without a position is a normal case, so this page goes out with the default
        // status rather than as an error.
        if (a.Map is null || state.Plant.FindMapSet(a.Map.Set) is not { } set)
        {
            await Page(ctx, "Map — " + a.Name, "<p>This asset has no map position.</p>");
            return;
        }
        // Levels are numbered from 1, so level 1 is Levels[0]. The number must lie between 1 and
        // Levels.Count, or the indexer throws.
        var level = set.Levels[a.Map.Level - 1];
        await Page(ctx, "Map — " + a.Name,
            $"<p>{H(level.Name)}, at {a.Map.X.ToString(CultureInfo.InvariantCulture)}, {a.Map.Y.ToString(CultureInfo.InvariantCulture)}</p><img src=\"/maps/{H(level.File)}\" alt=\"{H(level.Name)}\">");
    }

    private Task Media(HttpContext ctx, string? path)
    {
        string root = Path.Combine(state.Plant.DataDirectory, "media");
        // A warning's link names the pictogram without its extension: show it on a page.
        if (path is not null && StaticFiles.Resolve(root, path) is null && path.StartsWith("warnings/", StringComparison.Ordinal)
            && StaticFiles.Resolve(root, path + ".png") is not null)
        {
            // The image link is relative: on "/media/warnings/hot" the browser resolves "hot.png"
            // to "/media/warnings/hot.png", which comes back to this handler and is sent as a
            // file.
            string name = path["warnings/".Length..];
            return Page(ctx, name, $"<img src=\"{H(Uri.EscapeDataString(name))}.png\" alt=\"{H(name)}\">");
        }
        return StaticFiles.SendAsync(ctx, root, path);
    }

    /// <summary>
    /// The title comes from the path, without empty segments: "a//b" reads "a / b". Any path gets a
    /// page, never a 404.
    /// </summary>
    private Task LinkedPage(HttpContext ctx, string? path)
        => Page(ctx, string.Join(" / ", (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries)), "<p>A page of the demo plant.</p>");

    private Task Download(HttpContext ctx, string file)
    {
        var build = state.Plant.Data.Clients.FirstOrDefault(c => c.File == file);
        // Client stands unencoded in the title because Page encodes titles; Platform goes into the
        // body and so needs H.
        return build is null
            ? Page(ctx, "Not Found", "<p>No such download.</p>", StatusCodes.Status404NotFound)
            : Page(ctx, $"{build.Client} build {build.Build}", $"<p>Build {build.Build} for {H(build.Platform)}. The simulator holds no installer.</p>");
    }
}
