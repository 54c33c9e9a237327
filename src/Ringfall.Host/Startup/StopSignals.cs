using System.Runtime.InteropServices;

namespace Ringfall.Host.Startup;

/// <summary>
/// SIGTERM (a logout, a shutdown, a service manager), SIGINT (Ctrl+C) and SIGHUP (the terminal was closed) end
/// the game as a window close does: the frame loop stops at its next frame, the preference store is written,
/// the window's place kept and the summary printed, exit 0. Taken over on the program's first line, so a
/// signal during the start-up ends the run the same way. The handlers run on a thread of the runtime, so they
/// only raise a flag that the loops read.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static volatile bool s_requested;
    private readonly PosixSignalRegistration[] _registrations;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "Kept in _registrations and disposed with this.")]
    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>True once a stop signal came in; read by the frame loops (any thread).</summary>
    public static bool Requested => s_requested;

    /// <summary>Takes over the three signals until disposed.</summary>
    public static StopSignals Install() => new();

    private static void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still being served ends the process the usual way, so a game
        // that is stuck can still be stopped.
        context.Cancel = !s_requested;
        s_requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
