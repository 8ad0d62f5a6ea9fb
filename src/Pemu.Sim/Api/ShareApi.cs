/*
 * Stores per-user settings and uploaded files through state.Settings and state.Uploads.
 * SetSettings picks the prefixed fields out of a form, and GetSettings returns what the store
 * holds as XML. Upload saves one file and answers with FilesPath plus the name the store gave it;
 * Download takes that name back to the store to find the file.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>Per-user settings ("/share/getusersettings?user=", "/share/setusersettings") and uploads
/// ("/share/attachfile", answered with the path under which the file is then served).</summary>
internal sealed class ShareApi(SimState state)
{
    public const string UploadPath = "/share/attachfile";
    /// <summary>
    /// Must end with a slash, because both the download route and the answer to an upload append
    /// the name directly to it.
    /// </summary>
    public const string FilesPath = "/share/files/";

    public void Map(WebApplication app)
    {
        app.MapGet("/share/getusersettings", GetSettings);
        app.MapPost("/share/setusersettings", SetSettings);
        app.MapPost(UploadPath, Upload);
        app.MapGet(FilesPath + "{name}", Download);
    }

    private Task GetSettings(HttpContext ctx)
    {
        string? user = ctx.Request.Query["user"];
        if (string.IsNullOrEmpty(user))
            return XmlReply.ErrorAsync(ctx, "Give the user as ?user=.", StatusCodes.Status400BadRequest);
        var settings = state.Settings.Get(user);
        return XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("settings");
            // Setting names become element names here, so a stored name has to be a valid XML
            // name.
            foreach (var (name, value) in settings) w.WriteElementString(name, value);
            w.WriteEndElement();
        });
    }

    private async Task SetSettings(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await XmlReply.ErrorAsync(ctx, "Post a form with 'user' and 'set_' fields.", StatusCodes.Status400BadRequest);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string user = form["user"].ToString();
        // A missing field reads as an empty string, so this covers both an absent and an empty
        // user.
        if (user.Length == 0)
        {
            await XmlReply.ErrorAsync(ctx, "The form has no field 'user'.", StatusCodes.Status400BadRequest);
            return;
        }
        // The prefix is cut off: "set_lang" with value "en" becomes ("lang", "en"), while "user"
        // and other fields are skipped. The list is built once because it is both stored and
        // counted.
        var values = form.Where(f => f.Key.StartsWith("set_", StringComparison.Ordinal))
            .Select(f => KeyValuePair.Create(f.Key[4..], f.Value.ToString())).ToList();
        // Null means the values were accepted; any other result is the reason, which goes to the
        // client as the text of a 400.
        string? refused = state.Settings.Set(user, values);
        if (refused is not null)
        {
            await XmlReply.ErrorAsync(ctx, refused, StatusCodes.Status400BadRequest);
            return;
        }
        state.Log.Info($"Stored {values.Count} setting(s) of user '{user}'.");
        await XmlReply.WriteAsync(ctx, w => XmlReply.Empty(w, "saved", ("user", user), ("count", values.Count.ToString(CultureInfo.InvariantCulture))));
    }

    private async Task Upload(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await XmlReply.TextAsync(ctx, "Post the file as multipart/form-data.", StatusCodes.Status400BadRequest);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // The field "upload" is preferred, otherwise the first file of the form is taken. A file
        // of zero length is refused like a missing one.
        var file = form.Files.GetFile("upload") ?? form.Files.FirstOrDefault();
        if (file is null || file.Length == 0)
        {
            await XmlReply.TextAsync(ctx, "The form carries no file.", StatusCodes.Status400BadRequest);
            return;
        }
        await using var content = file.OpenReadStream();
        // The path returned to the client is built from the name the store chose, not from the
        // file name sent with the form.
        string name = await state.Uploads.SaveAsync(content, file.FileName, ctx.RequestAborted);
        state.Log.Info($"Upload of {file.Length} bytes kept as {name}.");
        await XmlReply.TextAsync(ctx, FilesPath + name);
    }

    private async Task Download(HttpContext ctx, string name)
    {
        string? path = state.Uploads.Find(name);
        if (path is null)
        {
            await XmlReply.ErrorAsync(ctx, "Not Found", StatusCodes.Status404NotFound);
            return;
        }
        // Uploads are served as pictures or as plain downloads, never as pages of this server.
        string type = StaticFiles.ContentType(path);
        // For example, "image/png" keeps its type, while "text/html" becomes a binary attachment
        // that the browser saves instead of rendering.
        if (!type.StartsWith("image/", StringComparison.Ordinal))
        {
            type = "application/octet-stream";
            ctx.Response.Headers.ContentDisposition = "attachment";
        }
        // Tells the browser to keep to the declared type instead of guessing from the bytes.
        // Headers must be set before the body is sent, so this comes first.
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        await XmlReply.BytesAsync(ctx, await File.ReadAllBytesAsync(path, ctx.RequestAborted), type);
    }
}
