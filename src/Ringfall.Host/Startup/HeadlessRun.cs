namespace Ringfall.Host.Startup;

/// <summary>Runs the game without a window until the frame or level limit, or until the game quits.</summary>
internal static class HeadlessRun
{
    // With only a level goal, a run that cannot reach it still ends (ten minutes of game time per level).
    private const long FramesPerLevelCap = 60L * 600;

    public static int Run(CommandLine cl, GameSession session)
    {
        float dt = cl.FrameTime ?? 1f / 60f;
        long limit = cl.Frames ?? (cl.Levels is int l ? l * FramesPerLevelCap : 3600);
        var world = session.World;
        while (session.Frames < limit && !world.QuitRequested && !StopSignals.Requested)
        {
            session.Frame(dt);
            if (cl.Levels is int goal && session.LevelsCompleted >= goal) break;
        }
        world.Prefs.Flush();
        (world.Services.Leaderboard as LocalLeaderboard)?.Flush();
        return 0;
    }
}
