using Pemu.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, uploaded when a texture's <see cref="Texture.Version"/> changes and released
/// when the texture is destroyed or has not been drawn for a while. Row 0 of an engine texture is its bottom
/// (v = 0), and it is uploaded in that order: 3D texture coordinates need no flip, while 2D drawing that expects
/// the top row first draws with a negative source height.
/// </summary>
public static class GpuTextures
{
    private sealed class Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version = int.MinValue;
        public int LastUsed;
        public bool Opaque;
    }

    private static readonly Dictionary<Texture, Entry> s_Entries = new(ReferenceEqualityComparer.Instance);
    private static int s_Frame;

    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public static int KeepFrames { get; set; } = 600;

    /// <summary>Uploads made so far (tests and benchmarks read it).</summary>
    public static long Uploads { get; private set; }

    public static int Count => s_Entries.Count;

    /// <summary>raylib's 1 × 1 white texture, drawn where there is none.</summary>
    public static Raylib_cs.Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture for an engine texture, uploading it first when it changed.</summary>
    public static unsafe Raylib_cs.Texture2D Get(Texture? texture)
    {
        if (texture is not Rendering.Texture2D t || t.Width == 0 || t.Height == 0 || !t.IsAlive()) return White;
        if (!s_Entries.TryGetValue(t, out var e)) s_Entries[t] = e = new Entry();
        e.LastUsed = s_Frame;
        if (e.Version == t.Version && e.Gpu.Id != 0) return e.Gpu;
        fixed (Color32* p = t.Pixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
                RL.UpdateTexture(e.Gpu, p);
            else
            {
                if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Gpu = new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        RL.SetTextureFilter(e.Gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Gpu, t.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        e.Version = t.Version;
        e.Opaque = AllOpaque(t.Pixels);
        Uploads++;
        return e.Gpu;
    }

    /// <summary>Every pixel of the texture's GPU copy (as last drawn) has full alpha; true for no texture (white).</summary>
    public static bool IsOpaque(Texture? texture)
    {
        if (texture is not Rendering.Texture2D t || t.Width == 0 || t.Height == 0 || !t.IsAlive()) return true;
        return s_Entries.TryGetValue(t, out var e) && e.Version == t.Version && e.Opaque;
    }

    private static bool AllOpaque(Color32[] pixels)
    {
        // Alpha is the top byte of each little-endian RGBA word.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan());
        var all = System.Numerics.Vector<uint>.AllBitsSet;
        int i = 0;
        for (int n = System.Numerics.Vector<uint>.Count; i + n <= words.Length; i += n)
            all &= new System.Numerics.Vector<uint>(words.Slice(i, n));
        uint acc = 0xFFFFFFFF;
        for (int k = 0; k < System.Numerics.Vector<uint>.Count; k++) acc &= all[k];
        for (; i < words.Length; i++) acc &= words[i];
        return (acc & 0xFF000000) == 0xFF000000;
    }

    /// <summary>Once a frame: releases the copies of destroyed textures and of those not drawn lately.</summary>
    public static void EndFrame()
    {
        s_Frame++;
        if (s_Frame % 60 != 0) return;
        List<Texture>? drop = null;
        foreach (var (t, e) in s_Entries)
            if (!t.IsAlive() || s_Frame - e.LastUsed > KeepFrames) (drop ??= new()).Add(t);
        if (drop is null) return;
        foreach (var t in drop)
        {
            if (s_Entries.Remove(t, out var e) && e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        }
    }

    /// <summary>Releases everything (the window is closing).</summary>
    public static void Clear()
    {
        foreach (var e in s_Entries.Values) if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        s_Entries.Clear();
    }
}
