using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Native;

/// <summary>
/// glibc's allocator settings for a program whose big native buffers are short-lived: font atlases and
/// images before upload, and (on a software rasteriser) every texture. By default glibc raises its threshold
/// for giving a block its own mapping each time such a block is freed, so later ones of that size land in the
/// heap and stay there once freed (about 9 MB of the window's resident memory). Fixing the threshold at its
/// usual starting value returns them on free; the heap's top is kept up to a few MB, so the small blocks
/// freed and taken again every frame do not move the break each time.
/// </summary>
internal static unsafe class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>Applies the settings where the C library is glibc; elsewhere does nothing.</summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var fn)) return;
        var mallopt = (delegate* unmanaged<int, int, int>)fn;
        mallopt(MmapThreshold, 128 * 1024);
        mallopt(TrimThreshold, 4 * 1024 * 1024);
    }
}
