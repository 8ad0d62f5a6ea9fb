/*
 * Tells a client where an asset lies on its map set and serves the level pictures. Maps checks the
 * query, looks up the asset and its set, and may add a second asset that lies on the same set. The
 * reply then holds the bounds, the levels in order and the asset positions. An asset without a map
 * position, or with an unknown set, gets an empty maps element.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>"/api/getmaps?id=[&amp;asset=]" (the map set of an asset with the asset and the last scan placed on it)
/// and the level pictures under "/maps/".</summary>
internal sealed class MapApi(SimState state)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/api/getmaps", Maps);
        app.MapGet("/maps/{*file}", (HttpContext ctx, string? file) => StaticFiles.SendAsync(ctx, Path.Combine(state.Plant.DataDirectory, "maps"), file));
    }

    /// <summary>
    /// Writes at most three decimals with a dot in any culture: 12.3456 gives "12.346" and 5 gives
    /// "5".
    /// </summary>
    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private async Task Maps(HttpContext ctx)
    {
        if (!SimRequest.TryInt(ctx, "id", out int? id) || id is null)
        {
            await XmlReply.ErrorAsync(ctx, "Give the asset as ?id= followed by its identifier.", StatusCodes.Status400BadRequest);
            return;
        }
        if (!SimRequest.TryInt(ctx, "asset", out int? other))
        {
            await XmlReply.ErrorAsync(ctx, "The value of asset= must be an asset identifier.", StatusCodes.Status400BadRequest);
            return;
        }
        var asset = state.Plant.FindAsset(id.Value);
        if (asset is null)
        {
            await XmlReply.ErrorAsync(ctx, $"There is no asset {id} on this server.", StatusCodes.Status404NotFound);
            return;
        }
        var set = asset.Map is null ? null : state.Plant.FindMapSet(asset.Map.Set);
        var second = other is int o ? state.Plant.FindAsset(o) : null;
        // A second asset counts only on the same set. If neither asset has a map, null equals null
        // and it survives this test, but set is then null and no position is read; that keeps
        // a.Map! below valid.
        if (second?.Map?.Set != asset.Map?.Set || second == asset) second = null;
        // With the option on, a source looks like ":8080/maps/a.png": a port and path without a
        // host.
        string prefix = state.Options.MapPicturesOnWebPort ? ":" + state.Host.WebPort.ToString(CultureInfo.InvariantCulture) : "";
        await XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("maps");
            if (set is not null && asset.Map is { } pos)
            {
                XmlReply.Empty(w, "bounds", ("minx", Num(set.MinX)), ("miny", Num(set.MinY)), ("width", Num(set.Width)), ("height", Num(set.Height)));
                for (int i = 0; i < set.Levels.Count; i++)
                {
                    var level = set.Levels[i];
                    // Level numbers count from 1 while the list counts from 0, so the entry at i =
                    // 0 is current when pos.Level is 1.
                    XmlReply.Empty(w, "map", ("name", level.Name), ("src", prefix + "/maps/" + level.File),
                        ("tlx", Num(level.Tlx)), ("tly", Num(level.Tly)), ("brx", Num(level.Brx)), ("bry", Num(level.Bry)),
                        ("current", i + 1 == pos.Level ? "yes" : null));
                }
                foreach (var a in second is null ? [asset] : new[] { asset, second })
                    XmlReply.Empty(w, "asset", ("name", a.Name), ("id", a.Id.ToString(CultureInfo.InvariantCulture)),
                        ("x", Num(a.Map!.X)), ("y", Num(a.Map.Y)), ("onlevel", a.Map.Level.ToString(CultureInfo.InvariantCulture)));
            }
            w.WriteEndElement();
        });
    }
}
