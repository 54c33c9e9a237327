using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The two OpenGL calls rlgl does not offer, taken from the system's OpenGL library: clearing only the
/// depth buffer (for cameras that keep the colour drawn before them) and the renderer's name. Where the
/// library cannot be found, <see cref="CanClearDepth"/> is false and the renderer keeps earlier cameras out
/// of the depth buffer instead.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Renderer = 0x1F01;

    private static readonly nint s_lib = Load();
    private static readonly delegate* unmanaged<uint, void> s_glClear = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<uint, byte*> s_glGetString = (delegate* unmanaged<uint, byte*>)Export("glGetString");

    public static bool CanClearDepth => s_glClear != null;

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        s_glClear(DepthBufferBit);
    }

    /// <summary>The OpenGL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" when unknown.</summary>
    public static string RendererName()
    {
        if (s_glGetString == null) return "";
        var p = s_glGetString(Renderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>True for the CPU rasterisers of Mesa and similar (no GPU: keep the pixel count down).</summary>
    public static bool IsSoftwareRenderer()
    {
        var name = RendererName();
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Software", StringComparison.OrdinalIgnoreCase);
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
