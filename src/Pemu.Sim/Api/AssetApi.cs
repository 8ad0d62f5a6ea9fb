using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>"/api/getardetails?" (asset= or artag=) and "/api/search?q=", both signed.</summary>
internal sealed class AssetApi(SimState state)
{
    public const int MaxResults = 50;
    public const int MaxQueryLength = 200;

    public void Map(WebApplication app)
    {
        app.MapGet("/api/getardetails", Details);
        app.MapGet("/api/search", Search);
    }

    // The overlay shows the message of an error document and only a status text for HTTP errors, so every failure
    // here is an error document with status 200, as the client expects of this request.
    private async Task Details(HttpContext ctx)
    {
        if (!await SimRequest.CheckSigned(ctx, state)) return;
        var site = SimRequest.EffectiveSite(ctx, state.Plant);
        string? assetText = ctx.Request.Query["asset"];
        string? tagText = ctx.Request.Query["artag"];
        IReadOnlyList<AssetData> assets;
        int? marker = null;
        if (assetText is not null)
        {
            if (!int.TryParse(assetText, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                await XmlReply.ErrorAsync(ctx, $"'{assetText}' is not an asset identifier.");
                return;
            }
            var asset = state.Plant.FindAsset(id);
            if (asset is null)
            {
                await XmlReply.ErrorAsync(ctx, $"There is no asset {id} on this server.");
                return;
            }
            assets = [asset];
        }
        else if (tagText is not null)
        {
            if (!int.TryParse(tagText, NumberStyles.None, CultureInfo.InvariantCulture, out int m))
            {
                await XmlReply.ErrorAsync(ctx, $"'{tagText}' is not a marker number.");
                return;
            }
            marker = m;
            assets = state.Plant.AssetsOnMarker(site, m);
        }
        else
        {
            await XmlReply.ErrorAsync(ctx, "Ask for an asset with asset= or for a marker with artag=.");
            return;
        }
        var writer = new AssetXml(state, ctx);
        await XmlReply.WriteAsync(ctx, w => writer.WriteReply(w, assets, site, marker));
    }

    private async Task Search(HttpContext ctx)
    {
        if (!await SimRequest.CheckSigned(ctx, state)) return;
        string? q = ctx.Request.Query["q"];
        if (q is null)
        {
            await XmlReply.ErrorAsync(ctx, "Give the search text as ?q=.", StatusCodes.Status400BadRequest);
            return;
        }
        if (q.Length > MaxQueryLength)
        {
            await XmlReply.ErrorAsync(ctx, $"The search text may be at most {MaxQueryLength} characters.", StatusCodes.Status400BadRequest);
            return;
        }
        q = q.Trim();
        var site = SimRequest.EffectiveSite(ctx, state.Plant);
        var hits = q.Length == 0 ? [] : state.Plant.AssetsOf(site).Where(a => Matches(a, q)).Take(MaxResults).ToList();
        await XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("results");
            foreach (var a in hits)
            {
                w.WriteStartElement("result");
                w.WriteAttributeString("id", a.Id.ToString(CultureInfo.InvariantCulture));
                w.WriteAttributeString("fullname", a.FullName);
                w.WriteString(a.Name);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        });
    }

    private static bool Matches(AssetData a, string q)
        => a.Name.Contains(q, StringComparison.OrdinalIgnoreCase)
           || a.FullName!.Contains(q, StringComparison.OrdinalIgnoreCase)
           || a.Properties.Any(p => p.Type == "TAG" && (p.Text ?? "").Contains(q, StringComparison.OrdinalIgnoreCase));
}
