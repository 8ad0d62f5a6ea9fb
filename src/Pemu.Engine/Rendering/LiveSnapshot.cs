namespace Pemu.Engine.Rendering;

/// <summary>Copies a list of live components into a reused buffer, so a frame step can walk it while components come and go, without allocating.</summary>
internal static class LiveSnapshot
{
    public static int Take<T>(List<T> live, ref T[] buffer)
    {
        lock (live)
        {
            if (buffer.Length < live.Count) buffer = new T[Math.Max(live.Count, buffer.Length * 2)];
            live.CopyTo(buffer);
            return live.Count;
        }
    }
}
