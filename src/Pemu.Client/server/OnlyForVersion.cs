using Pemu.Client.Shell;

namespace Pemu.Client.Server;

/// <summary>Hides its object when the connected server is older than <see cref="TargetVersion"/> (tested once, at start).</summary>
public sealed class OnlyForVersion : Behaviour
{
    /// <summary>The version a server reports when it sends none.</summary>
    public const string UnknownServerVersion = "0.9.7";

    public string TargetVersion = "0.9.8";

    protected override void Start()
    {
        var srv = DataCore.Get<PEMUServer>();
        if (srv is null || !srv.Connected) return;
        if (CompareVersions(srv.GetSetting("version", UnknownServerVersion), TargetVersion) < 0) SceneObject.SetActive(false);
    }

    /// <summary>
    /// Orders two dotted versions part by part, numbers as numbers ("0.10.0" after "0.9.8"); a missing part counts
    /// as 0, and a part that is not a number is compared as text.
    /// </summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = a.Trim().Split('.');
        var pb = b.Trim().Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : "0";
            var y = i < pb.Length ? pb[i] : "0";
            int c = long.TryParse(x, System.Globalization.NumberStyles.None, Inv.Culture, out var nx)
                    && long.TryParse(y, System.Globalization.NumberStyles.None, Inv.Culture, out var ny)
                ? nx.CompareTo(ny)
                : string.CompareOrdinal(x, y);
            if (c != 0) return c;
        }
        return 0;
    }
}
