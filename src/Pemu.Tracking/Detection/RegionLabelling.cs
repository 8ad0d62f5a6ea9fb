namespace Pemu.Tracking.Detection;

/// <summary>One 8-connected region of ink pixels.</summary>
public struct Region
{
    public int Area;
    public int MinX, MinY, MaxX, MaxY;
    /// <summary>Its top-left pixel (first in scan order), where contour tracing starts.</summary>
    public int StartX, StartY;
}

/// <summary>Stage 3: 8-connected regions of ink, found as horizontal runs joined by union-find.
/// Only regions whose size could be a marker are kept.</summary>
public sealed class RegionLabelling
{
    private int[] _runX0 = [], _runX1 = [], _runY = [], _parent = [], _slot = [];
    private Region[] _regions = new Region[256];

    public int Count { get; private set; }
    public ReadOnlySpan<Region> Regions => _regions.AsSpan(0, Count);

    public int MinArea { get; set; } = 40;

    public void Label(Thresholding.Result ink, double maxAreaFraction = 0.9)
    {
        var img = ink.Image;
        int w = img.Width, h = img.Height;
        int cap = (w / 2 + 1) * h;
        if (_runX0.Length < cap)
        {
            _runX0 = new int[cap]; _runX1 = new int[cap]; _runY = new int[cap]; _parent = new int[cap]; _slot = new int[cap];
        }
        byte lo = ink.Lo, hi = ink.Hi;
        Count = 0;
        if (lo > hi) return;
        var data = img.Data;
        int n = 0, prevStart = 0, prevEnd = 0;
        for (int y = 0; y < h; y++)
        {
            var row = data.AsSpan(y * w, w);
            int rowStart = n, x = 0, p = prevStart;
            while (x < w)
            {
                int s = row[x..].IndexOfAnyInRange(lo, hi);
                if (s < 0) break;
                s += x;
                int e = row[s..].IndexOfAnyExceptInRange(lo, hi);
                e = e < 0 ? w - 1 : s + e - 1;
                _runX0[n] = s; _runX1[n] = e; _runY[n] = y; _parent[n] = n;
                // Join every run of the row above that touches this one, diagonals included.
                while (p < prevEnd && _runX1[p] < s - 1) p++;
                for (int q = p; q < prevEnd && _runX0[q] <= e + 1; q++) Union(n, q);
                n++;
                x = e + 1;
            }
            prevStart = rowStart; prevEnd = n;
        }

        // Gather statistics per root; a slot table maps a root run to its region.
        int maxArea = (int)(maxAreaFraction * w * h);
        int regions = 0;
        for (int i = 0; i < n; i++)
        {
            int r = Find(i);
            int len = _runX1[i] - _runX0[i] + 1;
            if (r == i)
            {
                if (regions == _regions.Length) Array.Resize(ref _regions, regions * 2);
                _slot[i] = regions;
                _regions[regions++] = new Region
                {
                    Area = len, MinX = _runX0[i], MaxX = _runX1[i], MinY = _runY[i], MaxY = _runY[i],
                    StartX = _runX0[i], StartY = _runY[i],
                };
            }
            else
            {
                ref var g = ref _regions[_slot[r]];
                g.Area += len;
                if (_runX0[i] < g.MinX) g.MinX = _runX0[i];
                if (_runX1[i] > g.MaxX) g.MaxX = _runX1[i];
                g.MaxY = _runY[i];
            }
        }

        // Keep regions big enough, not too big, and clear of the image edge (a cut-off marker cannot be read).
        int kept = 0;
        for (int i = 0; i < regions; i++)
        {
            var g = _regions[i];
            if (g.Area < MinArea || g.Area > maxArea) continue;
            if (g.MinX <= 0 || g.MinY <= 0 || g.MaxX >= w - 1 || g.MaxY >= h - 1) continue;
            if (g.MaxX - g.MinX < 4 || g.MaxY - g.MinY < 4) continue;
            _regions[kept++] = g;
        }
        Count = kept;
    }

    // The root is always the lowest run index, so a region's root is its first run in scan order.
    private int Find(int i)
    {
        var p = _parent;
        while (p[i] != i) { p[i] = p[p[i]]; i = p[i]; }
        return i;
    }

    private void Union(int a, int b)
    {
        a = Find(a); b = Find(b);
        if (a == b) return;
        if (a < b) _parent[b] = a; else _parent[a] = b;
    }
}
