using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>Procedure documents ("/procedures/{asset}/{name}.script", signed, linked from an asset's media) and their
/// resources ("/proxy/scriptitem/{asset}/{file}", unsigned), both from the asset's procedure folder.</summary>
internal sealed class ProcedureApi(SimState state)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/procedures/{asset}/{name}", Document);
        app.MapGet("/proxy/scriptitem/{asset}/{*file}", Resource);
    }

    private string? Folder(string assetText)
        => int.TryParse(assetText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
           && state.Plant.FindAsset(id) is { } asset ? state.Plant.ProcedureFolder(asset) : null;

    private async Task Document(HttpContext ctx, string asset, string name)
    {
        if (!await SimRequest.CheckSigned(ctx, state)) return;
        string? folder = Folder(asset);
        string? path = folder is null || !name.EndsWith(".script", StringComparison.Ordinal) ? null : StaticFiles.Resolve(folder, name);
        if (path is null)
        {
            await XmlReply.ErrorAsync(ctx, "Not Found", StatusCodes.Status404NotFound);
            return;
        }
        // The engine reads the first node as the procedure, so the document goes out without a declaration.
        string text = (await File.ReadAllTextAsync(path, ctx.RequestAborted)).TrimStart('\uFEFF');
        if (text.StartsWith("<?xml", StringComparison.Ordinal)) text = text[(text.IndexOf("?>", StringComparison.Ordinal) + 2)..].TrimStart();
        await XmlReply.TextAsync(ctx, text, contentType: XmlReply.XmlType);
    }

    private Task Resource(HttpContext ctx, string asset, string? file)
    {
        string? folder = Folder(asset);
        return folder is null ? XmlReply.ErrorAsync(ctx, "Not Found", StatusCodes.Status404NotFound) : StaticFiles.SendAsync(ctx, folder, file);
    }
}
