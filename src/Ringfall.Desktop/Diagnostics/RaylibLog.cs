using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringfall.Host.Startup;

namespace Ringfall.Desktop.Diagnostics;

/// <summary>
/// raylib's own log lines go to stderr through its trace-log callback, so stdout carries only the game's
/// summary. Warnings and errors always; information lines only with --verbose.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int MessageBytes = 1024;
    private static TraceLogLevel s_level = TraceLogLevel.Warning;

    [ThreadStatic] private static bool t_silenced;

    /// <summary>Drops the lines raylib writes from this thread until called again with false; other threads' lines still show.</summary>
    public static void SilenceThisThread(bool silenced) => t_silenced = silenced;

    /// <summary>Installs the callback; call before the window opens, so its start-up lines come here too.</summary>
    public static void Install(bool verbose)
    {
        s_level = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogCallback(&Write);
        Raylib.SetTraceLogLevel(s_level);
    }

    // raylib drops lines below its level before calling back, so the level check here is a second guard.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code: it would end the process.
        try
        {
            if (level < (int)s_level || t_silenced) return;
            Terminal.Error($"raylib: {Name(level)}: {Format(format, args)}");
        }
        catch (Exception)
        {
        }
    }

    private static string Name(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    /// <summary>The printf-style message with its arguments filled in by the C library; the bare format
    /// (marked as such) where no C library formatter can be called.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        byte* buffer = stackalloc byte[MessageBytes];
        int n;
        try
        {
            // The argument list can be read once only, so one call into a buffer long enough for raylib's lines.
            n = OperatingSystem.IsWindows() ? WindowsFormat(buffer, MessageBytes, format, args) : LibcFormat(buffer, MessageBytes, format, args);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format) + " (unformatted)";
        }
        if (n < 0) return new string(format) + " (unformatted)";
        int len = Math.Min(n, MessageBytes - 1);
        return System.Text.Encoding.UTF8.GetString(buffer, len) + (n >= MessageBytes ? "..." : "");
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial int LibcFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "_vsnprintf")]
    [UnmanagedCallConv(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
