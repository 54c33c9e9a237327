namespace Ringfall.Host.Startup;

/// <summary>The folders of one run, made ready (owner-only) before anything writes to them. A null folder is
/// one the run goes without, after one warning; never a stand-in in the shared temporary folder.</summary>
internal sealed record UserPaths(string? Data, string? Cache, string? Pictures)
{
    private const string InMemory = "progress is kept in memory for this run only";
    private const string NoShares = "sharing a screenshot will not work in this run";

    /// <param name="headless">
    /// A run without a window (tests, benchmarks, a look at a seed) never touches the player's save: it keeps
    /// progress in memory unless it is given a folder (<paramref name="dataDirFlag"/> or RINGFALL_DATA_DIR).
    /// </param>
    public static UserPaths Resolve(string? dataDirFlag, bool headless, GameLog log)
    {
        string? data = dataDirFlag ?? (headless ? GivenDataFolder() : UserFolders.Data());
        string? cache = UserFolders.Cache();
        if (headless && data is null)
        {
            if (cache is null) log.Warning($"No cache folder (HOME is not set or is not a folder, nor is XDG_CACHE_HOME): {NoShares}.");
        }
        else if (data is null && cache is null)
            log.Warning($"No home folder to keep the game's files in (HOME is not set or is not a folder, nor are XDG_DATA_HOME and XDG_CACHE_HOME): {InMemory}, and {NoShares}.");
        else if (data is null)
            log.Warning($"No folder for saved progress (HOME is not set or is not a folder, nor is XDG_DATA_HOME): {InMemory}.");
        else if (cache is null)
            log.Warning($"No cache folder (HOME is not set or is not a folder, nor is XDG_CACHE_HOME): {NoShares}.");
        if (data is not null) data = UserFolders.Prepare(data, log, "saved progress", InMemory);
        if (cache is not null) cache = UserFolders.Prepare(cache, log, "screenshots waiting to be shared", NoShares);
        // The pictures folder is made when the first picture is saved; the player may never share one.
        string? pictures = UserFolders.Pictures();
        // Writes killed before their rename leave temporary files (the data folder's go when its store opens).
        if (cache is not null) SafeFile.RemoveStaleTemps(cache);
        if (pictures is not null) SafeFile.RemoveStaleTemps(pictures);
        return new UserPaths(data, cache, pictures);
    }

    private static string? GivenDataFolder() =>
        Environment.GetEnvironmentVariable(UserFolders.DataOverrideVariable) is { Length: > 0 } folder ? folder : null;
}
