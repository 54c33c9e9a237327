using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ringfall.Host.Startup;

namespace Ringfall.Desktop.Native;

/// <summary>
/// Keeps X errors from ending the program. Xlib's own handler prints the error and exits with code 1, and
/// the window library installs none of its own outside a few calls, so a window destroyed under the program
/// (a "windowclose" from a tool, a crashed window manager) took the process down at its next buffer swap
/// ("BadDrawable"). Here an error is noted instead, and the host ends its loop as for a close: the
/// preference store is written and the program exits with 0. If the connection to the X server itself is
/// lost, Xlib allows no return, so the store is written there and the process exits at once.
/// </summary>
internal static unsafe class X11Errors
{
    private static nint s_lib;
    private static delegate* unmanaged<nint, nint> s_setErrorHandler;
    private static volatile bool s_windowLost;
    private static volatile int s_firstError;
    // The host's own connections (the raw pointer's reader, the window watch).
    private static readonly nint[] s_ignored = new nint[4];
    private static int s_ignoredCount;

    /// <summary>An X error came in: the window is taken as gone.</summary>
    public static bool WindowLost => s_windowLost;

    /// <summary>Runs once when the connection to the X server is lost, before the process exits.</summary>
    public static Action? ConnectionLost { get; set; }

    /// <summary>Installs the handlers (again: the window library may have put Xlib's default back). Linux only; cheap.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (s_lib == 0)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out s_lib)) return;
            if (!NativeLibrary.TryGetExport(s_lib, "XSetErrorHandler", out var set) || !NativeLibrary.TryGetExport(s_lib, "XSetIOErrorHandler", out var setIo))
            {
                s_lib = 0;
                return;
            }
            s_setErrorHandler = (delegate* unmanaged<nint, nint>)set;
            ((delegate* unmanaged<nint, nint>)setIo)((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionLost);
        }
        s_setErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnError);
    }

    /// <summary>Errors on this connection (a reader of its own) do not mean the window went away.</summary>
    public static void Ignore(nint display)
    {
        if (s_ignoredCount < s_ignored.Length) s_ignored[s_ignoredCount++] = display;
    }

    /// <summary>A line for stderr about the first error, once the loop has ended for it; null when there was none.</summary>
    public static string? Report() => s_windowLost
        ? $"Ringfall: the window went away (X error {s_firstError}); the game ends as for a close."
        : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(nint display, nint errorEvent)
    {
        for (int i = 0; i < s_ignoredCount; i++)
            if (display == s_ignored[i]) return 0;
        // XErrorEvent: int type, Display*, XID resourceid, unsigned long serial, then the error code byte.
        if (!s_windowLost) s_firstError = *((byte*)errorEvent + 32);
        s_windowLost = true;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            ConnectionLost?.Invoke();
        }
        catch (Exception ex)
        {
            Terminal.Error("Ringfall: " + ex.Message);
        }
        Environment.Exit(0);
        return 0;
    }
}
