using System.Xml;

namespace Pemu.Client.Overlay;

public sealed partial class AR2DElement
{
    public const string NoDescription = "No Description Available";

    /// <summary>The identity card of the ident scan mode: name, location line, tag number and description.</summary>
    public void ShowIdentity(SceneObject Base, int ID, string Name, string Desc, XmlNode Doc)
    {
        SetText(GetTemplateObject(Base, "Heading"), Name);
        string location = "", tagText = "";
        foreach (XmlNode child in Doc.ChildNodes)
        {
            if (child.Name == "properties")
            {
                foreach (var p in Children(child))
                {
                    if (!p.HasAttributes || Attr(p, "type") is not { } type) continue;
                    if (type == AssetPropertyType.TAG || Attr(p, "name") == "Equipment Tag") tagText = GetXml(p, "text");
                }
            }
            else if (child.Name == "fullname") location = LocationOf(child.InnerText, Name);
        }
        if (tagText.Length > 0) Desc = Desc.Length > 0 ? tagText + " - " + Desc : tagText + "\r\n\r\n" + NoDescription;
        SetText(GetTemplateObject(Base, "Location"), location);
        SetText(GetTemplateObject(Base, "Description"), Desc.Length > 0 ? Desc : NoDescription);
    }

    /// <summary>
    /// The full name without the asset's name at its end: the location path, trimmed. A full name no longer than
    /// the name has no location to cut out; it is shown as it is.
    /// </summary>
    public static string LocationOf(string fullName, string name)
        => fullName.Length - name.Length < 1 ? fullName.Trim() : fullName[..(fullName.Length - name.Length)].Trim();
}
