using Microsoft.AspNetCore.Http;
using Pemu.Sim.Plant;

namespace Pemu.Sim.Web;

/// <summary>Serves files from a folder by a relative path that cannot leave it.</summary>
internal static class StaticFiles
{
    private static readonly Dictionary<string, string> s_Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png", [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg",
        [".ogg"] = "audio/ogg", [".wav"] = "audio/wav", [".mp4"] = "video/mp4",
        [".obj"] = "text/plain; charset=utf-8", [".fbx"] = "application/octet-stream",
        [".xml"] = XmlReply.XmlType, [".script"] = XmlReply.XmlType,
        [".html"] = XmlReply.HtmlType, [".htm"] = XmlReply.HtmlType, [".txt"] = XmlReply.TextType, [".pdf"] = "application/pdf",
    };

    public static string ContentType(string path) => s_Types.GetValueOrDefault(Path.GetExtension(path), "application/octet-stream");

    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/> when it exists there, else null.</summary>
    public static string? Resolve(string root, string? relative)
    {
        if (relative is null || !PlantLoader.SafeRelative(relative)) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>Sends a file, or a 404 error document when it is not there.</summary>
    public static async Task SendAsync(HttpContext ctx, string root, string? relative)
    {
        string? path = Resolve(root, relative);
        if (path is null)
        {
            await XmlReply.ErrorAsync(ctx, "Not Found", StatusCodes.Status404NotFound);
            return;
        }
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        await XmlReply.BytesAsync(ctx, await File.ReadAllBytesAsync(path, ctx.RequestAborted), ContentType(path));
    }
}
