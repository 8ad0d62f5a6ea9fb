using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http;

namespace Pemu.Sim.Web;

/// <summary>Writes replies the way the client reads them: XML without a declaration (its first node is the root),
/// no indentation (no white-space nodes), UTF-8 without a byte-order mark.</summary>
public static class XmlReply
{
    public const string XmlType = "text/xml; charset=utf-8";
    public const string TextType = "text/plain; charset=utf-8";
    public const string HtmlType = "text/html; charset=utf-8";

    private static readonly XmlWriterSettings s_Settings = new()
    {
        OmitXmlDeclaration = true,
        Encoding = new UTF8Encoding(false),
        Indent = false,
        CloseOutput = false,
    };

    /// <summary>The document written by <paramref name="body"/>, as bytes.</summary>
    public static byte[] Build(Action<XmlWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, s_Settings)) body(w);
        return ms.ToArray();
    }

    public static Task WriteAsync(HttpContext ctx, Action<XmlWriter> body, int status = StatusCodes.Status200OK)
        => BytesAsync(ctx, Build(body), XmlType, status);

    /// <summary>The error document: root "error" holding a "message" (the client shows its text).</summary>
    public static Task ErrorAsync(HttpContext ctx, string message, int status = StatusCodes.Status200OK)
        => WriteAsync(ctx, w => ErrorDocument(w, message), status);

    public static void ErrorDocument(XmlWriter w, string message)
    {
        w.WriteStartElement("error");
        w.WriteElementString("message", message);
        w.WriteEndElement();
    }

    public static Task TextAsync(HttpContext ctx, string text, int status = StatusCodes.Status200OK, string contentType = TextType)
        => BytesAsync(ctx, Encoding.UTF8.GetBytes(text), contentType, status);

    public static Task BytesAsync(HttpContext ctx, byte[] bytes, string contentType, int status = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }

    /// <summary>An element with attributes given as pairs; null values are left out.</summary>
    public static void Empty(XmlWriter w, string name, params (string Name, string? Value)[] attributes)
    {
        w.WriteStartElement(name);
        foreach (var (n, v) in attributes)
            if (v is not null) w.WriteAttributeString(n, v);
        w.WriteEndElement();
    }
}
