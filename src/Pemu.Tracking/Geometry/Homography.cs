namespace Pemu.Tracking.Geometry;

public static class Homography
{
    /// <summary>The projective map taking the unit square (0,0), (1,0), (1,1), (0,1) to the four points in order.</summary>
    public static Mat3 FromUnitSquare(Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3)
    {
        double dx1 = p1.X - p2.X, dx2 = p3.X - p2.X, dx3 = p0.X - p1.X + p2.X - p3.X;
        double dy1 = p1.Y - p2.Y, dy2 = p3.Y - p2.Y, dy3 = p0.Y - p1.Y + p2.Y - p3.Y;
        double g, h;
        if (Math.Abs(dx3) < 1e-12 && Math.Abs(dy3) < 1e-12) { g = 0; h = 0; }
        else
        {
            double det = dx1 * dy2 - dx2 * dy1;
            if (Math.Abs(det) < 1e-15) return default;
            g = (dx3 * dy2 - dx2 * dy3) / det;
            h = (dx1 * dy3 - dx3 * dy1) / det;
        }
        return new Mat3(
            p1.X - p0.X + g * p1.X, p3.X - p0.X + h * p3.X, p0.X,
            p1.Y - p0.Y + g * p1.Y, p3.Y - p0.Y + h * p3.Y, p0.Y,
            g, h, 1);
    }
}
