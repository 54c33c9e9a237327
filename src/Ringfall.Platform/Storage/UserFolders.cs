namespace Ringfall.Platform;

/// <summary>
/// Where the game keeps its files, in the user's own folders only (never the shared temporary folder,
/// where another local user could plant links). On Linux and other Unix systems the XDG base folders;
/// on macOS the Library folders; on Windows the local application data folder.
/// </summary>
public static class UserFolders
{
    public const string AppFolder = "Ringfall";

    /// <summary>Moves the data folder (tests, a second profile).</summary>
    public const string DataOverrideVariable = "RINGFALL_DATA_DIR";

    /// <summary>
    /// The folder of saved progress: <c>$RINGFALL_DATA_DIR</c>, else on Linux <c>$XDG_DATA_HOME/Ringfall</c> or
    /// <c>~/.local/share/Ringfall</c>, on macOS <c>~/Library/Application Support/Ringfall</c>, on Windows
    /// <c>%LOCALAPPDATA%\Ringfall</c>. Null when the environment names no usable home.
    /// </summary>
    public static string? Data(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        string? overridden = env(DataOverrideVariable);
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsWindows()) return UnderLocalAppData(env);
        if (OperatingSystem.IsMacOS()) return UnderHome(env, "Library", "Application Support");
        return UnderXdg(env, "XDG_DATA_HOME", ".local", "share");
    }

    /// <summary>
    /// The cache (screenshots waiting to be shared): on Linux <c>$XDG_CACHE_HOME/Ringfall</c> or
    /// <c>~/.cache/Ringfall</c>, on macOS <c>~/Library/Caches/Ringfall</c>, on Windows
    /// <c>%LOCALAPPDATA%\Ringfall\Cache</c>. Null when the environment names no usable home.
    /// </summary>
    public static string? Cache(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows()) return UnderLocalAppData(env) is { } local ? Path.Combine(local, "Cache") : null;
        if (OperatingSystem.IsMacOS()) return UnderHome(env, "Library", "Caches");
        return UnderXdg(env, "XDG_CACHE_HOME", ".cache");
    }

    /// <summary>Where shared pictures go: <c>$XDG_PICTURES_DIR/Ringfall</c>, else <c>~/Pictures/Ringfall</c>
    /// (on Windows the user's Pictures folder). Null when the environment names no usable home.</summary>
    public static string? Pictures(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return Path.IsPathFullyQualified(pictures) ? Path.Combine(pictures, AppFolder) : null;
        }
        string? xdg = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolder);
        return UnderHome(env, "Pictures");
    }

    /// <summary>
    /// Creates <paramref name="folder"/> owner-only when it is missing and returns it, or returns null after one
    /// warning in <paramref name="log"/> when it cannot be made (<paramref name="what"/> names it, as in "saved
    /// progress", and <paramref name="instead"/> says what happens instead).
    /// </summary>
    public static string? Prepare(string folder, GameLog log, string what, string instead)
    {
        try
        {
            SafeFile.CreateOwnerOnlyDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"Cannot use {folder} for {what} ({e.Message}); {instead}.");
            return null;
        }
    }

    // XDG: an absolute $VARIABLE, else the home's default below it; relative values are to be ignored.
    private static string? UnderXdg(Func<string, string?> env, string variable, params string[] homeDefault)
    {
        string? xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolder);
        return UnderHome(env, homeDefault);
    }

    // Only a home that exists: the game makes its folders inside the home, never the home itself.
    private static string? UnderHome(Func<string, string?> env, params string[] below)
    {
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home)) return null;
        return Path.Combine([home, .. below, AppFolder]);
    }

    private static string? UnderLocalAppData(Func<string, string?> env)
    {
        string? local = env("LOCALAPPDATA");
        if (string.IsNullOrEmpty(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return !string.IsNullOrEmpty(local) && Path.IsPathFullyQualified(local) ? Path.Combine(local, AppFolder) : null;
    }
}
