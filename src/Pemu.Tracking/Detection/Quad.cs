using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Four corners, clockwise on screen (row 0 at the top).</summary>
public struct Quad
{
    public Vec2 P0, P1, P2, P3;

    public Vec2 this[int i]
    {
        readonly get => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
        set { switch (i) { case 0: P0 = value; break; case 1: P1 = value; break; case 2: P2 = value; break; default: P3 = value; break; } }
    }

    /// <summary>Twice the signed area; positive when the corners run clockwise on screen.</summary>
    public readonly double SignedArea2 =>
        Vec2.Cross(P1 - P0, P2 - P0) + Vec2.Cross(P2 - P0, P3 - P0);

    public readonly Vec2 Centre => new((P0.X + P1.X + P2.X + P3.X) / 4, (P0.Y + P1.Y + P2.Y + P3.Y) / 4);

    public readonly double MinSide => Math.Min(Math.Min(Vec2.Distance(P0, P1), Vec2.Distance(P1, P2)), Math.Min(Vec2.Distance(P2, P3), Vec2.Distance(P3, P0)));
    public readonly double MaxSide => Math.Max(Math.Max(Vec2.Distance(P0, P1), Vec2.Distance(P1, P2)), Math.Max(Vec2.Distance(P2, P3), Vec2.Distance(P3, P0)));

    /// <summary>The corners starting at index <paramref name="first"/>, same winding.</summary>
    public readonly Quad Rotated(int first)
    {
        var q = new Quad();
        for (int i = 0; i < 4; i++) q[i] = this[(first + i) & 3];
        return q;
    }

    /// <summary>True when the point lies inside the (convex) quad.</summary>
    public readonly bool Contains(Vec2 p)
    {
        for (int i = 0; i < 4; i++)
            if (Vec2.Cross(this[(i + 1) & 3] - this[i], p - this[i]) < 0) return false;
        return true;
    }
}
