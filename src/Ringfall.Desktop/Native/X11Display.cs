using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Native;

/// <summary>
/// Whether the X display named by DISPLAY can be opened. raylib crashes the process when it cannot open
/// its window (after GLFW gives up it carries on without a context), so the program asks X itself first.
/// </summary>
internal static unsafe class X11Display
{
    /// <summary>
    /// An open connection to the display, held while the game's window opens and runs: on an X server with no
    /// other client (a virtual screen, a bare session) closing the only connection resets the server, and the
    /// window's own connection, made right after, then waits for the reset (the server reloads its drivers:
    /// tens of milliseconds) or is refused during it, which raylib does not survive. Null with a reason when
    /// the display does not open (or X11 is not installed).
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            reason = "the X11 client library has no XOpenDisplay";
            return null;
        }
        // A null name means the display in DISPLAY.
        nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0)
        {
            NativeLibrary.Free(lib);
            reason = $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' in DISPLAY cannot be opened";
            return null;
        }
        return new Connection(lib, display, (delegate* unmanaged<nint, int>)close);
    }

    private sealed class Connection(nint lib, nint display, delegate* unmanaged<nint, int> close) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display == 0) return;
            close(_display);
            _display = 0;
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>
    /// The desktop's work area (the screen without panels and docks) from the window manager's _NET_WORKAREA,
    /// in screen pixels. False where there is no window manager to publish one (a bare X server), or no X11.
    /// </summary>
    public static bool TryWorkArea(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XInternAtom", out var intern) || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var root)
                || !NativeLibrary.TryGetExport(lib, "XGetWindowProperty", out var getProperty) || !NativeLibrary.TryGetExport(lib, "XFree", out var free))
                return false;
            nint display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return false;
            try
            {
                nint atom;
                fixed (byte* name = "_NET_WORKAREA\0"u8) atom = ((delegate* unmanaged<nint, byte*, int, nint>)intern)(display, name, 1);
                if (atom == 0) return false;
                nint window = ((delegate* unmanaged<nint, nint>)root)(display);
                const nint Cardinal = 6;
                nint actualType, items, after;
                int format;
                byte* data = null;
                int status = ((delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nint*, nint*, byte**, int>)getProperty)(
                    display, window, atom, 0, 4, 0, Cardinal, &actualType, &format, &items, &after, &data);
                try
                {
                    // Format 32 arrives as C longs: four of them for the first desktop.
                    if (status != 0 || data == null || format != 32 || items < 4) return false;
                    var longs = (nint*)data;
                    (x, y, width, height) = ((int)longs[0], (int)longs[1], (int)longs[2], (int)longs[3]);
                    return width > 0 && height > 0;
                }
                finally
                {
                    if (data != null) ((delegate* unmanaged<void*, int>)free)(data);
                }
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
