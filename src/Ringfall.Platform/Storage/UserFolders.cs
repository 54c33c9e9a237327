using System.Text;

namespace Ringfall.Platform.Storage;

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

    /// <summary>The most bytes of the desktop's folder list (<c>user-dirs.dirs</c>) read: it holds a few lines.</summary>
    public const int MaxUserDirsBytes = 64 * 1024;

    /// <summary>
    /// Where shared pictures go: <c>$XDG_PICTURES_DIR/Ringfall</c>, else the pictures folder the desktop names in
    /// <c>$XDG_CONFIG_HOME/user-dirs.dirs</c> (by default <c>~/.config/user-dirs.dirs</c>) plus <c>Ringfall</c>, else
    /// <c>~/Pictures/Ringfall</c> (on Windows the user's Pictures folder). Null when the environment names no usable home.
    /// </summary>
    public static string? Pictures(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return Path.IsPathFullyQualified(pictures) ? Path.Combine(pictures, AppFolder) : null;
        }
        string? xdg = env(PicturesVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolder);
        if (!OperatingSystem.IsMacOS() && FromUserDirs(env, PicturesVariable) is { } listed) return Path.Combine(listed, AppFolder);
        return UnderHome(env, "Pictures");
    }

    private const string PicturesVariable = "XDG_PICTURES_DIR";

    /// <summary>
    /// A folder from the desktop's list, which its xdg-user-dirs tool writes as lines of <c>NAME="$HOME/path"</c> or
    /// <c>NAME="/path"</c>, shell-quoted; other lines are not of that format and are passed over. The last line for
    /// <paramref name="name"/> counts, as it would for the shell that reads the file. Null when there is none.
    /// </summary>
    private static string? FromUserDirs(Func<string, string?> env, string name)
    {
        string? home = ExistingHome(env);
        string? config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathFullyQualified(config)) config = home is null ? null : Path.Combine(home, ".config");
        if (config is null) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(SafeFile.ReadAllBytes(Path.Combine(config, "user-dirs.dirs"), MaxUserDirsBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null; // none, or not one to trust
        }
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith(name + "=\"", StringComparison.Ordinal) || line.Length < name.Length + 3 || line[^1] != '"') continue;
            string value = Unquote(line[(name.Length + 2)..^1]);
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                if (home is not null) found = Path.Join(home, value[5..]);
            }
            else if (Path.IsPathFullyQualified(value))
            {
                found = value;
            }
        }
        return found is null ? null : Path.TrimEndingDirectorySeparator(found);
    }

    // Inside double quotes the shell takes a backslash before $ ` " \ as an escape, and keeps any other.
    private static string Unquote(string quoted)
    {
        if (!quoted.Contains('\\', StringComparison.Ordinal)) return quoted;
        var sb = new StringBuilder(quoted.Length);
        for (int i = 0; i < quoted.Length; i++)
        {
            if (quoted[i] == '\\' && i + 1 < quoted.Length && quoted[i + 1] is '$' or '`' or '"' or '\\') i++;
            sb.Append(quoted[i]);
        }
        return sb.ToString();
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

    private static string? UnderHome(Func<string, string?> env, params string[] below) =>
        ExistingHome(env) is { } home ? Path.Combine([home, .. below, AppFolder]) : null;

    // Only a home that exists: the game makes its folders inside the home, never the home itself.
    private static string? ExistingHome(Func<string, string?> env)
    {
        string? home = env("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home) || !Directory.Exists(home) ? null : home;
    }

    private static string? UnderLocalAppData(Func<string, string?> env)
    {
        string? local = env("LOCALAPPDATA");
        if (string.IsNullOrEmpty(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return !string.IsNullOrEmpty(local) && Path.IsPathFullyQualified(local) ? Path.Combine(local, AppFolder) : null;
    }
}
