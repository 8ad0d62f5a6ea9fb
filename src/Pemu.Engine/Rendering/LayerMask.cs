namespace Pemu.Engine.Rendering;

/// <summary>A set of the 32 layers as a bit mask, with the layer names the scene gives them.</summary>
public struct LayerMask
{
    private static readonly string[] s_Names = new string[32];
    private static readonly string[] s_BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    static LayerMask()
    {
        ResetNames();
        StaticResets.Register(ResetNames);
    }

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Every layer.</summary>
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>True when the mask holds the layer.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    /// <summary>Names a layer, as the scene's settings would.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_Names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_Names[layer] : "";

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_Names[i].Length > 0 && s_Names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    private static void ResetNames()
    {
        for (int i = 0; i < 32; i++) s_Names[i] = i < s_BuiltIn.Length ? s_BuiltIn[i] : "";
    }
}
