using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;
using Ringfall.Desktop.Native;

namespace Ringfall.Desktop.Input;

/// <summary>
/// The left button's presses and releases as the X server's input devices report them (XInput 2 raw events),
/// read on a connection and a thread of their own. Polling raylib's state misses a click whose press and
/// release are handled in one poll: a synthetic click, or any quick click while a frame takes longer than
/// the click (a software renderer on a busy machine). Raw events arrive one by one whatever the timing.
/// They are global and carry the pointer's place on the screen; the pump keeps a press only when it falls
/// inside the game's window, and then its release. Off when the X server or libXi lacks them; the pump then
/// reads raylib's state alone.
/// </summary>
internal sealed unsafe class RawPointerX11
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly ConcurrentQueue<(bool Down, Vector2 ScreenPosition)> _edges = new();
    private nint _display;
    private nuint _root;
    private int _opcode;

    // Xlib and libXi entry points.
    private delegate* unmanaged<byte*, nint> _openDisplay;
    private delegate* unmanaged<nint, nuint> _defaultRoot;
    private delegate* unmanaged<nint, byte*, int*, int*, int*, int> _queryExtension;
    private delegate* unmanaged<nint, byte*, int> _nextEvent;
    private delegate* unmanaged<nint, byte*, int> _getEventData;
    private delegate* unmanaged<nint, byte*, void> _freeEventData;
    private delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private delegate* unmanaged<nint, int*, int*, int> _xiQueryVersion;
    private delegate* unmanaged<nint, nuint, XIEventMask*, int, int> _xiSelectEvents;
    private delegate* unmanaged<nint, int> _flush;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>True once raw button events are coming in.</summary>
    public bool Active { get; private set; }

    /// <summary>Starts reading raw events; false when the display, XInput 2 or libXi is missing.</summary>
    public bool Start()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
        if (!Bind(x11, xi)) return false;
        _display = _openDisplay(null);
        if (_display == 0) return false;
        // Errors on this connection say nothing about the game's window.
        X11Errors.Ignore(_display);
        int ev, err, opcode;
        fixed (byte* name = "XInputExtension\0"u8)
            if (_queryExtension(_display, name, &opcode, &ev, &err) == 0) return false;
        _opcode = opcode;
        int major = 2, minor = 2;
        if (_xiQueryVersion(_display, &major, &minor) != 0) return false;
        byte* mask = stackalloc byte[4];
        mask[0] = mask[1] = mask[2] = mask[3] = 0;
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        _root = _defaultRoot(_display);
        if (_xiSelectEvents(_display, _root, &m, 1) != 0) return false;
        _flush(_display);
        new Thread(Read) { IsBackground = true, Name = "raw pointer" }.Start();
        Active = true;
        return true;
    }

    /// <summary>The next edge seen since the last call, with the pointer's place on the screen.</summary>
    public bool TryNext(out bool down, out Vector2 screenPosition)
    {
        if (_edges.TryDequeue(out var e))
        {
            (down, screenPosition) = e;
            return true;
        }
        down = false;
        screenPosition = default;
        return false;
    }

    private bool Bind(nint x11, nint xi)
    {
        bool ok = true;
        nint F(nint lib, string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var p)) return p;
            ok = false;
            return 0;
        }
        _openDisplay = (delegate* unmanaged<byte*, nint>)F(x11, "XOpenDisplay");
        _defaultRoot = (delegate* unmanaged<nint, nuint>)F(x11, "XDefaultRootWindow");
        _queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)F(x11, "XQueryExtension");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)F(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)F(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)F(x11, "XFreeEventData");
        _queryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)F(x11, "XQueryPointer");
        _flush = (delegate* unmanaged<nint, int>)F(x11, "XFlush");
        _xiQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)F(xi, "XIQueryVersion");
        _xiSelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)F(xi, "XISelectEvents");
        return ok;
    }

    // The reading thread: blocks in XNextEvent on its own connection, so it costs nothing while idle.
    private void Read()
    {
        // An XEvent is a union of 24 longs; the generic event cookie sits at its start.
        byte* ev = stackalloc byte[192];
        while (true)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (_getEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* raw = *(byte**)(ev + 48);
            int button = *(int*)(raw + 56);
            _freeEventData(_display, ev);
            if (button != 1 || type is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            nuint root, child;
            int rx, ry, wx, wy;
            uint buttons;
            _queryPointer(_display, _root, &root, &child, &rx, &ry, &wx, &wy, &buttons);
            _edges.Enqueue((type == XIRawButtonPress, new Vector2(rx, ry)));
        }
    }
}
