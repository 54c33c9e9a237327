namespace Ringfall.Desktop;

/// <summary>The real window (first cut: not drawn yet, so it says so and runs headless).</summary>
internal static class WindowRun
{
    public static int Run(CommandLine cl, GameSession session)
    {
        Console.Error.WriteLine("Ringfall: the window is not built yet; running headless.");
        return HeadlessRun.Run(cl, session);
    }
}
