/*
 * Draws a dark convex quad on a light image, passes it through thresholding, region labelling and
 * quad fitting in turn, and compares the fitted corners with the drawn ones. The fit needs both
 * the thresholded image and a region labelled from it.
 */
using Pemu.Tracking.Detection;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Tests;

public class QuadFittingTests
{
    /// <summary>A filled convex polygon as grey 20 on 200, for the labelling and contour stages.</summary>
    private static GreyImage Polygon(int w, int h, params Vec2[] p)
    {
        var img = new GreyImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool inside = true;
                for (int i = 0; i < p.Length; i++)
                {
                    var a = p[i]; var b = p[(i + 1) % p.Length];
                    // With y pointing down, corners listed clockwise on screen give inner pixels a
                    // positive cross product on every edge; zero, on the edge line itself, still
                    // counts as inside. The reverse order would leave the interior light.
                    if (Vec2.Cross(b - a, new Vec2(x, y) - a) < 0) inside = false;
                }
                img.Data[y * w + x] = inside ? (byte)20 : (byte)200;
            }
        return img;
    }

    [Theory]
    [InlineData(60, 228, 110, 182, 192, 213, 154, 265)]
    [InlineData(13, 30, 123, 13, 171, 73, 41, 96)]
    [InlineData(100, 100, 220, 110, 215, 230, 95, 220)]
    [InlineData(50, 150, 250, 60, 300, 200, 120, 230)]
    public void FindsTheFourCornersOfAQuad(double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3)
    {
        // Clockwise on screen.
        var pts = new[] { new Vec2(x0, y0), new Vec2(x1, y1), new Vec2(x2, y2), new Vec2(x3, y3) };
        var img = Polygon(320, 320, pts);
        var th = new Thresholding();
        var ink = th.Apply(img, ThresholdMode.Manual, 100, LabelingMode.BlackRegion);
        var lab = new RegionLabelling();
        lab.Label(ink);
        Assert.Equal(1, lab.Count);
        var qf = new QuadFitting();
        bool ok = qf.TryFit(ink, lab.Regions[0], out var q);
        Assert.True(ok, "no quad fitted");
        // Each drawn corner is measured against its nearest fitted one, so the fit may start at
        // any corner and go either way round.
        foreach (var p in pts)
            Assert.True(Enumerable.Range(0, 4).Min(i => Vec2.Distance(q[i], p)) < 2.5, $"no corner found near {p}");
    }
}
