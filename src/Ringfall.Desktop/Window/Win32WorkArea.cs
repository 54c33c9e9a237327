using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Window;

/// <summary>
/// The work area of the monitor a window is on, from Windows itself: the monitor less the taskbar and any
/// docked bars, in the same virtual-screen pixels the window library places windows in.
/// </summary>
internal static unsafe class Win32WorkArea
{
    private const uint MonitorDefaultToNearest = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Bounds
    {
        public int Left, Top, Right, Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public uint Size;
        public Bounds Monitor;
        public Bounds Work;
        public uint Flags;
    }

    /// <summary>False off Windows, or when the system cannot say (the caller keeps the whole monitor).</summary>
    public static bool TryGet(nint window, out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        if (!OperatingSystem.IsWindows() || window == 0 || !NativeLibrary.TryLoad("user32.dll", out var user32)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(user32, "MonitorFromWindow", out var fromWindow)
                || !NativeLibrary.TryGetExport(user32, "GetMonitorInfoW", out var getInfo))
                return false;
            nint monitor = ((delegate* unmanaged[Stdcall]<nint, uint, nint>)fromWindow)(window, MonitorDefaultToNearest);
            if (monitor == 0) return false;
            var info = new MonitorInfo { Size = (uint)sizeof(MonitorInfo) };
            if (((delegate* unmanaged[Stdcall]<nint, MonitorInfo*, int>)getInfo)(monitor, &info) == 0) return false;
            (x, y, width, height) = (info.Work.Left, info.Work.Top, info.Work.Right - info.Work.Left, info.Work.Bottom - info.Work.Top);
            return width > 0 && height > 0;
        }
        finally
        {
            NativeLibrary.Free(user32);
        }
    }
}
