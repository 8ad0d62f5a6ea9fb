using Pemu.Engine;

namespace Pemu.Client.Feeds;

/// <summary>One camera of an XProtect system as its management server lists it.</summary>
public sealed class XProtectCamera : IComparable<XProtectCamera>
{
    /// <summary>The camera's name as shown to the user.</summary>
    public string Name = "";
    /// <summary>The camera's id used in image-server logins.</summary>
    public string Guid = "";
    /// <summary>The image server's host name.</summary>
    public string Host = "";
    /// <summary>The image server's TCP port (80 when the list gives none).</summary>
    public int Port = 80;
    /// <summary>Whose credentials and login token this camera's connections use.</summary>
    public XProtectServer Parent;

    public XProtectCamera(XProtectServer parent) => Parent = parent;

    /// <summary>By name, with the current locale's collation.</summary>
    public int CompareTo(XProtectCamera? other) => string.Compare(Name, other?.Name, StringComparison.CurrentCulture);

    /// <summary>Connects to this camera's image server and logs in (blocking); null when that fails.</summary>
    public XProtectCamSession? StartSession()
    {
        var session = new XProtectCamSession(this);
        if (session.Connect()) return session;
        Log.Warning($"No connection to camera \"{Name}\": {session.SessionStatus}");
        return null;
    }
}
