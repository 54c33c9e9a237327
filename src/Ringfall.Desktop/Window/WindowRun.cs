using Ringfall.Desktop.Native;
using Ringfall.Desktop.Overlays;
using Ringfall.Desktop.Widgets;
using Ringfall.Host.Startup;

namespace Ringfall.Desktop.Window;

/// <summary>Runs the game in a real window until it quits, the window is closed, or a frame or level limit is met.</summary>
internal static class WindowRun
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = 2;

    /// <summary>Runs the window; the session comes from <paramref name="starting"/> once the window is open. The
    /// session is null when the game did not run (no display, or a start-up failure shown on the error card).</summary>
    public static (int Code, GameSession? Session) Run(CommandLine cl, Task<GameSession?> starting, UserPaths paths)
    {
        // Disposed after the host: the display stays held until the window has closed.
        using var display = OpenDisplay();
        if (display is null) return (NoDisplay, null);
        using var host = new WindowHost(cl, starting) { Paths = paths };
        try
        {
            string font = Path.Combine(AppContext.BaseDirectory, "Assets", TextRenderer.FontFileName);
            if (!File.Exists(font)) throw new StartupException($"The font file {font} is missing: the game's files are incomplete. Reinstall or rebuild the game.");
            int code = host.Run();
            return (code, host.Session);
        }
        catch (Exception ex)
        {
            // A start-up failure (bad content, a missing file, anything unexpected) is told in the window and on
            // stderr, never as a bare stack trace; so is a failure of the window itself once the game runs.
            string message = StartupFailure.Describe(ex);
            string title = host.Shown ? StartupFailure.StoppedTitle : StartupFailure.Title;
            StartupFailure.Print(title, message);
            ErrorCard.Show(title, message, cl, paths.Data);
            return (StartupFailure.Code, null);
        }
    }

    /// <summary>Shows a card in a window of its own (when there is a display) for a start that is refused.</summary>
    public static void ShowCard(CommandLine cl, string title, string message, string? dataFolder)
    {
        using var display = OpenDisplay(quiet: true);
        if (display is not null) ErrorCard.Show(title, message, cl, dataFolder);
    }

    // raylib takes the process down when it finds no X display, so look before it does; the connection that
    // looked is held while the window runs (see X11Display.Hold). Null when there is no display.
    private static IDisposable? OpenDisplay(bool quiet = false)
    {
        if (!OperatingSystem.IsLinux()) return NothingHeld.Instance;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // A Wayland session without XWayland names its display in WAYLAND_DISPLAY only; the window library speaks X11.
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!quiet)
                Terminal.Error(wayland
                    ? "Ringfall: no X display (DISPLAY is not set, only WAYLAND_DISPLAY): the game needs X11, or XWayland on a Wayland desktop. Turn XWayland on, or use --headless."
                    : "Ringfall: no display (DISPLAY is not set). Run it in a desktop session or under xvfb-run, or use --headless.");
            return null;
        }
        var held = X11Display.Hold(out var reason);
        if (held is null && !quiet) Terminal.Error($"Ringfall: no display ({reason}). Check DISPLAY, run under xvfb-run, or use --headless.");
        return held;
    }

    private sealed class NothingHeld : IDisposable
    {
        public static readonly NothingHeld Instance = new();

        public void Dispose()
        {
        }
    }
}
