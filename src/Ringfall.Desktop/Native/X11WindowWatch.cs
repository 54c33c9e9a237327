using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Native;

/// <summary>
/// Whether the game's window has been destroyed, seen on a connection of our own before a frame is drawn.
/// Mesa's software rasteriser asks the X server for the window's size at the first drawing after each buffer
/// swap and, when the window is gone, goes on with the size it never received: the process then dies inside
/// the drawing (signal 11 or 6) before the X error that would end the loop is read. The server sends a
/// DestroyNotify to every connection that selected the window's structure events, as it destroys it, so a
/// look at this connection's queue just before drawing catches a window destroyed at any point up to then.
/// Costs one non-blocking read a frame. Linux with X11 only; elsewhere it never reports a loss.
/// </summary>
internal sealed unsafe class X11WindowWatch : IDisposable
{
    private const int DestroyNotify = 17;
    private const nint StructureNotifyMask = 1 << 17;

    private nint _display;
    private nuint _window;
    private bool _destroyed;
    private delegate* unmanaged<nint, int> _pending;
    private delegate* unmanaged<nint, byte*, int> _nextEvent;
    private delegate* unmanaged<nint, int> _close;
    private delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> _queryTree;
    private delegate* unmanaged<nint, nuint, nint, nint, nint, int, nint, nint*, int*, nint*, nint*, byte**, int> _getProperty;
    private delegate* unmanaged<void*, int> _free;
    private nint _pidAtom;

    /// <summary>
    /// Starts watching this process's window, found by the process id its window library puts on it
    /// (_NET_WM_PID): raylib hands out no X window id on Linux. False when there is no X11 or no such window.
    /// </summary>
    public bool Start()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XSelectInput", out var select)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync) || !NativeLibrary.TryGetExport(x11, "XPending", out var pending)
            || !NativeLibrary.TryGetExport(x11, "XNextEvent", out var next) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern) || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
            || !NativeLibrary.TryGetExport(x11, "XQueryTree", out var queryTree) || !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var getProperty)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return false;
        _pending = (delegate* unmanaged<nint, int>)pending;
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)next;
        _close = (delegate* unmanaged<nint, int>)close;
        _queryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)queryTree;
        _getProperty = (delegate* unmanaged<nint, nuint, nint, nint, nint, int, nint, nint*, int*, nint*, nint*, byte**, int>)getProperty;
        _free = (delegate* unmanaged<void*, int>)free;
        _display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (_display == 0) return false;
        // Errors on this connection (a window gone while looked at) are ours to read, not the game's.
        X11Errors.Ignore(_display);
        fixed (byte* name = "_NET_WM_PID\0"u8) _pidAtom = ((delegate* unmanaged<nint, byte*, int, nint>)intern)(_display, name, 1);
        // A reparenting window manager puts the window a level or two under the root.
        _window = _pidAtom == 0 ? 0 : Find(((delegate* unmanaged<nint, nuint>)root)(_display), depth: 3);
        if (_window == 0)
        {
            Dispose();
            return false;
        }
        ((delegate* unmanaged<nint, nuint, nint, int>)select)(_display, _window, StructureNotifyMask);
        ((delegate* unmanaged<nint, int, int>)sync)(_display, 0);
        return true;
    }

    private nuint Find(nuint parent, int depth)
    {
        nuint rootReturn, parentReturn;
        nuint* children = null;
        uint count = 0;
        if (_queryTree(_display, parent, &rootReturn, &parentReturn, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (OwnPid(children[i])) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Find(children[i], depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) _free(children);
        }
    }

    private bool OwnPid(nuint window)
    {
        const nint Cardinal = 6;
        nint actualType, items, after;
        int format;
        byte* data = null;
        int status = _getProperty(_display, window, _pidAtom, 0, 1, 0, Cardinal, &actualType, &format, &items, &after, &data);
        try
        {
            // Format 32 arrives as a C long.
            return status == 0 && data != null && format == 32 && items == 1 && *(nint*)data == Environment.ProcessId;
        }
        finally
        {
            if (data != null) _free(data);
        }
    }

    /// <summary>True once the server has said the window is destroyed; reads whatever has arrived, never waits.</summary>
    public bool Destroyed
    {
        get
        {
            if (_destroyed || _display == 0) return _destroyed;
            // An XEvent is a union of 24 longs; an XDestroyWindowEvent's window sits after type, serial,
            // send_event, display and event.
            byte* ev = stackalloc byte[192];
            while (_pending(_display) > 0)
            {
                _nextEvent(_display, ev);
                if (*(int*)ev == DestroyNotify && *(nuint*)(ev + 40) == _window) _destroyed = true;
            }
            return _destroyed;
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
