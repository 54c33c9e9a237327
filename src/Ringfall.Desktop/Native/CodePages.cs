using System.Globalization;
using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Native;

/// <summary>
/// Lets go of a shared library's machine code that the process has touched but no longer runs. Loading the
/// software rasteriser's compiler and setting the rasteriser up brings about 36 MB of the compiler's code into
/// the resident set before the first frame (its start-up work is spread across it), and the first frame's compiles
/// add theirs on top: that sum is the window's peak memory. The code is a read-only, executable mapping of the
/// file, never written, so dropping our mapping of those pages loses nothing: the system keeps them in its file
/// cache, and the few the compiles still need come back on first touch, as they would for any program. Only
/// executable, private mappings are touched; data and the relocated tables stay as they are. A breakpoint or
/// probe that a debugger or profiler wrote into that code before the call goes with the pages.
/// </summary>
internal static unsafe class CodePages
{
    private const int MadvDontNeed = 4;

    /// <summary>
    /// Releases the resident pages of every executable mapping of a file whose name starts with
    /// <paramref name="fileNamePrefix"/>. Does nothing off Linux, or when the maps cannot be read.
    /// </summary>
    public static void Release(string fileNamePrefix)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "madvise", out var fn)) return;
        var madvise = (delegate* unmanaged<nint, nuint, int, int>)fn;
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var line in lines)
        {
            if (!TryParse(line, out ulong start, out ulong end, out string perms, out string path)) continue;
            // Private and executable, not writable: code as the file holds it.
            if (perms != "r-xp") continue;
            if (!Path.GetFileName(path).StartsWith(fileNamePrefix, StringComparison.Ordinal)) continue;
            // A refusal leaves the pages where they were: nothing to undo.
            _ = madvise((nint)start, (nuint)(end - start), MadvDontNeed);
        }
    }

    /// <summary>One line of /proc/self/maps: "start-end perms offset dev inode path".</summary>
    private static bool TryParse(string line, out ulong start, out ulong end, out string perms, out string path)
    {
        start = end = 0;
        perms = path = "";
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6) return false;
        int dash = parts[0].IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0) return false;
        if (!ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)) return false;
        if (!ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end) || end <= start) return false;
        perms = parts[1];
        path = parts[5].Trim();
        return path.StartsWith('/');
    }
}
