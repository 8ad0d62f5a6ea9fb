namespace Pemu.Client.Models;

/// <summary>
/// Mesh bounds taken while the vertices are written, by the rule of <see cref="Mesh.RecalculateBounds"/>
/// (Vector3.Min and Max from float.MaxValue and float.MinValue), so the readers need no second pass over the
/// vertices on the calling thread. Min and max are order-free (NaN wins, -0 is below +0), so pieces filled on
/// different threads can be joined in any order.
/// </summary>
internal struct MeshBounds
{
    public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public int Count;

    public static MeshBounds Empty => new()
    {
        MinX = float.MaxValue, MinY = float.MaxValue, MinZ = float.MaxValue,
        MaxX = float.MinValue, MaxY = float.MinValue, MaxZ = float.MinValue,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Add(in Vector3 p)
    {
        Widen(ref MinX, ref MaxX, p.X); Widen(ref MinY, ref MaxY, p.Y); Widen(ref MinZ, ref MaxZ, p.Z);
        Count++;
    }

    public void Add(in MeshBounds b)
    {
        if (b.Count == 0) return;
        MinX = FBXCreator.Min(MinX, b.MinX); MinY = FBXCreator.Min(MinY, b.MinY); MinZ = FBXCreator.Min(MinZ, b.MinZ);
        MaxX = FBXCreator.Max(MaxX, b.MaxX); MaxY = FBXCreator.Max(MaxY, b.MaxY); MaxZ = FBXCreator.Max(MaxZ, b.MaxZ);
        Count += b.Count;
    }

    /// <summary>What <see cref="Mesh.RecalculateBounds"/> gives for the vertices added.</summary>
    public readonly Bounds ToBounds() => Count == 0 ? default : Bounds.FromMinMax(new Vector3(MinX, MinY, MinZ), new Vector3(MaxX, MaxY, MaxZ));

    /// <summary>One comparison each in the usual case; ties (signed zeros) and NaN take the full rule.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Widen(ref float min, ref float max, float v)
    {
        if (v < min) min = v;
        else if (!(v > min)) min = FBXCreator.Min(min, v);
        if (v > max) max = v;
        else if (!(v < max)) max = FBXCreator.Max(max, v);
    }
}
