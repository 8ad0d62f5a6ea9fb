using Raylib_cs;
using EngineTexture = Pemu.Engine.Rendering.Texture;
using EngineTexture2D = Pemu.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Pemu.Engine.Raylib.Ui;

/// <summary>
/// GPU copies of the textures the UI draws: uploaded on first use and again when their pixels change (their
/// version moves on), released when the texture is destroyed or has not been drawn for a while.
/// </summary>
internal static class UiTextures
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version = int.MinValue;
        public int LastUsed;
    }

    private static readonly Dictionary<EngineTexture, Entry> s_Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineTexture> s_Drop = new();
    private static int s_Frame;

    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFrames = 600;

    /// <summary>The GL id for a texture, uploading it if needed; the default white texture for null or for kinds without CPU pixels.</summary>
    public static unsafe uint Id(EngineTexture? texture)
    {
        if (texture is not EngineTexture2D t || t.Width == 0 || t.Height == 0) return Rlgl.GetTextureIdDefault();
        if (!s_Entries.TryGetValue(t, out var e)) s_Entries[t] = e = new Entry();
        e.LastUsed = s_Frame;
        if (e.Version == t.Version && e.Gpu.Id != 0) return e.Gpu.Id;
        fixed (Color32* p = t.Pixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
                Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
                // Rows go up as they are stored (row 0 is the bottom), so texture v = 0 is the picture's bottom.
                uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        RL.SetTextureFilter(e.Gpu, t.FilterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(e.Gpu, t.WrapMode == Rendering.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        e.Version = t.Version;
        return e.Gpu.Id;
    }

    /// <summary>Once a frame: releases copies of destroyed or long-unused textures.</summary>
    public static void EndFrame()
    {
        s_Frame++;
        if (s_Frame % 60 != 0) return;
        s_Drop.Clear();
        foreach (var (t, e) in s_Entries)
            if (!t.IsAlive() || s_Frame - e.LastUsed > IdleFrames) s_Drop.Add(t);
        foreach (var t in s_Drop)
        {
            if (s_Entries.Remove(t, out var e) && e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        }
    }

    public static void Release()
    {
        foreach (var e in s_Entries.Values) if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        s_Entries.Clear();
    }
}
