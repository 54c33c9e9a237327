namespace Ringfall.Host.Startup;

/// <summary>What the player is told when the game cannot start: a title and one message, never a stack trace.</summary>
internal static class StartupFailure
{
    /// <summary>Exit code of a start that failed (bad content, a missing file, any error before play).</summary>
    public const int Code = 1;

    /// <summary>Exit code when another game already runs on the same data folder.</summary>
    public const int AlreadyRunning = 3;

    public const string Title = "Ringfall cannot start";

    /// <summary>The title when the window itself fails after the game has started (the progress is saved).</summary>
    public const string StoppedTitle = "Ringfall has stopped";

    public const string AlreadyRunningTitle = "Ringfall is already running";

    public static string AlreadyRunningMessage(string folder) =>
        $"Another Ringfall game is using the data folder {folder}. Close that game first, or give this one its own folder with --data-dir.";

    /// <summary>The message for an exception: a content or file problem says it all itself; anything else also
    /// names its kind, so a report of it can be traced.</summary>
    public static string Describe(Exception ex)
    {
        while (ex is AggregateException { InnerExceptions.Count: 1 } a) ex = a.InnerExceptions[0];
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        return ex switch
        {
            ContentException or StartupException => ex.Message,
            FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException => ex.Message,
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
    }

    /// <summary>The line on stderr.</summary>
    public static void Print(string title, string message) => Terminal.Error($"{title}: {message}");
}

/// <summary>A start-up problem found by the program itself (a missing font), with the message to show.</summary>
internal sealed class StartupException(string message) : Exception(message);
