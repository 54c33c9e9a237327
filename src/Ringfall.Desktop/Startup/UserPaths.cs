using Ringfall.Platform;

namespace Ringfall.Desktop.Startup;

/// <summary>The folders of one run, made ready (owner-only) before anything writes to them. A null folder is
/// one the run goes without, after one warning; never a stand-in in the shared temporary folder.</summary>
internal sealed record UserPaths(string? Data, string? Cache, string? Pictures)
{
    private const string InMemory = "progress is kept in memory for this run only";
    private const string NoShares = "sharing a screenshot will not work in this run";

    public static UserPaths Resolve(string? dataDirFlag, GameLog log)
    {
        string? data = dataDirFlag ?? UserFolders.Data();
        string? cache = UserFolders.Cache();
        if (data is null && cache is null)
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
}
