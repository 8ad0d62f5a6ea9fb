using System.Globalization;
using System.Xml;

namespace Pemu.Client.Overlay;

/// <summary>
/// The server's answer to "/api/getardetails?": a transfer error, a body that is not XML, an error document
/// (root "error" with a "message"), or a document whose "asset" elements, anywhere and in order, are the assets.
/// </summary>
public sealed class AssetDetailsReply
{
    public const string GarbledMessage = "The response from the server was garbled or invalid. Please verify that you've connected to an PEMU server";

    public enum ReplyKind { TransferError, Garbled, Error, Assets }

    public ReplyKind Kind { get; }
    /// <summary>What the error panel shows before the tag suffix: the transfer error, the server's message or <see cref="GarbledMessage"/>.</summary>
    public string ErrorText { get; }
    /// <summary>Why the body could not be read (garbled replies only).</summary>
    public string ParseError { get; }
    public XmlDocument? Document { get; }
    /// <summary>Every "asset" element of the document in document order; empty unless <see cref="Kind"/> is Assets.</summary>
    public IReadOnlyList<XmlElement> Assets { get; }

    private AssetDetailsReply(ReplyKind kind, string error, string parseError, XmlDocument? doc, IReadOnlyList<XmlElement> assets)
    {
        Kind = kind;
        ErrorText = error;
        ParseError = parseError;
        Document = doc;
        Assets = assets;
    }

    /// <summary>Several assets: the multiple-asset panel lists them.</summary>
    public bool Multiple => Assets.Count > 1;

    /// <summary>The node a panel is built from: the one asset, the parent of the first of several, none without assets.</summary>
    public XmlElement? PanelNode => Assets.Count switch
    {
        0 => null,
        1 => Assets[0],
        _ => Assets[0].ParentNode as XmlElement,
    };

    public static AssetDetailsReply Read(string? transferError, string? body)
    {
        if (!string.IsNullOrEmpty(transferError))
            return new AssetDetailsReply(ReplyKind.TransferError, transferError, "", null, []);
        var doc = SafeXml.TryParse(body, out var parseError);
        if (doc?.DocumentElement is not { } root)
            return new AssetDetailsReply(ReplyKind.Garbled, GarbledMessage, doc is null ? parseError : "no root element", null, []);
        if (root.Name == "error")
        {
            var message = doc.GetElementsByTagName("message");
            return new AssetDetailsReply(ReplyKind.Error, message.Count > 0 ? message[0]!.InnerText : "", "", doc, []);
        }
        return new AssetDetailsReply(ReplyKind.Assets, "", "", doc, AssetsOf(doc));
    }

    /// <summary>The "asset" elements of a document, in document order.</summary>
    public static List<XmlElement> AssetsOf(XmlDocument? doc)
    {
        var list = new List<XmlElement>();
        if (doc is null) return list;
        foreach (XmlNode n in doc.GetElementsByTagName("asset"))
            if (n is XmlElement e) list.Add(e);
        return list;
    }

    /// <summary>
    /// Whether a text is an asset identifier as the server gives them: decimal digits that fit an int. Anything else
    /// never reaches a query, so a tag can't add parameters of its own to the request.
    /// </summary>
    public static bool IsAssetId(string? text)
        => !string.IsNullOrEmpty(text) && text.Length <= 10 && text.All(char.IsAsciiDigit)
           && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>The unsigned request URL for an asset ("asset=") or a marker ("artag="); values are escaped.</summary>
    public static string RequestUrl(string webUrl, string query) => "http://" + webUrl + "/api/getardetails?" + query;

    public static string AssetQuery(string assetId) => "asset=" + Uri.EscapeDataString(assetId);

    public static string MarkerQuery(int marker) => "artag=" + Inv.I(marker);
}
