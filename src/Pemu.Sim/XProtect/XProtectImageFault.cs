namespace Pemu.Sim.XProtect;

/// <summary>Faults the image server can put into the next picture it sends.</summary>
public enum XProtectImageFault
{
    None,
    /// <summary>The header ends with CR CR LF CR LF.</summary>
    SplitTerminator,
    /// <summary>The header has no Content-length and no body follows.</summary>
    MissingContentLength,
    /// <summary>Content-length is not a number.</summary>
    GarbledHeader,
    /// <summary>Content-length claims about 2 GB.</summary>
    HugeContentLength,
    /// <summary>Half the picture is sent, then the connection is closed.</summary>
    DropMidPicture,
    /// <summary>The connection is closed instead of sending the picture.</summary>
    CloseConnection,
}

/// <summary>One item of a status push.</summary>
public sealed record XProtectStatusItem(string Id, bool Active, string? Description = null);

/// <summary>One request the image server received.</summary>
public sealed record XProtectImageRequest(int Connection, string RequestId, string Method, IReadOnlyDictionary<string, string> Params, string Raw);
