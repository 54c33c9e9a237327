using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The OpenGL calls rlgl does not offer, taken from the system's OpenGL library: clearing only the depth
/// buffer (for cameras that keep the colour drawn before them), a texture's channel swizzle and reading a
/// rectangle of the framebuffer back. Where the library cannot be found, <see cref="CanClearDepth"/> is false and
/// the renderer keeps earlier cameras out of the depth buffer instead, <see cref="CanShowAsAlpha"/> is false, and
/// screenshots fall back to raylib's whole-window read.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Texture2D = 0x0DE1;
    private const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    private static readonly nint s_lib = Load();
    private static readonly delegate* unmanaged<uint, void> s_glClear = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<uint, uint, void> s_glBindTexture = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
    private static readonly delegate* unmanaged<uint, uint, int, void> s_glTexParameteri = (delegate* unmanaged<uint, uint, int, void>)Export("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_glReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Export("glReadPixels");

    public static bool CanClearDepth => s_glClear != null;

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        s_glClear(DepthBufferBit);
    }

    public static bool CanShowAsAlpha => s_glBindTexture != null && s_glTexParameteri != null;

    /// <summary>Shows a one-channel texture as white with that channel for alpha.</summary>
    public static void ShowAsAlpha(uint texture)
    {
        s_glBindTexture(Texture2D, texture);
        s_glTexParameteri(Texture2D, SwizzleR, One);
        s_glTexParameteri(Texture2D, SwizzleG, One);
        s_glTexParameteri(Texture2D, SwizzleB, One);
        s_glTexParameteri(Texture2D, SwizzleA, Red);
        s_glBindTexture(Texture2D, 0);
    }

    public static bool CanReadPixels => s_glReadPixels != null;

    /// <summary>
    /// Copies a rectangle of the bound framebuffer (x, y from its lower-left corner) as RGBA, bottom row first,
    /// into <paramref name="rgba"/> (at least width * height * 4 bytes). Draws what the batch still holds first.
    /// </summary>
    public static void ReadPixels(int x, int y, int width, int height, byte* rgba)
    {
        Rlgl.DrawRenderBatchActive();
        s_glReadPixels(x, y, width, height, Rgba, UnsignedByte, rgba);
    }

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }

    private static nint Export(string name) => s_lib != 0 && NativeLibrary.TryGetExport(s_lib, name, out var fn) ? fn : 0;
}
