using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Audio;

/// <summary>
/// On Linux, the sound library prints its own complaints to stderr when there is no sound card, a dozen
/// lines before raylib gives up on the device. While the device is being opened its error handler is
/// replaced by one that says nothing, so a machine without sound gets exactly one line from us.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> s_setHandler;
    private static bool s_looked;

    public static void Begin()
    {
        var set = Setter();
        if (set != null) set(&Silent);
    }

    public static void End()
    {
        var set = Setter();
        if (set != null) set(null);
    }

    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> Setter()
    {
        if (s_looked) return s_setHandler;
        s_looked = true;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            s_setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)fn;
        return s_setHandler;
    }

    // The handler is variadic in C; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Silent(nint file, int line, nint function, int err, nint format)
    {
    }
}
