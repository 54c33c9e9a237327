using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Host;

/// <summary>
/// Whether the X display named by DISPLAY can be opened. raylib crashes the process when it cannot open
/// its window (after GLFW gives up it carries on without a context), so the program asks X itself first.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>True when the display opens; false with a reason when it does not (or X11 is not installed).</summary>
    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "the X11 client library has no XOpenDisplay";
                return false;
            }
            // A null name means the display in DISPLAY.
            nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0)
            {
                reason = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' in DISPLAY cannot be opened";
                return false;
            }
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
