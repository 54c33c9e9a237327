using Ringfall.Desktop;
using Ringfall.Platform;

CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (HelpRequested)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
catch (CommandLineException ex)
{
    Console.Error.WriteLine($"Ringfall: {ex.Message}");
    return CommandLine.UsageError;
}
if (cl.PrepareOutputs() is { } outputProblem)
{
    Console.Error.WriteLine($"Ringfall: {outputProblem}");
    return CommandLine.CannotWrite;
}

GameSession StartSession() => GameSession.Start(new SessionOptions
{
    Seed = cl.Seed,
    DataDirectory = cl.DataDir ?? PreferenceStore.DefaultDirectory(),
    ContentDirectory = cl.ContentDir,
    Autoplay = cl.Autoplay,
    ReviveChance = cl.ReviveChance,
});

// The window opens while the game is being built on another thread: both take a good part of the start-up.
var starting = cl.Headless ? Task.FromResult<GameSession?>(null) : Task.Run<GameSession?>(StartSession);
GameSession session;
int code;
try
{
    if (cl.Headless)
    {
        session = StartSession();
        code = HeadlessRun.Run(cl, session);
    }
    else
    {
        (code, var started) = WindowRun.Run(cl, starting!);
        if (started is null) return code;
        session = started;
    }
}
catch (ContentException ex)
{
    Console.Error.WriteLine($"Ringfall cannot start: {ex.Message}");
    return 1;
}

Console.WriteLine(session.Summary());
return code;
