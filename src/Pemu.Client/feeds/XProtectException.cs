namespace Pemu.Client.Feeds;

/// <summary>A request to an XProtect management server that failed; the message says what failed and what to check.</summary>
public sealed class XProtectException : Exception
{
    public XProtectException(string message, Exception? inner = null) : base(message, inner) { }
}
