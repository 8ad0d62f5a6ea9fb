using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pemu.Engine.Raylib;

/// <summary>
/// The few OpenGL calls raylib does not make the way the window needs them, found through the GLX loader once the
/// context exists. Where an entry point is missing the callers keep to raylib's own drawing.
/// </summary>
internal static unsafe class Gl
{
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    public const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, Nearest = 0x2600;
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorAttachment0 = 0x8CE0, FramebufferComplete = 0x8CD5;
    public const int ReadFramebufferBinding = 0x8CAA, DrawFramebufferBinding = 0x8CA6, TextureBinding2D = 0x8069;
    public const int UnpackAlignment = 0x0CF5, UnpackRowLength = 0x0CF2, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GetProcAddress(byte* name);

    private static bool s_Loaded, s_Available;
    private static delegate* unmanaged<int, void> s_Clear;
    private static delegate* unmanaged<void> s_Finish;
    private static delegate* unmanaged<int, int*, void> s_GetIntegerv;
    private static delegate* unmanaged<int, uint*, void> s_GenTextures, s_GenFramebuffers;
    private static delegate* unmanaged<int, uint*, void> s_DeleteTextures, s_DeleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> s_BindTexture, s_BindFramebuffer;
    private static delegate* unmanaged<int, int, int, void> s_TexParameteri;
    private static delegate* unmanaged<int, int, void> s_PixelStorei;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> s_TexImage2D;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> s_TexSubImage2D;
    private static delegate* unmanaged<int, int, int, uint, int, void> s_FramebufferTexture2D;
    private static delegate* unmanaged<int, int> s_CheckFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_BlitFramebuffer;

    /// <summary>Every entry point was found (call after the window's context exists).</summary>
    public static bool Available
    {
        get
        {
            if (!s_Loaded) Load();
            return s_Available;
        }
    }

    private static nint Find(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    private static void Load()
    {
        s_Loaded = true;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            s_Clear = (delegate* unmanaged<int, void>)Find("glClear");
            s_Finish = (delegate* unmanaged<void>)Find("glFinish");
            s_GetIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
            s_GenTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
            s_DeleteTextures = (delegate* unmanaged<int, uint*, void>)Find("glDeleteTextures");
            s_BindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
            s_TexParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
            s_PixelStorei = (delegate* unmanaged<int, int, void>)Find("glPixelStorei");
            s_TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
            s_TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexSubImage2D");
            s_GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers");
            s_DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers");
            s_BindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer");
            s_FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Find("glFramebufferTexture2D");
            s_CheckFramebufferStatus = (delegate* unmanaged<int, int>)Find("glCheckFramebufferStatus");
            s_BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer");
            s_Available = s_Clear != null && s_Finish != null && s_GetIntegerv != null && s_GenTextures != null && s_DeleteTextures != null
                && s_BindTexture != null && s_TexParameteri != null && s_PixelStorei != null && s_TexImage2D != null && s_TexSubImage2D != null
                && s_GenFramebuffers != null && s_DeleteFramebuffers != null && s_BindFramebuffer != null && s_FramebufferTexture2D != null
                && s_CheckFramebufferStatus != null && s_BlitFramebuffer != null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_Available = false; }
    }

    /// <summary>
    /// Clears the bound framebuffer's colour (as the colour mask lets it) and, with <paramref name="depth"/>, its
    /// depth and stencil together. Nothing here uses stencil, and a depth clear that spares the stencil bits of a
    /// combined buffer is a read-modify-write of every pixel where OpenGL runs in software; with them it is a fill.
    /// </summary>
    public static void Clear(Raylib_cs.Color color, bool colour = true, bool depth = true)
    {
        Rlgl.DrawRenderBatchActive();
        if (colour) Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        int bits = (colour ? ColorBufferBit : 0) | (depth ? DepthBufferBit | StencilBufferBit : 0);
        if (bits == 0) return;
        if (Available) { s_Clear(bits); return; }
        // raylib clears colour and depth together; the masks keep out what is not asked for.
        if (!depth) Rlgl.DisableDepthMask();
        if (!colour) Rlgl.ColorMask(false, false, false, false);
        Raylib_cs.Raylib.ClearBackground(color);
        if (!colour) Rlgl.ColorMask(true, true, true, true);
        if (!depth) Rlgl.EnableDepthMask();
    }

    public static void Finish()
    {
        if (Available) s_Finish();
    }

    public static int GetInteger(int what)
    {
        int v = 0;
        s_GetIntegerv(what, &v);
        return v;
    }

    public static uint CreateTexture(int width, int height, int format)
    {
        uint id;
        s_GenTextures(1, &id);
        int previous = GetInteger(TextureBinding2D);
        s_BindTexture(Texture2D, id);
        s_TexParameteri(Texture2D, TextureMinFilter, Nearest);
        s_TexParameteri(Texture2D, TextureMagFilter, Nearest);
        // With an unsized internal format the driver may keep the texels as the upload's format gives them.
        s_TexImage2D(Texture2D, 0, Rgba, width, height, 0, format, UnsignedByte, null);
        s_BindTexture(Texture2D, (uint)previous);
        return id;
    }

    public static void UploadTexture(uint id, int width, int height, int format, void* pixels)
    {
        int previous = GetInteger(TextureBinding2D);
        s_BindTexture(Texture2D, id);
        s_PixelStorei(UnpackAlignment, 4);
        s_TexSubImage2D(Texture2D, 0, 0, 0, width, height, format, UnsignedByte, pixels);
        s_BindTexture(Texture2D, (uint)previous);
    }

    public static void DeleteTexture(uint id) => s_DeleteTextures(1, &id);

    /// <summary>A framebuffer reading from the texture, or 0 if OpenGL will not have it.</summary>
    public static uint CreateReadFramebuffer(uint texture)
    {
        uint fb;
        s_GenFramebuffers(1, &fb);
        int previous = GetInteger(ReadFramebufferBinding);
        s_BindFramebuffer(ReadFramebuffer, fb);
        s_FramebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, texture, 0);
        bool complete = s_CheckFramebufferStatus(ReadFramebuffer) == FramebufferComplete;
        s_BindFramebuffer(ReadFramebuffer, (uint)previous);
        if (complete) return fb;
        s_DeleteFramebuffers(1, &fb);
        return 0;
    }

    public static void DeleteFramebuffer(uint fb) => s_DeleteFramebuffers(1, &fb);

    /// <summary>Copies a rectangle from the framebuffer into the one being drawn, pixel for pixel, rows as given.</summary>
    public static void Blit(uint from, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        int previous = GetInteger(ReadFramebufferBinding);
        s_BindFramebuffer(ReadFramebuffer, from);
        s_BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, ColorBufferBit, Nearest);
        s_BindFramebuffer(ReadFramebuffer, (uint)previous);
    }
}
