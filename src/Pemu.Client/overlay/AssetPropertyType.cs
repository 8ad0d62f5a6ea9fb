namespace Pemu.Client.Overlay;

/// <summary>
/// The values of a property's "type" attribute in the asset-details reply (exact, upper case). The info panel
/// also uses a type as the name of its row template.
/// </summary>
public static class AssetPropertyType
{
    public const string MEASUREMENT = "MEASUREMENT";
    public const string RANGE = "RANGE";
    public const string STATUS = "STATUS";
    public const string STATE = "STATE";
    public const string ENUM = "ENUM";
    public const string LOOKUP = "LOOKUP";
    public const string TEXT = "TEXT";
    public const string DETAIL = "DETAIL";
    public const string IPADDRESS = "IPADDRESS";
    public const string ASSETREF = "ASSETREF";
    public const string URL = "URL";
    public const string WARNINGS = "WARNINGS";
    public const string FETCHPAGE = "FETCHPAGE";
    public const string STATUSPAGE = "STATUSPAGE";
    public const string TAG = "TAG";
    public const string COMP = "COMP";
    public const string LOCATION = "LOCATION";
    public const string GPS = "GPS";
    public const string ARDISTANCE = "ARDISTANCE";

    /// <summary>The six types whose rows carry live values.</summary>
    public static bool IsLive(string? type) => type is MEASUREMENT or RANGE or STATUS or STATE or ENUM or LOOKUP;
}
