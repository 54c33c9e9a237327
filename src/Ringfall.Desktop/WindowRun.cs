using Ringfall.Desktop.Host;

namespace Ringfall.Desktop;

/// <summary>Runs the game in a real window until it quits, the window is closed, or a frame or level limit is met.</summary>
internal static class WindowRun
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplay = 2;

    /// <summary>Runs the window; the session comes from <paramref name="starting"/> once the window is open. The
    /// session is null when the program ended before it was needed (no display).</summary>
    public static (int Code, GameSession? Session) Run(CommandLine cl, Task<GameSession?> starting)
    {
        // raylib takes the process down when it finds no X display, so look before it does.
        if (OperatingSystem.IsLinux())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.Error.WriteLine("Ringfall: no display (DISPLAY is not set). Run it in a desktop session or under xvfb-run, or use --headless.");
                return (NoDisplay, null);
            }
            if (!X11Display.CanOpen(out var reason))
            {
                Console.Error.WriteLine($"Ringfall: no display ({reason}). Check DISPLAY, run under xvfb-run, or use --headless.");
                return (NoDisplay, null);
            }
        }
        using var host = new WindowHost(cl, starting);
        int code = host.Run();
        return (code, host.Session);
    }
}
