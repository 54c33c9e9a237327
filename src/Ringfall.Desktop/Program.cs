using Ringfall.Desktop.Native;
using Ringfall.Desktop.Window;
using Ringfall.Host.Diagnostics;
using Ringfall.Host.Startup;

// First of all: from here on a stop signal (Ctrl+C, a closed terminal, a logout) ends the run as a window close does.
using var stopSignals = StopSignals.Install();
StartupTrace.MainThread();
StartupTrace.Mark("main");
NativeHeap.ReturnLargeBlocks();
CommandLine cl;
try
{
    cl = CommandLine.Parse(args);
}
catch (HelpRequested)
{
    return Terminal.Out(CommandLine.Usage) ? 0 : CommandLine.CannotWrite;
}
catch (CommandLineException ex)
{
    Terminal.Error($"Ringfall: {ex.Message}");
    return CommandLine.UsageError;
}
if (cl.PrepareOutputs() is { } outputProblem)
{
    Terminal.Error($"Ringfall: {outputProblem}");
    return CommandLine.CannotWrite;
}

// Folders first: nothing of the game may land anywhere else, and one game at a time may use the data folder.
var log = new GameLog();
var paths = UserPaths.Resolve(cl.DataDir, cl.Headless, log);
using var folderLock = TakeDataFolder(ref paths, log, out bool heldByAnother);
if (heldByAnother)
{
    string message = StartupFailure.AlreadyRunningMessage(paths.Data!);
    StartupFailure.Print(StartupFailure.AlreadyRunningTitle, message);
    if (!cl.Headless) WindowRun.ShowCard(cl, StartupFailure.AlreadyRunningTitle, message, dataFolder: null);
    return StartupFailure.AlreadyRunning;
}

GameSession StartSession()
{
    StartupTrace.Mark("game-start");
    var started = StartGame();
    StartupTrace.Mark("game-ready");
    return started;
}

GameSession StartGame() => GameSession.Start(new SessionOptions
{
    Seed = cl.Seed,
    DataDirectory = paths.Data,
    CacheDirectory = paths.Cache,
    ContentDirectory = cl.ContentDir,
    Autoplay = cl.Autoplay,
    ReviveChance = cl.ReviveChance,
    Log = log,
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
        (code, var started) = WindowRun.Run(cl, starting!, paths);
        if (started is null) return code;
        session = started;
    }
}
catch (Exception ex)
{
    // Only a headless start gets here (the window tells its own failures): one line, never a stack trace.
    StartupFailure.Print(StartupFailure.Title, StartupFailure.Describe(ex));
    return StartupFailure.Code;
}

return Terminal.Out(session.Summary()) ? code : CommandLine.CannotWrite;

// The lock on the data folder; null without one. Only another game holding it refuses the run; a folder that
// cannot be locked at all (read-only, a link at the lock's name) is played without, progress in memory.
static DataFolderLock? TakeDataFolder(ref UserPaths paths, GameLog log, out bool heldByAnother)
{
    heldByAnother = false;
    if (paths.Data is not { } folder) return null;
    try
    {
        var taken = DataFolderLock.TryTake(folder);
        heldByAnother = taken is null;
        return taken;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        log.Warning($"Cannot lock the data folder {folder} ({e.Message}); progress is kept in memory for this run only.");
        paths = paths with { Data = null };
        return null;
    }
}
