using Ringfall.Platform;

namespace Ringfall.Desktop.Startup;

/// <summary>The folders of one run, made ready (owner-only) before anything writes to them. A null folder is
/// one the environment does not give; the run goes on without it after one warning.</summary>
internal sealed record UserPaths(string? Data, string? Cache, string? Pictures)
{
    public static UserPaths Resolve(string? dataDirFlag, GameLog log)
    {
        string? data = UserFolders.Prepare(dataDirFlag ?? UserFolders.Data(), log,
            "saved progress", "progress is kept in memory for this run only");
        string? cache = UserFolders.Prepare(UserFolders.Cache(), log,
            "screenshots waiting to be shared", "sharing a screenshot will not work in this run");
        // The pictures folder is made when the first picture is saved; the player may never share one.
        return new UserPaths(data, cache, UserFolders.Pictures());
    }
}
