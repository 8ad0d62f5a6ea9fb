using System.Numerics;
using System.Runtime.InteropServices;
using Pemu.Engine.Rendering;

namespace Pemu.Engine.Raylib;

/// <summary>
/// Pictures shown texel for pixel, unscaled and untinted (the camera picture in a window of its size), copied into
/// the window with glBlitFramebuffer instead of drawn as a textured quad. Each picture's GPU copy is kept in the
/// window's own layout: blue-green-red-alpha, its top row first, which is the order Mesa's software renderer keeps
/// a window's rows in. With formats alike and no scaling or flip there, that renderer copies the memory (about
/// half a millisecond for 1280 × 720) where the quad cost it some 7 ms of shading a frame. Any OpenGL gives the
/// same picture either way; only the speed depends on the driver. The swizzle (and the row flip when the picture
/// is shown bottom row first) is done here, once per new camera frame.
/// </summary>
internal static class PictureBlits
{
    private sealed class Entry
    {
        public uint Texture, Framebuffer;
        public int Width, Height, Version = int.MinValue, LastUsed;
        public bool BottomFirst, Opaque;
    }

    private static readonly Dictionary<Texture, Entry> s_Entries = new(ReferenceEqualityComparer.Instance);
    private static uint[] s_Scratch = [];
    private static int s_Frame;
    private static bool s_Failed;

    /// <summary>Blits made so far (tests and benchmarks read it).</summary>
    public static long Blits { get; private set; }

    /// <summary>Set PEMU_PICTURE_BLIT=0 to draw such pictures as quads and blend the canvas layer everywhere (to compare).</summary>
    private static readonly bool s_Off = Environment.GetEnvironmentVariable("PEMU_PICTURE_BLIT") == "0";

    /// <summary>Blits into the window can be used at all (not multisampled, the entry points there, not switched off).</summary>
    public static bool Enabled => !s_Off && !RaylibHost.Multisampled && Gl.Available;

    /// <summary>Enabled, and the window is being drawn into.</summary>
    public static bool Usable => Enabled && !s_Failed && Gl.GetInteger(Gl.DrawFramebufferBinding) == 0;

    /// <summary>
    /// Copies the texture into the window with its lower left corner at (<paramref name="x"/>, <paramref name="y"/>)
    /// (window pixels from the bottom left), row 0 at the top unless <paramref name="bottomFirst"/>. False, and
    /// nothing drawn, where the texture has transparent texels (the quad blends them) or OpenGL refused.
    /// </summary>
    public static unsafe bool Draw(Rendering.Texture2D t, int x, int y, bool bottomFirst)
    {
        if (!s_Entries.TryGetValue(t, out var e))
        {
            uint tex = Gl.CreateTexture(t.Width, t.Height, Gl.Bgra);
            uint fb = tex == 0 ? 0 : Gl.CreateReadFramebuffer(tex);
            if (fb == 0)
            {
                if (tex != 0) Gl.DeleteTexture(tex);
                s_Failed = true;
                return false;
            }
            s_Entries[t] = e = new Entry { Texture = tex, Framebuffer = fb, Width = t.Width, Height = t.Height };
        }
        e.LastUsed = s_Frame;
        if (e.Width != t.Width || e.Height != t.Height)
        {
            Release(e);
            s_Entries.Remove(t);
            return Draw(t, x, y, bottomFirst);
        }
        if (e.Version != t.Version || e.BottomFirst != bottomFirst)
        {
            e.Opaque = Convert(t.Pixels, t.Width, t.Height, bottomFirst);
            e.Version = t.Version;
            e.BottomFirst = bottomFirst;
            if (e.Opaque)
                fixed (uint* p = s_Scratch) Gl.UploadTexture(e.Texture, t.Width, t.Height, Gl.Bgra, p);
        }
        if (!e.Opaque) return false;
        // Source rows from the top down: the texture's row 0 lands on the window's top row of the rectangle.
        Gl.Blit(e.Framebuffer, 0, t.Height, t.Width, 0, x, y, x + t.Width, y + t.Height);
        Blits++;
        return true;
    }

    /// <summary>
    /// RGBA texels to BGRA in the scratch buffer, row 0 first (or the last row first); true when every texel is opaque.
    /// </summary>
    internal static bool Convert(Color32[] pixels, int width, int height, bool bottomFirst)
    {
        int n = width * height;
        if (s_Scratch.Length < n) s_Scratch = new uint[n];
        var src = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan(0, n));
        var all = Vector<uint>.AllBitsSet;
        uint tail = 0xFFFFFFFF;
        for (int row = 0; row < height; row++)
        {
            var from = src.Slice(row * width, width);
            var to = s_Scratch.AsSpan((bottomFirst ? height - 1 - row : row) * width, width);
            int i = 0;
            for (int k = Vector<uint>.Count; i + k <= width; i += k)
            {
                var v = new Vector<uint>(from.Slice(i, k));
                all &= v;
                (v & new Vector<uint>(0xFF00FF00) | Vector.ShiftRightLogical(v, 16) & new Vector<uint>(0xFF) | Vector.ShiftLeft(v & new Vector<uint>(0xFF), 16)).CopyTo(to.Slice(i, k));
            }
            for (; i < width; i++)
            {
                uint v = from[i];
                tail &= v;
                to[i] = v & 0xFF00FF00 | v >> 16 & 0xFF | (v & 0xFF) << 16;
            }
        }
        for (int k = 0; k < Vector<uint>.Count; k++) tail &= all[k];
        return (tail & 0xFF000000) == 0xFF000000;
    }

    /// <summary>The converted texels (tests read them).</summary>
    internal static ReadOnlySpan<uint> Scratch => s_Scratch;

    private static void Release(Entry e)
    {
        Gl.DeleteFramebuffer(e.Framebuffer);
        Gl.DeleteTexture(e.Texture);
    }

    /// <summary>Once a frame: releases the copies of destroyed pictures and of those not blitted lately.</summary>
    public static void EndFrame()
    {
        s_Frame++;
        if (s_Frame % 60 != 0 || s_Entries.Count == 0) return;
        List<Texture>? drop = null;
        foreach (var (t, e) in s_Entries)
            if (!t.IsAlive() || s_Frame - e.LastUsed > GpuTextures.KeepFrames) (drop ??= new()).Add(t);
        if (drop is null) return;
        foreach (var t in drop)
            if (s_Entries.Remove(t, out var e)) Release(e);
    }

    public static void Clear()
    {
        foreach (var e in s_Entries.Values) Release(e);
        s_Entries.Clear();
        s_Failed = false;
    }
}
