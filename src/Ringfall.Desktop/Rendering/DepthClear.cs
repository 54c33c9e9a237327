using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer, for cameras that keep the colour drawn before them. rlgl clears colour and
/// depth together, so this reaches glClear in the system's OpenGL library; where that library cannot be
/// found, <see cref="Available"/> is false and the renderer keeps earlier cameras out of the depth buffer instead.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> s_glClear = Load();

    public static bool Available => s_glClear != null;

    public static void Clear()
    {
        Rlgl.DrawRenderBatchActive();
        s_glClear(DepthBufferBit);
    }

    private static delegate* unmanaged<uint, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
