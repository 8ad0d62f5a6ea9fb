using System.Globalization;
using System.Xml;

namespace Pemu.Client.Scene;

/// <summary>
/// The server's map set of an asset ("/api/getmaps"): the bounds, the levels in document order and the assets
/// placed on them, read by element name wherever the elements stand. A malformed number ends the reading; what was
/// read before it is kept and <see cref="Error"/> says why.
/// </summary>
public sealed class MapSetReply
{
    public sealed record Level(string Name, string File, Vector2 TopLeft, Vector2 BottomRight, bool Current);

    public sealed record Asset(string Name, int ID, Vector2 Position, int OnLevel);

    public bool HasBounds { get; private set; }
    public Vector2 Min { get; private set; }
    public Vector2 Size { get; private set; }
    public List<Level> Levels { get; } = new();
    public List<Asset> Assets { get; } = new();
    /// <summary>Why the reading stopped early, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Reads a reply; never throws.</summary>
    public static MapSetReply Parse(string? text)
    {
        var r = new MapSetReply();
        var doc = SafeXml.TryParse(text, out string error);
        if (doc is null)
        {
            r.Error = "the reply is not XML (" + error + ")";
            return r;
        }
        try
        {
            r.Read(doc);
        }
        catch (FormatException ex)
        {
            r.Error = ex.Message;
        }
        return r;
    }

    private void Read(XmlDocument doc)
    {
        if (doc.GetElementsByTagName("bounds") is { Count: > 0 } bounds && bounds[0] is XmlElement b)
        {
            var min = new Vector2(Number(b, "minx"), Number(b, "miny"));
            Size = new Vector2(Number(b, "width"), Number(b, "height"));
            Min = min;
            HasBounds = true;
        }
        Vector2 tl = Vector2.Zero, br = Vector2.Zero;
        foreach (XmlElement m in doc.GetElementsByTagName("map"))
        {
            // A level without its own corners takes those of the level before it.
            if (m.HasAttribute("tlx"))
            {
                tl = new Vector2(Number(m, "tlx"), Number(m, "tly"));
                br = new Vector2(Number(m, "brx"), Number(m, "bry"));
            }
            Levels.Add(new Level(m.GetAttribute("name"), m.GetAttribute("src"), tl, br, m.GetAttribute("current").Length > 0));
        }
        foreach (XmlElement a in doc.GetElementsByTagName("asset"))
            Assets.Add(new Asset(a.GetAttribute("name"), Integer(a, "id"), new Vector2(Number(a, "x"), Number(a, "y")), Integer(a, "onlevel")));
    }

    private static float Number(XmlElement e, string name)
    {
        var text = e.GetAttribute(name);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : throw new FormatException($"The {name} \"{text}\" of a {e.Name} element is not a number.");
    }

    private static int Integer(XmlElement e, string name)
    {
        var text = e.GetAttribute(name);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"The {name} \"{text}\" of a {e.Name} element is not a whole number.");
    }
}
